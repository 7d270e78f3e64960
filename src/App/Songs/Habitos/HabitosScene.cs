using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the habits scene "Habitos": the picture area, the player, and six songs in two rows of three.</summary>
public static class HabitosScene
{
    public static readonly Activity Record = Activity.Section(Utils.kSceneHabitos, Build, LocalizedMessages.kHabitos, "Menu/habitos");

    /// <summary>The pictures are drawn at this size.</summary>
    public static readonly Vector2 kPictureSize = new(960, 600);
    /// <summary>The song list's own steps are small (320 by 60); the list is drawn at this scale.</summary>
    public const float kListScale = 1.9f;
    public static readonly Vector2 kItemSize = new(304, 52);

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene);
        var controller = new SceneObject("HabitosSceneController", root).AddComponent<HabitosSceneController>();

        var bar = Style.TopBar(root);
        controller.sprTopBar = bar;
        controller.lblTitle = Style.BarTitle(root, bar);
        controller.btnAtrasController = MenuScene.BackButton(root, Utils.kSceneMenu, forwardedByController: true);

        // The picture area: a white frame with the song's picture in it.
        var frame = Style.Panel("sprPictureFrame", root, kPictureSize + new Vector2(40, 40), Color.White, 60);
        frame.LocalPosition = new Vector3(0, 190, 0);
        frame.GetComponent<Image>()!.RaycastTarget = false;
        var picture = Style.Picture("renderer", root, kPictureSize);
        picture.Owner.LocalPosition = new Vector3(0, 190, 0);
        var follower = picture.Owner.AddComponent<HabitoItemController>();
        follower.renderer = picture;
        controller.habitoItemController = follower;

        controller.audioPlayer = KaraokePlayerLayout.Build(root, new Vector3(0, -250, 0), SongListLayout.Accent());
        follower.audioPlayer = controller.audioPlayer;
        // Over the picture while the song is neither here nor reachable.
        SongOfflineWatch.Attach(root, controller.audioPlayer, kPictureSize + new Vector2(40, 40), new Vector3(0, 190, 0));

        var list = new SceneObject("containerSongItems", root) { Size = new Vector2(960, 120), LocalPosition = new Vector3(0, -450, 0), LocalScale = new Vector3(kListScale, kListScale, 1) };
        controller.containerSongItems = list;
        controller.songItemToInstantiate = SongListLayout.SongItemTemplate(root, "songItemToInstantiate", kItemSize, 26);
        Style.FadeCover(scene);
    }
}
