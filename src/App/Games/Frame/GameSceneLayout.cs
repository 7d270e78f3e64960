using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The frame every game scene is laid out on: top bar with the title, the back control and the
/// help control, the progress bar, the game's own area, the description and help panels, the
/// success screen, the sound sources and the fade cover. A game's layout builds this, then puts
/// its own objects under <see cref="GameFrame.content"/>.
/// </summary>
public static class GameSceneLayout
{
    public const float TopBarHeight = Style.TopBarHeight;
    /// <summary>The centre and size of the area below the progress bar that a game fills.</summary>
    public static readonly Vector2 ContentSize = new(2048, 1180);
    public static readonly Vector3 ContentCentre = new(0, -150, 0);

    public static readonly Color Paper = Color.FromHex("#FFF9E8");
    public static readonly Color Green = Color.FromHex("#5BBF5A");
    public static readonly Color Dim = new(0.15f, 0.12f, 0.2f, 0.55f);

    /// <summary>Icons of the frame's controls (packaged with the app).</summary>
    public const string kIconPlay = "Games/UI/play";
    public const string kIconHelp = "Games/UI/help";
    public const string kIconAgain = "Games/UI/again";
    public const string kIconGames = "Games/UI/games";
    public const string kIconClose = "Games/UI/close";
    public const string kSpriteExito = "Games/exito";

    /// <summary>
    /// Builds the frame with a controller of type <typeparamref name="T"/>. The spoken
    /// description's addresses are "Games/{folder}/info_VAL" (app language) and "Games/{folder}/info_EN".
    /// </summary>
    /// <param name="infoPicture">A picture of the game shown above the description (its games-menu tile), or none.</param>
    public static GameFrame<T> Build<T>(Scene scene, string folder, string? infoPicture = null) where T : ParentFichasHelper, new()
    {
        var root = scene.Root;
        Style.Background(scene); // the age's page, as in every section
        var controllerObject = new SceneObject(typeof(T).Name, root);
        var c = controllerObject.AddComponent<T>();
        c.infoRef_Langauaje = $"Games/{folder}/info_VAL";
        c.infoRef_EN = $"Games/{folder}/info_EN";

        // Sounds: one source each, so a panel's whoosh never cuts an instruction short.
        c.apareceCartelSnd = Sound(controllerObject, "apareceCartelSnd", "Audios/aparece_cartel");
        c.desapareceCartelSnd = Sound(controllerObject, "desapareceCartelSnd", "Audios/desaparece_cartel");
        c.fallo = Sound(controllerObject, "fallo", "Audios/fallo");
        c.acirto = Sound(controllerObject, "acirto", "Audios/acierto");
        c.sonidoInfo = Sound(controllerObject, "sonidoInfo", null);
        c.sonidoInfo.Kind = SoundKind.Voice;
        c.orden = Sound(controllerObject, "orden", null);
        c.orden.Kind = SoundKind.Voice;
        c.pista = Sound(controllerObject, "pista", ParentFichasHelper.kSonidoPista);
        c.nombrePieza = Sound(controllerObject, "nombrePieza", null);
        c.nombrePieza.Kind = SoundKind.Voice;

        var content = new SceneObject("content", root) { Size = ContentSize, LocalPosition = ContentCentre };

        float barY = Engine.CanvasHeight / 2 - TopBarHeight / 2 + 20;
        var bar = Style.TopBar(root);
        bar.Color = Style.Orange;
        c.lblTitulo = Style.BarTitle(root, bar, "lblTitulo", width: 1200);
        c.lblTitulo.Bold = true;
        c.lblTitulo.ShrinkToFit = true;
        c.btnAtrasController = MenuScene.BackButton(root, Utils.kSceneMenuJuegos, forwardedByController: true);
        IconButton(root, "btnHelp", new Vector3(Engine.CanvasWidth / 2 - 130, barY - 20, 0), 150, Style.Blue, kIconHelp, c.showHelpIndexStatic);

        // Progress: a cream track with a green bar that fills as questions are solved.
        float progressY = Engine.CanvasHeight / 2 - TopBarHeight - 70;
        var track = Style.Panel("sliderTrack", root, new Vector2(1240, 56), Color.White, 28);
        track.LocalPosition = new Vector3(0, progressY, 0);
        track.GetComponent<Image>()!.RaycastTarget = false;
        var fill = new SceneObject("slider", track) { Size = new Vector2(1220, 40) };
        c.slider = fill.AddComponent<Image>();
        c.slider.Color = Green;
        c.slider.CornerRadius = 20;
        c.slider.FillMethod = FillMethod.Horizontal;
        c.slider.FillAmount = 0;
        c.slider.RaycastTarget = false;

        BuildInfoPanel(root, c, infoPicture);
        BuildHelpPanel(root, c);
        // The way back stays above the panels' dims: a child or parent can leave while one is up.
        c.btnAtrasController.Owner.SetAsLastSibling();
        BuildExito(root, c);
        // Not downloaded and no server: the offline card instead of empty white cards.
        OfflineWatch.Attach(root, content, AppMessages.kJuegoSinConexion);
        var fade = Style.FadeCover(scene);
        fade.Owner.SetAsLastSibling();
        return new GameFrame<T>(c, content, root);
    }

    private static AudioSource Sound(SceneObject parent, string name, string? builtIn)
    {
        var source = new SceneObject(name, parent).AddComponent<AudioSource>();
        if (builtIn != null) source.Clip = Engine.Current.Audio.BuiltIn(builtIn);
        return source;
    }

    /// <summary>A round button showing one of the frame's icons.</summary>
    public static Button IconButton(SceneObject parent, string name, Vector3 at, float size, Color colour, string icon, Action onClick)
    {
        var button = Style.RoundButton(name, parent, new Vector2(size, size), colour, size / 2);
        button.Owner.LocalPosition = at;
        var pic = Style.Picture("spr" + name, button.Owner, new Vector2(size * 0.62f, size * 0.62f));
        SpriteLoader.Attach(pic, icon);
        ButtonUIScript.Attach(button, pic.Owner);
        button.OnClick += onClick;
        return button;
    }

    /// <summary>
    /// An answer of a tap game: a picture button standing for <paramref name="value"/>, with the
    /// tick shown when it was the right one (hidden until then, and listed in <paramref name="markers"/>).
    /// </summary>
    public static T AnswerButton<T>(string name, SceneObject parent, Vector2 size, Vector3 at, string picture, ParentFichasHelper c,
        int value, Vector3 tickAt, List<SceneObject> markers) where T : BtnPlaceholder, new()
    {
        var o = new SceneObject(name, parent) { Size = size, LocalPosition = at };
        var img = o.AddComponent<Image>();
        img.PreserveAspect = true;
        img.DrawWhenEmpty = false;
        SpriteLoader.Attach(img, picture);
        ButtonUIScript.Attach(o.AddComponent<Button>());
        var marker = Style.Picture("activoBtn", o, new Vector2(120, 120));
        SpriteLoader.Attach(marker, "Games/UI/tick");
        marker.Owner.LocalPosition = tickAt;
        marker.Owner.SetActive(false);
        var placeholder = o.AddComponent<T>();
        placeholder.parent = c;
        placeholder.colorBtn = value;
        placeholder.activoBtn = marker.Owner;
        markers.Add(marker.Owner);
        return placeholder;
    }

    /// <summary>A full-screen dim that takes every touch, so nothing behind a panel is pressed.</summary>
    private static SceneObject Overlay(SceneObject root, string name) => Style.FullScreen(name, root, Dim).Owner;

    private static void BuildInfoPanel(SceneObject root, ParentFichasHelper c, string? infoPicture)
    {
        var panel = Overlay(root, "infoPanel");
        var card = Style.Panel("infoBackground", panel, new Vector2(1400, 980), Paper, 64);
        if (infoPicture != null)
        {
            var picture = Style.Picture("sprInfo", card, new Vector2(300, 300));
            picture.Owner.LocalPosition = new Vector3(0, 280, 0);
            SpriteLoader.Attach(picture, infoPicture);
        }
        var text = Style.Text("infoLbl", card, "", 76, Style.Ink, new Vector2(1180, 300));
        text.Wrap = true;
        text.ShrinkToFit = true;
        text.Owner.LocalPosition = new Vector3(0, infoPicture != null ? -20 : 110, 0);
        IconButton(card, "btnCloseInfo", new Vector3(0, -330, 0), 220, Green, kIconPlay, c.hideInfo);
        c.infoPanel = panel;
        c.infoBackground = card;
        c.infoLbl = text;
        panel.SetActive(false);
    }

    private static void BuildHelpPanel(SceneObject root, ParentFichasHelper c)
    {
        var panel = Overlay(root, "infoPanelColor");
        var card = Style.Panel("infoBackgroundColor", panel, new Vector2(1300, 560), Paper, 64);
        var text = Style.Text("orderColor", card, "", 84, Style.Ink, new Vector2(1060, 360));
        text.Wrap = true;
        text.ShrinkToFit = true;
        text.Owner.LocalPosition = new Vector3(0, -10, 0);
        IconButton(card, "btnCloseHelp", new Vector3(560, 200, 0), 150, Style.Orange, kIconClose, c.hideInfoIndex);
        c.infoPanelColor = panel;
        c.infoBackgroundColor = card;
        c.orderColor = text;
        panel.SetActive(false);
    }

    private static void BuildExito(SceneObject root, ParentFichasHelper c)
    {
        var bg = Style.FullScreen("exitoScreen", root, new Color(1f, 0.976f, 0.91f, 0.97f));
        var screen = bg.Owner;
        var exito = screen.AddComponent<ExitoScript>();
        var picture = Style.Picture("imagen", screen, new Vector2(900, 900));
        picture.Owner.LocalPosition = new Vector3(0, 150, 0);
        SpriteLoader.Attach(picture, kSpriteExito);
        exito.imagen = picture.Owner;
        IconButton(screen, "btnPlayAgain", new Vector3(-260, -500, 0), 260, Green, kIconAgain, exito.clickPlayAgain);
        IconButton(screen, "btnBackToGames", new Vector3(260, -500, 0), 260, Style.Blue, kIconGames, exito.clickBackToGames);
        c.exitoScreen = screen;
        screen.SetActive(false);
    }
}

/// <summary>What <see cref="GameSceneLayout.Build{T}"/> made: the controller, the game's area and the scene root.</summary>
public sealed record GameFrame<T>(T controller, SceneObject content, SceneObject root) where T : ParentFichasHelper;
