/*
 * Command-line entry point that fills ContentServerOptions from the arguments, starts the server
 * and waits for SIGINT or SIGTERM. An unknown option, a bad fault or a missing root folder is
 * reported on stderr with exit code 2 before anything listens.
 */
using System.Net;
using System.Runtime.InteropServices;
using Menuts.ContentServer;

// Runs the content server on its own:
//   dotnet run --project src/ContentServer -- --root assets --urls http://127.0.0.1:5080 [--data DIR] [--videos DIR] [--fault KIND]
var options = new ContentServerOptions { ErrorLog = line => Console.Error.WriteLine(line) };
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it to the next option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--root": options.Root = Next(); break;
        case "--data": options.DataFolder = Next(); break;
        case "--videos": options.VideosFolder = Next(); break;
        case "--fault":
            // Test-only: every asset request gets this fault (see ContentServerFaults.Parse).
            try { (options.Faults ??= new ContentServerFaults()).Set(ContentServerFaults.Parse(Next())); }
            catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
            break;
        case "--urls":
            // Only the first address of a list counts, and only its host and port are used.
            var url = new Uri(Next().Split(';')[0]);
            options.Address = url.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(url.Host);
            options.Port = url.Port;
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]} (known: --root, --urls, --data, --videos, --fault)");
            return 2;
    }
}
if (!Directory.Exists(options.Root))
{
    Console.Error.WriteLine($"the root folder {options.Root} does not exist");
    return 2;
}
await using var server = await ContentServerHost.StartAsync(options);
Console.WriteLine($"content server on {server.BaseUrl} serving {Path.GetFullPath(options.Root)}");
var done = new TaskCompletionSource();
// Cancel suppresses the default kill, so the code runs on to the end and disposes the server.
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
await done.Task;
return 0;
