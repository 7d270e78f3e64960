using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Menuts.Platform;

/// <summary>
/// Runs an automation script, one command a line, on any host: wait, frames, wait-idle, settle, tap, down,
/// up, enter, exit, move, drag, back, scene, dump, screenshot, quit. Errors name the line and make the
/// run fail.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IHostDriver _host;
    private readonly TextWriter _out;
    private readonly PointerDriver _pointer;

    public ScriptRunner(IHostDriver host, TextWriter? output = null)
    {
        _host = host;
        _out = output ?? Console.Out;
        _pointer = host is HeadlessHost h ? h.Pointer : new PointerDriver(host);
    }

    public static int FramesFor(float seconds, float step)
    {
        if (seconds <= 0) return 0;
        return (int)Math.Ceiling(seconds / step - 1e-6);
    }

    public static bool WaitIdle(IHostDriver host, float realSeconds)
    {
        var sw = Stopwatch.StartNew();
        int quiet = 0;
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            host.StepFrame();
            if (host.Engine.QuitRequested) return true;
            if (host.Engine.InFlight == 0) { if (++quiet >= 2) return true; }
            else
            {
                quiet = 0;
                // Give worker threads the core while we wait for them.
                if (host.IsHeadless) Thread.Sleep(1);
            }
        }
        return false;
    }

    /// <summary>
    /// Like <see cref="WaitIdle"/>, but the simulated clock stands still while work is in flight: a
    /// frame is stepped only once nothing is, so the frames a replay steps hang on what the frames
    /// start, not on how long the machine takes to finish it.
    /// </summary>
    public static bool Settle(IHostDriver host, float realSeconds)
    {
        var sw = Stopwatch.StartNew();
        int quiet = 0;
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            if (host.Engine.InFlight > 0) { Thread.Sleep(1); continue; }
            host.StepFrame();
            if (host.Engine.QuitRequested) return true;
            quiet = host.Engine.InFlight == 0 ? quiet + 1 : 0;
            if (quiet >= 2) return true;
        }
        return false;
    }

    /// <summary>Runs the script; returns the process exit code (0 when it ran to its end or quit).</summary>
    public int Run(string script)
    {
        var lines = script.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (Step(lines[i], i + 1) is int code) return code;
        }
        return 0;
    }

    /// <summary>
    /// Runs commands as they arrive, one line at a time (a program driving the app through a
    /// pipe): each command's output ends with "#done N", N its line number, and is flushed
    /// before the next line is read, so the driver can choose its next step from what it saw.
    /// The end of the input is quit.
    /// </summary>
    public int RunInteractive(TextReader input)
    {
        int number = 0;
        while (input.ReadLine() is { } line)
        {
            number++;
            int? code = Step(line, number);
            _out.WriteLine($"#done {number}");
            _out.Flush();
            if (code is int c) return c;
        }
        _host.Engine.RequestQuit();
        return 0;
    }

    /// <summary>One line: null to go on, or the exit code the run ends with.</summary>
    private int? Step(string raw, int number)
    {
        var line = raw.Trim();
        if (line.Length == 0 || line.StartsWith('#')) return null;
        try
        {
            if (!Execute(line)) return 0;
        }
        catch (ScriptException e)
        {
            _host.Engine.Log.Error($"script line {number}: {e.Message}");
            return 2;
        }
        return _host.Engine.QuitRequested ? 0 : null;
    }

    private bool Execute(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string cmd = parts[0].ToLowerInvariant();
        string Arg(int n)
        {
            if (parts.Length <= n) throw new ScriptException($"'{cmd}' needs {n} argument{(n > 1 ? "s" : "")}");
            return parts[n];
        }
        switch (cmd)
        {
            case "wait":
                {
                    float s = ParseFloat(Arg(1));
                    int frames = FramesFor(s, _host.FrameStep);
                    for (int f = 0; f < frames && !_host.Engine.QuitRequested; f++) _host.StepFrame();
                    return true;
                }
            case "run":
                {
                    float s = ParseFloat(Arg(1));
                    _host.RunFor(s);
                    return true;
                }
            case "frames":
                {
                    if (!int.TryParse(Arg(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > FramesFor(MaxSeconds, _host.FrameStep))
                        throw new ScriptException($"'{parts[1]}' is not a number of frames within a day");
                    for (int f = 0; f < n && !_host.Engine.QuitRequested; f++) _host.StepFrame();
                    return true;
                }
            case "settle":
                {
                    float limit = parts.Length > 1 ? ParseFloat(parts[1]) : 30f;
                    if (!Settle(_host, limit)) _host.Engine.Log.Error($"settle: still busy after {limit.ToString(CultureInfo.InvariantCulture)} s");
                    return true;
                }
            case "wait-idle":
                {
                    float limit = parts.Length > 1 ? ParseFloat(parts[1]) : 30f;
                    if (!WaitIdle(_host, limit)) _host.Engine.Log.Error($"wait-idle: still busy after {limit.ToString(CultureInfo.InvariantCulture)} s");
                    return true;
                }
            case "tap": _pointer.Tap(Shown(Arg(1))); return true;
            case "down": _pointer.Down(Shown(Arg(1))); return true;
            case "up": _pointer.Up(Shown(Arg(1))); return true;
            case "enter": _pointer.Enter(Shown(Arg(1))); return true;
            case "exit": _pointer.Exit(Shown(Arg(1))); return true;
            case "drag":
                {
                    // drag A B [C ...]: pressed on A, through each next object, released on the last.
                    Arg(2);
                    var points = new SceneObject[parts.Length - 1];
                    for (int p = 1; p < parts.Length; p++) points[p - 1] = Shown(parts[p]);
                    _pointer.Drag(points);
                    return true;
                }
            case "move": _pointer.Move(Shown(Arg(1))); return true;
            case "back":
                _host.Engine.Input.PressBack();
                _host.StepFrame();
                return true;
            case "scene":
                _out.WriteLine(_host.Engine.Scenes.ActiveSceneName);
                _out.Flush();
                return true;
            case "dump":
                {
                    var root = parts.Length > 1 ? ObjectPath.Resolve(_host.Engine, parts[1]) : _host.Engine.Scenes.ActiveScene?.Root
                        ?? throw new ScriptException("no scene is loaded");
                    SceneDump.Write(root, _out);
                    _out.Flush();
                    return true;
                }
            case "screenshot":
                {
                    var file = Arg(1);
                    if (!_host.Screenshot(file, out var error)) throw new ScriptException(error ?? "the screenshot failed");
                    _host.Engine.Log.Info($"screenshot {file}");
                    return true;
                }
            case "quit":
                _host.Engine.RequestQuit();
                return false;
            default:
                throw new ScriptException($"unknown command '{parts[0]}'");
        }
    }

    private SceneObject Shown(string path)
    {
        var o = ObjectPath.Resolve(_host.Engine, path);
        if (!o.ActiveInHierarchy) throw new ScriptException($"'{path}' is hidden");
        return o;
    }

    /// <summary>No script waits longer than a day: a longer or endless wait is a typo, not a plan.</summary>
    public const float MaxSeconds = 86_400f;

    private static float ParseFloat(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0 || v > MaxSeconds)
            throw new ScriptException($"'{s}' is not a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }
}

/// <summary>One JSON object a line for each object of a subtree, depth first.</summary>
public static class SceneDump
{
    public static void Write(SceneObject root, TextWriter output)
    {
        Visit(root, output);
    }

    private static void Visit(SceneObject o, TextWriter output)
    {
        output.WriteLine(Line(o));
        foreach (var c in o.Children) Visit(c, output);
    }

    public static string Line(SceneObject o)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("path", o.PathName);
            w.WriteString("name", o.Name);
            w.WriteBoolean("active", o.ActiveSelf);
            w.WriteBoolean("shown", o.ActiveInHierarchy);
            w.WriteString("tag", o.Tag);
            var p = o.LocalPosition;
            WriteArray(w, "position", p.X, p.Y, p.Z);
            var wp = o.Position;
            WriteArray(w, "canvas", wp.X, wp.Y);
            var s = o.LocalScale;
            WriteArray(w, "scale", s.X, s.Y, s.Z);
            WriteArray(w, "size", o.Size.X, o.Size.Y);
            if (o.Rotation != 0) w.WriteNumber("rotation", Round(o.Rotation));
            var g = o.GetComponent<Graphic>();
            var group = o.GetComponent<CanvasGroup>();
            float alpha = g?.EffectiveAlpha ?? group?.Alpha ?? 1f;
            w.WriteNumber("alpha", Round(alpha));
            if (o.GetComponent<Label>() is { } label)
            {
                w.WriteString("text", label.Text);
                w.WriteNumber("fontSize", Round(label.FontSize));
            }
            if (o.GetComponent<Image>() is { } img)
            {
                if (img.Sprite != null) w.WriteString("sprite", img.Sprite.Address); else w.WriteNull("sprite");
                w.WriteNumber("fill", Round(img.FillAmount));
                // How it is drawn, for a program that draws the same pictures (benchmarks).
                if (img.CornerRadius > 0) w.WriteNumber("radius", Round(img.CornerRadius));
                if (img.ShadowOffset > 0) w.WriteNumber("shadow", Round(img.ShadowOffset));
                if (img.Sprite == null && !img.DrawWhenEmpty) w.WriteBoolean("drawsEmpty", false);
            }
            if (g != null) WriteArray(w, "colour", g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            if (g is { Enabled: false }) w.WriteBoolean("enabled", false);
            w.WriteStartArray("children");
            foreach (var c in o.Children) w.WriteStringValue(c.Name);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static double Round(float v) => Math.Round(v, 4);

    private static void WriteArray(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(Round(v));
        w.WriteEndArray();
    }
}
