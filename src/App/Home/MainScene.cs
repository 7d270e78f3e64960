/*
 * Builds the home screen from code, with fixed places and sizes. Build makes the scenery first,
 * then the MainController, because the buttons added after it call its methods and the labels it
 * must fill are stored in its fields. Small helpers make the characters, the age buttons and the
 * pill buttons; two larger ones make the download panel and the credits, which both start hidden
 * until the controller shows them. Captions left empty here get their words when the controller
 * starts.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the home screen "Main".</summary>
public static class MainScene
{
    public static readonly Activity Record = new(Utils.kSceneMain, Build);

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene, Style.Cream);
        var band = new SceneObject("sprTopBand", root) { Size = new Vector2(Engine.CanvasWidth * 1.5f, 420), LocalPosition = new Vector3(0, 700, 0) };
        var bandImg = band.AddComponent<Image>();
        bandImg.Color = Style.Sun;
        bandImg.RaycastTarget = false;
        var hill = new SceneObject("sprHill", root) { Size = new Vector2(2600, 700), LocalPosition = new Vector3(0, -900, 0) };
        var hillImg = hill.AddComponent<Image>();
        hillImg.Color = Color.FromHex("#F3EDB8");
        hillImg.CornerRadius = 340;
        hillImg.RaycastTarget = false;

        var controller = new SceneObject("MainController", root).AddComponent<MainController>();

        // The logo starts above its place and slides down 290 units.
        var title = Style.Picture("title", root, new Vector2(900, 360));
        // Height 880 is the start of the slide: MainController takes 290 off it, so the logo comes
        // to rest at 590. Changing one number means checking the other.
        title.Owner.LocalPosition = new Vector3(0, 880, 0);
        SpriteLoader.Attach(title, "Home/logo_es");
        controller.title = title;

        Character(root, "character1", new Vector3(-790, -250, 0), "Home/character1", "Audios/feliz_oso");
        Character(root, "character2", new Vector3(790, -250, 0), "Home/character2", "Audios/feliz_gato");

        controller.lblSettings = PillButton(root, "btnSettings", "lblSettings", new Vector3(800, 660, 0), new Vector2(330, 130), Style.Plum, ParentsTexts.Get("kPadres"), _ => controller.clickBtnSettingsStatic());

        // The controller finds both age buttons by these names and moves the kept one to x = 0, so
        // a rename here must be made there too. The number handed to the click handler is the age
        // that gets stored.
        controller.lblAnyo = AgeButton(root, "btnLevel1", "lblAnyo", new Vector3(-290, 40, 0), "Home/btn_age1", Style.Plum, () => controller.clickLevelItemStatic(1));
        controller.lblAnyos = AgeButton(root, "btnLevel2", "lblAnyos", new Vector3(290, 40, 0), "Home/btn_age2", Style.Legible(Style.Orange, Style.Cream), () => controller.clickLevelItemStatic(2));

        // Books and info start with no caption because Start fills them in. The web button's
        // caption is fixed, so its label is not kept.
        controller.lblBooks = PillButton(root, "btnLibros", "lblBooks", new Vector3(-520, -630, 0), new Vector2(640, 150), Style.Plum, "", controller.clickBtnLibrosStatic);
        controller.lblInfo = PillButton(root, "btnInfo", "lblInfo", new Vector3(480, -630, 0), new Vector2(520, 150), Style.Blue, "", controller.clickBtnInfoStatic);
        PillButton(root, "btnVorlen", "lblVorlen", new Vector3(0, -630, 0), new Vector2(240, 150), Style.Orange, "web", controller.clickBtnVorlenStatic);

        BuildDownloadPanel(root, controller);
        BuildCredits(root, controller);
        controller.parentsGate = ParentsGate.Build(root);
        Style.FadeCover(scene);
    }

    private static void Character(SceneObject root, string name, Vector3 at, string address, string happySound)
    {
        // The body takes the touches. The eyes hang from it, at the same size, so they squash and
        // bounce with it.
        var body = Style.Picture(name, root, new Vector2(420, 420), raycast: true);
        body.Owner.LocalPosition = at;
        SpriteLoader.Attach(body, address);
        var eyes = Style.Picture(name + "Ojos", body.Owner, new Vector2(420, 420));
        // The eyes' address is made from the body's: "Home/character1" gives
        // "Home/character1_eyes", so a new character needs both pictures.
        SpriteLoader.Attach(eyes, address + "_eyes");
        var blink = body.Owner.AddComponent<ParpadeosScript>();
        blink.ojos = eyes;
        var touch = body.Owner.AddComponent<CharacterTouch>();
        touch.happySound = happySound;
        var button = body.Owner.AddComponent<Button>();
        button.PressedScale = 1f; // the hop is its answer
        // Down, not OnClick, so the character answers as the finger lands rather than when it
        // lifts.
        button.Down += touch.touched;
    }

    private static Label AgeButton(SceneObject root, string name, string labelName, Vector3 at, string picture, Color labelColour, Action onClick)
    {
        var o = new SceneObject(name, root) { Size = new Vector2(420, 420), LocalPosition = at };
        var img = o.AddComponent<Image>();
        img.PreserveAspect = true;
        img.DrawWhenEmpty = false;
        SpriteLoader.Attach(img, picture);
        var button = o.AddComponent<Button>();
        var label = Style.Text(labelName, o, "", Style.TitleSize, labelColour, new Vector2(420, 110));
        label.Owner.LocalPosition = new Vector3(0, -270, 0);
        ButtonUIScript.Attach(button);
        button.OnClick += onClick;
        return label;
    }

    // The handlers take the pressed control, as the home screen's handlers do.
    private static Label PillButton(SceneObject root, string name, string labelName, Vector3 at, Vector2 size, Color colour, string text, Action<SceneObject> onClick)
    {
        // The click handler needs the label, which exists only once CaptionButton has returned.
        // Declaring it first lets the lambda capture the variable, and by the time of a click it
        // is set. What the handler receives is the label's parent.
        Label? label = null;
        label = Style.CaptionButton(name, root, at, size, colour, labelName, text, Style.LabelSize, () => onClick(label!.Owner.Parent!));
        return label;
    }

    // A small card under the age buttons, not a modal: the child can go on while it fills.
    // The cloud stands on the left, the words, the percentage and the bar on the right.
    private static void BuildDownloadPanel(SceneObject root, MainController controller)
    {
        // The scale brings the whole card from 1000 x 400 down to 600 x 240; the places and sizes
        // of its parts below are in unscaled units.
        var panel = new SceneObject("descargaPanel", root) { Size = new Vector2(1000, 400), LocalPosition = new Vector3(0, -420, 0), LocalScale = new Vector3(0.6f, 0.6f, 1) };
        var frame = Style.Picture("sprDescargaFrame", panel, new Vector2(1000, 400));
        SpriteLoader.Attach(frame, "UI/download_panel");
        var cloud = Style.Picture("sprDescargaCloud", panel, new Vector2(260, 220));
        cloud.Owner.LocalPosition = new Vector3(-320, 0, 0);
        SpriteLoader.Attach(cloud, "UI/download_cloud");
        var offline = Style.Picture("sprOffline", panel, new Vector2(260, 220));
        offline.Owner.LocalPosition = new Vector3(-320, 0, 0);
        SpriteLoader.Attach(offline, "UI/offline_cloud");
        // Shares the cloud's place and size; the controller hides one and shows the other when the
        // download fails.
        offline.Owner.SetActive(false);

        var caption = Style.Text("lblDescarga", panel, LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kCargando), 64, Style.Ink, new Vector2(600, 100));
        caption.Owner.LocalPosition = new Vector3(140, 95, 0);
        caption.ShrinkToFit = true;
        var percent = Style.Text("lblPorcentaje", panel, "0 %", 72, Style.Blue, new Vector2(600, 100));
        percent.Owner.LocalPosition = new Vector3(140, 0, 0);
        var barBg = Style.Picture("sprDescargaBar", panel, new Vector2(600, 60));
        barBg.Owner.LocalPosition = new Vector3(140, -100, 0);
        SpriteLoader.Attach(barBg, "UI/download_bar_bg");
        // A child of the bar, so hiding the bar hides the fill too. The visible width follows
        // FillAmount: 0.25 shows 150 of the 600 units. Aspect is not kept, so the picture
        // stretches over the whole 600 x 60.
        var fill = Style.Picture("descargaPercent", barBg.Owner, new Vector2(600, 60));
        fill.PreserveAspect = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        SpriteLoader.Attach(fill, "UI/download_bar_fill");
        controller.descargaPanel = panel;
        controller.descargaPercent = fill;
        controller.lblDescarga = caption;
        controller.lblPorcentaje = percent;
        controller.sprDescargaCloud = cloud;
        controller.sprOffline = offline;
        controller.sprDescargaBar = barBg;
        panel.SetActive(false);
    }

    private static void BuildCredits(SceneObject root, MainController controller)
    {
        var dim = Style.FullScreen("containerCreditos", root, new Color(0.2f, 0.15f, 0.25f, 0.45f));
        var container = dim.Owner;
        var dimButton = container.AddComponent<Button>();
        dimButton.PressedScale = 1f;
        dimButton.OnClick += controller.hideCreditos;

        var panel = Style.Picture("sprCreditos", container, new Vector2(1500, 1200), raycast: true);
        SpriteLoader.Attach(panel, "UI/credits_panel");
        var view = new SceneObject("scrollCreditos", panel.Owner) { Size = new Vector2(1200, 820), LocalPosition = new Vector3(-20, 40, 0) };
        var viewImg = view.AddComponent<Image>();
        viewImg.Color = Color.Clear;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        var text = Style.Text("lblCreditos", view, "", 40, Style.Ink, new Vector2(1140, 820), FontFamily.Body, TextAlign.UpperCenter);
        scroll.Content = text.Owner;
        // The text grows with its content, and the scroll view moves it behind the mask. The
        // minimum equals the view's height, so a short text still fills the view.
        text.Owner.AddComponent<TextHeightFitter>().MinHeight = 820;
        controller.lblCreditos = text;

        // Height 820 and y 40 repeat those of the view, so the bar stays level with the text;
        // change them together.
        Style.ScrollBar("scrollbarCreditos", panel.Owner, scroll, new Vector2(40, 820), new Vector3(620, 40, 0));

        Style.CaptionButton("btnCloseCreditos", panel.Owner, new Vector3(740, 590, 0), new Vector2(130, 130), Style.Orange,
            "lblClose", "×", 90, controller.clickBtnCloseCreditos, glyph: true, captionMoves: false, secondarySound: true);
        controller.lblPrivacidad = Style.CaptionButton("btnPrivacidad", panel.Owner, new Vector3(0, -470, 0), new Vector2(560, 120), Style.Blue,
            "lblPrivacidad", "", 44, controller.clickLinkAtInfo, captionMoves: false);
        controller.containerCreditos = container;
        // Hidden until the info button shows it. Its labels are already linked to the controller,
        // so Start can write their texts in the meantime.
        container.SetActive(false);
    }
}
