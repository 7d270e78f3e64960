/*
 * Compares the cost of one engine step on an empty scene with one on a scene full of pictures,
 * labels and moving parts. Setup builds both engines through Make, which registers the scene,
 * loads it and steps it past its start-up work. Both engines live side by side for the whole
 * benchmark, so each benchmark method makes its own engine current before stepping it.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Menuts.Platform;

namespace Menuts.Benchmarks;

/// <summary>
/// One headless frame of an empty scene, and of a busy still scene (500 pictures, 100 labels)
/// with a few live behaviours, tasks and a tween: time and bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _empty = null!;
    private Engine _busy = null!;
    private string _data = null!;

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Turns by a fixed amount per update, so the transform changes in every frame.
        /// </summary>
        protected override void Update() => Owner.Rotation += 0.1f;
    }

    private sealed class Blinker : Behaviour
    {
        protected override void Start() => StartTask(Blink());
        private IEnumerator Blink()
        {
            while (true)
            {
                // Nothing here deactivates the object, so this repeats a request for the state it
                // already has, once per frame.
                Owner.SetActive(true);
                yield return null;
            }
        }
    }

    private Engine Make(Action<Scene> build)
    {
        var assets = Path.Combine(_data, "assets");
        Directory.CreateDirectory(assets);
        // An empty catalogue is enough, since these scenes load no assets. Both engines share the
        // folder, and the second call rewrites the same content.
        File.WriteAllText(Path.Combine(assets, "catalogue.json"), "{\"format\":1,\"entries\":[]}");
        var e = new Engine(new EngineOptions { DataFolder = _data, AssetsFolder = assets, LogToConsole = false, LogToFile = false, Seed = 1 });
        e.Scenes.Register("Bench", build);
        e.Scenes.LoadSceneImmediate("Bench");
        // 120 steps of 1/60 s are two simulated seconds, run outside the measurement.
        for (int i = 0; i < 120; i++) e.Step(1f / 60f); // warm up to steady state
        return e;
    }

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("menuts-bench-").FullName;
        _empty = Make(_ => { });
        _busy = Make(s =>
        {
            var grid = new SceneObject("grid", s.Root) { Size = new Vector2(2000, 1500) };
            var layout = grid.AddComponent<GridLayoutGroup>();
            // 500 pictures in 25 columns make 20 rows; at 70 units a cell that is 1750 by 1400,
            // inside the 2000 by 1500 grid.
            layout.Columns = 25;
            layout.CellSize = new Vector2(70, 70);
            for (int i = 0; i < 500; i++)
            {
                var o = new SceneObject("img" + i, grid) { Size = new Vector2(64, 64) };
                // The remainder is taken first, giving seven shades of red from 0 to 6/7: picture
                // 10 gets 3/7.
                o.AddComponent<Image>().Color = new Color(i % 7 / 7f, 0.5f, 0.5f, 1);
            }
            for (int i = 0; i < 100; i++)
            {
                // Labels start 10 units apart, from -500 to 490, and are 300 wide, so neighbours
                // overlap.
                var o = new SceneObject("lbl" + i, s.Root) { Size = new Vector2(300, 60), LocalPosition = new Vector3(i * 10 - 500, 600, 0) };
                o.AddComponent<Label>().Text = "canción " + i;
            }
            new SceneObject("spinner", s.Root).AddComponent<Spinner>();
            new SceneObject("blinker", s.Root).AddComponent<Blinker>();
            var pulse = new SceneObject("pulse", s.Root);
            Tweens.Scale(pulse, new Vector3(1.2f, 1.2f, 1), 0.5f).SetLoops(-1, LoopType.Yoyo);
        });
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame()
    {
        _empty.MakeCurrent();
        _empty.Step(1f / 60f);
    }

    [Benchmark]
    public void BusySceneFrame()
    {
        _busy.MakeCurrent();
        _busy.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engines go first because they use the data folder deleted below.
        _empty.Dispose();
        _busy.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
