using System.Diagnostics;
using System.Numerics;
using Menuts.Platform.Desktop;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>
/// A video's pictures come from libvlc at the size they are shown at and are drawn 1:1 in
/// their own box: the box follows the window, and what the window shows after frames drawn in
/// the picture's box alone is what a whole frame shows, things above the picture included.
/// </summary>
public sealed class VideoPictureTests
{
    [Theory]
    [InlineData(640, 360, 1024, 653, true, 1024, 576)]   // 16:9 above a control bar: as wide as the box
    [InlineData(640, 360, 1024, 768, true, 1024, 576)]
    [InlineData(640, 360, 400, 600, true, 400, 225)]     // a narrow box
    [InlineData(640, 360, 1200, 300, true, 533, 300)]    // a wide one: as tall as the box
    [InlineData(640, 360, 1024, 653, false, 1024, 653)]  // stretched to the box
    [InlineData(640, 360, 0, 0, true, 640, 360)]         // no box known yet: the source's size
    [InlineData(640, 360, 3840, 2160, true, 1920, 1080)] // never wider than a screen's worth
    public void The_picture_size_fits_the_box_it_is_shown_in(int sw, int sh, int bw, int bh, bool keep, int w, int h) =>
        Assert.Equal((w, h), VlcPlayback.PictureSize(sw, sh, bw, bh, keep));

    private static string? RepoVideo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Menuts.slnx")))
            {
                var f = Path.Combine(d.FullName, "assets", "server", "videos", "s226", "2261102.mp4");
                return File.Exists(f) ? f : null;
            }
        return null;
    }

    [DisplayFact]
    public void Pictures_drawn_in_their_own_box_show_what_a_whole_frame_shows_and_follow_a_resize()
    {
        var file = RepoVideo();
        if (file == null) return; // not run from a checkout
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) => { }, startCover: Color.FromBytes(250, 244, 230));
            try { Body(w, file); }
            finally { Raylib_cs.Raylib.SetWindowSize(1024, 768); }
        });
    }

    private static void Body(DesktopWindow w, string file)
    {
        var host = w.Host;
        host.StepFrame();
        if (w.Engine.Video.Unavailable != null) return; // no libvlc here: the app's own tests say so
        var player = w.Engine.Video.Play(new Uri(file).AbsoluteUri, Color.Black, VideoControlMode.Hidden);
        Assert.NotNull(player);
        // Something drawn above the picture, over its corner (as the close button is).
        var above = DesktopWindow.Rect(w.Engine.Scenes.ActiveScene!.Root, "above", new Vector2(900, 500), new Vector2(200, 200), Color.FromBytes(220, 30, 40));
        above.SetAsLastSibling();
        var sw = Stopwatch.StartNew();
        while ((player!.FrameWidth == 0 || player.Time < 1f) && sw.Elapsed.TotalSeconds < 20) host.StepFrame();
        // Decoded at the size it is shown at: 16:9 across the whole 1024-pixel window.
        Assert.Equal((1024, 576), (player.FrameWidth, player.FrameHeight));

        long boxFrames = host.BoxFrames;
        var before = Shot.Shown(host);
        for (int i = 0; i < 60; i++) host.StepFrame();
        var shown = Shot.Shown(host);
        Assert.True(host.BoxFrames >= boxFrames + 10, $"only {host.BoxFrames - boxFrames} new pictures were drawn in their box in a second");
        Assert.True(FillFrameTests.Differing(before, shown, out _) > 1000, "the pictures drawn did not reach the window");
        var whole = w.Screenshot();
        int differing = FillFrameTests.Differing(shown, whole, out var at);
        if (differing > 40)
            Assert.Fail($"{differing} pixels on screen differ from a whole frame, the first at {at}: {shown.At(at.X, at.Y)} against {whole.At(at.X, at.Y)}");
        var red = shown.At(1024 / 2 + 450, 768 / 2 - 250);
        Assert.True(red.R > 200 && red.G < 60, $"what is drawn above the picture is gone: {red}");

        // A smaller window: once the size holds, the pictures come at the new size, from where
        // the video was.
        float at0 = player.Time;
        Raylib_cs.Raylib.SetWindowSize(800, 600);
        sw.Restart();
        while (player.FrameWidth != 800 && sw.Elapsed.TotalSeconds < 10) host.StepFrame();
        Assert.Equal((800, 450), (player.FrameWidth, player.FrameHeight));
        Assert.True(player.Time >= at0, $"the video started again from {player.Time} s instead of going on from {at0} s");
        Assert.True(player.IsPlaying);
        for (int i = 0; i < 30; i++) host.StepFrame();
        shown = Shot.Shown(host);
        whole = w.Screenshot();
        differing = FillFrameTests.Differing(shown, whole, out at);
        if (differing > 40)
            Assert.Fail($"after the resize {differing} pixels on screen differ from a whole frame, the first at {at}: {shown.At(at.X, at.Y)} against {whole.At(at.X, at.Y)}");

        // In the window's own loop, which sleeps between pictures: they keep coming, and the
        // sound is fed as fast as it plays.
        long frames = host.BoxFrames;
        var vlc = (VlcPlayback)player.Playback!;
        long soundOut = vlc.SoundFramesOut;
        host.RunFor(3);
        Assert.True(host.BoxFrames >= frames + 50, $"only {host.BoxFrames - frames} pictures in 3 s of the window's own loop");
        if (host.HasSound && vlc.SoundFramesIn > 0)
            Assert.InRange(vlc.SoundFramesOut - soundOut, 3 * 48000 * 9 / 10, 3 * 48000 * 11 / 10);
        player.Close();
    }
}
