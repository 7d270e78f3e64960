using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the karaoke "Karaoke": three lyric lines over the player, and 16 songs in columns of six.</summary>
public static class KaraokeScene
{
    // Opened from the songs scene, not from a menu.
    public static readonly Activity Record = new(Utils.kSceneKaraoke, Build);

    /// <summary>The song list's own steps are small (42 by 328); the list is drawn at this scale.</summary>
    public const float kListScale = 2f;
    public static readonly Vector2 kItemSize = new(316, 38);
    private const float LyricsY = 330;
    /// <summary>Where the current line settles once it follows the song (the controller drops the lines by 65).</summary>
    private const float CurrentLineY = 430;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene);
        var controller = new SceneObject("KaraokeSceneController", root).AddComponent<KaraokeSceneController>();

        var bar = Style.TopBar(root);
        controller.sprTopBar = bar;
        controller.lblTitle = Style.BarTitle(root, bar);
        controller.btnAtrasController = MenuScene.BackButton(root, Utils.kSceneOraciones, forwardedByController: true);

        // Lyrics: the current line on the highlight, the next two below it, smaller.
        var lyrics = Style.Panel("backgroundLyrics", root, new Vector2(1840, 440), Style.Cream, 56);
        lyrics.LocalPosition = new Vector3(0, LyricsY, 0);
        controller.backgroundLyrics = lyrics.GetComponent<Image>();
        var highlight = Style.Panel("sprHighLightLyricLine", root, new Vector2(1760, 104), Style.Sun, 52, shadow: false);
        highlight.LocalPosition = new Vector3(0, CurrentLineY + KaraokeSceneController.kFollowingDrop, 0);
        highlight.GetComponent<Image>()!.RaycastTarget = false;
        controller.sprHighLightLyricLine = highlight.GetComponent<Image>();
        controller.lblLyricLine1 = Line(root, "lblLyricLine1", CurrentLineY, 76, 1f);
        controller.lblLyricLine2 = Line(root, "lblLyricLine2", CurrentLineY - 110, 64, 1f);
        controller.lblLyricLine3 = Line(root, "lblLyricLine3", CurrentLineY - 205, 64, KaraokeSceneController.kThirdLineScale, thirdLine: true);

        var playerArea = Style.Panel("backgroundPlayer", root, new Vector2(1840, 200), Style.Cream, 56);
        playerArea.LocalPosition = new Vector3(0, -10, 0);
        controller.backgroundPlayer = playerArea.GetComponent<Image>();
        controller.audioPlayer = KaraokePlayerLayout.Build(root, new Vector3(0, -10, 0), SongListLayout.Accent());

        var list = new SceneObject("containerSongItems", root) { Size = new Vector2(1000, 260), LocalPosition = new Vector3(0, -215, 0), LocalScale = new Vector3(kListScale, kListScale, 1) };
        controller.containerSongItems = list;
        controller.songItemToInstantiate = SongListLayout.SongItemTemplate(root, "songItemToInstantiate", kItemSize, 24);

        // Over the lyrics while the song is neither here nor reachable.
        SongOfflineWatch.Attach(root, controller.audioPlayer, new Vector2(1840, 440), new Vector3(0, LyricsY, 0));
        var follower = new SceneObject("karaokeSongController", root).AddComponent<KaraokeSongController>();
        follower.audioPlayer = controller.audioPlayer;
        controller.karaokeSongController = follower;
        Style.FadeCover(scene);
    }

    // Each line is laid out where it starts when a song is chosen: 65 above where it settles
    // (the third 55), so the first lines of a song sit high and the following lines drop into place.
    private static Label Line(SceneObject root, string name, float settledY, float size, float scale, bool thirdLine = false)
    {
        float startY = settledY + KaraokeSceneController.kFollowingDrop - (thirdLine ? KaraokeSceneController.kThirdLineRaise : 0);
        var label = Style.Text(name, root, "", size, Style.Ink, new Vector2(1700, 100));
        label.ShrinkToFit = true;
        label.Owner.LocalPosition = new Vector3(0, startY, 0);
        label.Owner.LocalScale = new Vector3(scale, scale, 1);
        return label;
    }
}
