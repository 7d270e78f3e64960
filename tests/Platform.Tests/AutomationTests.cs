/*
 * Drives the script runner against a small scene without a window and checks what it writes, what
 * it logs and the code it returns. Scripts run either whole, through Run, or line by line from a
 * reader, through RunInteractive, where each command is answered before the next is read. Taps are
 * followed through the engine's log, because the scene's button writes a numbered line at each
 * click. Other tests check that waiting and settling step a predictable number of frames.
 */
using System.Numerics;

namespace Menuts.Platform.Tests;

public class AutomationTests
{
    private static TestEngine Scene()
    {
        var t = new TestEngine();
        var box = t.Add("box", null, new Vector2(200, 100));
        box.LocalPosition = new Vector3(10, 20, 0);
        box.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
        var b = box.AddComponent<Button>();
        // The counter is captured by the click handler and belongs to this scene alone, so "click
        // 2" in the log means that exactly two taps have reached the button.
        int n = 0;
        b.OnClick += () => t.Engine.Log.Info("click " + (++n));
        var hidden = t.Add("hidden", null, new Vector2(10, 10));
        hidden.SetActive(false);
        var label = t.Add("lblTitle", box).AddComponent<Label>();
        label.Text = "Conoce el proyecto";
        return t;
    }

    /// <summary>
    /// Runs a whole script and returns the exit code with everything the runner wrote; errors go to
    /// the engine's log, not into this text.
    /// </summary>
    private static (int code, string output) Run(TestEngine t, string script)
    {
        var sw = new StringWriter();
        int code = new ScriptRunner(t.Host, sw).Run(script);
        return (code, sw.ToString());
    }

    [Theory]
    [InlineData("wait 0.1\ntap nothingHere", "script line 2", "no object named 'nothingHere'")]
    [InlineData("tap hidden", "script line 1", "'hidden' is hidden")]
    [InlineData("jump box", "script line 1", "unknown command 'jump'")]
    [InlineData("wait soon", "script line 1", "not a number of seconds")]
    // A number that never ends a wait is a script error, not a hang.
    [InlineData("wait Infinity", "script line 1", "not a number of seconds")]
    [InlineData("wait 1e30", "script line 1", "not a number of seconds")]
    [InlineData("wait NaN", "script line 1", "not a number of seconds")]
    [InlineData("wait-idle 1e30", "script line 1", "not a number of seconds")]
    [InlineData("settle 1e30", "script line 1", "not a number of seconds")]
    [InlineData("frames 99999999999", "script line 1", "not a number of frames")]
    [InlineData("tap box/5", "script line 1", "has no child 5")]
    [InlineData("screenshot x.png", "script line 1", "desktop host")]
    public void Script_errors_name_the_line_and_fail_the_run(string script, string where, string what)
    {
        using var t = Scene();
        var (code, _) = Run(t, script);
        Assert.NotEqual(0, code);
        // Single also requires that a failing script logs one error and no more.
        var err = Assert.Single(t.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(where, err.Message);
        Assert.Contains(what, err.Message);
    }

    [Fact]
    public void A_script_taps_waits_and_reports_the_scene()
    {
        using var t = Scene();
        var (code, output) = Run(t, "# a comment\ntap box\nwait 0.5\ntap box\nscene\nquit\ntap box");
        Assert.Equal(0, code);
        // Only the scene command writes here: it prints the scene's name, while taps, waits and
        // the comment line leave no output.
        Assert.Equal("Test", output.Trim());
        Assert.True(t.Engine.Log.Contains("click 2"));
        Assert.False(t.Engine.Log.Contains("click 3")); // nothing runs after quit
        Assert.True(t.Engine.Time.Now >= 0.5);
    }

    /// <summary>Hands out lines one by one and records what the runner had written when each was asked for.</summary>
    [Theory]
    [InlineData(20)]
    [InlineData(200)]
    public void Settle_steps_the_same_frames_however_long_the_work_takes(int workMs)
    {
        var t = Scene();
        t.Host.StepFrame();
        long start = t.Engine.Time.FrameCount;
        // Work in flight when settle starts, and work that a frame starts on the way (a chain of two).
        t.Engine.BeginWork();
        bool chained = false;
        _ = Task.Delay(workMs).ContinueWith(_ => t.Engine.EndWork());
        // The posted action starts its own work only when the engine runs it, so settling has to
        // look again after a frame and not stop once the first piece has ended.
        t.Engine.Post(() =>
        {
            chained = true;
            t.Engine.BeginWork();
            _ = Task.Delay(workMs).ContinueWith(_ => t.Engine.EndWork());
        });
        Assert.True(ScriptRunner.Settle(t.Host, 10));
        Assert.True(chained);
        Assert.Equal(0, t.Engine.InFlight);
        Assert.Equal(3, t.Engine.Time.FrameCount - start);
    }

    private sealed class WatchingReader : TextReader
    {
        private readonly Queue<string> _lines;
        private readonly StringWriter _out;
        public readonly List<string> SeenBeforeEachRead = new();
        public WatchingReader(StringWriter output, params string[] lines) { _out = output; _lines = new Queue<string>(lines); }
        public override string? ReadLine()
        {
            // The snapshot is taken before the line is handed over, and also for the read that
            // returns null, so four lines give five snapshots.
            SeenBeforeEachRead.Add(_out.ToString());
            return _lines.Count > 0 ? _lines.Dequeue() : null;
        }
    }

    [Fact]
    public void Commands_from_input_are_answered_one_by_one_before_the_next_is_read()
    {
        using var t = Scene();
        var output = new StringWriter();
        var input = new WatchingReader(output, "tap box", "", "scene", "wait 0.2");
        int code = new ScriptRunner(t.Host, output).RunInteractive(input);
        Assert.Equal(0, code);
        // The first snapshot is empty because nothing is written before the first read. The blank
        // line is answered too, as command 2, and the scene's name comes before its own "#done 3".
        Assert.Equal(new[] { "", "#done 1", "#done 1\n#done 2", "#done 1\n#done 2\nTest\n#done 3", "#done 1\n#done 2\nTest\n#done 3\n#done 4" },
            input.SeenBeforeEachRead.Select(s => s.Trim().Replace("\r\n", "\n")));
        Assert.True(t.Engine.Log.Contains("click 1"));
        Assert.True(t.Engine.QuitRequested); // the end of input is quit
    }

    [Fact]
    public void An_error_from_input_is_answered_and_ends_the_run()
    {
        using var t = Scene();
        var output = new StringWriter();
        var input = new WatchingReader(output, "tap box", "tap nothingHere", "tap box");
        // The failing command still gets its "#done 2", so whoever sends commands is not left
        // waiting for an answer. The third line is never run, hence no second click.
        Assert.Equal(2, new ScriptRunner(t.Host, output).RunInteractive(input));
        Assert.EndsWith("#done 2", output.ToString().Trim());
        Assert.Contains("script line 2", Assert.Single(t.Engine.Log.Entries, e => e.Level == LogLevel.Error).Message);
        Assert.False(t.Engine.Log.Contains("click 2"));
    }

    [Fact]
    public void Dump_prints_one_json_object_a_line_with_what_is_shown()
    {
        using var t = Scene();
        var (_, output) = Run(t, "dump box");
        var lines = output.Trim().Split('\n');
        // One line for the box and one for its child label: the dump covers the named object and
        // what is under it, parent first.
        Assert.Equal(2, lines.Length);
        using var box = System.Text.Json.JsonDocument.Parse(lines[0]);
        var r = box.RootElement;
        Assert.Equal("box", r.GetProperty("name").GetString());
        Assert.True(r.GetProperty("active").GetBoolean());
        Assert.Equal(10, r.GetProperty("position")[0].GetDouble());
        Assert.Equal(200, r.GetProperty("size")[0].GetDouble());
        Assert.Equal(1, r.GetProperty("colour")[0].GetDouble());
        Assert.Equal("lblTitle", r.GetProperty("children")[0].GetString());
        using var label = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("Conoce el proyecto", label.RootElement.GetProperty("text").GetString());
    }

    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames. A part of a frame counts as a whole one, so 0.001
    /// s, or 0.06 of a frame, still steps once, while zero steps none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1.5f, 90)]
    [InlineData(0.001f, 1)]
    [InlineData(0f, 0)]
    public void Waits_step_whole_frames(float seconds, int frames)
    {
        Assert.Equal(frames, ScriptRunner.FramesFor(seconds, 1f / 60f));
    }
}
