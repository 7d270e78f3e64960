using System.Numerics;
using System.Collections.Concurrent;

namespace Menuts.Platform;

public sealed class EngineOptions
{
    public int Seed { get; set; } = Environment.TickCount;
    public string DataFolder { get; set; } = Files.DefaultDataFolder();
    public string PackagedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "packaged");
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>The app language whose asset variants win over the common ones.</summary>
    public string AssetLanguage { get; set; } = "ES";
    public string? ContentServerUrl { get; set; }
    public bool LogToConsole { get; set; } = true;
    public bool LogToFile { get; set; } = true;
    public TimeSpan WebTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan WebConnectTimeout { get; set; } = TimeSpan.FromSeconds(8);
    /// <summary>A remote-content download that brings no bytes for this long counts the server as unreachable.</summary>
    public TimeSpan DownloadStall { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>A file download (a video) fails only when no byte comes for this long; one that keeps moving is never cut.</summary>
    public TimeSpan FileStall { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Files of the remote content fetched side by side.</summary>
    public int DownloadConnections { get; set; } = 4;
    /// <summary>Texture bytes of released pictures kept for the next load of the same address.</summary>
    public long ReleasedTextureBudget { get; set; } = 64L << 20;
    /// <summary>
    /// Set, the wall clock is this moment plus the run's unscaled seconds (a headless run: its days
    /// pass on the simulated clock); unset, it is the machine's clock.
    /// </summary>
    public DateTime? ClockStart { get; set; }
    /// <summary>
    /// The asset catalogue's index read ahead (at start, on a worker while the window opens) from
    /// <see cref="AssetsFolder"/> for <see cref="AssetLanguage"/>; null: read when the engine is made.
    /// </summary>
    public CatalogueIndex? CatalogueReadAhead { get; set; }
}

/// <summary>
/// The platform's runtime: one frame loop on one thread, and the services the app calls.
/// Hosts own an engine and step it; app code reaches it through the static facades.
/// </summary>
public sealed class Engine : IDisposable
{
    public const float CanvasWidth = 2048;
    public const float CanvasHeight = 1536;

    private static Engine? _current;
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private int _inFlight;
    private long _dirty = 1;

    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => _current != null;

    public Engine(EngineOptions options, IRenderBackend? renderer = null, IAudioBackend? audio = null, ISystemBackend? system = null, Func<Engine, IVideoBackend>? video = null)
    {
        Options = options;
        _current = this;
        Time = new TimeState();
        Clock = new WallClock(Time, options.ClockStart);
        Log = new LogService(() => Time.Now) { WriteToConsole = options.LogToConsole };
        Random = new RandomSource(options.Seed);
        Scenes = new SceneManager(this);
        Behaviours = new BehaviourRegistry();
        Tasks = new TaskScheduler();
        Tweens = new TweenRunner(this);
        Input = new InputState();
        Events = new EventSystem(this);
        Renderer = renderer ?? new NullRenderBackend();
        Audio = new AudioService(this, audio ?? new SilentAudioBackend());
        Files = new Files(options.DataFolder, options.PackagedFolder, this);
        if (options.LogToFile) Log.OpenFile(Path.Combine(options.DataFolder, "menuts.log"));
        var leftovers = Files.RemoveLeftovers();
        if (leftovers.Count > 0) Log.Info($"removed {leftovers.Count} temporary files left by an earlier run");
        Preferences = new Preferences(Path.Combine(options.DataFolder, "preferences.json"), Log);
        Web = new WebService(this);
        Assets = new AssetCatalogue(this);
        System = new SystemServices(this, system ?? new NullSystemBackend());
        Video = new VideoService(this, video == null ? () => new SilentVideoBackend(this) : () => video(this));
    }

    public EngineOptions Options { get; }
    public TimeState Time { get; }
    /// <summary>The local date and time of day (what "today" is for the app).</summary>
    public WallClock Clock { get; }
    public LogService Log { get; }
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal TaskScheduler Tasks { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public EventSystem Events { get; }
    public IRenderBackend Renderer { get; }
    public AudioService Audio { get; }
    public Files Files { get; }
    public Preferences Preferences { get; }
    public WebService Web { get; }
    public AssetCatalogue Assets { get; }
    public SystemServices System { get; }
    public VideoService Video { get; }

    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Work that the main thread still waits for: asset loads, requests, downloads.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);
    internal void BeginWork() => Interlocked.Increment(ref _inFlight);
    internal void EndWork() => Interlocked.Decrement(ref _inFlight);

    private int _diskLoads;
    /// <summary>Loads of packaged files still being read and decoded (no network involved).</summary>
    public int DiskLoadsInFlight => Volatile.Read(ref _diskLoads);
    internal void BeginDiskLoad() => Interlocked.Increment(ref _diskLoads);
    internal void EndDiskLoad() => Interlocked.Decrement(ref _diskLoads);


    /// <summary>Hands a result from a worker thread to the next frame, waking a loop that sleeps.</summary>
    public void Post(Action action)
    {
        _mainThread.Enqueue(action);
        Wakeup?.Invoke();
    }

    /// <summary>Set by a host whose loop sleeps: wakes it (from any thread).</summary>
    public Action? Wakeup { get; set; }

    /// <summary>
    /// Real seconds until anything is due to change by itself: 0 while anything runs frame by
    /// frame (a tween, a task waiting a frame or for a condition, a load or request in flight, a
    /// worker's posted result, a sound playing, a finger down, a scene to load, a change not yet
    /// drawn); a playing video's sound feed period at most (its pictures wake the loop); else the
    /// first timed wait of a frame task; infinity if none.
    /// Update does not run while a loop sleeps, so what polls in Update must also keep one of
    /// these going.
    /// </summary>
    public double SecondsUntilNextChange() => SecondsUntilNextChange(out _);

    /// <param name="slowOnly">
    /// True when what is due now is only a sound playing, boxes to redraw or a frame task's
    /// step: none of them needs every frame of the display (a sound's buffers last longer,
    /// boxes are drawn at a lower rate anyway), so a loop may step at that rate.
    /// </param>
    public double SecondsUntilNextChange(out bool slowOnly)
    {
        slowOnly = false;
        if (!_mainThread.IsEmpty || InFlight > 0 || DiskLoadsInFlight > 0 || Tweens.Count > 0 || Scenes.HasPending || WholeFrameDirty
            || Input.PointerHeld) return 0;
        double tasks = Tasks.SecondsUntilDue(Time);
        if (IsDirty || Audio.Backend.AnyPlaying) { slowOnly = true; return 0; }
        // A playing video wakes the loop with each new picture (and at its end or an error); in
        // between, its sound is fed at least this often.
        if (Video.Current is { IsPlaying: true }) { slowOnly = true; return Math.Min(tasks, VideoService.SoundFeedPeriod); }
        slowOnly = tasks == 0;
        return tasks;
    }

    /// <summary>Something visible changed since the last drawn frame.</summary>
    public bool IsDirty => Interlocked.Read(ref _dirty) != 0;
    /// <summary>Something changed that may touch any part of the canvas.</summary>
    public void MarkDirty() => Interlocked.Exchange(ref _dirty, 2);
    public void ClearDirty() { Interlocked.Exchange(ref _dirty, 0); _boxCount = 0; }

    /// <summary>The most separate boxes kept; a further one is merged with its nearest.</summary>
    public const int MaxDirtyBoxes = 4;

    // Main thread only: the canvas boxes (x0, y0, x1, y1) of changes since the last frame while
    // nothing changed that needs the whole frame: pictures shown, hidden, recoloured, filled,
    // moved or turned. Overlapping boxes are merged.
    private readonly Vector4[] _boxes = new Vector4[MaxDirtyBoxes + 1];
    private int _boxCount;

    /// <summary>True when the next frame is drawn whole anyway, so a change need not work out its box.</summary>
    internal bool WholeFrameDirty => Interlocked.Read(ref _dirty) == 2;

    internal void MarkDirtyRegion(Vector4 box)
    {
        if (!(box.Z > box.X && box.W > box.Y)) return;
        if (Interlocked.CompareExchange(ref _dirty, 1, 0) == 0) _boxCount = 0;
        else if (Interlocked.Read(ref _dirty) != 1) return;
        _boxes[_boxCount++] = box;
        // Merge until no two boxes overlap and at most MaxDirtyBoxes are left; past the limit the
        // pair whose union grows least is merged.
        while (true)
        {
            int bi = -1, bj = -1;
            float best = float.MaxValue;
            for (int i = 0; i < _boxCount; i++)
                for (int j = i + 1; j < _boxCount; j++)
                {
                    var u = Union(_boxes[i], _boxes[j]);
                    if (Overlap(_boxes[i], _boxes[j])) { bi = i; bj = j; best = float.MinValue; break; }
                    if (_boxCount > MaxDirtyBoxes)
                    {
                        float grow = Area(u) - Area(_boxes[i]) - Area(_boxes[j]);
                        if (grow < best) { best = grow; bi = i; bj = j; }
                    }
                }
            if (bi < 0) break;
            _boxes[bi] = Union(_boxes[bi], _boxes[bj]);
            _boxes[bj] = _boxes[--_boxCount];
        }
    }

    private static Vector4 Union(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));
    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;
    private static float Area(Vector4 a) => (a.Z - a.X) * (a.W - a.Y);

    /// <summary>The separate canvas boxes that hold every change since the last frame, when that is all that changed.</summary>
    public bool TryGetDirtyBoxes(out ReadOnlySpan<Vector4> boxes)
    {
        bool only = Interlocked.Read(ref _dirty) == 1;
        boxes = only ? _boxes.AsSpan(0, _boxCount) : default;
        return only;
    }

    /// <summary>One canvas box that holds every change since the last frame, when that is all that changed.</summary>
    public bool TryGetDirtyRegion(out Vector4 box)
    {
        box = default;
        if (!TryGetDirtyBoxes(out var boxes) || boxes.Length == 0) return false;
        box = boxes[0];
        for (int i = 1; i < boxes.Length; i++) box = Union(box, boxes[i]);
        return true;
    }

    /// <summary>Makes this engine the one the static facades reach.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>One frame: input, results from workers, Start, Update, frame tasks, tweens, audio, scene change, layout.</summary>
    public void Step(float dt)
    {
        _current = this;
        Time.Advance(dt);
        while (_mainThread.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"a finished job failed on the main thread: {e}"); }
        }
        Events.Process();
        Behaviours.RunStarts();
        Behaviours.RunUpdates(Log);
        Tasks.Tick(Time.Now);
        Tweens.Tick(Time.Delta, Time.UnscaledDelta);
        Audio.Tick(Time.UnscaledDelta);
        if (Scenes.HasPending)
        {
            Events.Reset();
            Scenes.ApplyPending();
            Behaviours.RunStarts();
        }
        Layout.Run(Scenes.ActiveScene);
        Input.EndFrame();
    }

    public void Dispose()
    {
        // Behaviours unsubscribe from class-wide events and release their loads when their scene
        // closes; an engine that ends (the app quitting, a test's run) closes its scene first.
        Scenes.UnloadActive();
        Preferences.RetryFailedSave();
        Video.Dispose();
        Assets.Dispose();
        Audio.Dispose();
        Web.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}
