using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Every screen of the build, one record each (declared by the screen's own layout). The scene
/// registry, the activity menu and the games menu all read this list: adding a game is its folder
/// and one line here.
/// </summary>
public static class AppScenes
{
    public const string FirstScene = Utils.kSceneLoading;

    public static readonly IReadOnlyList<Activity> All =
    [
        LoadingScene.Record,
        MainScene.Record,
        MenuScene.Record,

        // The activity menu's buttons, in their order.
        CardsMenuScene.Record,
        VideosScene.VideosRecord,
        VideosScene.CuentosRecord,
        OracionesScene.Record,
        HabitosScene.Record,
        BitsScene.Record,

        // The games menu's tiles, in their order.
        ColoresScene.Record,
        FormasScene.Record,
        SituacionScene.Record,
        SombrasScene.Record,
        VocabularyScene.Record,
        EmocionesScene.Record,

        KaraokeScene.Record,

        // The parents' corner behind the gate, and the goodbye when the day's time is over.
        ParentsScene.Record,
        AdiosScene.Record,
    ];

    /// <summary>The activity menu's sections, in button order (each says the ages it is offered at).</summary>
    public static readonly IReadOnlyList<Activity> Sections = All.Where(a => a.Menu == ActivityMenu.Sections).ToArray();

    /// <summary>The games menu's games, in tile order; the menu offers every one of them.</summary>
    public static readonly IReadOnlyList<Activity> Games = All.Where(a => a.Menu == ActivityMenu.Games).ToArray();

    public static void Register(SceneManager scenes, string appLanguage)
    {
        foreach (var activity in All)
            scenes.Register(activity.Scene, Bleed.Around(s => activity.Build(s, appLanguage)));
    }
}
