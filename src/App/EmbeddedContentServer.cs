using Menuts.ContentServer;
using Menuts.Platform;

namespace Menuts;

/// <summary>
/// The content server inside the app, on a free loopback port, serving the app's assets. It starts
/// on a worker while the window opens, and the engine is pointed at it before the first scene.
/// </summary>
internal sealed class EmbeddedContentServer
{
    private readonly Task<RunningContentServer> _start;
    private Engine? _engine;

    private EmbeddedContentServer(EngineOptions options)
    {
        var serverOptions = new ContentServerOptions
        {
            Root = options.AssetsFolder,
            DataFolder = Path.Combine(options.DataFolder, "content-server"),
            ErrorLog = WriteError,
            InfoLog = line => _engine?.Log.Info("content server: " + line),
            LimitReports = false,
        };
        _start = Task.Run(() => ContentServerHost.StartAsync(serverOptions));
    }

    /// <summary>Starts one unless the run already names a content server.</summary>
    public static EmbeddedContentServer? StartIfNeeded(EngineOptions options) =>
        string.IsNullOrEmpty(options.ContentServerUrl) ? new EmbeddedContentServer(options) : null;

    public RunningContentServer? Server { get; private set; }

    /// <summary>Waits for the start and sets the engine's content server; if it failed the run goes on without remote content.</summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        try
        {
            Server = _start.GetAwaiter().GetResult();
            engine.Options.ContentServerUrl = Server.BaseUrl.ToString().TrimEnd('/');
        }
        catch (Exception e)
        {
            engine.Log.Error($"the content server cannot start ({e.Message}); no remote content in this run");
        }
    }

    public void Stop()
    {
        try { (Server ?? _start.GetAwaiter().GetResult()).StopAsync().GetAwaiter().GetResult(); }
        catch (Exception) { /* it never started: Attach said so */ }
    }

    private void WriteError(string line)
    {
        if (_engine is { } e) e.Log.Error(line);
        else Console.Error.WriteLine("[error] " + line);
    }
}
