using Menuts.Formats;
using Menuts.Platform;

namespace Menuts.App.Tests.Songs;

/// <summary>Silent clips of a known length standing in for songs the audio builder makes.</summary>
internal static class ClipFixtures
{
    public const string Clip120s = "silence-120s.ogg";
    public const string Clip2s = "silence-2s.ogg";

    private static string FixturePath(string file) => Path.Combine(AppContext.BaseDirectory, "Songs", "Fixtures", file);

    /// <summary>Serves <paramref name="clip"/> at each address, over whatever the catalogue had there.</summary>
    public static void ServeClip(AppRun run, string clip, params string[] addresses)
    {
        var index = run.Engine.Assets.Index;
        var path = FixturePath(clip);
        var replaced = new HashSet<string>(addresses, StringComparer.Ordinal);
        var entries = index.All.Where(e => !replaced.Contains(e.Address)).ToList();
        entries.AddRange(addresses.Select(a => new CatalogueEntry
        {
            Address = a,
            File = path, // absolute: the fixture stays where the build put it
            Kind = "sound",
            Size = new FileInfo(path).Length,
        }));
        run.Engine.Assets.UseIndex(new CatalogueIndex(entries, index.Language));
    }

    /// <summary>Takes addresses out of the catalogue, as if their files were never made.</summary>
    public static void Remove(AppRun run, params string[] addresses)
    {
        var index = run.Engine.Assets.Index;
        var gone = new HashSet<string>(addresses, StringComparer.Ordinal);
        run.Engine.Assets.UseIndex(new CatalogueIndex(index.All.Where(e => !gone.Contains(e.Address)), index.Language));
    }

    /// <summary>
    /// Class-wide events outlive a run whose engine is gone (its scene is never disabled), so each
    /// test starts with no listeners left by an earlier one.
    /// </summary>
    public static void ForgetListeners()
    {
        KaraokePlayerController.ResetForTests();
        SongItemController.ResetForTests();
        KaraokeSongController.ResetForTests();
    }

    /// <summary>Steps frames until the log holds <paramref name="line"/>, then until loads are done.</summary>
    public static void Until(AppRun run, string line, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !run.Log.Contains(line); i++) run.Host.StepFrame();
        Assert.True(run.Log.Contains(line), "never logged: " + line);
        run.Host.WaitIdle(10);
        run.Host.StepFrame();
    }
}
