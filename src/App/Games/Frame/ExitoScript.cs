using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The success screen: its picture bounces in the first time it shows; play again opens the
/// same game from the start (a new random order), the other control goes back to the games.
/// </summary>
public sealed class ExitoScript : Behaviour
{
    public SceneObject? imagen;
    public FadeScript? fadeController;
    private bool _shown, _leaving;

    protected override void OnEnable()
    {
        if (_shown) return;
        _shown = true;
        if (imagen != null) Tweens.Scale(imagen, Vector3.Zero, Vector3.One, 0.35f).SetEase(Ease.OutBounce);
    }

    public void clickPlayAgain() => Leave(Engine.Scenes.ActiveSceneName);
    public void clickBackToGames() => Leave(Utils.kSceneMenuJuegos);

    private void Leave(string scene)
    {
        if (_leaving) return;
        fadeController ??= Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
        if (fadeController == null) return;
        _leaving = true;
        StartTask(LeaveRoutine(scene));
    }

    private IEnumerator LeaveRoutine(string scene)
    {
        yield return Wait.Seconds(0.3f);
        yield return fadeController!.goToScene(scene);
    }
}
