using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// What every game scene shares: the description panel read aloud when the scene opens, the
/// help panel that repeats the instruction, progress over six questions, the right and wrong
/// sounds, the end sequence with the success screen, and the pictures and sounds loaded in the
/// content language and released when the scene ends.
/// </summary>
public abstract partial class ParentFichasHelper : Behaviour
{
    /// <summary>Questions (or boards) in one game.</summary>
    public const int kNumPreguntas = 6;

    // Description panel.
    public Label? infoLbl;
    public SceneObject? infoPanel;
    public SceneObject? infoBackground;
    public SceneObject? exitoScreen;
    public AudioSource? apareceCartelSnd;
    public AudioSource? desapareceCartelSnd;
    public AudioSource? sonidoInfo;
    public string infoRef_Langauaje = "";
    public string infoRef_EN = "";

    // What every game declares under the same names.
    public Label? lblTitulo;
    public Image? slider;
    public Image? opcion;
    public AudioSource? orden;
    public AudioSource? fallo;
    public AudioSource? acirto;
    public SceneObject? infoPanelColor;
    public SceneObject? infoBackgroundColor;
    public Label? orderColor;
    public int index;
    public ButtonAtras? btnAtrasController;

    // The tap pattern's state (the drag games leave it alone).
    public bool blockBtn;
    public int opcionCorrecta;

    public readonly List<AssetHandle<AudioClip>> opAudioClipList = new();
    public readonly List<AssetHandle<Sprite>> opSpriteList = new();
    private readonly Dictionary<string, AssetHandle<Sprite>> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetHandle<AudioClip>> _clips = new(StringComparer.Ordinal);

    // ---- language of content ----

    /// <summary>The content language the games menu settled: "ES", "CAT" or "EN".</summary>
    public static string contentLanguage => GameState.Instance.ActiveUserLanguaje ?? "";
    public static bool isEnglish => contentLanguage == Utils.kIdiomaEnglish;

    /// <summary>The English reference when the content language is exactly "EN", otherwise the app-language one.</summary>
    public static string soundRef(string appLanguageRef, string englishRef) => isEnglish ? englishRef : appLanguageRef;

    /// <summary>A pair of texts by the same rule.</summary>
    public static string textFor(string appLanguageText, string englishText) => isEnglish ? englishText : appLanguageText;

    /// <summary>A message in the content language ("CAT" reads the "VAL" texts).</summary>
    public static string message(string key) => LocalizedMessages.getLocalizedMessageForKeyAndLanguage(key, contentLanguage);

    // ---- loads ----

    /// <summary>Loads a picture once per scene; a second request waits for the first load and gets its picture.</summary>
    public IEnumerator LoadSprite(string assetReferenceSprite, Action<Sprite?> callback)
    {
        if (_sprites.TryGetValue(assetReferenceSprite, out var held))
        {
            Log.Info("Ya está cargado el sprite");
            yield return held;
            callback(held.Result);
            yield break;
        }
        var handle = Engine.Assets.LoadAsync<Sprite>(assetReferenceSprite);
        _sprites[assetReferenceSprite] = handle;
        yield return handle;
        callback(handle.Result);
        opSpriteList.Add(handle);
    }

    public IEnumerator LoadAudioClip(string assetReference, Action<AudioClip?> callback)
    {
        if (_clips.TryGetValue(assetReference, out var held))
        {
            Log.Info("Ya está cargado el audio");
            yield return held;
            callback(held.Result);
            yield break;
        }
        var handle = Engine.Assets.LoadAsync<AudioClip>(assetReference);
        _clips[assetReference] = handle;
        yield return handle;
        callback(handle.Result);
        opAudioClipList.Add(handle);
    }

    /// <summary>Loads every picture side by side and waits for them all; each is then at hand through <see cref="loadedSprite"/>.</summary>
    public IEnumerator LoadSprites(IEnumerable<string> addresses)
    {
        var loads = addresses.Distinct(StringComparer.Ordinal).Select(a => StartTask(LoadSprite(a, _ => { }))).ToList();
        foreach (var t in loads) yield return t;
    }

    /// <summary>A picture this scene has loaded, or none (not asked for, still loading, or failed).</summary>
    public Sprite? loadedSprite(string address) =>
        _sprites.TryGetValue(address, out var h) && h.Status == AsyncStatus.Succeeded ? h.Result : null;

    /// <summary>A picture request whose result is not needed yet: it is then ready when asked for.</summary>
    public void PreloadSprite(string assetReferenceSprite) => StartTask(LoadSprite(assetReferenceSprite, _ => { }));

    /// <summary>Shows a loaded picture; a failed load clears it.</summary>
    public static void ShowSprite(Image? image, Sprite? sprite, bool nativeSize)
    {
        if (image == null) return;
        image.Sprite = sprite;
        if (sprite != null && nativeSize) image.SetNativeSize();
    }

    protected override void OnDisable()
    {
        // Sounds first: a voice still playing lets go of its clip before the pictures go.
        orden?.Stop();
        sonidoInfo?.Stop();
        foreach (var h in opAudioClipList) Engine.Assets.Release(h);
        foreach (var h in opSpriteList) Engine.Assets.Release(h);
        // Loads still in flight when the scene ends were never recorded; let them go too.
        foreach (var h in _clips.Values) if (!h.Released) Engine.Assets.Release(h);
        foreach (var h in _sprites.Values) if (!h.Released) Engine.Assets.Release(h);
        opAudioClipList.Clear();
        opSpriteList.Clear();
        _clips.Clear();
        _sprites.Clear();
    }

    // ---- description panel ----

    /// <summary>
    /// Whether the description panel is up. It counts as up from <see cref="showInfo"/> on, while
    /// its voice is still loading, so a first question that loads sooner (a slow download of the
    /// description) waits for the panel to close instead of talking over the description.
    /// </summary>
    public bool infoShowing => _infoOpen || (infoPanel != null && infoPanel.ActiveSelf);

    private bool _infoOpen;

    public void showInfo()
    {
        _infoOpen = true;
        StartTask(ShowInfoRoutine());
    }

    private IEnumerator ShowInfoRoutine()
    {
        apareceCartelSnd?.Play();
        if (infoBackground != null) infoBackground.LocalScale = Vector3.Zero;
        yield return LoadAudioClip(soundRef(infoRef_Langauaje, infoRef_EN), clip => { if (sonidoInfo != null) sonidoInfo.Clip = clip; });
        infoPanel?.SetActive(true);
        if (infoBackground != null) Tweens.Scale(infoBackground, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
        yield return Wait.Seconds(0.3f);
        sonidoInfo?.Play();
    }

    public void hideInfo()
    {
        if (infoPanel == null || !infoPanel.ActiveSelf || _hidingInfo) return;
        StartTask(HideInfoRoutine());
    }

    private bool _hidingInfo;

    private IEnumerator HideInfoRoutine()
    {
        _hidingInfo = true;
        desapareceCartelSnd?.Play();
        if (infoBackground != null) Tweens.Scale(infoBackground, Vector3.One, Vector3.Zero, 0.2f).SetEase(Ease.Linear);
        yield return Wait.Seconds(0.5f);
        infoPanel?.SetActive(false);
        _infoOpen = false;
        _hidingInfo = false;
        reproduceOrdenIfNeeded();
    }

    /// <summary>Replays the current instruction from its start, also while it plays.</summary>
    public virtual void reproduceOrdenIfNeeded() { }

    /// <summary>Plays the order clip unless the description panel still shows (it is heard when that closes).</summary>
    protected void playOrdenIfPanelClosed()
    {
        if (!infoShowing) orden?.Play();
    }

    // ---- help panel ----

    /// <summary>The written instruction of the current question, or null where the game has none.</summary>
    protected virtual string? currentHelpText() => null;

    /// <summary>Whether a question is being played (false after the last right answer).</summary>
    protected bool hasCurrentQuestion => index < kNumPreguntas;

    public void showHelpIndexStatic() => StartTask(showHelpIndex());

    private IEnumerator showHelpIndex()
    {
        // After the last answer there is nothing left to repeat; the success screen is on its way.
        if (!hasCurrentQuestion) yield break;
        var text = currentHelpText();
        if (text != null && orderColor != null) orderColor.Text = text;
        apareceCartelSnd?.Play();
        if (infoBackgroundColor != null) infoBackgroundColor.LocalScale = Vector3.Zero;
        infoPanelColor?.SetActive(true);
        if (infoBackgroundColor != null) Tweens.Scale(infoBackgroundColor, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
        yield return Wait.Seconds(0.3f);
        reproduceOrdenIfNeeded();
    }

    public void hideInfoIndex() => StartTask(HideHelpRoutine());

    private IEnumerator HideHelpRoutine()
    {
        desapareceCartelSnd?.Play();
        if (infoBackgroundColor != null) Tweens.Scale(infoBackgroundColor, Vector3.One, Vector3.Zero, 0.2f).SetEase(Ease.Linear);
        yield return Wait.Seconds(0.5f);
        infoPanelColor?.SetActive(false);
    }

    // ---- progress and the end ----

    /// <summary>
    /// The question whose instruction the order clip holds: it stays the solved one through the
    /// pause after a right answer (when <see cref="index"/> already counts it), so the help panel
    /// never shows the next question's text over the last one's voice.
    /// </summary>
    protected int preguntaEnCurso;

    /// <summary>The progress bar at index / 6, as a question or board starts loading (which makes it the question in play).</summary>
    protected void updateProgress()
    {
        preguntaEnCurso = Math.Min(index, kNumPreguntas - 1);
        if (slider != null) slider.FillAmount = index / (float)kNumPreguntas;
        nuevaPreguntaSinTocar();
    }

    /// <summary>Adds one solved question; true when that was the last (run <see cref="endSequence"/> then).</summary>
    protected bool addSolved()
    {
        quitarPista();
        index++;
        return index >= kNumPreguntas;
    }

    /// <summary>Wrong taps or drops in this round: they make its stars for the parents' page.</summary>
    public int fallos;

    /// <summary>Full bar, "Se acabó", the round's score saved, 2 s, the order clip stopped and the success screen.</summary>
    protected IEnumerator endSequence(bool logSeAcabo = true)
    {
        if (slider != null) slider.FillAmount = 1f;
        if (logSeAcabo) Log.Info("Se acabó");
        ParentsData.GameFinished(Engine.Scenes.ActiveSceneName, fallos);
        yield return Wait.Seconds(2f);
        orden?.Stop();
        exitoScreen?.SetActive(true);
    }

    // ---- the back key ----

    protected override void Update()
    {
        if (Input.BackKeyDown) btnAtrasController?.goBack();
        contarSinTocar();
    }

    // ---- shared set-up ----

    /// <summary>Shuffles in place: for each position i, a j drawn from i to the last, swapped.</summary>
    public static void shuffle<T>(IList<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = Rng.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
