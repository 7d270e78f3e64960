/*
 * Runs the home screen once its layout is built. Start writes the texts in the chosen language,
 * applies a kept age, then starts two coroutines side by side: the logo's slide and the check for
 * remote content, which goes on to the download only when the size is not zero. The click handlers
 * pass through Guarded, which uses the blockedButtons flag to take one press at a time. Web pages
 * and the parents' corner then go to the gate, while an age button stores the age and fades to the
 * menu.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The home screen: labels and logo, the remote-content download, the age buttons, the web pages and the credits.</summary>
public sealed class MainController : SceneController
{
    /// <summary>
    /// The size check and the download must use the same label, or the check would answer for other
    /// content than the download fetches.
    /// </summary>
    public const string kLabelDownload = "download";

    public Image? title;
    public SceneObject? descargaPanel;
    public Image? descargaPercent;
    public Label? lblDescarga, lblPorcentaje;
    public Image? sprDescargaCloud, sprOffline, sprDescargaBar;
    public Label? lblBooks, lblInfo, lblAnyo, lblAnyos, lblCreditos;
    /// <summary>Caption of the privacy link under the credits.</summary>
    public Label? lblPrivacidad;
    public SceneObject? containerCreditos;
    /// <summary>Every web page goes through the grown-ups' hold button first.</summary>
    public ParentsGate? parentsGate;
    /// <summary>The parents' corner, behind the gate.</summary>
    public Label? lblSettings;
    public string kSpriteNameLogoCAT = "Home/logo_cat";

    private CatalogueOperation<bool>? downloadDependencies;
    /// <summary>The last download found the content server silent; the card can say so. The next visit tries again.</summary>
    public bool remoteOffline;

    protected override void Start()
    {
        base.Start();
        SetLabel(lblBooks, LocalizedMessages.kConoceLibros);
        SetLabel(lblInfo, LocalizedMessages.kInfo);
        SetLabel(lblAnyo, LocalizedMessages.kAnyo);
        SetLabel(lblAnyos, LocalizedMessages.kAnyos);
        SetLabel(lblCreditos, LocalizedMessages.kCreditos);
        SetLabel(lblPrivacidad, AppMessages.kPoliticaPrivacidad);
        // The layout already asks for the Spanish logo, so only Valencian needs a swap here; other
        // languages keep that first one.
        if (GameState.Instance.Language == Utils.kIdiomaValenciano && title != null) SpriteLoader.Show(title, kSpriteNameLogoCAT);
        ShowKeptAge();
        StartCoroutine(TitleSlide());
        StartCoroutine(CheckRemoteContent());
    }

    // With the app kept at one age, only that age's button is offered, in the middle.
    private void ShowKeptAge()
    {
        // Zero means no age is kept and both buttons stay. One keeps btnLevel1 and hides
        // btnLevel2; another value does the reverse. The names must match those in the layout,
        // since the buttons are found by name.
        int kept = ParentsData.KeptAge();
        if (kept == 0) return;
        var keep = Engine.Scenes.Find(kept == 1 ? "btnLevel1" : "btnLevel2");
        var other = Engine.Scenes.Find(kept == 1 ? "btnLevel2" : "btnLevel1");
        other?.SetActive(false);
        if (keep != null) keep.LocalPosition = keep.LocalPosition with { X = 0 };
    }

    public void clickBtnSettingsStatic() => StartCoroutine(Guarded(0.3f, () =>
    {
        // The flag goes down before the gate is asked, because OpenCorner refuses to run while it
        // is up.
        blockedButtons = false;
        parentsGate?.askThen(OpenCorner);
    }));

    private void OpenCorner()
    {
        // Checked afresh, since another button may have been pressed while the gate was being
        // answered. The flag then stays up, so guarded buttons do nothing during the fade.
        if (blockedButtons || fadeController == null) return;
        blockedButtons = true;
        StartCoroutine(fadeController.goToScene(ParentsScene.Name));
    }

    private static void SetLabel(Label? label, string key)
    {
        if (label != null) label.Text = LocalizedMessages.getLocalizedMessageForKey(key);
    }

    private IEnumerator TitleSlide()
    {
        yield return Wait.Seconds(0.3f);
        if (title == null) yield break;
        var p = title.Owner.LocalPosition;
        Tweens.MoveLocal(title.Owner, new Vector3(p.X, p.Y - 290, 0), 1f).SetEase(Ease.Linear);
    }

    private IEnumerator CheckRemoteContent()
    {
        var size = Engine.Assets.GetDownloadSizeAsync(kLabelDownload);
        yield return size;
        Log.Info("resultado " + size.Result);
        if (size.Result != 0) StartCoroutine(DownloadRemoteContent());
        Engine.Assets.Release(size);
    }

    private IEnumerator DownloadRemoteContent()
    {
        descargaPanel?.SetActive(true);
        remoteOffline = false;
        downloadDependencies = Engine.Assets.DownloadDependenciesAsync(kLabelDownload);
        int loggedPercent = -1;
        while (true)
        {
            if (downloadDependencies.IsDone)
            {
                // The results are read before the release. A disk failure is reported ahead of a
                // silent server, so its message wins if both are set; only a finish with neither
                // hides the panel at once.
                remoteOffline = downloadDependencies.Unreachable;
                var disk = downloadDependencies.DiskFailure;
                Engine.Assets.Release(downloadDependencies);
                downloadDependencies = null;
                if (disk != WebFailure.None)
                    StartCoroutine(ShowOffline(LocalizedMessages.getLocalizedMessageForKey(disk == WebFailure.NoSpace ? LocalizedMessages.kSinEspacio : LocalizedMessages.kSinPermiso)));
                else if (remoteOffline) StartCoroutine(ShowOffline());
                else descargaPanel?.SetActive(false);
                yield break;
            }
            // The percent is cut, not rounded: 0.427 fills the bar to 0.427, shows "42 %" and logs
            // 0.42. The clamp keeps both between 0 and 100 %.
            float fraction = Math.Clamp(downloadDependencies.PercentComplete, 0f, 1f);
            // One line per whole percent, not one a frame.
            int percent = (int)(fraction * 100);
            if (percent != loggedPercent)
            {
                loggedPercent = percent;
                Log.Info("progreso: " + (percent / 100f).ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (lblPorcentaje != null) lblPorcentaje.Text = percent + " %";
            }
            if (descargaPercent != null && descargaPercent.FillAmount != fraction) descargaPercent.FillAmount = fraction;
            yield return null;
        }
    }

    /// <summary>How long the friendly offline card stays before it steps aside.</summary>
    public const float kOfflineCardSeconds = 6f;

    private static string OfflineText => LocalizedMessages.getLocalizedMessageForKey(AppMessages.kDescargaSinConexion);

    // No server answered: a sleeping cloud and a short line instead of a bar that never moves.
    private IEnumerator ShowOffline(string? text = null)
    {
        // With the percentage and the bar hidden, the caption can take their room: it grows from
        // 600 x 100 to 600 x 260 and moves from height 95 to 0. A null text falls back to the
        // offline line.
        sprDescargaCloud?.Owner.SetActive(false);
        sprOffline?.Owner.SetActive(true);
        sprDescargaBar?.Owner.SetActive(false);
        lblPorcentaje?.Owner.SetActive(false);
        if (lblDescarga != null)
        {
            lblDescarga.Text = text ?? OfflineText;
            lblDescarga.Owner.LocalPosition = new Vector3(140, 0, 0);
            lblDescarga.Owner.Size = new Vector2(600, 260);
        }
        yield return Wait.Seconds(kOfflineCardSeconds);
        descargaPanel?.SetActive(false);
    }

    private void OpenThroughGate(string url)
    {
        if (parentsGate != null) parentsGate.ask(url);
        else Engine.System.OpenUrl(url);
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        // One press does one thing: an open gate, then the credits, close before the app would quit.
        if (parentsGate is { IsOpen: true }) parentsGate.close();
        else if (containerCreditos is { ActiveSelf: true }) hideCreditos();
        else Engine.System.Quit();
    }

    // ---- guarded buttons ----

    private IEnumerator Guarded(float delay, Action action)
    {
        // The flag goes up before the wait, so a second tap during the delay is dropped. It is not
        // lowered here: each action must lower it itself, or leave it up when the scene is about
        // to change.
        if (blockedButtons) yield break;
        blockedButtons = true;
        yield return Wait.Seconds(delay);
        action();
    }

    /// <summary>
    /// Nothing lowers the flag on this path, so the other guarded buttons stay dead while the scene
    /// fades out.
    /// </summary>
    public void clickLevelItemStatic(int item) => StartCoroutine(Guarded(0.3f, () => StartCoroutine(SelectLevel(item))));

    private IEnumerator SelectLevel(int item)
    {
        // The age is stored before the fade starts, so it is set by the time the menu opens.
        // Another item number leaves the age as it was and still goes to the menu.
        if (item == 2)
        {
            Log.Info("Seleccionado 2 año!!!");
            GameState.Instance.ActiveUserAge = 2;
        }
        else if (item == 1)
        {
            Log.Info("Seleccionado 1 año!!!");
            GameState.Instance.ActiveUserAge = 1;
        }
        yield return Wait.Seconds(0.2f);
        if (fadeController != null) StartCoroutine(fadeController.goToScene(Utils.kSceneMenu));
    }

    private static bool SpanishBuild => GameState.Instance.Language == Utils.kIdiomaCastellano;

    public void clickBtnLibrosStatic(SceneObject? aux) => StartCoroutine(Guarded(0.3f, () =>
    {
        blockedButtons = false;
        var pages = BuildSettings.Current.Pages;
        OpenThroughGate(SpanishBuild ? pages.ProjectES : pages.ProjectCAT);
    }));

    public void clickBtnVorlenStatic(SceneObject? aux) => StartCoroutine(Guarded(0.3f, () =>
    {
        blockedButtons = false;
        var pages = BuildSettings.Current.Pages;
        OpenThroughGate(SpanishBuild ? pages.PublisherES : pages.PublisherCAT);
    }));

    public void clickBtnInfoStatic(SceneObject? aux) => StartCoroutine(Guarded(0.3f, () =>
    {
        containerCreditos?.SetActive(true);
        blockedButtons = false;
    }));

    /// <summary>
    /// Not guarded, so the back key and a tap on the dimmed surround close the credits at once,
    /// while the close button waits 0.3 seconds.
    /// </summary>
    public void hideCreditos() => containerCreditos?.SetActive(false);

    public void clickBtnCloseCreditos() => StartCoroutine(Guarded(0.3f, () =>
    {
        containerCreditos?.SetActive(false);
        blockedButtons = false;
    }));

    public void clickLinkAtInfo() => StartCoroutine(Guarded(0.2f, () =>
    {
        blockedButtons = false;
        OpenThroughGate(BuildSettings.Current.Pages.Privacy);
    }));
}
