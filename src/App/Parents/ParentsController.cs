/*
 * Runs the parents' settings screen and looks after the downloaded video files. Start reads the
 * kept age and opens the first tab; showTab shows one container and refreshes or rebuilds its
 * content. The click methods write to ParentsSettings or ParentsData and then call Refresh, which
 * reads the values back and sets the controls, so the buttons hold no settings of their own.
 * DownloadedVideos finds the files by the names the catalogue can give them, and Refresh and
 * clickDeleteVideos use it to measure and delete them.
 */
using System.Globalization;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The parents' corner: every setting is saved the moment it is tapped and shows its state at once;
/// the progress page draws the last seven days; favourites are starred here, never in the child's lists.
/// </summary>
public sealed class ParentsController : SceneController
{
    public Label? lblTitle;
    public ButtonAtras? btnAtrasController;
    /// <summary>
    /// The position is the tab number showTab takes: 0 settings, 1 progress, 2 favourites.
    /// </summary>
    public Choice[] tabs = [];
    public SceneObject? containerAjustes, containerProgreso, containerFavoritos, containerCreditos;
    public readonly Dictionary<SoundKind, Choice> muteButtons = new();
    public readonly Dictionary<SoundKind, Choice[]> volumeButtons = new();
    public Choice? btnIdiomaPropio, btnIdiomaIngles, btnCambioIdiomaSi, btnCambioIdiomaNo, btnPantallaSi, btnPantallaNo, btnBorrarVideos;
    /// <summary>
    /// The index is the age the button keeps, and index 0 stands for no kept age.
    /// </summary>
    public readonly Choice[] ageButtons = new Choice[3];
    /// <summary>
    /// Runs parallel to kDailyMinutesChoices: button t is lit when choice t is the saved number of
    /// minutes.
    /// </summary>
    public readonly Choice[] timeButtons = new Choice[ParentsSettings.kDailyMinutesChoices.Length];
    public Label? lblEspacioVideos, lblVersion;
    public int tabShown;
    /// <summary>
    /// True between the first and the second tap on the delete button; Refresh picks the button's
    /// caption from it.
    /// </summary>
    private bool _confirmDelete;
    private int _keptAge;
    private int _favouritesAge = 2;

    protected override void Start()
    {
        base.Start();
        _keptAge = ParentsData.KeptAge();
        // A kept age wins; without one the active user's age decides, and anything other than 1
        // opens on 2.
        _favouritesAge = _keptAge != 0 ? _keptAge : GameState.Instance.ActiveUserAge is 1 ? 1 : 2;
        if (lblVersion != null) lblVersion.Text = ParentsTexts.Get("kVersion") + " " + AppVersion;
        showTab(0);
    }

    public static string AppVersion
    {
        get
        {
            var v = typeof(ParentsController).Assembly.GetName().Version ?? new Version(1, 0, 0);
            // Build is -1 when a version has just two parts, so Max turns 1.2 into "1.2.0". An
            // assembly without a version reads as 1.0.0.
            return $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    public void showTab(int tab)
    {
        tabShown = tab;
        for (int i = 0; i < tabs.Length; i++) tabs[i].Set(i == tab);
        containerAjustes?.SetActive(tab == 0);
        containerProgreso?.SetActive(tab == 1);
        containerFavoritos?.SetActive(tab == 2);
        if (tab == 0) Refresh();
        // Progress and favourites are built again each time their tab is shown, so they follow
        // what was saved meanwhile. The favourites page gets a callback that stores the chosen age
        // and calls showTab(2), which builds the page again for that age.
        if (tab == 1 && containerProgreso != null) ProgressPage.Build(containerProgreso);
        if (tab == 2 && containerFavoritos != null) FavouritesPage.Build(containerFavoritos, _favouritesAge, age => { _favouritesAge = age; showTab(2); });
    }

    /// <summary>Every control shows what is saved.</summary>
    public void Refresh()
    {
        foreach (var (kind, _, _) in ParentsSettings.kKinds)
        {
            bool muted = ParentsSettings.Muted(kind);
            int volume = ParentsSettings.Volume(kind);
            if (muteButtons.TryGetValue(kind, out var m)) m.Set(muted);
            if (volumeButtons.TryGetValue(kind, out var steps))
                for (int s = 0; s < steps.Length; s++)
                {
                    // Lit up to the level, as a volume reads; dimmed while muted.
                    steps[s].lit = muted ? Style.Ink.WithAlpha(0.35f) : Choice.kLit;
                    // Step 0 is lit just at volume 0, and the others up to the level: volume 2
                    // lights steps 1 and 2, volume 0 lights step 0 alone.
                    steps[s].Set(s <= volume && s > 0 || volume == 0 && s == 0);
                }
        }
        bool english = ParentsSettings.ContentInEnglish;
        btnIdiomaPropio?.Set(!english);
        btnIdiomaIngles?.Set(english);
        bool maySwitch = ParentsSettings.ChildMaySwitchLanguage;
        btnCambioIdiomaSi?.Set(maySwitch);
        btnCambioIdiomaNo?.Set(!maySwitch);
        // An entry may still be null, as the array is made at its full size before the buttons are
        // put in.
        for (int a = 0; a < ageButtons.Length; a++) ageButtons[a]?.Set(a == _keptAge);
        int minutes = ParentsSettings.DailyMinutes;
        for (int t = 0; t < timeButtons.Length; t++) timeButtons[t]?.Set(ParentsSettings.kDailyMinutesChoices[t] == minutes);
        bool full = ParentsSettings.Fullscreen;
        btnPantallaSi?.Set(full);
        btnPantallaNo?.Set(!full);
        // Looks on the disk at every refresh, so the count and the size are right again after a
        // deletion.
        var (count, bytes) = DownloadedVideos.Measure();
        if (lblEspacioVideos != null)
            lblEspacioVideos.Text = count == 0 ? ParentsTexts.Get("kNingunVideo")
                : string.Format(ParentsTexts.Get(count == 1 ? "kUnVideo" : "kNVideos"), count, DownloadedVideos.Size(bytes));
        if (btnBorrarVideos != null)
        {
            // With no videos left there is nothing to delete, and the button is hidden.
            btnBorrarVideos.Owner.SetActive(count > 0);
            if (btnBorrarVideos.caption != null) btnBorrarVideos.caption.Text = ParentsTexts.Get(_confirmDelete ? "kBorrarSeguro" : "kBorrarTodos");
            btnBorrarVideos.Set(_confirmDelete);
        }
    }

    public void clickVolume(SoundKind kind, int step)
    {
        ParentsSettings.SetVolume(kind, step);
        // Choosing a level is wanting to hear it.
        if (ParentsSettings.Muted(kind) && step > 0) ParentsSettings.SetMuted(kind, false);
        Refresh();
    }

    public void clickMute(SoundKind kind)
    {
        ParentsSettings.SetMuted(kind, !ParentsSettings.Muted(kind));
        Refresh();
    }

    public void clickContentEnglish(bool english)
    {
        ParentsSettings.SetContentEnglish(english);
        Log.Info("Ajuste: idioma de los contenidos " + GameState.Instance.ActiveUserLanguaje);
        Refresh();
    }

    public void clickChildSwitch(bool may)
    {
        ParentsSettings.ChildMaySwitchLanguage = may;
        Log.Info("Ajuste: el niño puede cambiar el idioma " + (may ? "sí" : "no"));
        Refresh();
    }

    public void clickKeepAge(int age)
    {
        ParentsData.KeepAge(age);
        // Read back after saving, so the lit button shows what was stored. Keeping no age leaves
        // the favourites page on the age it had.
        _keptAge = ParentsData.KeptAge();
        if (_keptAge != 0) _favouritesAge = _keptAge;
        Refresh();
    }

    public void clickDailyMinutes(int minutes)
    {
        ParentsSettings.DailyMinutes = minutes;
        Log.Info($"Ajuste: tiempo diario {minutes} min");
        Refresh();
    }

    public void clickFullscreen(bool on)
    {
        ParentsSettings.Fullscreen = on;
        Log.Info("Ajuste: pantalla completa " + (on ? "sí" : "no"));
        Refresh();
    }

    /// <summary>The first tap asks again on the button itself; the second deletes every downloaded video.</summary>
    public void clickDeleteVideos()
    {
        if (!_confirmDelete)
        {
            _confirmDelete = true;
            Refresh();
            return;
        }
        // Cleared before Refresh, so the button goes back to its first caption and a later
        // deletion needs two taps again.
        _confirmDelete = false;
        int deleted = DownloadedVideos.DeleteAll();
        Log.Info($"Ajuste: {deleted} vídeos borrados");
        Refresh();
    }

    public void clickCredits() => containerCreditos?.SetActive(true);
    public void hideCredits() => containerCreditos?.SetActive(false);

    protected override void Update()
    {
        // The key is consumed just when it closes the credits; otherwise it is left for whatever
        // else handles it.
        if (!Input.BackKeyDown) return;
        if (containerCreditos is { ActiveSelf: true })
        {
            Input.ConsumeBackKey();
            hideCredits();
        }
    }
}

/// <summary>The videos kept on this computer: the files the videos sections download, by their names.</summary>
public static class DownloadedVideos
{
    private static readonly string[] kSuffixes = [Utils.kIdiomaCastellano, Utils.kIdiomaCatalan, Utils.kIdiomaEnglish];

    /// <summary>
    /// Tries each catalogue stem with each language suffix and yields the paths that exist, so
    /// other files in the data folder are not touched. It is lazy: the disk is checked as the
    /// caller walks the result.
    /// </summary>
    public static IEnumerable<string> Files()
    {
        string folder = Engine.Current.Files.DataFolder;
        foreach (var stem in VideoCatalogue.AllStems())
            foreach (var suffix in kSuffixes)
            {
                string path = Path.Combine(folder, stem + "_" + suffix + ".mp4");
                if (File.Exists(path)) yield return path;
            }
    }

    public static (int Count, long Bytes) Measure()
    {
        int count = 0;
        long bytes = 0;
        foreach (var f in Files())
        {
            // Length is read before either total changes, so a file that disappears after it was
            // found adds to neither the size nor the count.
            try { bytes += new FileInfo(f).Length; count++; }
            catch (IOException) { }
        }
        return (count, bytes);
    }

    public static int DeleteAll()
    {
        int n = 0;
        // The list is completed before the first deletion, so the search doesn't run while files
        // are going. A file that can't be deleted is logged and left out of the returned count,
        // and the rest are still tried.
        foreach (var f in Files().ToList())
        {
            try { File.Delete(f); n++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"no se ha podido borrar {Path.GetFileName(f)}: {e.Message}"); }
        }
        return n;
    }

    public static string Size(long bytes)
    {
        // The app runs without culture data: the decimal comma of both app languages by hand.
        var ci = CultureInfo.InvariantCulture;
        // Units are powers of 1024: 1610612736 bytes give "1,5 GB" and 314572800 give "300 MB".
        // Below a megabyte the division drops the remainder, and Max makes 500 bytes read "1 KB"
        // instead of 0.
        if (bytes >= 1L << 30) return (bytes / (double)(1L << 30)).ToString("0.0", ci).Replace('.', ',') + " GB";
        if (bytes >= 1L << 20) return (bytes / (double)(1L << 20)).ToString("0", ci) + " MB";
        return Math.Max(1, bytes / 1024).ToString(ci) + " KB";
    }
}
