/*
 * Times entry to the Bits scene and records the texture memory its grid holds. Setup stages the
 * remote pictures in a temporary data folder, and each iteration then boots a fresh engine over
 * that folder and steps it until the scene logs that its sprites are loaded. Results travel from
 * the benchmark method to Cleanup through textures.txt in the same folder, so Cleanup reads that
 * file before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Menuts.App;
using Menuts.Platform;

namespace Menuts.Benchmarks;

/// <summary>
/// Entering "Bits" at age 2 until all 48 thumbnails are shown, on the headless host with the
/// real pictures; and the texture memory the grid holds, full-size against reduced thumbnails.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 8, warmupCount: 1)]
[MemoryDiagnoser]
public class BitsLoadBenchmarks
{
    private string _data = null!;

    [Params(0, BitsSceneController.kThumbnailTextureSize)]
    public int ThumbnailTextureSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("menuts-bench-bits-").FullName;
        // The pictures are remote content: put them where a finished first-run download leaves them.
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var index = CatalogueIndex.Load(Path.Combine(assets, "catalogue.json"), "ES");
        foreach (var e in index.Resolved.Where(e => e.HasLabel(AssetCatalogue.RemoteLabel)))
        {
            // Catalogue file names can contain subfolders, so the parent folder is created before
            // each copy.
            var to = Path.Combine(_data, "remote", e.File);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(assets, e.File), to, overwrite: true);
        }
    }

    [Benchmark]
    public long EnterBitsUntilAllThumbnailsShown()
    {
        GameState.Reset();
        var options = new EngineOptions { DataFolder = _data, LogToConsole = false, LogToFile = false, Seed = 1, AssetLanguage = "ES" };
        using var engine = new Menuts.Platform.Engine(options);
        var host = new HeadlessHost(engine);
        // The size is a static, shared by engines in the process: it has to be set before the
        // scene loads and is put back to the default once the figures are taken.
        BitsSceneController.ThumbnailTextureSizeForTests = ThumbnailTextureSize;
        MenutsApp.Boot(engine, "ES");
        GameState.Instance.ActiveUserAge = 2;
        engine.Scenes.LoadSceneImmediate(Utils.kSceneBits);
        int frames = 0;
        // The loop ends on the exact text the scene logs; the cap of 2000 frames bounds the wait
        // if that text does not appear.
        while (!engine.Log.Contains("He terminado de cargar los sprites.") && frames < 2000) { host.StepFrame(); frames++; }
        long bytes = engine.Renderer.TextureBytes;
        File.AppendAllText(Path.Combine(_data, "textures.txt"), $"{ThumbnailTextureSize}\t{frames}\t{bytes}\n");
        BitsSceneController.ThumbnailTextureSizeForTests = BitsSceneController.kThumbnailTextureSize;
        return bytes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var lines = File.Exists(Path.Combine(_data, "textures.txt")) ? File.ReadAllLines(Path.Combine(_data, "textures.txt")) : Array.Empty<string>();
        if (lines.Length > 0)
        {
            // Fields are size, frames and bytes, as the benchmark wrote them: a third field of
            // 50331648 prints as 48.0 MiB.
            var last = lines[^1].Split('\t');
            Console.WriteLine($"// thumbnails max {last[0]} px: {last[1]} frames, texture memory {long.Parse(last[2]) / 1024.0 / 1024.0:0.0} MiB");
        }
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
