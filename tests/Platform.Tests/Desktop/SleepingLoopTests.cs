using System.Diagnostics;
using System.Numerics;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>The window's own loop sleeps while nothing is due, and still makes timed changes and wakes for a worker's result.</summary>
public class SleepingLoopTests
{
    private sealed class Later : Behaviour
    {
        public Stopwatch Clock = Stopwatch.StartNew();
        public double ChangedAt = -1;
        public float After = 0.6f;
        protected override void Start() => Invoke(() =>
        {
            ChangedAt = Clock.Elapsed.TotalSeconds;
            Owner.GetComponent<Image>()!.Color = Color.Black;
        }, After);
    }

    private static bool Teal((byte R, byte G, byte B) p) => Math.Abs(p.R - 20) < 12 && Math.Abs(p.G - 150) < 12 && Math.Abs(p.B - 160) < 12;

    [DisplayFact]
    public void A_sleeping_loop_still_makes_and_draws_a_timed_change()
    {
        DesktopThread.Run(() =>
        {
            Later? later = null;
            using var w = new DesktopWindow((s, _) => later = DesktopWindow.Rect(s.Root, "box", Vector2.Zero, new Vector2(300, 300), Color.FromBytes(20, 150, 160)).AddComponent<Later>());
            w.Host.MaxSleep = 30; // nothing but the schedule wakes it
            long steps = w.Engine.Time.FrameCount;
            later!.Clock.Restart();
            w.Host.RunFor(1.5f);
            // Invoked after 0.6 s of the loop's time, and drawn.
            Assert.InRange(later.ChangedAt, 0.5, 1.4);
            Assert.True(Shot.Shown(w.Host).Near(512, 384, (0, 0, 0)), "the change is not on screen");
            // At 60 frames a second 1.5 s is 90 steps; a loop that sleeps takes a handful.
            Assert.InRange(w.Engine.Time.FrameCount - steps, 1, 20);
        });
    }

    [DisplayFact]
    public void A_result_posted_by_another_thread_wakes_the_loop_at_once()
    {
        DesktopThread.Run(() =>
        {
            SceneObject? box = null;
            using var w = new DesktopWindow((s, _) => box = DesktopWindow.Rect(s.Root, "box", Vector2.Zero, new Vector2(300, 300), Color.FromBytes(20, 150, 160)));
            w.Host.MaxSleep = 30;
            w.Host.RunFor(0.2f);
            var clock = Stopwatch.StartNew();
            double ranAt = -1;
            var worker = Task.Run(async () =>
            {
                await Task.Delay(200);
                w.Engine.Post(() => { ranAt = clock.Elapsed.TotalSeconds; box!.GetComponent<Image>()!.Color = Color.Black; });
            });
            w.Host.RunFor(3f);
            worker.Wait();
            // Without the wake the loop would sleep to the end of the 3 s.
            Assert.InRange(ranAt, 0.15, 2.0);
            Assert.False(Teal(Shot.Shown(w.Host).At(512, 384)), "the posted change is not on screen");
        });
    }
}
