/*
 * Prepares the process, then hands the arguments and the CommandLine function to MenutsApp.Start,
 * whose result is the exit code. CommandLine is passed uncalled, so its options are built only
 * when Start asks for them. It returns the root command, whose action leads to MenutsApp.Run,
 * together with the reader that turns a parse result into Options.
 */
using System.CommandLine;
using Menuts;

Menuts.Platform.DesktopHost.PrepareProcess();

return MenutsApp.Start(args, CommandLine);

// The command line: its options and the run they make.
static (RootCommand Root, Func<ParseResult, MenutsApp.Options> Read) CommandLine()
{
    // Without the option, the language comes from the assembly's AppLanguage metadata, or ES when
    // there is none.
    var lang = new Option<string>("--lang") { Description = "App language of this run: ES or VAL (any letter case)", DefaultValueFactory = _ => Menuts.App.BuildSettings.BuiltLanguage };
    var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, downloads and the database" };
    var server = new Option<string?>("--content-server") { Description = "Content server address (default: one started on loopback)" };
    var headless = new Option<bool>("--headless") { Description = "No window: simulated time, for scripts and tests" };
    var script = new Option<string?>("--script") { Description = "Automation script to run (\"-\": commands from standard input, each answered with #done N)" };
    var seed = new Option<int?>("--seed") { Description = "Seed of the random source" };
    var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
    var realtime = new Option<bool>("--realtime") { Description = "Pace the headless host to the wall clock" };
    var clock = new Option<DateTime?>("--clock") { Description = "Headless: the local date and time the run starts at, e.g. 2027-01-05T18:00 (default: now)" };
    var stall = new Option<double?>("--download-stall") { Description = "Seconds without bytes after which the remote download stops until the next visit (default 20)" };

    var root = new RootCommand("Menuts: songs, cards, games and videos for one- and two-year-olds")
    {
        lang, dataDir, server, headless, script, seed, fullscreen, realtime, stall, clock,
    };
    // Looks values up by the option objects captured above, so a new option must be declared,
    // listed in the root command and read here. Seed, stall and clock are nullable, so null means
    // not given, which differs from 0.
    MenutsApp.Options Read(ParseResult result) => new()
    {
        Language = result.GetValue(lang) ?? "ES",
        DataDir = result.GetValue(dataDir),
        ContentServer = result.GetValue(server),
        Headless = result.GetValue(headless),
        Script = result.GetValue(script),
        Seed = result.GetValue(seed),
        Fullscreen = result.GetValue(fullscreen),
        Realtime = result.GetValue(realtime),
        DownloadStallSeconds = result.GetValue(stall),
        ClockStart = result.GetValue(clock),
    };
    root.SetAction(result => MenutsApp.Run(Read(result)));
    // Returning Read as well lets the caller get the options from a parse result without invoking
    // the action.
    return (root, Read);
}
