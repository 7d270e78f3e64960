namespace Menuts.Platform;

public enum VideoControlMode { Full, Minimal, Hidden }
public enum VideoScaling { AspectFit, AspectFill, Fill }

/// <summary>
/// The full-screen player: it lays its own objects over the active scene (black behind, the
/// picture fitted, and the controls the app's look builds: play/pause, seek bar, time, close)
/// and ends with the scene or on close.
/// </summary>
public sealed class VideoService : IDisposable
{
    private readonly Engine _engine;
    private readonly Lazy<IVideoBackend> _backend;
    private int _unavailableLogged;

    internal VideoService(Engine engine, Func<IVideoBackend> factory)
    {
        _engine = engine;
        _backend = new Lazy<IVideoBackend>(factory);
        // A video's sound is music for the parents' levels: it follows the music level and its mute.
        engine.Audio.LevelChanged += kind =>
        {
            if (kind == SoundKind.Music && Current?.Playback is { } p) p.Volume = engine.Audio.Gain(SoundKind.Music);
        };
    }

    /// <summary>Seconds a loop may sleep while a video plays: its sound is fed at least this often.</summary>
    public const double SoundFeedPeriod = 0.05;

    /// <summary>How the controls look; the app gives its own. Without one a video shows no controls.</summary>
    public IVideoOverlayLook? Look { get; set; }

    /// <summary>The player on screen, or null.</summary>
    public VideoOverlay? Current { get; private set; }

    public IVideoBackend Backend => _backend.Value;

    /// <summary>Why videos cannot play on this machine, or null.</summary>
    public string? Unavailable => Backend.Unavailable;

    /// <summary>Finds out on a worker, at start, whether videos can play: when they cannot, the
    /// log says so then, once, instead of at the first tap on a video.</summary>
    public void CheckInBackground() => Task.Run(() =>
    {
        try { if (Unavailable is { } why) LogUnavailable(why); }
        catch (Exception e) { LogUnavailable(e.Message); }
    });

    private void LogUnavailable(string why)
    {
        if (Interlocked.Exchange(ref _unavailableLogged, 1) == 0) _engine.Log.Info("videos cannot play on this machine: " + why);
    }

    /// <summary>Raised with a text for the user when a video cannot play at all (no player installed).</summary>
    public event Action<string>? Failed;

    public VideoOverlay? Play(string url, Color background, VideoControlMode controls = VideoControlMode.Full, VideoScaling scaling = VideoScaling.AspectFit)
    {
        Current?.Close();
        var missing = Unavailable;
        if (missing != null)
        {
            LogUnavailable(missing);
            Failed?.Invoke(missing);
            return null;
        }
        var scene = _engine.Scenes.ActiveScene;
        if (scene == null) return null;
        IVideoPlayback playback;
        try
        {
            playback = Backend.Open(url);
            playback.Volume = _engine.Audio.Gain(SoundKind.Music);
            playback.Changed = () => _engine.Wakeup?.Invoke();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"the video {url} cannot be opened: {e.Message}");
            return null;
        }
        var overlay = VideoOverlay.Build(scene.Root, this, playback, background, controls, scaling);
        Current = overlay;
        playback.Play();
        return overlay;
    }

    internal void Closed(VideoOverlay overlay)
    {
        if (ReferenceEquals(Current, overlay)) Current = null;
    }

    public void Dispose()
    {
        if (_backend.IsValueCreated) _backend.Value.Dispose();
    }
}
