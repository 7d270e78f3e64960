using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the songs scene "Oraciones": top bar, language switch, mascots, the song list and the floating panel.</summary>
public static class OracionesScene
{
    public static readonly Activity Record = Activity.Section(Utils.kSceneOraciones, Build, LocalizedMessages.kCanciones, "Menu/canciones");

    public static readonly Vector2 ItemSize = new(316, 54);
    /// <summary>
    /// Only the close button follows this size. The picture, titles, lyrics and player sit at fixed
    /// offsets in BuildPanel, and have to stay within 890 to each side of the centre and 650 above
    /// and below it.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1780, 1300);
    public const float PictureSize = 560;
    /// <summary>The list is drawn larger than its own units so a title is a fair target for a finger; English has five rows lower down, so less.</summary>
    public const float kListScale = 1.3f, kListScaleEnglish = 1.1f;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene);

        // Half the canvas height is the top edge; taking off half the bar's height gives the bar's
        // middle, and 20 raises it. The language switch subtracts the same 20, so it sits exactly
        // on that middle.
        float barY = Engine.CanvasHeight / 2 - MenuScene.TopBarHeight / 2 + 20;
        var bar = Style.TopBar(root);
        var title = Style.BarTitle(root, bar);
        var back = MenuScene.BackButton(root, Utils.kSceneMenu, forwardedByController: true);

        // The switch starts before the scene, so the list it reads agrees with the switch at either age.
        LanguageSwitchControl(root, new Vector3(640, barY - 20, 0)).backdrop = bar;

        // Between the mascot and the list, whichever language lays them out.
        var decor = Style.Picture("sprDecor", root, new Vector2(1400, 200));
        decor.Owner.LocalPosition = new Vector3(0, -20, 0);
        SpriteLoader.Attach(decor, "Songs/decor");

        var mascota1 = Mascot(root, "mascota1", "Home/character1");
        var mascota2 = Mascot(root, "mascota2", "Home/character2");
        // Both mascots are handed to the controller, but only the first is showing until something
        // activates the second.
        mascota2.SetActive(false);

        // The fields below are set after AddComponent returns, so code running inside that call
        // can't see them yet; the panel's fields follow later still, in BuildPanel.
        var controller = new SceneObject("OracionesSceneController", root).AddComponent<OracionesSceneController>();
        controller.lblTitle = title;
        controller.sprTopBar = bar;
        controller.btnAtrasController = back;
        controller.mascota1 = mascota1;
        controller.mascota2 = mascota2;
        // 560 high and centred at -280, so the list area runs from the middle of the canvas down
        // to -560.
        controller.containerSongItems = new SceneObject("containerSongItems", root) { Size = new Vector2(1944, 560), LocalPosition = new Vector3(0, -280, 0) };
        controller.songItemToInstantiate = ItemTemplate(root);

        // Above the instruments' right end, so it covers none of them.
        KaraokeButton.Build(root, new Vector3(700, 330, 0));
        BuildPanel(root, controller);
        Style.FadeCover(scene);
    }

    /// <summary>
    /// The eyes are a child of the body with the same size and no offset, so the two pictures must
    /// be drawn to line up. The eyes' address is derived: Home/character1 also needs
    /// Home/character1_eyes.
    /// </summary>
    private static SceneObject Mascot(SceneObject root, string name, string address)
    {
        var body = Style.Picture(name, root, new Vector2(340, 340));
        SpriteLoader.Attach(body, address);
        var eyes = Style.Picture(name + "Ojos", body.Owner, new Vector2(340, 340));
        SpriteLoader.Attach(eyes, address + "_eyes");
        body.Owner.AddComponent<ParpadeosScript>().ojos = eyes;
        return body.Owner;
    }

    private static SceneObject ItemTemplate(SceneObject root)
    {
        var o = new SceneObject("songItemToInstantiate", root) { Size = ItemSize };
        var bg = o.AddComponent<Image>();
        // Half the height, 27 for a row of 54, makes the ends full semicircles.
        bg.CornerRadius = ItemSize.Y / 2;
        bg.ShadowOffset = 4;
        bg.ShadowColor = Style.Shadow;
        // Leaves 14 free on each side and 4 above and below, a box of 288 by 46; longer titles
        // shrink to fit it.
        var label = Style.Text("lblSongTitle", o, "", 30, Style.Ink, ItemSize - new Vector2(28, 8));
        label.ShrinkToFit = true;
        var button = o.AddComponent<Button>();
        ButtonUIScript.Attach(button, label.Owner);
        var item = o.AddComponent<SongItemController>();
        item.sprBackground = bg;
        item.lblSongTitle = label;
        // The template is only there to be copied, so it stays inactive and doesn't show as an
        // extra row.
        o.SetActive(false);
        return o;
    }

    /// <summary>The language toggle: the app language on the left, English on the right.</summary>
    internal static LanguageSwitch LanguageSwitchControl(SceneObject root, Vector3 at)
    {
        var o = new SceneObject("languageSwitch", root) { Size = new Vector2(620, 130), LocalPosition = at };
        var sw = o.AddComponent<LanguageSwitch>();
        // Taller than its picture (which keeps its shape), so the whole height of the control answers a finger.
        var track = new SceneObject("btnSwitch", o) { Size = new Vector2(230, 130) };
        var trackImg = track.AddComponent<Image>();
        trackImg.PreserveAspect = true;
        SpriteLoader.Attach(trackImg, "UI/switch_track");
        var button = track.AddComponent<Button>();
        ButtonUIScript.Attach(button);
        button.OnClick += sw.clickChangeLanguage;
        // Each knob is 86 wide and centred 62 from the middle, so it reaches 105, inside the
        // track's half width of 115.
        sw.bolaIdiomaApp = Knob(track, "bolaIdiomaApp", -62, "UI/switch_knob_app");
        sw.bolaIngles = Knob(track, "bolaIngles", 62, "UI/switch_knob_en");
        // The switch starts on the app language: its knob shows and its label has the activated
        // colour. Change the hidden knob and both label colours together.
        sw.bolaIngles.SetActive(false);
        sw.lblIdiomaApp = Style.Text("lblIdiomaApp", o, "", 40, sw.kColorLabelActivated, new Vector2(180, 80), align: TextAlign.MiddleRight);
        // The label is 180 wide, so it spans 125 to 305 from the middle: 10 clear of the track and
        // 5 inside the control's edge. The English label mirrors it.
        sw.lblIdiomaApp.Owner.LocalPosition = new Vector3(-215, 0, 0);
        sw.lblIdiomaApp.ShrinkToFit = true;
        sw.lblIngles = Style.Text("lblIngles", o, "English", 40, sw.kColorLabelDeactivated, new Vector2(180, 80), align: TextAlign.MiddleLeft);
        sw.lblIngles.Owner.LocalPosition = new Vector3(215, 0, 0);
        return sw;
    }

    private static SceneObject Knob(SceneObject track, string name, float x, string address)
    {
        var knob = Style.Picture(name, track, new Vector2(86, 86));
        knob.Owner.LocalPosition = new Vector3(x, 0, 0);
        SpriteLoader.Attach(knob, address);
        return knob.Owner;
    }

    private static void BuildPanel(SceneObject root, OracionesSceneController controller)
    {
        var dim = Style.FullScreen("containerFlotante", root, new Color(0.2f, 0.1f, 0.18f, 0.5f));
        var o = dim.Owner;
        controller.containerFlotante = o;
        var card = Style.Panel("sprFlotanteCard", o, PanelSize, Color.White, 60);
        card.LocalPosition = new Vector3(0, -40, 0);

        // Left: the picture (it has its own frame), the title beneath it.
        controller.sprSong = Style.Picture("sprSong", card, new Vector2(PictureSize, PictureSize));
        controller.sprSong.Owner.LocalPosition = new Vector3(-520, 150, 0);
        controller.lblSongTitlePro = Style.Text("lblSongTitlePro", card, "", 60, Style.Shadow.WithAlpha(0.35f), new Vector2(680, 180));
        controller.lblSongTitlePro.Owner.LocalPosition = new Vector3(-516, -284, 0);
        controller.lblSongTitle = Style.Text("lblSongTitle", card, "", 60, Color.FromHex("#C2416B"), new Vector2(680, 180));
        controller.lblSongTitle.Owner.LocalPosition = new Vector3(-520, -280, 0);
        foreach (var l in new[] { controller.lblSongTitle, controller.lblSongTitlePro }) { l.Wrap = true; l.ShrinkToFit = true; }

        // Right: the lyrics, as large as they fit.
        var lyricsBox = new Vector2(900, 860);
        controller.lblLyricsPro = Style.Text("lblLyricsPro", card, "", 58, Style.Shadow.WithAlpha(0.25f), lyricsBox, FontFamily.Body, TextAlign.MiddleLeft);
        controller.lblLyricsPro.Owner.LocalPosition = new Vector3(383, 97, 0);
        controller.lblLyrics = Style.Text("lblLyrics", card, "", 58, Style.Ink, lyricsBox, FontFamily.Body, TextAlign.MiddleLeft);
        controller.lblLyrics.Owner.LocalPosition = new Vector3(380, 100, 0);
        foreach (var l in new[] { controller.lblLyrics, controller.lblLyricsPro }) { l.Wrap = true; l.ShrinkToFit = true; }

        controller.audioPlayer = KaraokePlayerLayout.Build(card, new Vector3(0, -520, 0), Color.FromHex("#EC83A3"));
        // Over the picture and the lyrics when the song is neither here nor reachable; close stays in reach.
        controller.containerOffline = OfflineCard.Build(card, new Vector2(1500, 820));
        controller.containerOffline.LocalPosition = new Vector3(0, 60, 0);

        Style.CaptionButton("btnCloseFlotante", card, new Vector3(PanelSize.X / 2 - 40, PanelSize.Y / 2 - 40, 0), new Vector2(140, 140), Style.Orange,
            "lblClose", "×", 100, controller.clickCloseFlotanteStatic, glyph: true, captionMoves: false, secondarySound: true);
        o.SetActive(false);
    }
}
