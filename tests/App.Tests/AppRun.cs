using Menuts.App;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The whole app on a headless host with a temporary data folder, as a run from the command line.</summary>
public sealed class AppRun : IDisposable
{
    public AppRun(string language = "ES", string? dataFolder = null, int seed = 7, string? contentServer = null, bool boot = true)
    {
        GameState.Reset();
        OwnsData = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("menuts-app-").FullName;
        var options = MenutsApp.EngineOptionsFor(new MenutsApp.Options { Language = language, DataDir = DataFolder, Seed = seed, ContentServer = contentServer }, new BuildSettings());
        options.LogToConsole = false;
        Engine = new Engine(options);
        Host = new HeadlessHost(Engine);
        Language = language;
        if (boot) MenutsApp.Boot(Engine, language);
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
        GameState.Reset();
        if (OwnsData) { try { Directory.Delete(DataFolder, true); } catch (IOException) { } }
    }
}
