using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The song player of the songs, karaoke and habits scenes: loads one clip from the catalogue, plays,
/// pauses and stops it, follows it on a draggable progress bar, spins its disc in continuous mode, and
/// tells listeners through four class-wide events. Scenes choose the songs; the player never does.
/// </summary>
public sealed class KaraokePlayerController : Behaviour
{
    public const float kClickDelay = 0.3f;
    public const float kLoadDelay = 0.5f;
    /// <summary>Degrees per second, clockwise as the user sees it.</summary>
    public const float kCDDegreesPerSecond = 100f;
    /// <summary>The disc's turn between two drawn positions: about 13 a second.</summary>
    public const float kCDStepDegrees = 7.5f;
    /// <summary>The progress bar moves in steps of this many design units (about a pixel in a window).</summary>
    public const float kBarStepUnits = 2f;
    private float _cdTurn;

    public ScrollBar? songProgressBar;
    public Image? scrollImage;
    public SceneObject? btnPlay;
    public SceneObject? btnPause;
    public SceneObject? btnStop;
    public SceneObject? btnPlayBlockedSprite;
    public SceneObject? btnPauseBlockedSprite;
    public SceneObject? btnStopBlockedSprite;
    public Label? lblLoading;
    public SceneObject? CDImage;
    public Label? lblCDMode;
    public AudioSource? audioSource;
    public bool sliding;
    /// <summary>The song the last load could not have (not downloaded, no server); null once one loads.</summary>
    public string? missingSong;
    // Paused by the player's own pause, not stopped or loaded since: the one case a resume can carry on.
    private bool pausedHere;
    public bool loadingSong;
    public float timeSongElapsed;
    public bool blocked;
    public bool songFinished;
    public bool CDModeOn;
    public bool playing;
    public AssetHandle<AudioClip>? auxClip;

    // Field-like events: the compiler's add and remove swap the listener list with a compare-and-swap
    // loop, so subscribing is atomic from any thread. One list for every player.
    /// <summary>Playback started or resumed, or a seek while playing; the audio position in seconds.</summary>
    public static event Action<float>? onPlayerPlay;
    /// <summary>Playback paused at this position in seconds.</summary>
    public static event Action<float>? onPlayerPause;
    /// <summary>Playback stopped, including at the end of a song.</summary>
    public static event Action? onPlayerStop;
    /// <summary>A song played to its end (raised after <see cref="onPlayerStop"/>).</summary>
    public static event Action? onPlayerSongFinished;

    internal static bool HasPlayListeners => onPlayerPlay != null;

    private bool HasClip => audioSource?.Clip != null;

    protected override void Start()
    {
        audioSource ??= Owner.GetComponent<AudioSource>();
        if (CDImage != null && CDImage.ActiveSelf && lblCDMode != null)
            lblCDMode.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kReproduccionContinua);
        if (lblLoading != null)
            lblLoading.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kCargando) + "...";
    }

    // ---- operations for scenes ----

    /// <summary>Starts loading the clip at <paramref name="songPath"/>; nothing to do when it is done.</summary>
    public FrameTask SetSong(string songPath) => StartCoroutine(SetSong(songPath, _ => { }));

    /// <summary>
    /// Loads the clip at <paramref name="songPath"/> and leaves the player stopped at 0, then calls
    /// <paramref name="finished"/> with true, whether or not the load succeeded.
    /// </summary>
    public IEnumerator SetSong(string songPath, Action<bool> finished)
    {
        blocked = true;
        showAsBlocked();
        yield return Wait.Seconds(kLoadDelay);
        Log.Info("Cargando clip: " + songPath);
        loadingSong = true;
        audioSource ??= Owner.GetComponent<AudioSource>();
        if (HasClip || auxClip != null)
        {
            Log.Info("Libero el async");
            ReleaseClip();
        }
        var handle = Engine.Assets.LoadAsync<AudioClip>(songPath);
        auxClip = handle;
        yield return handle;
        if (!ReferenceEquals(auxClip, handle)) yield break; // a later load took over
        if (handle.Status == AsyncStatus.Succeeded && audioSource != null)
        {
            audioSource.Clip = handle.Result;
            Log.Info("CLIP CARGADO: " + songPath);
        }
        else Log.Error($"No se ha podido cargar la cancion {songPath}: {handle.Error ?? "sin reproductor"}");
        missingSong = handle.Status == AsyncStatus.Failed ? songPath : null;
        pausedHere = false;
        audioSource?.Stop();
        if (audioSource != null && HasClip) audioSource.Time = 0;
        SetProgress(0);
        btnPlay?.SetActive(true);
        btnPause?.SetActive(false);
        loadingSong = false;
        blocked = false;
        songFinished = false;
        // The audio is stopped now, so nothing is playing: counting on would end a silent song.
        playing = false;
        timeSongElapsed = 0;
        showAsUnblocked();
        finished(true);
    }

    public void Play()
    {
        if (!HasClip)
        {
            Log.Error("ERROR!!! No tenemos un clip valido!!!");
            return;
        }
        var source = audioSource!;
        // A paused song carries on; otherwise it starts again and goes to where the bar stands
        // (0 after a load or a stop, or where it was dragged to): a stopped stream cannot resume.
        if (pausedHere && source.Time > 0) source.UnPause();
        else
        {
            float from = source.Time;
            source.Play();
            if (from > 0.01f) source.Time = from;
        }
        pausedHere = false;
        if (!source.IsPlaying)
        {
            Log.Error("ERROR!!! La cancion no ha empezado a sonar");
            return;
        }
        Log.Info($"Suena la cancion desde {source.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s");
        playing = true;
        songFinished = false;
        btnPause?.SetActive(true);
        btnPlay?.SetActive(false);
        onPlayerPlay?.Invoke(source.Time);
    }

    public void PausePlayer()
    {
        if (!HasClip) return;
        playing = false;
        audioSource!.Pause();
        pausedHere = true;
        btnPause?.SetActive(false);
        btnPlay?.SetActive(true);
        onPlayerPause?.Invoke(audioSource.Time);
    }

    public void StopPlayer()
    {
        if (HasClip)
        {
            audioSource!.Stop();
            playing = false;
            pausedHere = false;
            btnPause?.SetActive(false);
            btnPlay?.SetActive(true);
            onPlayerStop?.Invoke();
        }
        SetProgress(0);
        if (HasClip) audioSource!.Time = 0;
        timeSongElapsed = 0;
    }

    public void setCDMode(bool value)
    {
        CDModeOn = value;
        setScreenSleepTimeOut();
    }

    /// <summary>In continuous mode the screen never dims; otherwise the system's own setting applies.</summary>
    public void setScreenSleepTimeOut() => Engine.System.SetKeepScreenAwake(CDModeOn);

    // ---- the player's own controls ----

    public void clickPlayStatic() => StartCoroutine(AfterClick(Play));
    public void clickPauseStatic() => StartCoroutine(AfterClick(PausePlayer));
    public void clickStopStatic() => StartCoroutine(AfterClick(StopPlayer));
    public void clickCDStatic() => StartCoroutine(AfterClick(() =>
    {
        CDModeOn = !CDModeOn;
        setScreenSleepTimeOut();
    }));

    // Blocked is looked at before the wait only: a press while loading is dropped, not queued.
    private IEnumerator AfterClick(Action action)
    {
        if (blocked) yield break;
        yield return Wait.Seconds(kClickDelay);
        action();
    }

    public void downSongProgressBar() => sliding = true;

    public void upSongProgressBar()
    {
        // Without a clip there is no length to seek in: let go, so the next song is followed again.
        if (HasClip && songProgressBar != null)
        {
            var source = audioSource!;
            source.Time = songProgressBar.Value * source.Length;
            timeSongElapsed = source.Time;
            if (scrollImage != null) scrollImage.FillAmount = songProgressBar.Value;
            if (HasPlayListeners && source.IsPlaying) onPlayerPlay?.Invoke(source.Time);
        }
        sliding = false;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (sliding || !HasClip) return;
        var source = audioSource!;
        float dt = Time.deltaTime;
        // The disc turns in steps of a few degrees, enough to look turning: each step redraws its box.
        bool discTurned = false, discTurns = CDModeOn && CDImage != null;
        if (discTurns)
        {
            _cdTurn += kCDDegreesPerSecond * dt;
            if (_cdTurn >= kCDStepDegrees)
            {
                CDImage!.Rotation = (CDImage.Rotation - _cdTurn) % 360f;
                _cdTurn = 0;
                discTurned = true;
            }
        }
        if (playing)
        {
            // The bar moves when the move shows (about a pixel), and while the disc turns only
            // with the disc's steps: each drawn frame costs, and the two then share one.
            float fraction = source.Length > 0 ? source.Time / source.Length : 1f;
            float width = songProgressBar?.Owner?.Size.X ?? 0;
            bool due = MathF.Abs(fraction - _shownProgress) * width >= kBarStepUnits && (discTurned || !discTurns);
            if (due || fraction >= 1f) SetProgress(fraction);
            timeSongElapsed += dt;
            if (source.Length <= timeSongElapsed)
            {
                Log.Info("Hemos terminado de reproducir la cancion");
                songFinished = true;
                StopPlayer();
                onPlayerSongFinished?.Invoke();
            }
        }
        if (loadingSong) Log.Info("Cargando cancion...");
    }

    protected override void OnDisable()
    {
        Log.Info("Salimos de la escena");
        if (HasClip || auxClip != null) ReleaseClip();
        // A load in progress ends with the object; the player comes back empty, not stuck loading.
        playing = false;
        loadingSong = false;
        blocked = false;
        showAsUnblocked();
        // The screen is kept awake for this player only; leaving the scene gives the setting back.
        if (CDModeOn) Engine.System.SetKeepScreenAwake(false);
    }

    // ---- helpers ----

    private void ReleaseClip()
    {
        audioSource?.Stop();
        if (audioSource != null) audioSource.Clip = null;
        if (auxClip != null) Engine.Assets.Release(auxClip);
        auxClip = null;
    }

    private float _shownProgress;

    private void SetProgress(float fraction)
    {
        _shownProgress = fraction;
        songProgressBar?.SetValueWithoutNotify(fraction);
        if (scrollImage != null) scrollImage.FillAmount = fraction;
    }

    public void showAsBlocked()
    {
        btnPlayBlockedSprite?.SetActive(true);
        btnPauseBlockedSprite?.SetActive(true);
        btnStopBlockedSprite?.SetActive(true);
        lblLoading?.Owner.SetActive(true);
    }

    public void showAsUnblocked()
    {
        btnPlayBlockedSprite?.SetActive(false);
        btnPauseBlockedSprite?.SetActive(false);
        btnStopBlockedSprite?.SetActive(false);
        lblLoading?.Owner.SetActive(false);
    }

    /// <summary>Forgets every listener (a new run in tests).</summary>
    internal static void ResetForTests()
    {
        onPlayerPlay = null;
        onPlayerPause = null;
        onPlayerStop = null;
        onPlayerSongFinished = null;
    }
}
