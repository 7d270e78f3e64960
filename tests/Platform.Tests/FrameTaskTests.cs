/*
 * Checks how behaviours and their tasks advance with the engine's frames. Tests attach a Recorder
 * to log lifecycle calls, or a bare Runner to own tasks and timed calls, then step frames by hand
 * and compare what happened with the frame count. The routines leave their traces in lists passed
 * in by the test, so an empty list shows that a routine never got past its wait. Each test makes
 * its own TestEngine, so no time or objects carry over.
 */
using System.Collections;

namespace Menuts.Platform.Tests;

public class FrameTaskTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void Awake() => Events.Add("Awake");
        protected override void OnEnable() => Events.Add("OnEnable");
        protected override void Start() => Events.Add("Start");
        /// <summary>
        /// Logged only once, so the expected list does not depend on how many frames a test runs.
        /// </summary>
        protected override void Update() { if (!Events.Contains("Update")) Events.Add("Update"); }
        protected override void OnDisable() => Events.Add("OnDisable");
        protected override void OnDestroy() => Events.Add("OnDestroy");
    }

    /// <summary>
    /// Adds nothing of its own; it gives tasks and timed calls an owner whose object can be hidden
    /// or destroyed.
    /// </summary>
    private sealed class Runner : Behaviour { }

    [Fact]
    public void Lifecycle_runs_in_order_and_start_comes_before_the_first_update()
    {
        using var t = new TestEngine();
        var o = t.Add("o");
        var r = o.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame; Start waits for the first one.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Events);
        t.Frames(2);
        o.SetActive(false);
        // The object is already hidden here, so destroying it must not log a second OnDisable. No
        // frame is run before the check, so OnDestroy has to come at once.
        o.Destroy();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy" }, r.Events);
    }

    [Fact]
    public void A_behaviour_under_a_hidden_parent_waits_to_awake_until_it_is_shown()
    {
        using var t = new TestEngine();
        var parent = t.Add("p");
        parent.SetActive(false);
        var r = t.Add("c", parent).AddComponent<Recorder>();
        t.Frames(3);
        Assert.Empty(r.Events);
        parent.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, r.Events);
    }

    private static IEnumerator WaitThenMark(float seconds, List<long> marks, TestEngine t)
    {
        // The mark is the number of the frame on which the wait ended, which the tests compare
        // with the frame at the start.
        yield return Wait.Seconds(seconds);
        marks.Add(t.Engine.Time.FrameCount);
    }

    /// <summary>
    /// The expected count is seconds / step rounded up, and at least 1: 0.25 / 0.1 = 2.5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]   // exactly 30 steps: float noise must not push it to 31
    [InlineData(0.3f, 1f / 60f, 18)]
    [InlineData(0.25f, 0.1f, 3)]       // resumes on the first frame at or past the wait
    [InlineData(0f, 1f / 60f, 1)]      // a zero wait still yields to the next frame
    // Other refresh rates: exactly on a frame resumes on it, between frames on the next one, never a frame early.
    [InlineData(0.5f, 1f / 100f, 50)]
    [InlineData(0.3f, 1f / 100f, 30)]
    [InlineData(0.2f, 1f / 165f, 33)]
    [InlineData(1f, 1f / 165f, 165)]
    [InlineData(0.5f, 1f / 165f, 83)]  // 82.5 frames
    [InlineData(0.01f, 1f / 165f, 2)]  // 1.65 frames: less than half a 60 Hz frame
    public void Wait_resumes_on_the_first_frame_with_at_least_that_much_scaled_time(float seconds, float step, int expectedFrames)
    {
        using var t = new TestEngine();
        // Frames must be stepped through this host, as it carries the step length of the row under
        // test.
        var host = new HeadlessHost(t.Engine, step);
        var runner = t.Add("r").AddComponent<Runner>();
        host.StepFrame();
        var marks = new List<long>();
        long startFrame = t.Engine.Time.FrameCount;
        runner.StartTask(WaitThenMark(seconds, marks, t));
        // The limit turns a wait that never ends into a failure at Single instead of a hang; the
        // longest row needs 165 frames.
        for (int i = 0; i < 400 && marks.Count == 0; i++) host.StepFrame();
        Assert.Equal(expectedFrames, marks.Single() - startFrame);
    }

    [Fact]
    public void Time_scale_stretches_waits()
    {
        using var t = new TestEngine();
        var runner = t.Add("r").AddComponent<Runner>();
        t.Engine.Time.Scale = 0.5f;
        var marks = new List<long>();
        long start = t.Engine.Time.FrameCount;
        runner.StartTask(WaitThenMark(0.5f, marks, t));
        t.Frames(90);
        // At half scale each 1/60 s frame adds 1/120 s of scaled time, so 0.5 s takes 60 frames,
        // well within the 90 run.
        Assert.Equal(60, marks.Single() - start);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("disable-parent")]
    public void A_task_ends_with_its_object(string how)
    {
        using var t = new TestEngine();
        var parent = t.Add("p");
        var o = t.Add("o", parent);
        var runner = o.AddComponent<Runner>();
        var marks = new List<long>();
        var task = runner.StartTask(WaitThenMark(0.2f, marks, t));
        // The wait needs 12 frames, so after 3 the task is still pending when its object goes
        // away; the 30 frames further down would be enough to finish it.
        t.Frames(3);
        switch (how)
        {
            case "disable": o.SetActive(false); break;
            case "destroy": o.Destroy(); break;
            default: parent.SetActive(false); break;
        }
        t.Frames(30);
        Assert.Empty(marks);
        // IsDone also turns true for a task that was cut short, so it does not prove that the
        // routine reached its end.
        Assert.True(task.IsDone);
        if (how != "destroy")
        {
            // Showing it again does not bring the old task back.
            o.SetActive(true); parent.SetActive(true);
            t.Frames(30);
            Assert.Empty(marks);
        }
    }

    [Fact]
    public void A_timed_call_is_cancelled_when_its_object_is_disabled()
    {
        using var t = new TestEngine();
        var o = t.Add("o");
        var runner = o.AddComponent<Runner>();
        int calls = 0;
        // The two calls add different amounts, so the total tells which ran: after 10 frames only
        // the 0.1 s call (6 frames) is due, and the 0.3 s one (18 frames) would make it 11.
        runner.Invoke(() => calls++, 0.3f);
        runner.Invoke(() => calls += 10, 0.1f);
        t.Frames(10);
        o.SetActive(false);
        t.Frames(30);
        Assert.Equal(10, calls);
    }

    private static IEnumerator Outer(List<string> log, IWaitable gate)
    {
        log.Add("outer start");
        // Yielding another routine runs it to its end before this one goes on.
        yield return Inner(log);
        log.Add("after inner");
        yield return gate;
        log.Add("after gate");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner end");
    }

    /// <summary>
    /// The test opens this by hand, so the moment of resuming does not depend on time.
    /// </summary>
    private sealed class Gate : IWaitable { public bool IsDone { get; set; } }

    [Fact]
    public void Nested_routines_and_waitables_resume_in_order()
    {
        using var t = new TestEngine();
        var runner = t.Add("r").AddComponent<Runner>();
        var log = new List<string>();
        var gate = new Gate();
        var task = runner.StartTask(Outer(log, gate));
        Assert.Equal(new[] { "outer start", "inner" }, log); // runs up to its first yield at once
        t.Frames(5);
        // Five frames are more than Inner needs, so the log stops here only because the gate is
        // still closed.
        Assert.Equal(new[] { "outer start", "inner", "inner end", "after inner" }, log);
        gate.IsDone = true;
        // One frame after the gate opens must be enough to resume and finish the task.
        t.Frames(1);
        Assert.Equal("after gate", log[^1]);
        Assert.True(task.IsDone);
    }

    private static IEnumerator Throws()
    {
        // The yield moves the throw to a later frame, so it is raised while frames are stepped and
        // not inside StartTask.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_task_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        var runner = t.Add("r").AddComponent<Runner>();
        var task = runner.StartTask(Throws());
        // An exception that escaped the engine would fail the test here; it has to end the task
        // and reach the log instead.
        t.Frames(3);
        Assert.True(task.IsDone);
        Assert.Contains(t.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
