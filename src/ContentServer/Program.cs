/*
 * Turns the command line into a ContentServerOptions, starts the server through ContentServerHost
 * and keeps it up until SIGINT or SIGTERM. A first argument of "publish" goes to RunPublish
 * instead, which starts no server. Options are read left to right into one object, so a repeated
 * option takes its last value, while each --fault adds to a list. The exit code is 0 after a clean
 * end, 2 for bad arguments or settings, and 1 when a publication fails.
 */
using System.Net;
using System.Runtime.InteropServices;
using Menuts.ContentServer;
using Menuts.ContentServer.Reports;

// Runs the content server on its own:
//   Menuts.ContentServer [--root assets] [--urls http://127.0.0.1:5080] [--data DIR] [--videos DIR]
//       [--reports-file FILE] [--behind-proxy] [--max-connections N] [--reports-per-client N]
//       [--fault KIND[:ARG][@PREFIX][*TIMES]]... [--fault-input]
// Test-only faults: each --fault adds a rule (the first that matches a request applies); with
// --fault-input every line on standard input replaces the rules ("clear" for none, several
// rules on one line apart by spaces), answered with "faults: N" once in force.
// The report store's connection string comes from MENUTS_REPORTS or --reports-file, so a password
// never shows on a command line; without one the reports go to SQLite in the data folder.
// Lays out a content folder for nginx:
//   Menuts.ContentServer publish --root assets --out DIR [--videos DIR]
if (args.Length > 0 && args[0] == "publish") return RunPublish(args[1..]);

// The environment variable is read first, so --reports or --reports-file overrides it; of those
// two, the later one on the line wins.
var options = new ContentServerOptions
{
    ErrorLog = line => Console.Error.WriteLine(line),
    InfoLog = line => Console.WriteLine(line),
    ReportsConnectionString = Environment.GetEnvironmentVariable(ReportSettings.EnvironmentVariable),
};
var rules = new List<FaultRule>();
bool faultInput = false;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then goes on to the next option. With no value
    // left i stays put, and the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    // Next() has already moved i onto the value, so the option to name in the message is at i - 1.
    int Number() => int.TryParse(Next(), out int n) && n > 0 ? n : throw new ArgumentException($"{args[i - 1]} needs a positive number");
    try
    {
        switch (args[i])
        {
            case "--root": options.Root = Next(); break;
            case "--data": options.DataFolder = Next(); break;
            case "--videos": options.VideosFolder = Next(); break;
            // Trim drops the line end that editors leave after the connection string.
            case "--reports-file": options.ReportsConnectionString = File.ReadAllText(Next()).Trim(); break;
            case "--reports":
                string value = Next();
                if (ReportSettings.HasPassword(value))
                {
                    Console.Error.WriteLine($"--reports must not carry a password (others can read a command line): put it in {ReportSettings.EnvironmentVariable} or a file for --reports-file");
                    return 2;
                }
                options.ReportsConnectionString = value;
                break;
            case "--behind-proxy": options.BehindProxy = true; break;
            case "--max-connections": options.MaxConnections = Number(); break;
            case "--reports-per-client":
                options.ReportsPerSecondPerClient = Number();
                // Raises the burst to at least one second's allowance: a rate of 50 lifts the
                // default burst of 20 to 50, a rate of 10 leaves it at 20.
                options.ReportBurstPerClient = Math.Max(options.ReportBurstPerClient, options.ReportsPerSecondPerClient);
                break;
            case "--fault": rules.Add(ContentServerFaults.Parse(Next())); break;
            case "--fault-input": faultInput = true; break;
            case "--urls":
                // Only the first address of a semicolon-separated list is used. A host name other
                // than localhost makes IPAddress.Parse throw FormatException, which ends in exit
                // code 2.
                var url = new Uri(Next().Split(';')[0]);
                options.Address = url.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(url.Host);
                options.Port = url.Port;
                break;
            default:
                Console.Error.WriteLine($"unknown option {args[i]} (known: --root, --urls, --data, --videos, --reports, --reports-file, --behind-proxy, --max-connections, --reports-per-client, --fault, --fault-input)");
                return 2;
        }
    }
    catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
if (!Directory.Exists(options.Root))
{
    Console.Error.WriteLine($"the root folder {options.Root} does not exist");
    return 2;
}
// Faults stays null unless asked for. With --fault-input alone an empty rule set is still made,
// since the input loop below needs an object to change while the server runs.
if (rules.Count > 0 || faultInput) (options.Faults = new ContentServerFaults()).Set(rules.ToArray());
RunningContentServer server;
try { server = await ContentServerHost.StartAsync(options); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using (server)
{
    Console.WriteLine($"content server on {server.BaseUrl} serving {Path.GetFullPath(options.Root)}, reports in {server.Reports.Store.Description}");
    // Completed by either signal handler; awaiting it holds the server open, and leaving the block
    // then disposes the server.
    var done = new TaskCompletionSource();
    if (faultInput)
        _ = Task.Run(() =>
        {
            // ReadLine gives null at the end of the input: the loop stops, the server runs on and
            // the last rules stay in force.
            while (Console.In.ReadLine() is { } line)
            {
                try
                {
                    // The whole line is parsed before Set, so one bad rule leaves the earlier
                    // rules untouched. "stall:100 html*1" gives two rules and the answer "faults:
                    // 2".
                    var now = line.Trim() is "clear" or "" ? [] : line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ContentServerFaults.Parse).ToArray();
                    options.Faults!.Set(now);
                    Console.WriteLine($"faults: {now.Length}");
                }
                catch (ArgumentException e) { Console.WriteLine("faults: error: " + e.Message); }
            }
        });
    // Cancel stops the runtime's default termination, so the server is disposed and the exit code
    // is 0. TrySetResult tolerates a second signal, where SetResult would throw.
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
    await done.Task;
}
return 0;

static int RunPublish(string[] args)
{
    string root = "assets";
    string? videos = null, output = null;
    for (int i = 0; i < args.Length; i++)
    {
        // A missing value becomes an empty string rather than an exception; for --out the check
        // after the loop catches it.
        string Next() => i + 1 < args.Length ? args[++i] : "";
        switch (args[i])
        {
            case "--root": root = Next(); break;
            case "--videos": videos = Next(); break;
            case "--out": output = Next(); break;
            default: Console.Error.WriteLine($"unknown option {args[i]} (known: --root, --out, --videos)"); return 2;
        }
    }
    if (string.IsNullOrEmpty(output)) { Console.Error.WriteLine("publish needs --out DIR"); return 2; }
    try
    {
        var r = Publish.Run(root, videos, output);
        Console.WriteLine($"published {r.Files} files and {r.Videos} videos ({r.Bytes:N0} bytes) to {Path.GetFullPath(output)}");
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        // A listed file that cannot be found also lands here, as FileNotFoundException is an
        // IOException.
        Console.Error.WriteLine($"publish failed: {e.Message}");
        return 1;
    }
}
