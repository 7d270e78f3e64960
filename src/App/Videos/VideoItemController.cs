using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The item's display status; the scene uses normal and deleting.</summary>
public enum tStatus { normal = 0, downloading = 1, deleting = 2 }

/// <summary>What the scene gives each item.</summary>
public sealed class videoItemInfo
{
    public string title = "";
    /// <summary>The cover picture's address.</summary>
    public string coverSpriteName = "";
    /// <summary>
    /// Carries no extension: setItem appends ".mp4" to get the name used on the device.
    /// </summary>
    public string videoFileName = "";
    public string audioFileName = "";
    public string videoUrlForDownload = "";
    public string videoURLForStreaming = "";
    public SceneObject? videoPlayer;
}

/// <summary>
/// One video of the grid: plays it from the device when it is there, else streams it after a
/// connectivity probe; downloads it with a progress read-out; deletes it in delete mode; and
/// reports every play and download to the content server.
/// </summary>
public sealed class VideoItemController : Behaviour
{
    public SceneObject? btnPlay;
    public SceneObject? btnBorrar;
    public SceneObject? containerDescargar;
    public SceneObject? containerProgreso;
    public SceneObject? layerDeactivated;
    public Label? lblTitle, lblDescargar, lblBorrar, lblProgreso;
    public Image? sprBackground;
    /// <summary>The download button inside <see cref="containerDescargar"/>.</summary>
    public SceneObject? btnDescargar;

    public string videoFileName = "";
    public string videoURLForDownload = "";
    public string videoURLForStreaming = "";
    /// <summary>
    /// Remembers the device check made in setItem; a finished download and deleteVideo update it,
    /// so setStatus need not ask the file system.
    /// </summary>
    public bool isDownloaded;
    /// <summary>
    /// Moves together with activated: playing needs both, while starting a download asks only for
    /// activated.
    /// </summary>
    public bool readyToPlay = true;
    public bool activated = true;
    /// <summary>
    /// Independent of status: entering delete mode in mid-transfer leaves this true, and setStatus
    /// then does not bring up the play or delete button.
    /// </summary>
    public bool downloading;
    public tStatus status = tStatus.normal;
    private bool _listening;

    /// <summary>The device folder for videos: the app's private data folder.</summary>
    public static string DeviceFolder => Engine.Current.Files.DataFolder;

    // Copies of the template get their own handlers (a copied button starts with none).
    protected override void Awake()
    {
        if (btnPlay?.GetComponent<Button>() is { } play) play.OnClick += clickPlayButtonStatic;
        // Hands over the button object itself because ClickButton chooses between download and
        // delete by its tag.
        if (btnDescargar is { } d && d.GetComponent<Button>() is { } download) download.OnClick += () => clickButtonStatic(d);
        if (btnBorrar is { } b && b.GetComponent<Button>() is { } delete) delete.OnClick += () => clickButtonStatic(b);
    }

    public void setItem(videoItemInfo info)
    {
        if (lblTitle != null) lblTitle.Text = info.title;
        if (sprBackground != null && !string.IsNullOrEmpty(info.coverSpriteName)) SpriteLoader.Show(sprBackground, info.coverSpriteName);
        setFileName(info.videoFileName);
        setURLForStreaming(info.videoURLForStreaming);
        setURLForDownload(info.videoUrlForDownload);
        if (lblDescargar != null) lblDescargar.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kDescargarVideos);
        if (lblBorrar != null) lblBorrar.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kBorrarVideo);
        videoFileName = info.videoFileName + ".mp4";
        isDownloaded = isThisVideoDownloaded();
        setStatus(status);
        CheckSavedVideo();
    }

    /// <summary>
    /// A saved video is checked when the scene opens: its size at once, its hash on a worker. A
    /// damaged one goes back to "download" with a short message (a shorter file is kept as the
    /// partial its download carries on from).
    /// </summary>
    private void CheckSavedVideo()
    {
        string path = Path.Combine(DeviceFolder, videoFileName);
        var expected = VideoFiles.For(videoURLForDownload);
        if (expected == null || !File.Exists(path)) return;
        if (!isDownloaded)
        {
            Damaged(path, $"{new FileInfo(path).Length} bytes instead of {expected.length}", keepAsPartial: new FileInfo(path).Length < expected.length);
            return;
        }
        VideoFiles.VerifyInBackground(Engine, path, expected, whole =>
        {
            if (!whole && !IsDestroyed && isDownloaded && !downloading) Damaged(path, "its bytes are not the video's (SHA-256 differs)", keepAsPartial: false);
        });
    }

    private void Damaged(string path, string why, bool keepAsPartial)
    {
        Log.Error($"El video guardado {videoFileName} está dañado ({why}): se puede descargar otra vez");
        try
        {
            if (keepAsPartial) File.Move(path, path + Downloader.kPartialSuffix, overwrite: true);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"No se ha podido apartar {videoFileName}: {e.Message}"); }
        isDownloaded = false;
        setStatus(status);
        ModalController.instance?.showWithMessage(LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kVideoDanado));
    }

    public void setFileName(string name) => videoFileName = name;
    public void setURLForStreaming(string url) => videoURLForStreaming = url;
    public void setURLForDownload(string url) => videoURLForDownload = url;
    public void hideTopBar() => containerDescargar?.Parent?.SetActive(false);

    /// <summary>The file is there with the length the video list gives it (its hash is checked on a worker).</summary>
    public bool isThisVideoDownloaded() => VideoFiles.HasRightSize(Path.Combine(DeviceFolder, videoFileName), VideoFiles.For(videoURLForDownload));

    public void setStatus(tStatus newStatus)
    {
        status = newStatus;
        switch (newStatus)
        {
            case tStatus.normal:
                activate();
                // During a transfer the play button stays as downloadVideo left it, hidden.
                if (!downloading) showPlayButton();
                hideBtnDelete();
                if (isDownloaded) hideDescargarContainer(); else showDescargarContainer();
                break;
            case tStatus.downloading:
                deactivate();
                showDescargarContainer();
                hideBtnPlay();
                hideBtnDelete();
                break;
            // The guarded case has to stand before the plain one below, which then takes the cards
            // with no file: those are veiled, and the play button they show does nothing because
            // readyToPlay is false.
            case tStatus.deleting when isDownloaded:
                activate();
                hideBtnPlay();
                hideDescargarContainer();
                if (!downloading) showBorrarButton();
                break;
            case tStatus.deleting:
                deactivate();
                showDescargarContainer();
                hideBtnDelete();
                if (!downloading) showPlayButton();
                break;
        }
    }

    public void activate()
    {
        layerDeactivated?.SetActive(false);
        readyToPlay = true;
        activated = true;
    }

    public void deactivate()
    {
        layerDeactivated?.SetActive(true);
        readyToPlay = false;
        activated = false;
    }

    public void showPlayButton() => btnPlay?.SetActive(true);
    public void hideBtnPlay() => btnPlay?.SetActive(false);
    public void showBorrarButton() => btnBorrar?.SetActive(true);
    public void hideBtnDelete() => btnBorrar?.SetActive(false);

    /// <summary>
    /// Switches on the parent as well, since hideTopBar turns that parent off and an active child
    /// under it would stay unseen.
    /// </summary>
    public void showDescargarContainer()
    {
        containerDescargar?.SetActive(true);
        containerDescargar?.Parent?.SetActive(true);
    }

    public void hideDescargarContainer() => containerDescargar?.SetActive(false);

    // ---- play ----

    public void clickPlayButtonStatic() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        if (!readyToPlay || !activated) yield break;
        yield return Wait.Seconds(0.3f);
        if (isDownloaded)
        {
            // Spaces become %20, and so is every other character a file address must escape
            // (a '#' or '%' in the folder's name would otherwise cut the address short).
            string url = new Uri(Path.Combine(DeviceFolder, videoFileName)).AbsoluteUri;
            if (PlayFullScreen(url)) Log.Info("Reproduce video en local: " + url);
            sendVideoInfoToServer(videoURLForDownload);
            yield break;
        }
        sendVideoInfoToServer(videoURLForDownload);
        bool? online = null;
        yield return Downloader.checkInternetConnection(ok => online = ok);
        if (online == true)
        {
            if (PlayFullScreen(videoURLForStreaming)) Log.Info("Reproduce video desde dispositivo. URL: " + videoURLForStreaming);
        }
        else noInternet();
    }

    /// <summary>True when playback started; otherwise the reason is logged (and shown when videos cannot play here).</summary>
    private bool PlayFullScreen(string url)
    {
        var video = Engine.Video;
        if (video.Play(url, Color.Black, VideoControlMode.Full, VideoScaling.AspectFit) != null)
        {
            ParentsData.Count(ParentsData.kVideo, lblTitle?.Text ?? videoFileName);
            return true;
        }
        // Why videos cannot play here is logged once by the player; the child sees the sleeping
        // cloud and one line.
        Log.Error("No se ha podido reproducir el video: " + url);
        if (video.Unavailable != null)
            ModalController.instance?.showWithPicture(LocalizedMessages.getLocalizedMessageForKey(AppMessages.kVideosNoPlayer));
        return false;
    }

    // ---- download and delete ----

    public void clickButtonStatic(SceneObject item) => StartCoroutine(ClickButton(item));

    private IEnumerator ClickButton(SceneObject item)
    {
        if (item.Tag == Utils.kTagDeleteVideo)
        {
            Log.Info("Borrando video: " + videoFileName);
            yield return Wait.Seconds(0.2f);
            deleteVideo();
        }
        else if (item.Tag == Utils.kTagDownloadVideo && activated)
        {
            if (downloading || isDownloaded) yield break;
            yield return Wait.Seconds(0.2f);
            // A second press during the wait or the probe must not start a second download.
            if (downloading || isDownloaded) yield break;
            bool? online = null;
            yield return Downloader.checkInternetConnection(ok => online = ok);
            if (downloading || isDownloaded) yield break;
            if (online == true) downloadVideo();
            else noInternet();
        }
    }

    /// <summary>
    /// Shared by playing and downloading: either way the card is left with its play button and no
    /// progress panel, ready for another try.
    /// </summary>
    private void noInternet()
    {
        Log.Info("Sin internet!!!");
        ModalController.instance?.showWithMessage(LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kSinInternet));
        containerProgreso?.SetActive(false);
        showPlayButton();
    }

    public void downloadVideo()
    {
        Log.Info("Descargando video: " + videoFileName);
        sendVideoInfoToServer(videoURLForDownload);
        Listen(true);
        hideBtnPlay();
        containerProgreso?.SetActive(true);
        if (lblProgreso != null) lblProgreso.Text = "0%";
        Log.Info("0%");
        downloading = true;
        StartCoroutine(Downloader.downloadFromUrl(videoURLForDownload, DeviceFolder, videoFileName, progress =>
        {
            if (lblProgreso != null) lblProgreso.Text = Math.Round(progress, MidpointRounding.AwayFromZero).ToString("#0", System.Globalization.CultureInfo.InvariantCulture) + "%";
        }));
    }

    public void onDownloaderTaskComplete(DownloadedItemInfo info)
    {
        if (info.fileName != videoFileName) return;
        downloading = false;
        if (!info.error) Log.Info("Se ha terminado de descargar el fichero: " + info.fileName);
        if (info.error)
        {
            Log.Error("ATENCION!!! Se ha producido un error en la descarga. Mensaje: " + info.errorInfo);
            ModalController.instance?.showWithMessage(LocalizedMessages.getLocalizedMessageForKey(info.messageKey));
            containerProgreso?.SetActive(false);
            showPlayButton();
        }
        else
        {
            containerProgreso?.SetActive(false);
            isDownloaded = true;
            hideDescargarContainer();
            if (activated) showPlayButton();
            else
            {
                activate();
                showBorrarButton();
            }
        }
        Listen(false);
    }

    public void deleteVideo()
    {
        if (!Downloader.deleteFile(videoFileName, DeviceFolder))
        {
            Log.Error("ERROR!!! No se ha podido borrar el fichero: " + videoFileName);
            return;
        }
        hideBtnDelete();
        isDownloaded = false;
        deactivate();
        showPlayButton();
        readyToPlay = false;
        showDescargarContainer();
    }

    // ---- usage report ----

    public void sendVideoInfoToServer(string videoURL) => StartCoroutine(SendReport(videoURL));

    /// <summary>
    /// Probes the connection for itself, so callers need not wait for it; when offline, the report
    /// is dropped, not kept for later.
    /// </summary>
    private IEnumerator SendReport(string videoURL)
    {
        bool? online = null;
        yield return Downloader.checkInternetConnection(ok => online = ok);
        if (online == true) yield return Downloader.server_sendVideoInfo(getIdVideoFromUrl(videoURL));
    }

    /// <summary>
    /// Takes the path segment before the last one: in "videos/42/clip.mp4" the last slash is at 9
    /// and the one before it at 6, which gives "42". With fewer than two slashes the id is empty.
    /// </summary>
    public string getIdVideoFromUrl(string url)
    {
        int last = url.LastIndexOf('/');
        // The test on last keeps the start index from becoming -1, which LastIndexOf rejects.
        int before = last > 0 ? url.LastIndexOf('/', last - 1) : -1;
        string id = before >= 0 ? url[(before + 1)..last] : "";
        Log.Info("Id del video: " + id);
        return id;
    }

    /// <summary>
    /// Keeps at most one subscription: a handler added twice would run the completion twice.
    /// Repeated calls with false, as from OnDisable and then OnDestroy, do nothing.
    /// </summary>
    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) Downloader.onTaskFinished += onDownloaderTaskComplete;
        else Downloader.onTaskFinished -= onDownloaderTaskComplete;
    }

    // An item destroyed mid-download (a language change, leaving the scene) stops listening,
    // so a later download of the same file reaches the new item only.
    protected override void OnDisable() => Listen(false);
    protected override void OnDestroy() => Listen(false);
}
