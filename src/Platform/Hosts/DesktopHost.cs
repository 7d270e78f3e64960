using System.Diagnostics;
using System.Numerics;
using Menuts.Platform.Desktop;
using Raylib_cs;

namespace Menuts.Platform;

public sealed class DesktopOptions
{
    public string Title { get; set; } = "Menuts";
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = 1024;
    public int Height { get; set; } = 768;
    /// <summary>Catalogue address of the picture shown as the window's icon.</summary>
    public string? IconAddress { get; set; }
    /// <summary>Leave the window open on dispose for the next host of this process (tests): one
    /// window for a whole run, since opening and closing GL windows over and over is fragile.</summary>
    public bool KeepWindowOpen { get; set; }
    /// <summary>The colour of the scenes' opaque cover at start: drawn as the first frame while
    /// the fonts, the catalogue and the first scene still load behind it (null: no early frame).</summary>
    public Menuts.Platform.Color? StartCover { get; set; }
}

/// <summary>No window can open: no display, or one that does not answer.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

/// <summary>
/// A Raylib window: the design canvas scaled to fit and letterboxed, mouse and touch as the
/// pointer, Escape as the back key, F11 for full screen. A frame is drawn only when something
/// visible changed; between frames the loop sleeps.
/// </summary>
public sealed unsafe class DesktopHost : IHostDriver, IDisposable
{
    private const double FramePeriod = 1.0 / 60.0;

    private readonly RaylibAudioBackend _audio;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _renderer;
    internal SceneRenderer Renderer => _renderer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _busyLoop;
    // Benchmarks read frame counts, process CPU and press-to-frame times from the log.
    private readonly bool _frameStats;
    private double _nextStats = 1;
    private bool _wasHeld, _pressPending;
    private bool _soundChecked;
    private double _lastStep;
    private double _deadline;
    private int _drawnW, _drawnH;
    private bool _wasMinimized;
    private bool _wasFocused = true;
    private bool _polledByDraw;
    private bool _firstFrameLogged;
    private bool _disposed;
    private readonly Func<string, float, float, float, float> _measurer;
    private static bool _windowOpen;
    private readonly bool _keepWindow;

    public DesktopHost(EngineOptions options, DesktopOptions desktop) : this(() => options, desktop) { }

    /// <summary>
    /// A window whose engine options come once the window is open but still hidden: what makes
    /// them (reading and checking settings) runs meanwhile, and may refuse the run by throwing,
    /// in which case the window closes unseen. It is asked before any display problem is told.
    /// </summary>
    public DesktopHost(Func<EngineOptions> optionsOnceOpen, DesktopOptions desktop)
    {
        EngineOptions options;
        _busyLoop = Environment.GetEnvironmentVariable("MENUTS_BUSY_LOOP") == "1";
        _frameStats = Environment.GetEnvironmentVariable("MENUTS_FRAME_STATS") == "1";
        // Raylib's own info lines would mix with the app's log and a script's output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _keepWindow = desktop.KeepWindowOpen;
        if (_windowOpen && !_openedAhead)
        {
            // A window left open by an earlier host of this process is taken over.
            options = optionsOnceOpen();
            Raylib.SetWindowSize(Math.Max(320, desktop.Width), Math.Max(240, desktop.Height));
            Raylib.SetWindowTitle(desktop.Title);
        }
        else
        {
            if (!_openedAhead)
            {
                // Without a display the window library crashes the process instead of failing.
                if (DisplayProblem() is { } problem)
                {
                    optionsOnceOpen();
                    throw new NoDisplayException(problem);
                }
                if (!InitHiddenWindow(desktop))
                {
                    optionsOnceOpen();
                    throw new NoDisplayException("the window cannot be opened (run it in a desktop session, under xvfb-run, or with --headless)");
                }
            }
            _openedAhead = false;
            try { options = optionsOnceOpen(); }
            catch
            {
                // The display stays held: the message window that follows must not meet a reset.
                Raylib.CloseWindow();
                _windowOpen = false;
                throw;
            }
            _windowOpen = true;
            ReleaseHeldDisplay();
            FitToScreen(Math.Max(320, desktop.Width), Math.Max(240, desktop.Height));
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a way out
        Raylib.SetWindowMinSize(320, 240);
        if (desktop.Fullscreen) { ToggleFullscreen(); _fullscreen = true; }
        if (desktop.StartCover is { } cover) DrawStartCover(cover);

        _audio = new RaylibAudioBackend();
        // The sound device opens on a worker; a video asks whether it has one when it starts.
        Engine = new Engine(options, new RaylibRenderBackend(), _audio, new DesktopSystemBackend(), _ => new VlcVideoBackend(_audio.HoldDevice));
        Engine.System.Fullscreen = _fullscreen;
        Engine.Video.CheckInBackground();
        SetIcon(desktop.IconAddress);
        _fonts = new FontSet(Engine);
        _renderer = new SceneRenderer(_fonts);
        if (_firstFrameMs != null) LogFirstFrame(Engine);
        if (_keepsBackBuffer)
        {
            _presenter = GlxPresenter.TryCreate();
            Engine.Log.Info(_presenter != null
                ? "the driver keeps the last frame and copies boxes to the window: small changes draw and show only their boxes"
                : "the driver keeps the last frame: small changes redraw only their boxes");
        }
        Engine.Scenes.SceneLoaded += _ => TrimAfterSceneChange();
        if (_frameStats)
            Engine.Scenes.SceneLoaded += s => Engine.Log.Info($"scene {s.Name} loaded {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
        _sleeper = Environment.GetEnvironmentVariable("MENUTS_NO_SLEEP") == "1" ? null : WindowSleeper.TryCreate();
        if (_sleeper != null) Engine.Wakeup = _sleeper.Wake;
        _measurer = _renderer.MeasureHeight;
        TextMetrics.Measurer = _measurer;
        _lastStep = _deadline = _clock.Elapsed.TotalSeconds;
    }

    // Hidden until it has the size that fits its screen, so it never shows cut off.
    private static bool InitHiddenWindow(DesktopOptions desktop)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Math.Max(320, desktop.Width), Math.Max(240, desktop.Height), desktop.Title);
        return Raylib.IsWindowReady();
    }

    private static bool _openedAhead;

    /// <summary>
    /// Opens the window, hidden, before its host exists (opening it is most of the time to the
    /// first frame, so the process does its other start-up work meanwhile); the next host takes
    /// it over and shows it. False when it cannot open: the host then finds and tells why.
    /// </summary>
    public static bool OpenAhead(DesktopOptions desktop)
    {
        if (_windowOpen) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (DisplayProblem() != null || !InitHiddenWindow(desktop)) return false;
        _windowOpen = _openedAhead = true;
        return true;
    }

    /// <summary>Closes a window opened ahead that no host took over; it was never shown.</summary>
    public static void CloseOpenedAhead()
    {
        if (!_openedAhead) return;
        _openedAhead = _windowOpen = false;
        // The display stays held: a message window may follow, and must not meet a reset.
        Raylib.CloseWindow();
    }

    // The window shows at once what the first scene's closed cover will show anyway.
    private void DrawStartCover(Menuts.Platform.Color cover)
    {
        Raylib.BeginDrawing();
        SceneRenderer.DrawCover(cover, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        _polledByDraw = true;
        LogFirstFrame(null);
        _keepsBackBuffer = BackBufferKept(cover);
    }

    /// <summary>Changes smaller than this share of the canvas redraw only their box.</summary>
    private const float PartialShare = 0.3f;
    private bool _keepsBackBuffer;
    private GlxPresenter? _presenter;
    /// <summary>Frames a second for changes of small boxes alone.</summary>
    public const double BoxFrameRate = 24;
    private double _lastDrawn = double.MinValue;

    // Drawing only a changed box over the last frame needs a driver that keeps the back buffer
    // through a swap (Mesa's software renderer does; GPU drivers need not, and redraw cheaply
    // anyway). Two frames of the cover, a shade apart, and the second must still be there.
    private static bool BackBufferKept(Menuts.Platform.Color cover)
    {
        if (Environment.GetEnvironmentVariable("MENUTS_FULL_FRAMES") == "1") return false;
        try
        {
            var shade = new Menuts.Platform.Color(Math.Max(0, cover.R - 1 / 255f), cover.G, cover.B, cover.A);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            SceneRenderer.DrawCover(shade, w, h);
            Raylib.EndDrawing();
            Raylib.BeginDrawing();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                if (img.Width < w / 2 || img.Height < h / 2) return false;
                var want = new Raylib_cs.Color(
                    (byte)Math.Clamp((int)MathF.Round(shade.R * 255), 0, 255),
                    (byte)Math.Clamp((int)MathF.Round(shade.G * 255), 0, 255),
                    (byte)Math.Clamp((int)MathF.Round(shade.B * 255), 0, 255), (byte)255);
                var got = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
                return got.R == want.R && got.G == want.G && got.B == want.B;
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (Exception) { return false; }
    }

    private double? _firstFrameMs;

    private void LogFirstFrame(Engine? engine)
    {
        if (_firstFrameMs == null)
        {
            _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (engine == null) return; // logged once the engine's log exists
        }
        if (_firstFrameLogged) return;
        _firstFrameLogged = true;
        (engine ?? Engine).Log.Info($"first frame drawn {_firstFrameMs:0} ms after the process started");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// Process-wide settings for the window, made before any other thread runs (changing the
    /// environment while other threads read it is not safe). Call it first thing in Main.
    /// </summary>
    public static void PrepareProcess()
    {
        LimitSoftwareRendererThreads();
        ReturnFreedMemory();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallocOption(int option, int value);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private long _trimmedAt = long.MinValue;

    // A scene change frees a whole scene's pictures, sounds and drawing buffers, much of it in the
    // middle of malloc's heaps (and in the workers' own heaps), which only a trim gives back.
    private void TrimAfterSceneChange()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MENUTS_MMAP_THRESHOLD") == "glibc") return;
        long now = Environment.TickCount64;
        if (now - _trimmedAt < 5000) return;
        _trimmedAt = now;
        Task.Run(() =>
        {
            try { MallocTrim(0); }
            catch (Exception) { /* not glibc */ }
        });
    }

    /// <summary>The malloc mmap threshold set at start (benchmarks/desktop/memory.sh chose it); MENUTS_MMAP_THRESHOLD overrides it in bytes, or "glibc" leaves glibc's own.</summary>
    public const int MmapThreshold = 256 << 10;

    // glibc raises its mmap threshold each time a large block is freed, after which big blocks
    // (decoded pictures, textures in a software GL driver) come from heaps that never shrink:
    // a fixed threshold gives them back to the system when they are freed. 256 KiB: larger
    // thresholds save a few page faults a frame but keep tens of MiB more over a few tours of
    // the sections, and growing (benchmarks/README.md).
    private static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        int mmap = MmapThreshold;
        var asked = Environment.GetEnvironmentVariable("MENUTS_MMAP_THRESHOLD");
        if (asked == "glibc") return;
        if (int.TryParse(asked, out int bytes) && bytes > 0) mmap = bytes;
        const int TrimThreshold = -1, MmapThresholdOption = -3;
        try
        {
            MallocOption(MmapThresholdOption, mmap);
            MallocOption(TrimThreshold, Math.Max(128 << 10, mmap / 2));
        }
        catch (Exception) { /* not glibc */ }
    }

    // Without a GPU, Mesa's software renderer spreads each frame over every core: for a still
    // app that redraws a few times a second (a blink) drawing on the main thread alone costs
    // least in all, and still keeps 60 frames a second at the usual window sizes.
    // A real GPU driver ignores the variable; a value the user set is kept.
    private static void LimitSoftwareRendererThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        try { SetNativeEnvironment("LP_NUM_THREADS", "0", 0); }
        catch (Exception) { /* not glibc: leave it to the driver */ }
    }

    /// <summary>Why no window can open here, or null. On Linux the X display must answer
    /// (desktops on Wayland offer one to X programs through XWayland).</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run it in a desktop session, under xvfb-run, or with --headless)";
        IntPtr x;
        try { x = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X library libX11.so.6 is missing ({e.Message}): sudo apt-get install libx11-6";
        }
        if (x == IntPtr.Zero)
            return $"no display: {display} does not answer (run it in a desktop session, under xvfb-run, or with --headless)";
        // Held until the window is open: an X server with no other client resets when its last
        // one leaves, and a window opened during that reset takes the process down.
        if (_heldDisplay == IntPtr.Zero) _heldDisplay = x;
        else XCloseDisplay(x);
        return null;
    }

    private static IntPtr _heldDisplay;

    private static void ReleaseHeldDisplay()
    {
        if (_heldDisplay == IntPtr.Zero) return;
        XCloseDisplay(_heldDisplay);
        _heldDisplay = IntPtr.Zero;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>The window's first size: the wanted one, shrunk with its shape kept until it fits
    /// the screen with room for the desktop's panels and the title bar.</summary>
    public static (int Width, int Height) FitWindow(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (width, height);
        double scale = Math.Min(1, Math.Min(screenWidth * 0.9 / width, screenHeight * 0.86 / height));
        return (Math.Max(320, (int)(width * scale)), Math.Max(240, (int)(height * scale)));
    }

    private static void FitToScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(monitor), sh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = FitWindow(width, height, sw, sh);
        if (w != width || h != height) Raylib.SetWindowSize(w, h);
        if (sw > 0 && sh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + (sw - w) / 2, (int)at.Y + (sh - h) / 2);
        }
    }

    // The window's icon in the task bar: one of the app's own pictures, if it is there. It is
    // decoded on a worker (the first scene need not wait for it) and set by the loop once ready.
    private void SetIcon(string? address)
    {
        var entry = address == null ? null : Engine.Assets.Index.Resolve(address);
        if (entry == null) return;
        var path = Engine.Assets.LocalPath(entry);
        var log = Engine.Log;
        _icon = Task.Run(() =>
        {
            if (!File.Exists(path)) return (Raylib_cs.Image?)null;
            try
            {
                var icon = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
                if (icon.Width <= 0) return null;
                Raylib.ImageResize(ref icon, 128, 128 * icon.Height / icon.Width);
                return icon;
            }
            catch (Exception e) { log.Info($"no window icon: {e.Message}"); return null; }
        });
    }

    private Task<Raylib_cs.Image?>? _icon;

    private void ApplyIcon(bool wait)
    {
        if (_icon == null || !(wait || _icon.IsCompleted)) return;
        var icon = _icon.GetAwaiter().GetResult();
        _icon = null;
        if (icon is not { } image) return;
        if (!wait) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public Engine Engine { get; }
    public float FrameStep => 1f / 60f;
    public bool IsHeadless => false;

    /// <summary>Frames drawn so far (a still scene draws none).</summary>
    public long DrawnFrames { get; private set; }
    /// <summary>Of those, the frames that drew only the boxes that changed.</summary>
    public long BoxFrames { get; private set; }
    public bool HasSound => _audio.DeviceReady;
    public bool HasAppFonts => _fonts.HasAppFonts;
    public CanvasFit Fit => CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Runs the window until the app quits or the window is closed.</summary>
    public int RunLoop()
    {
        while (!Engine.QuitRequested && LoopOnce(double.MaxValue)) { }
        return 0;
    }

    /// <summary>The window's own loop for some real seconds (a script's `run`).</summary>
    public void RunFor(float seconds)
    {
        double end = _clock.Elapsed.TotalSeconds + seconds;
        while (!Engine.QuitRequested && _clock.Elapsed.TotalSeconds < end)
            if (!LoopOnce(end)) Engine.RequestQuit();
    }

    /// <summary>The longest the loop sleeps with nothing due: a safety net for anything that changes without telling the schedule.</summary>
    public double MaxSleep { get; set; } = 0.5;

    // One turn of the loop; false once the window is closed.
    private bool LoopOnce(double until)
    {
        Poll();
        if (Raylib.WindowShouldClose()) return false;
        FeedInput();
        double now = _clock.Elapsed.TotalSeconds;
        // A step may not jump far after a hitch, but after a sleep it covers the time slept, so
        // that the timed wait that ended the sleep is due.
        float dt = (float)Math.Clamp(now - _lastStep, 0, Math.Max(0.1, _slept + 0.05));
        _lastStep = now;
        _slept = 0;
        Engine.Step(dt);
        long drawn = DrawnFrames;
        DrawIfNeeded();
        if (_frameStats) LogFrameStats();
        // A drawn change gets one more step (what reacts to it in Update); then, with nothing
        // due, the loop sleeps until input, a worker's post or the next timed change.
        bool slowOnly = false;
        double idle = _sleeper == null || _busyLoop ? 0 : Engine.SecondsUntilNextChange(out slowOnly);
        if (DrawnFrames != drawn && !slowOnly) idle = 0;
        // While only a sound plays or boxes change, the loop keeps the boxes' rate.
        if (idle == 0 && slowOnly) idle = Math.Max(0, _lastStep + 1.0 / BoxFrameRate - _clock.Elapsed.TotalSeconds);
        double left = until - _clock.Elapsed.TotalSeconds;
        if (idle > FramePeriod / 2 && left > FramePeriod / 2)
        {
            double start = _clock.Elapsed.TotalSeconds;
            _sleeper!.Sleep(Math.Min(Math.Min(idle, MaxSleep), left));
            _slept = _clock.Elapsed.TotalSeconds - start;
            _deadline = _clock.Elapsed.TotalSeconds;
            return true;
        }
        Pace();
        return true;
    }

    private WindowSleeper? _sleeper;
    private double _slept;

    /// <summary>One scripted frame: the fixed step, drawn when it changed, in real time.</summary>
    public void StepFrame()
    {
        Poll();
        if (Raylib.WindowShouldClose()) Engine.RequestQuit();
        // As the headless host does: a picture asked for in one frame has landed by the next.
        if (Engine.DiskLoadsInFlight > 0)
        {
            var sw = Stopwatch.StartNew();
            while (Engine.DiskLoadsInFlight > 0 && sw.ElapsedMilliseconds < 5000) Thread.Sleep(1);
        }
        Engine.Step(FrameStep);
        _lastStep = _clock.Elapsed.TotalSeconds;
        DrawIfNeeded();
        if (_frameStats) LogFrameStats();
        Pace();
    }

    public bool Screenshot(string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] png;
            Raylib.BeginDrawing();
            DrawScene();
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            _polledByDraw = true;
            try
            {
                int size = 0;
                sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
                byte* data = Raylib.ExportImageToMemory(img, ext, &size);
                if (data == null || size <= 0) { error = "the frame could not be encoded as PNG"; return false; }
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
            finally { Raylib.UnloadImage(img); }
            string tmp = full + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the screenshot cannot be written to {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The pixels of the last frame as drawn (RGBA, top row first), read back without drawing
    /// one: frames drawn in boxes leave there what the window is shown.
    /// </summary>
    internal byte[] DrawnPixels(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            width = img.Width;
            height = img.Height;
            return new ReadOnlySpan<byte>(img.Data, width * height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---- the loop's parts ----

    private void Poll()
    {
        ApplyIcon(wait: false);
        // EndDrawing already polled; a second poll would lose this frame's key presses.
        if (!_polledByDraw) Raylib.PollInputEvents();
        _polledByDraw = false;
    }

    private void FeedInput()
    {
        var fit = Fit;
        Vector2 p;
        bool held;
        if (Raylib.GetTouchPointCount() > 0) { p = Raylib.GetTouchPosition(0); held = true; }
        else { p = Raylib.GetMousePosition(); held = Raylib.IsMouseButtonDown(MouseButton.Left); }
        bool present = held || Raylib.IsCursorOnScreen();
        Engine.Input.SetPointer(fit.ToCanvas(p), held, present);
        if (held && !_wasHeld) _pressPending = _frameStats;
        _wasHeld = held;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Engine.Input.PressBack();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Engine.System.Fullscreen = !Engine.System.Fullscreen;
        // The app's setting and F11 both only say what is wanted; the window follows here.
        if (Engine.System.Fullscreen != _fullscreen)
        {
            ToggleFullscreen();
            _fullscreen = Engine.System.Fullscreen;
        }
    }

    private bool _fullscreen;

    private static void ToggleFullscreen()
    {
        // Borderless keeps the monitor's own resolution: no mode switch, no flicker.
        Raylib.ToggleBorderlessWindowed();
    }

    private void DrawIfNeeded()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool minimized = Raylib.IsWindowMinimized();
        bool restored = _wasMinimized && !minimized;
        _wasMinimized = minimized;
        bool focused = Raylib.IsWindowFocused();
        bool refocused = focused && !_wasFocused;
        _wasFocused = focused;
        if (minimized || w <= 0 || h <= 0) return;
        _fonts.Finish(wait: false);
        bool resized = w != _drawnW || h != _drawnH || Raylib.IsWindowResized();
        if (!(_busyLoop || Engine.IsDirty || resized || restored || refocused || DrawnFrames == 0)) return;
        Span<Vector4> boxes = stackalloc Vector4[Engine.MaxDirtyBoxes];
        int count = 0;
        if (_keepsBackBuffer && !_busyLoop && !resized && !restored && !refocused && DrawnFrames > 0 && Engine.TryGetDirtyBoxes(out var dirty) && dirty.Length > 0)
        {
            float area = 0;
            foreach (var b in dirty) area += (b.Z - b.X) * (b.W - b.Y);
            // A video's new picture alone redraws only the picture, however much of the window it takes.
            if (area < PartialShare * Engine.CanvasWidth * Engine.CanvasHeight || Engine.Video.Current != null) { dirty.CopyTo(boxes); count = dirty.Length; }
        }
        double now = _clock.Elapsed.TotalSeconds;
        // Changes of small boxes alone (a turning disc, a progress bar, a blink) need no more than
        // BoxFrameRate frames a second; anything under a finger, a tween or a video keeps the full rate.
        // (A little early counts: the loop's own steps come at that rate.)
        if (count > 0 && now - _lastDrawn < 0.8 / BoxFrameRate && !_pressPending && !Engine.Input.PointerHeld
            && Engine.Tweens.Count == 0 && Engine.Video.Current == null) return;
        _lastDrawn = now;
        Raylib.BeginDrawing();
        DrawScene(boxes[..count]);
        if (count > 0 && _presenter != null)
        {
            // Only the boxes go to the window: no whole swap.
            Rlgl.DrawRenderBatchActive();
            foreach (var b in boxes[..count])
            {
                var px = _renderer.WindowBox(b);
                if (px.W > 0 && px.H > 0) _presenter.Copy(px.X, px.Y, px.W, px.H, h);
            }
            Raylib.PollInputEvents();
        }
        else Raylib.EndDrawing();
        _polledByDraw = true;
        if (!_soundChecked && _audio.Opened)
        {
            _soundChecked = true;
            if (!_audio.DeviceReady) Engine.Log.Info("no sound device: sounds play silently");
        }
        if (_pressPending)
        {
            _pressPending = false;
            Engine.Log.Info($"press drawn at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
        }
    }

    // The whole frame, or only the given canvas boxes over the last one.
    private void DrawScene(ReadOnlySpan<Vector4> boxes = default)
    {
        // Cleared first: anything that changes while we draw is drawn next frame.
        Engine.ClearDirty();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (boxes.IsEmpty) _renderer.DrawFrame(Engine.Scenes.ActiveScene, w, h, null);
        else
        {
            foreach (var b in boxes) _renderer.DrawFrame(Engine.Scenes.ActiveScene, w, h, b);
            BoxFrames++;
        }
        _drawnW = w;
        _drawnH = h;
        DrawnFrames++;
        LogFirstFrame(Engine);
    }

    private void Pace()
    {
        // Raylib's frame limiter spins; sleeping keeps an idle window near zero CPU.
        _deadline += FramePeriod;
        double now = _clock.Elapsed.TotalSeconds;
        double wait = _deadline - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -FramePeriod) _deadline = now; // fell behind: do not try to catch up
    }

    private void LogFrameStats()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _nextStats) return;
        _nextStats = Math.Max(_nextStats + 1, now);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        Engine.Log.Info($"frame stats: frames={DrawnFrames} box_frames={BoxFrames} cpu_ms={cpu:0} rss_mib={Environment.WorkingSet >> 20} gc_mib={GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} textures_mib={Engine.Renderer.TextureBytes >> 20} sound_open={(_audio.IsOpen ? 1 : 0)} sound_reopened={_audio.Reopened}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(TextMetrics.Measurer, _measurer)) TextMetrics.Measurer = null;
        Engine.Wakeup = null;
        Engine.Dispose();
        ApplyIcon(wait: true); // an icon still decoding is only freed
        _sleeper?.Dispose();
        _fonts.Dispose();
        if (_keepWindow) return;
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
