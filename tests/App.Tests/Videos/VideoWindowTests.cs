using System.Diagnostics;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>A fact that needs a display: it runs under xvfb-run and is skipped elsewhere.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run the tests under xvfb-run -a";
    }
}

/// <summary>A streamed video in the app's own window, through libvlc, read back from screenshots.</summary>
public sealed class VideoWindowTests
{
    // The hand of "Cinco deditos" on its pink background.
    private static bool Pink((byte R, byte G, byte B) p) => p.R > 235 && p.G is > 165 and < 240 && p.B is > 195 and < 245;
    // The lap rhyme's grown-up wears a blue shirt.
    private static bool ShirtBlue((byte R, byte G, byte B) p) => p.B > 180 && p.R < 140 && p.G > 120;

    [WindowFact]
    public void A_streamed_video_plays_in_the_window_seeks_and_closes()
    {
        // GL belongs to the thread that made the window: the whole test runs on one of its own.
        Exception? failure = null;
        var t = new Thread(() => { try { Body(); } catch (Exception e) { failure = e; } });
        t.Start();
        t.Join();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private static void Body()
    {
        using var server = new VideoServer();
        var data = Directory.CreateTempSubdirectory("menuts-vw-").FullName;
        using var host = new DesktopHost(new EngineOptions
        {
            Seed = 1, DataFolder = data, AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"), LogToConsole = false, LogToFile = false,
        }, new DesktopOptions { Width = 1024, Height = 768, Title = "Menuts video test" });
        host.Engine.Video.Look = new VideoPlayerLook(); // the app's controls, as the app gives them
        host.Engine.Scenes.Register("Test", _ => { });
        host.Engine.Scenes.LoadSceneImmediate("Test");
        host.StepFrame();
        Assert.Null(host.Engine.Video.Unavailable);

        var player = host.Engine.Video.Play(server.Url + "/uploads/resources/s226/2261102/video.mp4", Color.Black);
        Assert.NotNull(player);
        var sw = Stopwatch.StartNew();
        while ((player!.FrameWidth == 0 || player.Time < 1.5f) && sw.Elapsed.TotalSeconds < 20) host.StepFrame();
        // Decoded at the size it is shown at: 16:9 across the 1024-pixel window.
        Assert.Equal((1024, 576), (player.FrameWidth, player.FrameHeight));
        Assert.InRange(player.Length, 20, 30);

        var shot = Shot(host, data);
        // 16:9 in a 4:3 window: the picture spans the width, black above it, the control bar below.
        int pink = shot.Count(0, 100, 1024, 600, Pink);
        int shirt = shot.Count(0, 100, 1024, 600, ShirtBlue);
        Assert.True(pink > 1024 * 500 / 3, $"only {pink} pink pixels: the picture is not drawn");
        Assert.True(shirt > 3000, $"only {shirt} blue pixels: no grown-up");
        Assert.True(shot.Count(0, 0, 1024, 40, p => p.R + p.G + p.B < 30) > 1024 * 30, "no black above the picture");

        // Seeking to the middle lands there and goes on playing.
        player.SeekTo(0.5f);
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 1) host.StepFrame();
        Assert.InRange(player.Time, player.Length * 0.5f, player.Length * 0.5f + 2);
        Assert.True(player.IsPlaying);

        new PointerDriver(host).Tap(host.Engine.Scenes.Find("btnVideoClose")!);
        Assert.Null(host.Engine.Video.Current);
        Assert.True(player.IsClosed);
        host.StepFrame();
        Assert.Equal(0, Shot(host, data).Count(0, 0, 1024, 768, Pink));
        Assert.True(server.Reports("2261102") == 0); // the platform's player reports nothing; the items do
    }

    private static Shot Shot(DesktopHost host, string data)
    {
        var path = Path.Combine(data, Guid.NewGuid().ToString("N") + ".png");
        Assert.True(host.Screenshot(path, out var error), error);
        if (Environment.GetEnvironmentVariable("MENUTS_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, Path.GetFileName(path)));
        return new Shot(File.ReadAllBytes(path));
    }
}

/// <summary>A decoded screenshot.</summary>
public sealed class Shot(byte[] png)
{
    private readonly StbImageSharp.ImageResult _img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * _img.Width + x) * 4;
        return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]);
    }

    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(_img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(_img.Width, x1); x++)
                if (match(At(x, y))) n++;
        return n;
    }
}
