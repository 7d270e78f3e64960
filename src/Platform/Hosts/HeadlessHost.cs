using System.Diagnostics;
using System.Numerics;

namespace Menuts.Platform;

/// <summary>
/// No window, no GPU, no sound device: time advances by a fixed step as fast as the machine
/// allows (or paced to the clock). Tests and scripts drive it like a finger would.
/// </summary>
public sealed class HeadlessHost : IHostDriver, IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _simulated;

    public HeadlessHost(Engine engine, float frameStep = 1f / 60f, bool realtime = false)
    {
        Engine = engine;
        FrameStep = frameStep;
        Realtime = realtime;
        Pointer = new PointerDriver(this);
    }

    public Engine Engine { get; }
    public float FrameStep { get; }
    public bool Realtime { get; }
    public bool IsHeadless => true;
    public PointerDriver Pointer { get; }

    /// <summary>
    /// Whether a frame waits for pictures and sounds still being read from disk, so a load asked
    /// for in one frame has landed by the next, however fast or loaded the machine: the same script
    /// then gives the same frames. Network work is never waited for.
    /// </summary>
    public bool SettleDiskLoads { get; set; } = true;

    public void StepFrame()
    {
        if (SettleDiskLoads && Engine.DiskLoadsInFlight > 0)
        {
            var sw = Stopwatch.StartNew();
            while (Engine.DiskLoadsInFlight > 0 && sw.ElapsedMilliseconds < 5000) Thread.Sleep(0);
        }
        Engine.Step(FrameStep);
        Engine.ClearDirty();
        _simulated += FrameStep;
        if (Realtime)
        {
            double ahead = _simulated - _clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    public bool Screenshot(string path, out string? error)
    {
        error = "screenshot needs the desktop host (run without --headless, under xvfb-run on a machine without a display)";
        return false;
    }

    // ---- the same verbs as the script, for tests ----

    public string SceneName => Engine.Scenes.ActiveSceneName;

    public void RunFor(float seconds) => Wait(seconds);

    public void Frames(int n) { for (int i = 0; i < n; i++) StepFrame(); }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Wait(float seconds) => Frames(ScriptRunner.FramesFor(seconds, FrameStep));

    /// <summary>Steps until no load, request or download is in flight, at most this many real seconds.</summary>
    public bool WaitIdle(float realSeconds = 30) => ScriptRunner.WaitIdle(this, realSeconds);

    public SceneObject Find(string path) => ObjectPath.Resolve(Engine, path);

    public void Tap(string path) => Pointer.Tap(Find(path));
    public void Down(string path) => Pointer.Down(Find(path));
    public void Up(string path) => Pointer.Up(Find(path));
    /// <summary>Presses on the first object, moves in steps through each next one, releases on the last.</summary>
    public void Drag(params string[] path) => Pointer.Drag(Array.ConvertAll(path, Find));
    /// <summary>Moves the pointer in steps to an object's centre, pressed or not as it already is.</summary>
    public void Move(string path) => Pointer.Move(Find(path));
    public void Back() { Engine.Input.PressBack(); StepFrame(); }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Acts like a finger at an object's centre: whatever is on top there gets the events.</summary>
public sealed class PointerDriver
{
    private readonly IHostDriver _host;
    public PointerDriver(IHostDriver host) => _host = host;

    private static Vector2 Centre(SceneObject o) => o.WorldRect.Centre;

    public void Tap(SceneObject o)
    {
        var c = Centre(o);
        MoveTo(c, false);
        Press(c);
        Release(c);
    }

    public void Down(SceneObject o) { var c = Centre(o); MoveTo(c, false); Press(c); }
    public void Up(SceneObject o) => Release(Centre(o));
    public void Enter(SceneObject o) => MoveTo(Centre(o), _host.Engine.Input.PointerHeld);

    public void Exit(SceneObject o)
    {
        _host.Engine.Input.SetPointer(new Vector2(1e6f, 1e6f), _host.Engine.Input.PointerHeld, present: false);
        _host.StepFrame();
    }

    /// <summary>
    /// Longest move of one frame during a drag or a move. A finger covers a board in about a
    /// second; in steps this short every target of a usable size on the way sees the pointer.
    /// </summary>
    public const float StepLength = 32f;

    public void Drag(SceneObject from, SceneObject to) => Drag(new[] { from, to });

    /// <summary>Down on the first object, through the centre of each next one, up on the last.</summary>
    public void Drag(IReadOnlyList<SceneObject> path)
    {
        if (path.Count < 2) throw new ArgumentException("a drag needs a start and an end", nameof(path));
        var a = Centre(path[0]);
        MoveTo(a, false);
        Press(a);
        for (int i = 1; i < path.Count; i++) Glide(Centre(path[i]), true);
        Release(_host.Engine.Input.PointerPosition);
    }

    /// <summary>Moves to an object's centre in short steps, keeping the button as it is.</summary>
    public void Move(SceneObject o) => Glide(Centre(o), _host.Engine.Input.PointerHeld);

    /// <summary>Moves to a canvas point in short steps, one frame each.</summary>
    public void Glide(Vector2 to, bool held)
    {
        var input = _host.Engine.Input;
        var from = input.PointerPresent ? input.PointerPosition : to;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / StepLength));
        for (int i = 1; i <= steps; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), held);
            _host.StepFrame();
        }
    }

    private void MoveTo(Vector2 p, bool held)
    {
        var input = _host.Engine.Input;
        if (input.PointerPresent && input.PointerPosition == p) return;
        input.SetPointer(p, held);
        _host.StepFrame();
    }

    private void Press(Vector2 p)
    {
        _host.Engine.Input.SetPointer(p, true);
        _host.StepFrame();
    }

    private void Release(Vector2 p)
    {
        _host.Engine.Input.SetPointer(p, false);
        _host.StepFrame();
    }
}
