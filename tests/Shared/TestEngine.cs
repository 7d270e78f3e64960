/*
 * Starts an engine with a fixed seed and a host that runs its frames, so that tests need no window
 * or real assets. The constructor prepares the folders, then the engine, then the scene, and
 * Dispose undoes this in reverse. Tests in the assembly do not run in parallel.
 */
using Menuts.Platform;
using System.Numerics;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Menuts.Testing;

/// <summary>A headless engine on a temporary data folder, with an empty scene to build in.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int seed = 1, Action<Scene>? build = null, string? assetsFolder = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("menuts-test-").FullName;
        if (assetsFolder == null)
        {
            assetsFolder = Path.Combine(DataFolder, "assets");
            Directory.CreateDirectory(assetsFolder);
            // An empty catalogue stands in when the caller gives no assets folder.
            File.WriteAllText(Path.Combine(assetsFolder, "catalogue.json"), "{\"format\":1,\"entries\":[]}");
        }
        AssetsFolder = assetsFolder;
        Engine = new Engine(new EngineOptions
        {
            Seed = seed,
            DataFolder = DataFolder,
            AssetsFolder = assetsFolder,
            LogToConsole = false,
        });
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Register("Test", s => build?.Invoke(s));
        // Loaded at once, so Scene and Root can be used as soon as the constructor returns.
        Engine.Scenes.LoadSceneImmediate("Test");
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public string AssetsFolder { get; }
    /// <summary>
    /// Looked up on each access, so it follows a scene change.
    /// </summary>
    public Scene Scene => Engine.Scenes.ActiveScene!;
    public SceneObject Root => Scene.Root;

    public void Frames(int n) => Host.Frames(n);

    public SceneObject Add(string name, SceneObject? parent = null, Vector2? size = null) =>
        new(name, parent ?? Root) { Size = size ?? Vector2.Zero };

    public void Dispose()
    {
        Engine.Dispose();
        // A file still in use must not fail a test that has passed.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
