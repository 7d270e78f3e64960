using Menuts.Platform;

namespace Menuts.App;

/// <summary>The first scene: fixes the app language, restores the content language, opens "Main".</summary>
public sealed class LoadingSceneController : SceneController
{
    public string strLanguage = Utils.kIdiomaCastellano;
    public new FadeScript? fadeController;

    protected override void Start()
    {
        var own = fadeController;
        base.Start();
        var state = GameState.Instance;
        state.Language = (strLanguage ?? "").ToUpperInvariant();
        state.ActiveUserLanguaje = PlayerPrefs.HasKey(Utils.kKeyForLanguageSelected)
            ? PlayerPrefs.GetString(Utils.kKeyForLanguageSelected)
            : state.Language;
        if (own != null) StartCoroutine(own.goToScene(Utils.kSceneMain));
        else Log.Error("the first scene has no transition to leave by");
    }
}

/// <summary>A splash object that removes itself when told.</summary>
public sealed class SplashScript : Behaviour
{
    public void close() => Owner.Destroy();
}
