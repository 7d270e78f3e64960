using Menuts.App;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The whole app on a headless host with a temporary data folder, as a run from the command line.</summary>
public sealed class AppRun : IDisposable
{
    /// <param name="downloaded">Remote content is already in the data folder, as after the first run,
    /// so the home screen's download panel does not race the test's taps.</param>
    public AppRun(string language = "ES", string? dataFolder = null, int seed = 7, string? contentServer = null, bool boot = true, bool downloaded = true)
    {
        GameState.Reset();
        OwnsData = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("menuts-app-").FullName;
        var options = MenutsApp.EngineOptionsFor(new MenutsApp.Options { Language = language, DataDir = DataFolder, Seed = seed, ContentServer = contentServer }, new BuildSettings());
        options.LogToConsole = false;
        Engine = new Engine(options);
        Host = new HeadlessHost(Engine);
        Language = language;
        if (downloaded) CopyRemoteContent();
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

    private void CopyRemoteContent()
    {
        foreach (var e in Engine.Assets.Index.Resolved.Where(e => e.HasLabel(AssetCatalogue.RemoteLabel)))
        {
            var to = Engine.Assets.LocalPath(e);
            if (File.Exists(to)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(Engine.Options.AssetsFolder, e.File), to);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        GameState.Reset();
        if (OwnsData) { try { Directory.Delete(DataFolder, true); } catch (IOException) { } }
    }
}
