/*
 * Builds the parents' corner scene in code and hands its parts to a ParentsController. Build adds
 * the controller first, then creates the tabs, the settings page, two page containers left empty
 * here, and the hidden credits overlay, storing references in the controller's fields as it goes.
 * The pills come from ChoiceButton, which joins a round button to a Choice; a click only calls the
 * controller, and the look changes only when Choice.Set is called. RowLabel and Slots place the
 * settings in two columns that share the same row heights.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>A choice among several (a volume step, a language, an age): lit when chosen.</summary>
public sealed class Choice : Component
{
    /// <summary>
    /// Set skips whichever of these three parts is null, so a pill without a bar works too.
    /// </summary>
    public Image? background;
    public Label? caption;
    public Image? bar;
    /// <summary>A deep plum: white captions read on it at any size.</summary>
    public static readonly Color kLit = Color.FromHex("#6E4A87");
    /// <summary>
    /// Read only inside Set: after changing either colour, call Set again for it to show.
    /// </summary>
    public Color lit = kLit, unlit = Color.White;
    /// <summary>
    /// Holds the last value given to Set. Writing it directly repaints nothing.
    /// </summary>
    public bool selected;

    /// <summary>
    /// Repaints the parts from the two colours and has no effect beyond this pill; lighting one
    /// pill does not unlight its neighbours, so the caller must call Set on every pill of a group.
    /// </summary>
    public void Set(bool on)
    {
        selected = on;
        if (background != null) background.Color = on ? lit : unlit;
        // When lit, the caption colour is picked against the lit background and the caption's own
        // font size; when unlit, it is derived from the lit colour against the unlit background.
        // Either way it follows changes to lit and unlit.
        if (caption != null) caption.Color = on ? Style.OnColour(lit, caption.FontSize) : Style.Legible(lit, unlit, Style.SmallTextContrast);
        if (bar != null) bar.Color = on ? Color.White : lit.WithAlpha(0.45f);
    }
}

/// <summary>Layout of the parents' corner "Padres": settings, what the child played, and favourites.</summary>
public static class ParentsScene
{
    public const string Name = "Padres";
    public static readonly Activity Record = new(Name, Build);
    public static readonly Color kPage = Color.FromHex("#FBF8EF");
    public static readonly Color kCard = Color.White;
    /// <summary>
    /// Column centres lie at -510 and 510, so the columns span -1000 to -20 and 20 to 1000, with a
    /// gap of 40 between them.
    /// </summary>
    private const float kColumnX = 510, kColumnWidth = 980;
    /// <summary>
    /// Rows are 225 apart. Around a row's y, the label covers y + 94 to y + 30 and a control of
    /// height 120 centred at y - 30 covers y + 30 to y - 90, which leaves 41 before the next label.
    /// Taller controls or closer rows eat into that.
    /// </summary>
    private static readonly float[] kRowY = [330, 105, -120, -345, -570];
    private const float kLabelSize = 44, kChoiceSize = 40;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene, kPage);
        // Added while its fields are still unset; the rest of Build fills them, and the click
        // handlers capture this same instance.
        var c = new SceneObject("ParentsController", root).AddComponent<ParentsController>();
        var bar = Style.TopBar(root);
        bar.Color = Style.Plum;
        c.lblTitle = Style.BarTitle(root, bar);
        c.lblTitle.Text = ParentsTexts.Get("kPadres");
        c.btnAtrasController = MenuScene.BackButton(root, Utils.kSceneMain, forwardedByController: false);

        // The position in this array matches the index each tab passes to showTab, so reorder both
        // together.
        c.tabs = [
            Tab(root, "btnTabAjustes", "kAjustes", -460, () => c.showTab(0)),
            Tab(root, "btnTabProgreso", "kProgreso", 0, () => c.showTab(1)),
            Tab(root, "btnTabFavoritos", "kFavoritos", 460, () => c.showTab(2)),
        ];

        c.containerAjustes = new SceneObject("containerAjustes", root);
        BuildSettings(c.containerAjustes, c);
        c.containerProgreso = new SceneObject("containerProgreso", root);
        c.containerFavoritos = new SceneObject("containerFavoritos", root);
        c.containerCreditos = BuildCredits(root, c);
        Style.FadeCover(scene);
    }

    /// <summary>
    /// ChoiceButton has already painted the pill with the default plum, so the blue set here shows
    /// from the next Set.
    /// </summary>
    private static Choice Tab(SceneObject root, string name, string key, float x, Action onClick)
    {
        var choice = ChoiceButton(root, name, new Vector3(x, 475, 0), new Vector2(420, 110), ParentsTexts.Get(key), 50, onClick);
        choice.lit = Style.Blue;
        return choice;
    }

    /// <summary>A pill that is lit when chosen; the whole pill is the control.</summary>
    public static Choice ChoiceButton(SceneObject parent, string name, Vector3 at, Vector2 size, string text, float textSize, Action onClick)
    {
        // Half the shorter side as corner radius gives round ends: 420 by 110 gets 55, and 120 by
        // 120 gets 60, a full circle.
        var button = Style.RoundButton(name, parent, size, Color.White, Math.Min(size.X, size.Y) / 2);
        button.Owner.LocalPosition = at;
        var choice = button.Owner.AddComponent<Choice>();
        choice.background = button.Owner.GetComponent<Image>();
        choice.caption = Style.Text("lbl" + name, button.Owner, text, textSize, Style.Plum, size - new Vector2(36, 16));
        choice.caption.ShrinkToFit = true;
        ButtonUIScript.Attach(button);
        button.OnClick += onClick;
        // Runs after background and caption are assigned, since Set would skip them while null.
        // Each pill starts unlit, and choosing the lit one is left to the caller.
        choice.Set(false);
        return choice;
    }

    /// <summary>
    /// The column argument is -1 for left or 1 for right and multiplies the column centre. The
    /// label is as wide as the column, so its left-aligned text starts at the column's edge.
    /// </summary>
    private static Label RowLabel(SceneObject parent, string name, float column, float y, string text)
    {
        var l = Style.Text(name, parent, text, kLabelSize, Style.Ink, new Vector2(kColumnWidth, 64), FontFamily.Rounded, TextAlign.MiddleLeft);
        l.Owner.LocalPosition = new Vector3(column * kColumnX, y + 62, 0);
        l.ShrinkToFit = true;
        return l;
    }

    // Controls of a row, left to right from the column's left edge, with the widths given.
    private static IEnumerable<(float X, float Width)> Slots(float column, float y, params float[] widths)
    {
        // Yields centres, not left edges, with 10 between slots. For column 1 and widths 400, 250,
        // 250, left starts at 20 and the centres are 220, 555 and 815, ending at 940. Widths plus
        // gaps must stay within 980 to fit the column.
        float left = column * kColumnX - kColumnWidth / 2;
        foreach (var w in widths)
        {
            yield return (left + w / 2, w);
            left += w + 10;
        }
    }

    private static void BuildSettings(SceneObject page, ParentsController c)
    {
        // Left: the three sound levels, then the language.
        for (int k = 0; k < ParentsSettings.kKinds.Length; k++)
        {
            // The kinds take the rows from the top, and rows 3 and 4 of this column belong to the
            // language settings, so there is room for three kinds.
            var (kind, name, key) = ParentsSettings.kKinds[k];
            float y = kRowY[k];
            RowLabel(page, "lblVol" + name, -1, y, ParentsTexts.Get(key));
            // One slot for mute and six for steps 0 to 5; a kVolumeSteps above 5 would index past
            // the end of this list.
            var slots = Slots(-1, y, [180, 120, 120, 120, 120, 120, 120]).ToList();
            var mute = ChoiceButton(page, "btnMute" + name, new Vector3(slots[0].X, y - 30, 0), new Vector2(180, 120), ParentsTexts.Get("kSilencio"), kChoiceSize, () => c.clickMute(kind));
            mute.lit = Style.Orange;
            c.muteButtons[kind] = mute;
            var steps = new Choice[ParentsSettings.kVolumeSteps + 1];
            for (int s = 0; s <= ParentsSettings.kVolumeSteps; s++)
            {
                // A copy per pass, because a for loop's variable is shared by its lambdas:
                // capturing s would make every button send the value left after the loop.
                int step = s;
                var stepButton = ChoiceButton(page, "btnVol" + name + s, new Vector3(slots[s + 1].X, y - 30, 0), new Vector2(120, 120), "", kChoiceSize, () => c.clickVolume(kind, step));
                // A bar that grows with the step, so the row reads as a volume from quiet to loud.
                var barObject = new SceneObject("sprVol" + name + s, stepButton.Owner) { Size = new Vector2(34, 14 + s * 16) };
                // Keeps the foot of every bar at -45 while the height grows: step 0 is 14 high and
                // centred at -38, step 5 is 94 high and centred at 2.
                barObject.LocalPosition = new Vector3(0, -45 + barObject.Size.Y / 2, 0);
                var barImg = barObject.AddComponent<Image>();
                barImg.CornerRadius = 8;
                barImg.RaycastTarget = false;
                stepButton.bar = barImg;
                // The bar was attached after ChoiceButton's own Set, so a second call is needed to
                // colour it.
                stepButton.Set(false);
                steps[s] = stepButton;
            }
            c.volumeButtons[kind] = steps;
        }

        RowLabel(page, "lblIdioma", -1, kRowY[3], ParentsTexts.Get("kIdiomaContenido"));
        var lang = Slots(-1, kRowY[3], 360, 360).ToList();
        c.btnIdiomaPropio = ChoiceButton(page, "btnIdiomaPropio", new Vector3(lang[0].X, kRowY[3] - 30, 0), new Vector2(lang[0].Width, 120), ParentsTexts.Get("kIdiomaPropio"), kChoiceSize, () => c.clickContentEnglish(false));
        c.btnIdiomaIngles = ChoiceButton(page, "btnIdiomaIngles", new Vector3(lang[1].X, kRowY[3] - 30, 0), new Vector2(lang[1].Width, 120), ParentsTexts.Get("kIdiomaIngles"), kChoiceSize, () => c.clickContentEnglish(true));

        RowLabel(page, "lblCambioIdioma", -1, kRowY[4], ParentsTexts.Get("kCambioIdioma"));
        var yesNo = Slots(-1, kRowY[4], 220, 220).ToList();
        c.btnCambioIdiomaSi = ChoiceButton(page, "btnCambioIdiomaSi", new Vector3(yesNo[0].X, kRowY[4] - 30, 0), new Vector2(220, 120), ParentsTexts.Get("kSi"), kChoiceSize, () => c.clickChildSwitch(true));
        c.btnCambioIdiomaNo = ChoiceButton(page, "btnCambioIdiomaNo", new Vector3(yesNo[1].X, kRowY[4] - 30, 0), new Vector2(220, 120), ParentsTexts.Get("kNo"), kChoiceSize, () => c.clickChildSwitch(false));

        // Right: the age, the daily time, full screen, the videos kept, the version and credits.
        RowLabel(page, "lblEdad", 1, kRowY[0], ParentsTexts.Get("kEdadFija"));
        var ages = Slots(1, kRowY[0], 400, 250, 250).ToList();
        // The index is the age passed to clickKeepAge: 0 for choosing each time, then 1 and 2.
        string[] ageTexts = [ParentsTexts.Get("kElegirCadaVez"), "1 " + LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kAnyo), "2 " + LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kAnyos)];
        for (int a = 0; a < 3; a++)
        {
            int age = a;
            c.ageButtons[a] = ChoiceButton(page, "btnEdad" + a, new Vector3(ages[a].X, kRowY[0] - 30, 0), new Vector2(ages[a].Width, 120), ageTexts[a], kChoiceSize, () => c.clickKeepAge(age));
        }

        RowLabel(page, "lblTiempo", 1, kRowY[1], ParentsTexts.Get("kTiempoDiario"));
        // Five slots, so kDailyMinutesChoices can hold at most five entries.
        var times = Slots(1, kRowY[1], 248, 160, 160, 160, 160).ToList();
        for (int t = 0; t < ParentsSettings.kDailyMinutesChoices.Length; t++)
        {
            int minutes = ParentsSettings.kDailyMinutesChoices[t];
            string text = minutes == 0 ? ParentsTexts.Get("kSinLimite") : minutes + " min";
            c.timeButtons[t] = ChoiceButton(page, "btnTiempo" + minutes, new Vector3(times[t].X, kRowY[1] - 30, 0), new Vector2(times[t].Width, 120), text, kChoiceSize, () => c.clickDailyMinutes(minutes));
        }

        RowLabel(page, "lblPantalla", 1, kRowY[2], ParentsTexts.Get("kPantallaCompleta"));
        var screen = Slots(1, kRowY[2], 220, 220).ToList();
        c.btnPantallaSi = ChoiceButton(page, "btnPantallaSi", new Vector3(screen[0].X, kRowY[2] - 30, 0), new Vector2(220, 120), ParentsTexts.Get("kSi"), kChoiceSize, () => c.clickFullscreen(true));
        c.btnPantallaNo = ChoiceButton(page, "btnPantallaNo", new Vector3(screen[1].X, kRowY[2] - 30, 0), new Vector2(220, 120), ParentsTexts.Get("kNo"), kChoiceSize, () => c.clickFullscreen(false));

        RowLabel(page, "lblVideos", 1, kRowY[3], ParentsTexts.Get("kVideosDescargados"));
        var videos = Slots(1, kRowY[3], 560, 382).ToList();
        c.lblEspacioVideos = Style.Text("lblEspacioVideos", page, "", kChoiceSize, Style.Ink, new Vector2(560, 120), FontFamily.Body, TextAlign.MiddleLeft);
        c.lblEspacioVideos.Owner.LocalPosition = new Vector3(videos[0].X, kRowY[3] - 30, 0);
        c.lblEspacioVideos.ShrinkToFit = true;
        c.btnBorrarVideos = ChoiceButton(page, "btnBorrarVideos", new Vector3(videos[1].X, kRowY[3] - 30, 0), new Vector2(382, 120), ParentsTexts.Get("kBorrarTodos"), kChoiceSize, c.clickDeleteVideos);
        c.btnBorrarVideos.lit = Style.Orange;

        // This row has no label above it, so its controls sit 50 higher than in other rows. That
        // leaves room for the note at y - 90, whose top is 20 below the button.
        var about = Slots(1, kRowY[4], 560, 382).ToList();
        c.lblVersion = Style.Text("lblVersion", page, "", kChoiceSize, Style.Ink, new Vector2(560, 120), FontFamily.Body, TextAlign.MiddleLeft);
        c.lblVersion.Owner.LocalPosition = new Vector3(about[0].X, kRowY[4] + 20, 0);
        ChoiceButton(page, "btnCreditos", new Vector3(about[1].X, kRowY[4] + 20, 0), new Vector2(382, 120), ParentsTexts.Get("kCreditosBoton"), kChoiceSize, c.clickCredits);
        var local = Style.Text("lblTodoLocalAjustes", page, ParentsTexts.Get("kTodoLocal"), 34, Style.Ink.WithAlpha(0.75f), new Vector2(kColumnWidth, 60), FontFamily.Body, TextAlign.MiddleLeft);
        local.Owner.LocalPosition = new Vector3(kColumnX, kRowY[4] - 90, 0);
    }

    private static SceneObject BuildCredits(SceneObject root, ParentsController c)
    {
        var dim = Style.FullScreen("containerCreditos", root, new Color(0.2f, 0.15f, 0.25f, 0.45f));
        var container = dim.Owner;
        var dimButton = container.AddComponent<Button>();
        // The button sits on the container that holds the panel, so a press scale other than 1
        // would resize the whole overlay.
        dimButton.PressedScale = 1f;
        dimButton.OnClick += c.hideCredits;
        var panel = Style.Panel("sprCreditos", container, new Vector2(1500, 1240), Color.White, 60);
        // Lets the panel take taps itself, in front of the dim whose button closes the credits.
        panel.GetComponent<Image>()!.RaycastTarget = true;
        var view = new SceneObject("scrollCreditos", panel) { Size = new Vector2(1260, 1080), LocalPosition = new Vector3(-30, -20, 0) };
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        var text = Style.Text("lblCreditos", view, LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kCreditos), 40, Style.Ink, new Vector2(1200, 1080), FontFamily.Body, TextAlign.UpperCenter);
        scroll.Content = text.Owner;
        // The minimum equals the view's height, so a short text still fills the view; change it
        // together with the view, text and scroll bar heights.
        text.Owner.AddComponent<TextHeightFitter>().MinHeight = 1080;
        Style.ScrollBar("scrollbarCreditos", panel, scroll, new Vector2(40, 1080), new Vector3(660, -20, 0));
        Style.CaptionButton("btnCloseCreditos", panel, new Vector3(740, 610, 0), new Vector2(130, 130), Style.Orange,
            "lblCloseCreditos", "×", 90, c.hideCredits, glyph: true, captionMoves: false, secondarySound: true);
        container.SetActive(false);
        return container;
    }
}
