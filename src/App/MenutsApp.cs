using System.CommandLine;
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

    /// <summary>What a run starts with, once its settings and options are read and checked.</summary>
    private sealed record Prepared(string? Error, bool ShowMessage, string? ScriptText, EngineOptions? EngineOptions, EmbeddedContentServer? ContentServer)
    {
        public static Prepared Refused(string error, bool showMessage = true) => new(error, showMessage, null, null, null);
    }

    /// <summary>A run refused by its settings or options, found once its hidden window was open.</summary>
    private sealed class RefusedException(Prepared prepared) : Exception(prepared.Error)
    {
        public Prepared Prepared { get; } = prepared;
    }

    // The build settings, the options' checks, the script and the content server's start: for a
    // window they run on a worker while the window opens (which takes most of the first frame),
    // and the window shows only once they passed.
    private static Prepared Prepare(Options o)
    {
        BuildSettings settings;
        try { settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return Prepared.Refused($"the build settings appsettings.json cannot be read: {e.Message}");
        }
        if (StartupChecks.Check(o, settings) is { } wrong) return Prepared.Refused(wrong);
        string? scriptText = null;
        if (o.Script != null && o.Script != "-")
        {
            if (!File.Exists(o.Script)) return Prepared.Refused($"the script {o.Script} does not exist", showMessage: false);
            scriptText = File.ReadAllText(o.Script);
        }
        BuildSettings.Current = settings;
        var engineOptions = EngineOptionsFor(o, settings);
        // The catalogue's index too: the engine would read it on the main thread after the first frame.
        if (!o.Headless) engineOptions.CatalogueReadAhead = AssetCatalogue.ReadAhead(engineOptions);
        return new Prepared(null, false, scriptText, engineOptions, EmbeddedContentServer.StartIfNeeded(engineOptions));
    }

    private static int Refuse(Options o, Prepared refused)
    {
        Console.Error.WriteLine($"[error] {refused.Error}");
        if (refused.ShowMessage) ShowStartupFailure(o, refused.Error!);
        return 2;
    }

    /// <summary>The window's settings at start.</summary>
    private static DesktopOptions WindowOptions(Options o) =>
        new() { Fullscreen = o.Fullscreen, Title = "Menuts", IconAddress = "Home/character2", StartCover = Style.CoverColour };

    // Words that make a run that opens no window (a headless run, help, the version, a response
    // file or a directive): such a run reads its command line first.
    private static bool MayOpenWindow(string[] args) => !args.Any(a =>
        a.StartsWith("--headless", StringComparison.Ordinal) || a.StartsWith('@') || a.StartsWith('[')
        || a is "-h" or "/h" or "--help" or "-?" or "/?" or "--version");

    /// <summary>
    /// The process's start. A run that opens a window opens it (hidden) first, while a worker
    /// reads the command line, the build settings and the options' checks: opening the window is
    /// most of the time to the first frame. Whatever turns out not to be a window run closes the
    /// window unseen and goes on as the command line says.
    /// </summary>
    public static int Start(string[] args, Func<(RootCommand Root, Func<ParseResult, Options> Read)> commandLine)
    {
        if (!MayOpenWindow(args)) return commandLine().Root.Parse(args).Invoke();
        ParseResult? parsed = null;
        Options? options = null;
        Prepared? prepared = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        var worker = new Thread(() =>
        {
            try
            {
                var (root, read) = commandLine();
                parsed = root.Parse(args);
                if (parsed.Errors.Count > 0 || !ReferenceEquals(parsed.Action, root.Action)) return;
                options = read(parsed);
                if (!options.Headless) prepared = Prepare(options);
            }
            catch (Exception e) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }) { Name = "start-up", IsBackground = true };
        worker.Start();
        bool open = DesktopHost.OpenAhead(WindowOptions(new Options()));
        worker.Join();
        if (failed != null)
        {
            DesktopHost.CloseOpenedAhead();
            failed.Throw();
        }
        if (options is { Headless: false } && prepared != null)
        {
            if (prepared.Error != null)
            {
                DesktopHost.CloseOpenedAhead();
                return Refuse(options, prepared);
            }
            // A window that could not open ahead is opened by the host, which tells why it cannot.
            return RunWindow(options, () => prepared);
        }
        DesktopHost.CloseOpenedAhead();
        return parsed!.Invoke();
    }

    public static int Run(Options o)
    {
        if (!o.Headless)
        {
            var preparing = Task.Run(() => Prepare(o));
            return RunWindow(o, () => preparing.GetAwaiter().GetResult());
        }
        var norm = NormaliseLanguage(o.Language);
        // A desktop logging out (SIGTERM) or Ctrl+C ends the run the way the back key does on
        // the home screen: the loop finishes and everything is closed and saved.
        Engine? running = null;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => Stop(ctx, running));
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => Stop(ctx, running));
        bool fromInput = o.Script == "-"; // commands arrive one by one on standard input

        var prepared = Prepare(o);
        if (prepared.Error != null) return Refuse(o, prepared);
        var contentServer = prepared.ContentServer;
        try
        {
            using var host = new HeadlessHost(new Engine(prepared.EngineOptions!), realtime: o.Realtime);
            running = host.Engine;
            host.Engine.Log.Capture = false;
            contentServer?.Attach(host.Engine);
            Boot(host.Engine, norm); // "CAT" names the same build as "VAL"
            if (fromInput) return new ScriptRunner(host).RunInteractive(Console.In);
            if (prepared.ScriptText != null) return new ScriptRunner(host).Run(prepared.ScriptText);
            // Without a script a headless run just plays until something quits.
            while (!host.Engine.QuitRequested) host.StepFrame();
            return 0;
        }
        finally { contentServer?.Stop(); }
    }

    // A window run; what it is prepared with is asked for once its window is open (hidden).
    private static int RunWindow(Options o, Func<Prepared> preparedOnceOpen)
    {
        Prepared? ready = null;
        EngineOptions EngineOptionsOnceChecked()
        {
            ready = preparedOnceOpen();
            if (ready.Error != null) throw new RefusedException(ready);
            return ready.EngineOptions!;
        }
        DesktopHost desktopHost;
        try
        {
            desktopHost = new DesktopHost(EngineOptionsOnceChecked, WindowOptions(o));
        }
        catch (RefusedException e) { return Refuse(o, e.Prepared); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"[error] {e.Message}");
            ready?.ContentServer?.Stop();
            return 2;
        }
        var server = ready!.ContentServer;
        try
        {
            using var desktop = desktopHost;
            // A desktop logging out (SIGTERM) or Ctrl+C ends the run the way the back key does on
            // the home screen: the loop finishes and everything is closed and saved. (Until
            // here a signal ends the process at once: nothing is open to save.)
            using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => Stop(ctx, desktop.Engine));
            using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => Stop(ctx, desktop.Engine));
            // Only tests read the log back; a run of the app keeps no copy of it in memory.
            desktop.Engine.Log.Capture = false;
            server?.Attach(desktop.Engine);
            Boot(desktop.Engine, NormaliseLanguage(o.Language));
            if (o.Script == "-") return new ScriptRunner(desktop).RunInteractive(Console.In);
            if (ready.ScriptText != null) return new ScriptRunner(desktop).Run(ready.ScriptText);
            return desktop.RunLoop();
        }
        finally
        {
            server?.Stop();
        }
    }
}
