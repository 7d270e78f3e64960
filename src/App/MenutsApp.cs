using Menuts.App;
using Menuts.Platform;

namespace Menuts;

/// <summary>Starts a run: the engine on the chosen host, the scenes, then the script or the window's loop.</summary>
public static class MenutsApp
{
    public sealed class Options
    {
        public string Language { get; set; } = "ES";
        public string? DataDir { get; set; }
        public string? ContentServer { get; set; }
        public bool Headless { get; set; }
        public string? Script { get; set; }
        public int? Seed { get; set; }
        public bool Fullscreen { get; set; }
        public bool Realtime { get; set; }
        /// <summary>Seconds without bytes after which the remote download counts the server as unreachable.</summary>
        public double? DownloadStallSeconds { get; set; }
        /// <summary>Headless: the local date and time the run starts at (default: now).</summary>
        public DateTime? ClockStart { get; set; }
    }

    public static EngineOptions EngineOptionsFor(Options o, BuildSettings settings) => new()
    {
        Seed = o.Seed ?? Environment.TickCount,
        DataFolder = string.IsNullOrEmpty(o.DataDir) ? Files.DefaultDataFolder() : o.DataDir,
        AssetLanguage = NormaliseLanguage(o.Language),
        ContentServerUrl = string.IsNullOrEmpty(o.ContentServer) ? NullIfEmpty(settings.ContentServer) : o.ContentServer,
        DownloadStall = TimeSpan.FromSeconds(o.DownloadStallSeconds ?? settings.DownloadStallSeconds),
        // A headless run's days pass on its own clock, so a script can play through a daily limit.
        ClockStart = o.Headless ? o.ClockStart ?? DateTime.Now : null,
    };

    /// <summary>Asset variants are kept under the build language's code: ES or VAL ("CAT" reads as VAL).</summary>
    public static string NormaliseLanguage(string language)
    {
        var up = (language ?? "").Trim().ToUpperInvariant();
        return up == Utils.kIdiomaCatalan ? Utils.kIdiomaValenciano : up;
    }

    private static string? NullIfEmpty(string s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>Registers the scenes and opens the first one.</summary>
    public static void Boot(Engine engine, string appLanguage)
    {
        engine.Video.Look = new VideoPlayerLook();
        AppScenes.Register(engine.Scenes, appLanguage);
        TouchFeedback.Install(engine);
        ParentsSettings.Apply(engine);
        PlayTime.Install(engine);
        engine.Scenes.LoadSceneImmediate(AppScenes.FirstScene);
    }

    private static void Stop(System.Runtime.InteropServices.PosixSignalContext ctx, Engine? engine)
    {
        if (engine == null) return; // nothing started yet: let the signal end the process
        ctx.Cancel = true;
        engine.RequestQuit();
    }

    /// <summary>A run started from the desktop has no console: the reason also shows in a small window.</summary>
    private static void ShowStartupFailure(Options o, string message)
    {
        if (o.Headless || o.Script != null || Environment.GetEnvironmentVariable("MENUTS_NO_MESSAGE_WINDOW") == "1") return;
        try { Menuts.Platform.Desktop.MessageWindow.Show(NormaliseLanguage(o.Language) == Utils.kIdiomaValenciano ? "Menuts no pot començar" : "Menuts no puede empezar", message); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static int Run(Options o)
    {
        BuildSettings settings;
        try { settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] the build settings appsettings.json cannot be read: {e.Message}");
            ShowStartupFailure(o, $"the build settings appsettings.json cannot be read: {e.Message}");
            return 2;
        }
        if (StartupChecks.Check(o, settings) is { } wrong)
        {
            Console.Error.WriteLine($"[error] {wrong}");
            ShowStartupFailure(o, wrong);
            return 2;
        }
        string? scriptText = null;
        bool fromInput = o.Script == "-"; // commands arrive one by one on standard input
        if (o.Script != null && !fromInput)
        {
            if (!File.Exists(o.Script))
            {
                Console.Error.WriteLine($"[error] the script {o.Script} does not exist");
                return 2;
            }
            scriptText = File.ReadAllText(o.Script);
        }
        BuildSettings.Current = settings;
        var engineOptions = EngineOptionsFor(o, settings);
        var norm = NormaliseLanguage(o.Language);

        // A desktop logging out (SIGTERM) or Ctrl+C ends the run the way the back key does on
        // the home screen: the loop finishes and everything is closed and saved.
        Engine? running = null;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => Stop(ctx, running));
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => Stop(ctx, running));

        var contentServer = EmbeddedContentServer.StartIfNeeded(engineOptions);
        try
        {
            if (o.Headless)
            {
                using var host = new HeadlessHost(new Engine(engineOptions), realtime: o.Realtime);
                running = host.Engine;
                host.Engine.Log.Capture = false;
                contentServer?.Attach(host.Engine);
                Boot(host.Engine, norm); // "CAT" names the same build as "VAL"
                if (fromInput) return new ScriptRunner(host).RunInteractive(Console.In);
                if (scriptText != null) return new ScriptRunner(host).Run(scriptText);
                // Without a script a headless run just plays until something quits.
                while (!host.Engine.QuitRequested) host.StepFrame();
                return 0;
            }

            DesktopHost desktopHost;
            try
            {
                desktopHost = new DesktopHost(engineOptions, new DesktopOptions { Fullscreen = o.Fullscreen, Title = "Menuts", IconAddress = "Home/character2", StartCover = Style.CoverColour });
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"[error] {e.Message}");
                return 2;
            }
            using var desktop = desktopHost;
            running = desktop.Engine;
            // Only tests read the log back; a run of the app keeps no copy of it in memory.
            desktop.Engine.Log.Capture = false;
            contentServer?.Attach(desktop.Engine);
            Boot(desktop.Engine, norm);
            if (fromInput) return new ScriptRunner(desktop).RunInteractive(Console.In);
            if (scriptText != null) return new ScriptRunner(desktop).Run(scriptText);
            return desktop.RunLoop();
        }
        finally
        {
            contentServer?.Stop();
        }
    }
}
