/*
 * Lays out one scene for the lap-play videos and the stories, and hands each part that changes
 * later to a VideosSceneController through its public fields. Build creates the controller first,
 * because the helper methods both fill its fields and subscribe its methods to clicks. Parts that
 * depend on the section or on a tap start inactive, and the controller turns them on. The list is
 * not built here: ItemTemplate makes one hidden item that the controller clones into the scaled
 * grid. VideoPlayer, at the end, colours its images by level and passes an address to the
 * platform's player.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of "Videos" and "VideoCuentos": the grid of video items, delete mode, information, message, switch.</summary>
public static class VideosScene
{
    /// <summary>The lap-play videos.</summary>
    public static readonly Activity VideosRecord = Activity.Section(Utils.kSceneVideos, BuildVideos, LocalizedMessages.kMimos, "Menu/mimos");

    /// <summary>The video stories.</summary>
    public static readonly Activity CuentosRecord = Activity.Section(Utils.kSceneCuentos, BuildCuentos, LocalizedMessages.kVideoCuentos, "Menu/videocuentos");

    /// <summary>Items sit 300 units apart in the grid's own units; the grid is drawn this much larger.</summary>
    public const float GridScale = 1.55f;
    /// <summary>
    /// In the grid's own units, so a 280 card on a 300 step leaves a gap of 20. On the canvas that
    /// is a card of 434 and a step of 465, after GridScale.
    /// </summary>
    private static readonly Vector2 Cell = new(280, 280);

    public static void BuildVideos(Scene scene) => Build(scene, stories: false);
    public static void BuildCuentos(Scene scene) => Build(scene, stories: true);

    /// <summary>
    /// The flag decides only whether the information button shows. The controller finds out by
    /// itself, from the active scene's name, that it runs the stories, and then shows the mascot
    /// and the language switch.
    /// </summary>
    private static void Build(Scene scene, bool stories)
    {
        var root = scene.Root;
        Style.Background(scene);
        // The fields set below are nullable and the controller skips what is missing without an
        // error: with no item template or no scroll container, for example, the list simply stays
        // empty.
        var controller = new SceneObject("VideosSceneController", root).AddComponent<VideosSceneController>();

        // Half the canvas up, half a bar down, then 20 more. The two buttons of the bar take the
        // 20 off again, which puts them exactly half a bar height below the top edge.
        float barY = Engine.CanvasHeight / 2 - MenuScene.TopBarHeight / 2 + 20;
        controller.sprTopBar = Style.TopBar(root);
        // Wider than the canvas, so its ends never show. Its centre is 20 above the lower edge and
        // it is 90 high, so 65 units are visible and 25 hang below.
        var bottom = new SceneObject("sprBottomBar", root) { Size = new Vector2(Engine.CanvasWidth * 1.5f, 90), LocalPosition = new Vector3(0, -Engine.CanvasHeight / 2 + 20, 0) };
        controller.sprBottomBar = bottom.AddComponent<Image>();
        controller.sprBottomBar.RaycastTarget = false;

        var title = Style.BarTitle(root, controller.sprTopBar, width: 1000, x: -120);
        title.ShrinkToFit = true;
        controller.lblTitle = title;
        // The controller's Update handles the back key and calls goBack on this button only when
        // nothing lies open on top.
        controller.btnAtrasController = MenuScene.BackButton(root, Utils.kSceneMenu, forwardedByController: true);

        BuildDeleteModeButton(root, controller, barY - 20);
        var infoButton = Style.RoundButton("btnInfo", root, new Vector2(140, 140), Color.White, 70);
        infoButton.Owner.LocalPosition = new Vector3(300, barY - 20, 0);
        var infoIcon = Style.Picture("sprInfo", infoButton.Owner, new Vector2(140, 140));
        SpriteLoader.Attach(infoIcon, "Videos/info");
        ButtonUIScript.Attach(infoButton, null);
        infoButton.OnClick += controller.clickInfoStatic;
        // Hiding the button is enough for the stories: the panel behind it is still built, but
        // nothing else in the layout opens it.
        infoButton.Owner.SetActive(!stories); // the stories carry no information text

        var area = new SceneObject("scrollArea", root) { Size = new Vector2(Engine.CanvasWidth, 1200), LocalPosition = new Vector3(0, -70, 0) };
        // The 900 by 600 box covers 1395 by 930 on the canvas. Three columns centred on -300, 0
        // and 300 take 880 units, about 1364 on the canvas. Positions given to items are in the
        // unscaled units.
        var grid = new SceneObject("scrollContainer", area) { Size = new Vector2(900, 600), LocalScale = new Vector3(GridScale, GridScale, 1) };
        controller.scrollContainer = grid;

        var mascot = Style.Picture("sprMascota", root, new Vector2(360, 360));
        mascot.Owner.LocalPosition = new Vector3(-760, -480, 0);
        SpriteLoader.Attach(mascot, "Videos/mascota1");
        // Only setupVideoCuentosScene shows the mascot, so the lap-play scene keeps it hidden.
        mascot.Owner.SetActive(false);
        controller.sprMascota = mascot;

        var switchBox = BuildLanguageSwitch(root, new Vector3(620, -560, 0));
        // The controller shows the switch for the stories and listens to its event, so no handler
        // is attached here.
        switchBox.SetActive(false);
        controller.containerLanguageSelector = switchBox;

        controller.videoPlayer = BuildVideoPanel(root);
        controller.videoItemToInstantiate = ItemTemplate(root);
        // The information panel and the message are added after the grid, because later siblings
        // draw over earlier ones.
        controller.containerInfo = BuildInfo(root, controller);
        BuildModal(root);
        Style.FadeCover(scene);
    }

    /// <summary>
    /// Builds one button with two labels in the same place, of which one is active at a time;
    /// updateBorrarStatus swaps them together with the icon. The centre lies 330 from the right
    /// edge and half the width is 240, which leaves a margin of 90.
    /// </summary>
    private static void BuildDeleteModeButton(SceneObject root, VideosSceneController controller, float y)
    {
        var button = Style.RoundButton("btnModoBorrar", root, new Vector2(480, 150), Color.White, 75);
        button.Owner.LocalPosition = new Vector3(Engine.CanvasWidth / 2 - 330, y, 0);
        var icon = Style.Picture("sprBorrar", button.Owner, new Vector2(130, 130));
        icon.Owner.LocalPosition = new Vector3(-160, 0, 0);
        // Takes the name from the controller, so the first picture is the same one that returns
        // when delete mode ends.
        SpriteLoader.Attach(icon, controller.kBorrarSpriteName);
        controller.sprBorrar = icon;
        var borrar = Style.Text("lblBorrar", button.Owner, "", 46, Style.Ink, new Vector2(300, 110));
        borrar.ShrinkToFit = true;
        borrar.Owner.LocalPosition = new Vector3(55, 0, 0);
        var cancelar = Style.Text("lblCancelar", button.Owner, "", 46, Style.Ink, new Vector2(300, 110));
        cancelar.ShrinkToFit = true;
        cancelar.Owner.LocalPosition = new Vector3(55, 0, 0);
        cancelar.Owner.SetActive(false);
        controller.lblBorrar = borrar;
        controller.lblCancelar = cancelar;
        ButtonUIScript.Attach(button, null);
        button.OnClick += controller.clickBorrar;
    }

    /// <summary>
    /// Makes the prototype of a card. Child order matters, since later children draw on top, and so
    /// do the heights: in a card from -140 to 140 the cover takes -26 to 130, the title -81 to -35
    /// and the strip -139 to -81. Making one of them taller means moving its neighbours.
    /// </summary>
    private static SceneObject ItemTemplate(SceneObject root)
    {
        var o = new SceneObject("videoItemToInstantiate", root) { Size = Cell };
        var item = o.AddComponent<VideoItemController>();
        var card = Style.Panel("sprCard", o, Cell, Color.White, 26);
        card.GetComponent<Image>()!.RaycastTarget = false;

        var cover = new SceneObject("sprBackground", o) { Size = new Vector2(264, 156), LocalPosition = new Vector3(0, 52, 0) };
        var coverImg = cover.AddComponent<Image>();
        coverImg.PreserveAspect = true;
        // A cover can be without a picture: the controller passes an empty name when the cover
        // list is shorter than the title list.
        coverImg.DrawWhenEmpty = false;
        coverImg.RaycastTarget = false;
        item.sprBackground = coverImg;

        var title = Style.Text("lblTitle", o, "", 26, Style.Ink, new Vector2(262, 46));
        title.ShrinkToFit = true;
        title.Owner.LocalPosition = new Vector3(0, -58, 0);
        item.lblTitle = title;

        // The whole cover plays; the round sign sits in its corner so the picture stays whole.
        var play = new SceneObject("btnPlay", o) { Size = new Vector2(264, 156), LocalPosition = new Vector3(0, 52, 0) };
        // The clear image gives the button a surface to be touched over the whole cover, not just
        // on the round sign.
        play.AddComponent<Image>().Color = Color.Clear;
        var playIcon = Style.Picture("sprPlay", play, new Vector2(84, 84));
        playIcon.Owner.LocalPosition = new Vector3(84, -28, 0);
        SpriteLoader.Attach(playIcon, "Videos/play");
        ButtonUIScript.Attach(play.AddComponent<Button>(), null);
        item.btnPlay = play;

        // The download area sits on a strip of its own at the foot of the card.
        var strip = new SceneObject("containerTopBar", o) { Size = new Vector2(264, 58), LocalPosition = new Vector3(0, -110, 0) };
        var download = new SceneObject("containerDescargar", strip) { Size = new Vector2(264, 58) };
        var btn = Style.RoundButton("btnDescargar", download, new Vector2(250, 56), Style.Blue, 28);
        btn.Owner.Size = new Vector2(250, 56); // a strip-wide target; the whole strip is finger-sized in the scaled grid
        // No click handler is attached here; the button carries a tag, and the item's controller
        // receives its object.
        btn.Owner.Tag = Utils.kTagDownloadVideo;
        var dlIcon = Style.Picture("sprDescargar", btn.Owner, new Vector2(46, 46));
        dlIcon.Owner.LocalPosition = new Vector3(-96, 0, 0);
        SpriteLoader.Attach(dlIcon, "Videos/download");
        var dlLabel = Style.Text("lblDescargar", btn.Owner, "", 24, Color.White, new Vector2(180, 50));
        dlLabel.ShrinkToFit = true;
        dlLabel.Owner.LocalPosition = new Vector3(22, 0, 0);
        item.lblDescargar = dlLabel;
        ButtonUIScript.Attach(btn, null);
        item.btnDescargar = btn.Owner;
        item.containerDescargar = download;

        // Same size and place as the cover, and translucent, so the picture stays visible behind
        // the percentage. It takes no touches itself.
        var progress = Style.Panel("containerProgreso", o, new Vector2(264, 156), new Color(0.29f, 0.23f, 0.33f, 0.72f), 18, shadow: false);
        progress.LocalPosition = new Vector3(0, 52, 0);
        progress.GetComponent<Image>()!.RaycastTarget = false;
        var pct = Style.Text("lblProgreso", progress, "0%", 64, Color.White, new Vector2(240, 120));
        item.lblProgreso = pct;
        item.containerProgreso = progress;
        progress.SetActive(false);

        var veil = Style.Panel("layerDeactivated", o, Cell, new Color(1, 1, 1, 0.62f), 26, shadow: false);
        veil.GetComponent<Image>()!.RaycastTarget = false;
        item.layerDeactivated = veil;
        veil.SetActive(false);
        // Moves the whole strip, the parent of the download area, above both the progress panel
        // and the veil.
        download.Parent!.SetAsLastSibling(); // a veiled item still shows its download area

        // Added after the strip was moved, so it ends up as the topmost child. Its area overlaps
        // the play button's, and being on top is what lets it take the touch while it is active.
        var delete = new SceneObject("btnBorrar", o) { Size = new Vector2(200, 170), LocalPosition = new Vector3(0, 40, 0), Tag = Utils.kTagDeleteVideo };
        var hit = delete.AddComponent<Image>();
        hit.Color = Color.Clear;
        var delIcon = Style.Picture("sprBorrarVideo", delete, new Vector2(110, 110));
        delIcon.Owner.LocalPosition = new Vector3(0, 22, 0);
        SpriteLoader.Attach(delIcon, "Videos/delete");
        var pill = Style.Panel("sprBorrarCaption", delete, new Vector2(200, 40), Color.White, 20, shadow: false);
        pill.LocalPosition = new Vector3(0, -58, 0);
        pill.GetComponent<Image>()!.RaycastTarget = false;
        var delLabel = Style.Text("lblBorrar", pill, "", 24, Style.Ink, new Vector2(190, 36));
        delLabel.ShrinkToFit = true;
        item.lblBorrar = delLabel;
        ButtonUIScript.Attach(delete.AddComponent<Button>(), null, secondarySound: true);
        item.btnBorrar = delete;
        delete.SetActive(false);

        // The template itself stays hidden; each clone is filled in first and then activated by
        // the controller.
        o.SetActive(false);
        return o;
    }

    /// <summary>The video panel of the scene: it only takes the level's colours; playing is the platform's.</summary>
    private static SceneObject BuildVideoPanel(SceneObject root)
    {
        // Every item gets this same object through its videoItemInfo, so the scene has one panel
        // however many videos it lists.
        var o = new SceneObject("videoPlayer", root) { Size = new Vector2(Engine.CanvasWidth, Engine.CanvasHeight) };
        var panel = o.AddComponent<VideoPlayer>();
        panel.audioSource = o.AddComponent<AudioSource>();
        // The parts share one size and the default position, since VideoPlayer only sets their
        // colour.
        Image Part(string name) { var p = new SceneObject(name, o) { Size = new Vector2(100, 100) }; var i = p.AddComponent<Image>(); i.RaycastTarget = false; return i; }
        panel.sprTopBar = Part("sprTopBar");
        panel.sprBottomBar = Part("sprBottomBar");
        panel.btnPlay = Part("btnPlay");
        panel.btnPause = Part("btnPause");
        panel.btnRestart = Part("btnRestart");
        o.SetActive(false);
        return o;
    }

    private static SceneObject BuildInfo(SceneObject root, VideosSceneController controller)
    {
        var dim = Style.FullScreen("containerInfo", root, new Color(0.15f, 0.12f, 0.2f, 0.55f));
        var o = dim.Owner;
        // The click handler is on the full-screen dim and the panel takes no touches, so a tap on
        // the panel closes the information as well.
        o.AddComponent<Button>().OnClick += controller.clickInfoBackgroundLayer;
        var panel = Style.Panel("sprInfoPanel", o, new Vector2(1300, 620), Color.White, 60);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var text = Style.Text("lblInfo", panel, "", 54, Style.Ink, new Vector2(1140, 480));
        text.Wrap = true;
        text.RichText = true;
        controller.lblInfo = text;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The component sits on a holder that stays active, and only the background below it is shown
    /// or hidden. The controller reads the background's state to know whether a message is open.
    /// The dim gets no click handler here, unlike the information panel's: the button closes the
    /// message, and so does the back key.
    /// </summary>
    private static void BuildModal(SceneObject root)
    {
        var holder = new SceneObject("ModalController", root);
        var modal = holder.AddComponent<ModalController>();
        var dim = Style.FullScreen("modalBackground", holder, new Color(0.15f, 0.12f, 0.2f, 0.55f));
        var o = dim.Owner;
        var panel = Style.Panel("sprModalPanel", o, new Vector2(1100, 560), Color.White, 60);
        var text = Style.Text("lblModal", panel, "", 64, Style.Ink, new Vector2(960, 300));
        text.Wrap = true;
        text.ShrinkToFit = true;
        text.Owner.LocalPosition = new Vector3(0, 70, 0);
        // The sleeping cloud, beside the words, when the message is that videos cannot play here.
        var picture = Style.Picture("sprModalPicture", panel, new Vector2(300, 254));
        picture.Owner.LocalPosition = new Vector3(-330, 70, 0);
        SpriteLoader.Attach(picture, "UI/offline_cloud");
        picture.Owner.SetActive(false);
        Style.CaptionButton("btnModalClose", panel, new Vector3(0, -170, 0), new Vector2(300, 140), Style.Blue, "lblModalClose", "OK", 64, modal.hideModal);
        modal.background = o;
        modal.lblModal = text;
        modal.sprModalPicture = picture;
        o.SetActive(false);
    }

    private static SceneObject BuildLanguageSwitch(SceneObject root, Vector3 at) =>
        LanguageSwitchLayout.Build(root, at, "containerLanguageSelector").Owner;
}

/// <summary>The scene's video panel: it takes the level's colours; the platform's player does the playing.</summary>
public sealed class VideoPlayer : Behaviour
{
    public Image? sprTopBar, sprBottomBar, btnPlay, btnPause, btnRestart;
    public AudioSource? audioSource;

    protected override void Start()
    {
        // Ages 1, 2 and 3 choose their level's key; another age looks up the scheme with an empty
        // key.
        string key = GameState.Instance.ActiveUserAge switch
        {
            1 => Utils.kDictionaryKeyForColorSchemeForLevel1,
            2 => Utils.kDictionaryKeyForColorSchemeForLevel2,
            3 => Utils.kDictionaryKeyForColorSchemeForLevel3,
            _ => "",
        };
        var colour = Utils.getColorSchemeForKey(key).colorTopBar;
        // The same top bar colour goes to all five images, and one that was not assigned is
        // skipped.
        foreach (var img in new[] { sprTopBar, sprBottomBar, btnPlay, btnPause, btnRestart })
            if (img != null) img.Color = colour;
    }

    /// <summary>
    /// The address goes straight to the platform's player, with full controls and the picture
    /// fitted whole on black. While Engine.Video.Current is set, the scene controller leaves the
    /// back key alone.
    /// </summary>
    public void playVideoMobileFromURL(string url)
    {
        Log.Info("Reproduciendo video para dispositivo movil");
        Engine.Video.Play(url, Color.Black, VideoControlMode.Full, VideoScaling.AspectFit);
    }

    public void setUpVideo(string pathToVideo, string title, string audioFileName) { }
}
