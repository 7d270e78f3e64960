using System.Numerics;
using Menuts.Platform.Desktop;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>
/// A fact that needs a display: it runs under xvfb-run (DISPLAY set) and is skipped elsewhere.
/// Sound needs no card: with ALSA pointed at a null device (~/.asoundrc holding
/// <c>pcm.!default { type null }</c>) the device opens; without any, the host plays silently.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run the tests under xvfb-run -a";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run the tests under xvfb-run -a";
    }
}

/// <summary>A desktop window on a temporary data folder with one scene built by the test, and its screenshots as pixels.</summary>
/// <summary>
/// One thread for every window and GL call of the test run. Test bodies otherwise run on
/// whichever pool thread xunit picks, and a GL context opened on one thread and then used or
/// torn down from another takes the whole test host down.
/// </summary>
public static class DesktopThread
{
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> Work = new();
    private static readonly Thread Worker = StartWorker();

    private static Thread StartWorker()
    {
        var t = new Thread(() => { foreach (var a in Work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window tests" };
        t.Start();
        return t;
    }

    public static void Run(Action body)
    {
        if (Thread.CurrentThread == Worker) { body(); return; }
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try { body(); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}

public sealed class DesktopWindow : IDisposable
{
    public DesktopWindow(Action<Scene, Engine> build, int width = 1024, int height = 768, Color? startCover = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("menuts-desktop-").FullName;
        Host = new DesktopHost(new EngineOptions
        {
            Seed = 1,
            DataFolder = DataFolder,
            AssetsFolder = RepoAssets() ?? Path.Combine(DataFolder, "no-assets"),
            LogToConsole = false,
            LogToFile = false,
        }, new DesktopOptions { Width = width, Height = height, Title = Title, KeepWindowOpen = true, StartCover = startCover });
        Host.Engine.Scenes.Register("Test", s => build(s, Host.Engine));
        Host.Engine.Scenes.LoadSceneImmediate("Test");
    }

    public const string Title = "Menuts test";
    public DesktopHost Host { get; }
    public Engine Engine => Host.Engine;
    public string DataFolder { get; }

    /// <summary>The repository's assets (for the fonts), when the tests run from a checkout.</summary>
    private static string? RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Menuts.slnx"))) return Path.Combine(d.FullName, "assets");
        return null;
    }

    public Shot Screenshot()
    {
        string path = Path.Combine(DataFolder, "shots", $"{Guid.NewGuid():N}.png");
        Assert.True(Host.Screenshot(path, out var error), error);
        if (Environment.GetEnvironmentVariable("MENUTS_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(path, Path.Combine(keep, $"{Guid.NewGuid():N}.png"));
        return new Shot(File.ReadAllBytes(path));
    }

    /// <summary>A sprite of one colour made by the window's renderer.</summary>
    public Sprite SolidSprite(int w, int h, byte r, byte g, byte b)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        return new Sprite("Test/solid", w, h, Engine.Renderer.CreateTexture(w, h, rgba));
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }

    public static SceneObject Rect(SceneObject parent, string name, Vector2 pos, Vector2 size, Color colour)
    {
        var o = new SceneObject(name, parent) { Size = size, LocalPosition = new Vector3(pos, 0) };
        o.AddComponent<Image>().Color = colour;
        return o;
    }
}

/// <summary>A decoded screenshot.</summary>
public sealed class Shot
{
    private readonly StbImageSharp.ImageResult _img;

    public Shot(byte[] png) => _img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

    /// <summary>
    /// The last frame as drawn, without drawing a new one. (The X server's copy of the window
    /// cannot be read reliably: the test processes' windows overlap, and Xvfb keeps no
    /// contents for a covered window.)
    /// </summary>
    public static Shot Shown(DesktopHost host)
    {
        var rgba = host.DrawnPixels(out int w, out int h);
        return new Shot(new StbImageSharp.ImageResult { Width = w, Height = h, Data = rgba, Comp = StbImageSharp.ColorComponents.RedGreenBlueAlpha, SourceComp = StbImageSharp.ColorComponents.RedGreenBlueAlpha });
    }

    private Shot(StbImageSharp.ImageResult img) => _img = img;

    public int Width => _img.Width;
    public int Height => _img.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * _img.Width + x) * 4;
        return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]);
    }

    public bool Near(int x, int y, (byte R, byte G, byte B) want, int tolerance = 6)
    {
        var p = At(x, y);
        return Math.Abs(p.R - want.R) <= tolerance && Math.Abs(p.G - want.G) <= tolerance && Math.Abs(p.B - want.B) <= tolerance;
    }

    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>Bounding box of the pixels that match, or null.</summary>
    public (int X0, int Y0, int X1, int Y1)? Bounds(Func<(byte R, byte G, byte B), bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(At(x, y))) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    public static bool Dark((byte R, byte G, byte B) p) => p.R + p.G + p.B < 200;
    public static (byte, byte, byte) Bar => (SceneRenderer.BarColour.R, SceneRenderer.BarColour.G, SceneRenderer.BarColour.B);
}
