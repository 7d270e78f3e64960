/*
 * Plays a local file on a headless host, touches the bar at three quarters of its width and
 * compares the player's time with the knob and the fill. The same steps run on a real video and on
 * a text file whose length stays unknown. Host must set the look before Play is called, and both
 * read the temporary folder that Dispose removes.
 */
using System.Diagnostics;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The player's seek bar in the app's look: a touch seeks there and the knob follows the time.</summary>
public sealed class VideoSeekBarTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("menuts-seek-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private HeadlessHost Host()
    {
        var host = new HeadlessHost(new Engine(new EngineOptions
        {
            Seed = 1, DataFolder = _folder, AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"), LogToConsole = false, LogToFile = false,
        }));
        host.Engine.Video.Look = new VideoPlayerLook();
        host.Engine.Scenes.Register("Test", _ => { });
        host.Engine.Scenes.LoadSceneImmediate("Test");
        host.StepFrame();
        return host;
    }

    private static void TouchAt(HeadlessHost host, SceneObject bar, float fraction)
    {
        var (c, h) = bar.WorldRect;
        // WorldRect gives a centre and half extents, so the left edge is c.X - h.X. With centre 0,
        // half width 200 and fraction 0.75, the touch lands at x = 100.
        var p = new Vector2(c.X - h.X + 2 * h.X * fraction, c.Y);
        // Press and release get a frame each, so that the engine sees both states.
        host.Engine.Input.SetPointer(p, held: true);
        host.StepFrame();
        host.Engine.Input.SetPointer(p, held: false);
        host.StepFrame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_touch_seeks_there_and_the_knob_follows_only_a_known_length(bool isVideo)
    {
        string file = isVideo
            ? Path.Combine(AppContext.BaseDirectory, "assets", "server", "videos", "s226", "2261101.mp4")
            : Path.Combine(_folder, "not-a-video.mp4");
        if (!isVideo) File.WriteAllText(file, "no movie header here");
        using var host = Host();
        var player = host.Engine.Video.Play(new Uri(file).AbsoluteUri, Color.Black)!;
        var sw = Stopwatch.StartNew();
        while (player.Length <= 0 && player.Playback!.Error == null && sw.Elapsed.TotalSeconds < 10) host.StepFrame();
        // Paused so that the frames stepped by the touch don't move the time being compared.
        player.Pause();

        float before = player.Time;
        var bar = host.Engine.Scenes.Find("videoSeekBar")!;
        var knob = host.Engine.Scenes.Find("seekKnob")!;
        TouchAt(host, bar, 0.75f);
        // The knob's position counts from the bar's centre; adding half the width turns it into a
        // share of the bar. On a 400-wide bar, x = 100 gives 300 / 400 = 0.75.
        float knobAt = (knob.LocalPosition.X + bar.Size.X / 2) / bar.Size.X;
        float filled = host.Engine.Scenes.Find("seekFill")!.GetComponent<Image>()!.FillAmount;
        if (isVideo)
        {
            Assert.InRange(player.Length, 20, 60);
            Assert.InRange(player.Time / player.Length, 0.74f, 0.76f);
            Assert.InRange(knobAt, 0.74f, 0.76f);
            Assert.InRange(filled, 0.74f, 0.76f);
            Assert.Equal(new Vector2(54, 54), knob.Size); // a knob, not a handle stretched along the bar
        }
        else
        {
            // Nothing to seek in: the knob stays at the start instead of where the finger was.
            Assert.Equal(before, player.Time);
            Assert.Equal(0, knobAt, 3);
            Assert.Equal(0, filled);
        }
    }
}
