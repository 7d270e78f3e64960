using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the habits scene "Habitos": the picture area, the player, and six songs in two rows of three.</summary>
public static class HabitosScene
{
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

        var topBar = new SceneObject("sprTopBar", root) { Size = new Vector2(Engine.CanvasWidth * 1.5f, MenuScene.TopBarHeight + 40), LocalPosition = new Vector3(0, Engine.CanvasHeight / 2 - MenuScene.TopBarHeight / 2 + 20, 0) };
        var bar = topBar.AddComponent<Image>();
        bar.RaycastTarget = false;
        controller.sprTopBar = bar;
        var title = Style.Text("lblTitle", root, "", Style.TitleSize, Color.White, new Vector2(900, 140));
        title.Owner.LocalPosition = new Vector3(0, Engine.CanvasHeight / 2 - MenuScene.TopBarHeight / 2, 0);
        controller.lblTitle = title;
        ReadableOn.Attach(title, bar);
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

        var list = new SceneObject("containerSongItems", root) { Size = new Vector2(960, 120), LocalPosition = new Vector3(0, -450, 0), LocalScale = new Vector3(kListScale, kListScale, 1) };
        controller.containerSongItems = list;
        controller.songItemToInstantiate = SongListLayout.SongItemTemplate(root, "songItemToInstantiate", kItemSize, 26);
        Style.FadeCover(scene);
    }
}
