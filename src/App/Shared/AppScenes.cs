/*
 * Ties each scene name to the builder that makes its objects. MenutsApp.Boot calls Register before
 * it loads FirstScene, and later transitions ask for scenes by these same names, so a scene that
 * is to be opened needs an entry here.
 */
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The scenes of the build, by name.</summary>
public static class AppScenes
{
    public const string FirstScene = LoadingScene.Name;

    public static void Register(SceneManager scenes, string appLanguage)
    {
        // Builders take only the Scene, so the lambda carries the language in to LoadingScene.
        scenes.Register(LoadingScene.Name, Bleed.Around(s => LoadingScene.Build(s, appLanguage)));
        // Around runs the builder first, then widens root children named "sprTop..." that touch
        // the canvas's top edge.
        scenes.Register(Utils.kSceneMain, Bleed.Around(MainScene.Build));
        scenes.Register(Utils.kSceneMenu, Bleed.Around(MenuScene.Build));
        scenes.Register(Utils.kSceneBits, Bleed.Around(BitsScene.Build));
        scenes.Register(Utils.kSceneOraciones, Bleed.Around(OracionesScene.Build));
        scenes.Register(Utils.kSceneMenuJuegos, Bleed.Around(CardsMenuScene.Build));
        scenes.Register(Utils.kSceneColores, Bleed.Around(ColoresScene.Build));
        scenes.Register(EmocionesScene.Name, Bleed.Around(EmocionesScene.Build));
        scenes.Register(VocabularyScene.Name, Bleed.Around(VocabularyScene.Build));
        scenes.Register(FormasScene.Name, Bleed.Around(FormasScene.Build));
        scenes.Register(SituacionScene.Name, Bleed.Around(SituacionScene.Build));
        scenes.Register(SombrasScene.Name, Bleed.Around(SombrasScene.Build));
        // VideosScene serves two names, with a separate build method for each.
        scenes.Register(Utils.kSceneVideos, Bleed.Around(VideosScene.BuildVideos));
        scenes.Register(Utils.kSceneCuentos, Bleed.Around(VideosScene.BuildCuentos));
        scenes.Register(Utils.kSceneKaraoke, Bleed.Around(KaraokeScene.Build));
        scenes.Register(Utils.kSceneHabitos, Bleed.Around(HabitosScene.Build));
    }
}
