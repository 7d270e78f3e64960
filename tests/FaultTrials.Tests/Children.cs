/*
 * Gives the fault trials their building blocks: the paths of the built app, child processes to run
 * it and its content server, and temporary folders. Built finds the repository, reads the app's
 * catalogue and compares downloaded files with it. Child starts a dotnet process and gathers its
 * output in the background, so a trial can wait for a text, send commands or kill it. ServerChild
 * wraps a Child that runs the content server and takes the address from its first announcement.
 * Child, ServerChild and Scratch each own a process or folder, and must be disposed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Menuts.FaultTrials.Tests;

/// <summary>Where the built app lives: the fault trials run it, and its content server, as a user would.</summary>
internal static class Built
{
    /// <summary>
    /// Static fields are set in the order they are written, so this one and Config must stay above
    /// AppFolder, which is built from both. Config is the folder above net10.0 in the test's own
    /// path, so a Debug test run uses the Debug app.
    /// </summary>
    public static readonly string RepoRoot = FindRoot();
    // tests/FaultTrials.Tests/bin/CONFIG/net10.0/
    private static readonly string Config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;
    public static readonly string AppFolder = Path.Combine(RepoRoot, "src", "App", "bin", Config, "net10.0");
    public static string AppDll => Path.Combine(AppFolder, "Menuts.dll");
    public static string ServerDll => Path.Combine(AppFolder, "Menuts.ContentServer.dll");
    public static string Assets => Path.Combine(AppFolder, "assets");

    /// <summary>
    /// Walks up from the test's output folder to the first folder that holds Menuts.slnx.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Menuts.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Menuts.slnx) is not above the test folder");
    }

    /// <summary>The remote files of the Spanish build, by file, with their hashes (as the app resolves them).</summary>
    public static readonly Lazy<Dictionary<string, (long Size, string Sha256)>> Remote = new(() =>
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Assets, "catalogue.json")));
        var byAddress = new Dictionary<string, JsonElement>();
        foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
        {
            // Only entries labelled download count as remote files.
            if (!e.GetProperty("labels").EnumerateArray().Any(l => l.GetString() == "download")) continue;
            string variant = e.GetProperty("variant").GetString()!;
            if (variant != "common" && variant != "ES") continue;
            string address = e.GetProperty("address").GetString()!;
            // The build's own variant wins over the common one.
            if (!byAddress.ContainsKey(address) || variant == "ES") byAddress[address] = e;
        }
        // Keyed by file name, so two chosen addresses that share a file would make ToDictionary
        // throw.
        return byAddress.Values.ToDictionary(e => e.GetProperty("file").GetString()!,
            e => (e.GetProperty("size").GetInt64(), e.GetProperty("sha256").GetString()!));
    });

    /// <summary>Files under the data folder's remote part that are not whole copies of what the catalogue lists.</summary>
    public static List<string> DamagedRemoteFiles(string data)
    {
        var bad = new List<string>();
        string remote = Path.Combine(data, "remote");
        // No remote folder means that nothing was downloaded, which is not damage.
        if (!Directory.Exists(remote)) return bad;
        foreach (var f in Directory.EnumerateFiles(remote, "*", SearchOption.AllDirectories))
        {
            if (f.EndsWith(".part", StringComparison.Ordinal)) continue; // a temporary name, never read as content
            string rel = Path.GetRelativePath(remote, f).Replace('\\', '/');
            // The names in the catalogue use forward slashes, hence the replacement above. A file
            // the catalogue does not list counts as damaged too.
            if (!Remote.Value.TryGetValue(rel, out var want)) { bad.Add(rel + " (not listed)"); continue; }
            var bytes = File.ReadAllBytes(f);
            // The length is compared first, so a file of the wrong size is not hashed. The hash is
            // compared as lower-case hex, the form the catalogue must use.
            if (bytes.Length != want.Size || Convert.ToHexStringLower(SHA256.HashData(bytes)) != want.Sha256) bad.Add(rel);
        }
        return bad;
    }

    /// <summary>
    /// Counts the listed files that exist and takes off every bad one. The result equals the size
    /// of the catalogue just when all listed files are there and nothing under the remote folder is
    /// damaged or unlisted.
    /// </summary>
    public static int CompleteRemoteFiles(string data) =>
        Remote.Value.Keys.Count(f => File.Exists(Path.Combine(data, "remote", f))) - DamagedRemoteFiles(data).Count;
}

/// <summary>A child process whose output is collected as it comes.</summary>
internal sealed class Child : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new(), _err = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private Child(Process p) => _p = p;

    /// <summary>
    /// Runs the dll under dotnet with all three streams redirected. The arguments go in one by one,
    /// so spaces need no quoting.
    /// </summary>
    public static Child Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var p = new Process { StartInfo = psi };
        var child = new Child(p);
        // The handlers are attached before the start so that no line is missed. They run on other
        // threads, so each buffer is locked here and in Out and Err. Reading both streams all the
        // time also keeps the child from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (child._out) child._out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (child._err) child._err.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return child;
    }

    public static Child App(params string[] args) => Start(Built.AppDll, args);

    /// <summary>
    /// Number of commands sent so far. WaitForOutput searches all output since the start, so each
    /// answer needs its own number: the third command waits for "#done 3" and cannot be satisfied
    /// by an earlier answer.
    /// </summary>
    private int _sent;

    /// <summary>One command to an app run with <c>--script -</c>, waiting for its answer.</summary>
    public bool Send(string command, TimeSpan timeout)
    {
        _p.StandardInput.WriteLine(command);
        _p.StandardInput.Flush();
        return WaitForOutput($"#done {++_sent}", timeout);
    }

    public string Out { get { lock (_out) return _out.ToString(); } }
    public string Err { get { lock (_err) return _err.ToString(); } }
    public string[] Lines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    /// <summary>
    /// Gathers the error lines of both streams, standard output first, so their order is not the
    /// order in time.
    /// </summary>
    public string[] ErrorLines => Out.Split('\n').Concat(Err.Split('\n')).Select(l => l.Trim()).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
    public TimeSpan Elapsed => _clock.Elapsed;
    public bool Exited => _p.HasExited;

    /// <summary>The exit code, or null when it had to be killed after the timeout (a hang).</summary>
    public int? Wait(TimeSpan timeout)
    {
        // A wait with a time limit can return before the last output has been handled; the second
        // wait, without a limit, lasts until both streams have ended.
        if (!_p.WaitForExit(timeout)) { Kill9(); return null; }
        _p.WaitForExit(); // drains the output
        return _p.ExitCode;
    }

    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Out.Contains(text, StringComparison.Ordinal)) return true;
            // Looks once more after the exit, because the text may have come in since the check
            // above.
            if (_p.HasExited) return Out.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>SIGKILL: nothing of the app's own runs after it.</summary>
    public void Kill9()
    {
        try { _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        // Disposing a Process object does not end the process, so a child that still runs is
        // killed first.
        if (!_p.HasExited) Kill9();
        _p.Dispose();
    }
}

/// <summary>The content server on its own, in a child process, with one fault for every asset request.</summary>
internal sealed class ServerChild : IDisposable
{
    private readonly Child _child;
    private readonly string _data = Directory.CreateTempSubdirectory("menuts-trial-server-").FullName;

    /// <summary>
    /// Starts the server and returns once it has announced its address. Port 0 lets the system pick
    /// a free port, so trials do not collide. A null fault means a server that answers normally.
    /// </summary>
    public ServerChild(string? fault)
    {
        var args = new List<string> { "--root", Built.Assets, "--urls", "http://127.0.0.1:0", "--data", _data };
        if (fault != null) { args.Add("--fault"); args.Add(fault); }
        _child = Child.Start(Built.ServerDll, args.ToArray());
        if (!_child.WaitForOutput("content server on ", TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the content server did not start: " + _child.Err);
        var line = _child.Lines.First(l => l.StartsWith("content server on ", StringComparison.Ordinal));
        Url = line.Split(' ')[3].TrimEnd('/');
    }

    public string Url { get; }

    public void Dispose()
    {
        _child.Dispose();
        // The child has ended by now, so its folder can go. A failed cleanup must not fail the
        // trial.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>A temporary folder with the script files and data folders of one trial.</summary>
internal sealed class Scratch : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("menuts-trial-").FullName;

    public string Sub(string name) => Directory.CreateDirectory(Path.Combine(Folder, name)).FullName;

    public string Script(params string[] lines)
    {
        // A fresh name per call lets one trial write several scripts without overwriting one that
        // is in use.
        string path = Path.Combine(Folder, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
