using Menuts.Platform;

namespace Menuts.App;

/// <summary>The scenes of the build, by name.</summary>
public static class AppScenes
{
    public const string FirstScene = LoadingScene.Name;

    public static void Register(SceneManager scenes, string appLanguage)
    {
        scenes.Register(LoadingScene.Name, s => LoadingScene.Build(s, appLanguage));
        scenes.Register(Utils.kSceneMain, MainScene.Build);
        scenes.Register(Utils.kSceneMenu, MenuScene.Build);
        scenes.Register(Utils.kSceneBits, BitsScene.Build);
        scenes.Register(Utils.kSceneOraciones, OracionesScene.Build);
        scenes.Register(Utils.kSceneMenuJuegos, CardsMenuScene.Build);
        scenes.Register(Utils.kSceneColores, ColoresScene.Build);
        scenes.Register(EmocionesScene.Name, EmocionesScene.Build);
        scenes.Register(VocabularyScene.Name, VocabularyScene.Build);
        scenes.Register(FormasScene.Name, FormasScene.Build);
        scenes.Register(SituacionScene.Name, SituacionScene.Build);
        scenes.Register(SombrasScene.Name, SombrasScene.Build);
        scenes.Register(Utils.kSceneVideos, VideosScene.BuildVideos);
        scenes.Register(Utils.kSceneCuentos, VideosScene.BuildCuentos);
        scenes.Register(Utils.kSceneKaraoke, KaraokeScene.Build);
        scenes.Register(Utils.kSceneHabitos, HabitosScene.Build);
    }
}
