using Menuts.Platform;

namespace Menuts.App;

/// <summary>The two-position toggle between the app language and English.</summary>
public sealed class LanguageSwitch : Behaviour
{
    public Label? lblIngles;
    public Label? lblIdiomaApp;
    public SceneObject? bolaIngles;
    public SceneObject? bolaIdiomaApp;
    public bool englishOn;
    public Color kColorLabelDeactivated = Color.FromBytes(137, 137, 137, 255);
    public Color kColorLabelActivated = Color.FromBytes(0, 0, 0, 255);
    public bool enabled = true;

    private static readonly object Gate = new();
    private static Action<bool>? _onSwitchTouched;

    /// <summary>Raised after every change with whether English is now on.</summary>
    public static event Action<bool> onSwitchTouched
    {
        add { lock (Gate) _onSwitchTouched += value; }
        remove { lock (Gate) _onSwitchTouched -= value; }
    }

    public static LanguageSwitch? instance { get; private set; }

    protected override void Awake()
    {
        // The first live switch keeps the slot; a destroyed holder counts as gone, so the next
        // scene's switch can take over.
        if (instance == null || instance.IsDestroyed) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var state = GameState.Instance;
        // A parent may keep the content language out of the child's hands.
        if (!ParentsSettings.ChildMaySwitchLanguage) Owner.SetActive(false);
        if (lblIdiomaApp != null)
        {
            if (state.Language == Utils.kIdiomaCastellano) lblIdiomaApp.Text = "español";
            else if (state.Language == Utils.kIdiomaValenciano) lblIdiomaApp.Text = "català";
        }
        if (state.ActiveUserLanguaje == Utils.kIdiomaEnglish)
        {
            englishOn = true;
            moveSwitch();
        }
    }

    public void clickChangeLanguage()
    {
        if (!enabled) return;
        englishOn = !englishOn;
        changeLanguage();
    }

    public void setEnabled(bool value) => enabled = value;

    public bool isEnglishSelected() => englishOn;

    private void changeLanguage()
    {
        var state = GameState.Instance;
        // Turning English off returns to the app language, for example "VAL". State and preference
        // are both written before the listeners run, so a listener that reads GameState finds the
        // new language.
        string code = englishOn ? Utils.kIdiomaEnglish : state.Language;
        state.ActiveUserLanguaje = code.ToUpperInvariant();
        PlayerPrefs.SetString(Utils.kKeyForLanguageSelected, code);
        PlayerPrefs.Save();
        moveSwitch();
        Action<bool>? handlers;
        // Copied under the lock but called outside it, so a slow listener does not block another
        // thread that subscribes.
        lock (Gate) handlers = _onSwitchTouched;
        handlers?.Invoke(englishOn);
    }

    /// <summary>What the switch's words sit on (a scene's top bar); the unlit word is deepened until it reads there.</summary>
    public Image? backdrop;
    private Color _backdropSeen;

    private void moveSwitch()
    {
        bolaIngles?.SetActive(englishOn);
        bolaIdiomaApp?.SetActive(!englishOn);
        _backdropSeen = backdrop?.Color ?? Color.White;
        if (lblIngles != null) lblIngles.Color = Readable(englishOn ? kColorLabelActivated : kColorLabelDeactivated, lblIngles);
        if (lblIdiomaApp != null) lblIdiomaApp.Color = Readable(englishOn ? kColorLabelDeactivated : kColorLabelActivated, lblIdiomaApp);
    }

    /// <summary>
    /// Judges by text size: at 44 units, under LargeTextSize, a word needs 4.5:1. The unlit grey
    /// 137 has about 3.5:1 on white, so it is darkened toward ink, while black passes as it is.
    /// </summary>
    private Color Readable(Color wanted, Label label) =>
        Style.Legible(wanted, _backdropSeen, label.FontSize >= Style.LargeTextSize ? Style.LargeTextContrast : Style.SmallTextContrast);

    // The scene colours its bar when it starts, after the switch may have set its words.
    protected override void Update()
    {
        if (backdrop != null && backdrop.Color != _backdropSeen) moveSwitch();
    }

    /// <summary>Forgets every listener (a new run in tests).</summary>
    internal static void ResetForTests()
    {
        lock (Gate) _onSwitchTouched = null;
        instance = null;
    }
}
