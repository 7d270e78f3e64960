using Menuts.App;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The whole app on a headless host with a temporary data folder, as a run from the command line.</summary>
public sealed class AppRun : IDisposable
{
    public AppRun(string language = "ES", string? dataFolder = null, int seed = 7, string? contentServer = null, bool boot = true,
        bool embeddedServer = false, string? assetsFolder = null, bool remoteInstalled = true, Func<Engine, IVideoBackend>? video = null,
        DateTime? clock = null)
    {
        GameState.Reset();
        OwnsData = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("menuts-app-").FullName;
        var options = MenutsApp.EngineOptionsFor(new MenutsApp.Options { Language = language, DataDir = DataFolder, Seed = seed, ContentServer = contentServer }, new BuildSettings());
        options.LogToConsole = false;
        options.ClockStart = clock;
        if (assetsFolder != null) options.AssetsFolder = assetsFolder;
        if (embeddedServer) _server = EmbeddedContentServer.StartIfNeeded(options);
        Engine = new Engine(options, video: video);
        _server?.Attach(Engine);
        if (remoteInstalled) InstallRemoteContent();
        Host = new HeadlessHost(Engine);
        Language = language;
        if (boot) MenutsApp.Boot(Engine, language);
    }

    private readonly EmbeddedContentServer? _server;

    // Remote content starts in place, as after a first run, unless a test wants the first run.
    /// <summary>Puts the remote content in place as a finished download would.</summary>
    public void InstallRemoteContent()
    {
        foreach (var e in Engine.Assets.Index.Resolved.Where(e => e.HasLabel(AssetCatalogue.RemoteLabel)))
        {
            var src = Path.Combine(Engine.Options.AssetsFolder, e.File);
            var to = Engine.Assets.LocalPath(e);
            if (File.Exists(to) || !File.Exists(src)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(src, to);
        }
    }

    /// <summary>Opens a scene directly, with the activity age a tap on the home screen would have set.</summary>
    public void Open(string scene, int age)
    {
        GameState.Instance.ActiveUserAge = age;
        Engine.Scenes.LoadSceneImmediate(scene);
        Host.StepFrame();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public string Language { get; }
    private bool OwnsData { get; }
    public string SceneName => Host.SceneName;
    public LogService Log => Engine.Log;

    public void Wait(float seconds) => Host.Wait(seconds);
    public SceneObject Find(string path) => Host.Find(path);

    public void Dispose()
    {
        Engine.Dispose();
        _server?.Stop();
        GameState.Reset();
        if (OwnsData) { try { Directory.Delete(DataFolder, true); } catch (IOException) { } }
    }
}
