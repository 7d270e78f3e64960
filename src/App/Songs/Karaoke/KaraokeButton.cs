using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The big control of the songs scene that opens the karaoke.</summary>
public sealed class KaraokeButton : Behaviour
{
    public const string kPicture = "Karaoke/btn_karaoke";
    private bool _leaving;

    /// <summary>Builds "btnKaraoke" at <paramref name="at"/>; layouts add it before anything that may cover it.</summary>
    public static SceneObject Build(SceneObject parent, Vector3 at)
    {
        var picture = Style.Picture("btnKaraoke", parent, new Vector2(400, 400), raycast: true);
        picture.Owner.LocalPosition = at;
        SpriteLoader.Attach(picture, kPicture);
        var button = picture.Owner.AddComponent<Button>();
        ButtonUIScript.Attach(button, null);
        var opener = picture.Owner.AddComponent<KaraokeButton>();
        button.OnClick += opener.clickStatic;
        return picture.Owner;
    }

    public void clickStatic() => StartCoroutine(Click());

    private IEnumerator Click()
    {
        // One press, one transition.
        if (_leaving) yield break;
        _leaving = true;
        yield return Wait.Seconds(0.3f);
        var fade = Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
        if (fade == null) { _leaving = false; yield break; }
        StartCoroutine(fade.goToScene(Utils.kSceneKaraoke));
    }
}
