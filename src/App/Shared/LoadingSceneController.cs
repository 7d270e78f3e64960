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
            ? SavedContentLanguage(PlayerPrefs.GetString(Utils.kKeyForLanguageSelected), state.Language)
            : state.Language;
        // A parent who kept the app at one age skips the home screen at start (once: back from the menu shows home).
        int kept = ParentsData.KeptAge();
        if (kept != 0) state.ActiveUserAge = kept;
        string next = kept != 0 ? Utils.kSceneMenu : Utils.kSceneMain;
        if (own != null) StartCoroutine(own.goToScene(next));
        else Log.Error("the first scene has no transition to leave by");
    }

    // A data folder kept from a build in the other app language holds that language: this build
    // would show stories in it under a switch that reads its own. Only English or our own stays.
    private static string SavedContentLanguage(string saved, string appLanguage)
    {
        var s = saved.ToUpperInvariant();
        bool ours = s == appLanguage || (appLanguage == Utils.kIdiomaValenciano && s == Utils.kIdiomaCatalan);
        return s == Utils.kIdiomaEnglish || ours ? s : appLanguage;
    }
}

/// <summary>A splash object that removes itself when told.</summary>
public sealed class SplashScript : Behaviour
{
    public void close() => Owner.Destroy();
}
