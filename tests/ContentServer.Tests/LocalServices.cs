using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Menuts.ContentServer.Tests;

[CollectionDefinition("services")]
public sealed class ServicesCollection : ICollectionFixture<LocalServices>;

/// <summary>
/// A private PostgreSQL (and nginx, when a test asks for it) for this test run, started by
/// tests/services/stack.sh as an unprivileged user in a temporary folder on free loopback ports,
/// and stopped and removed at the end; a watcher removes them too if this process dies first.
/// </summary>
public sealed class LocalServices : IAsyncLifetime
{
    public static readonly string RepoRoot = FindRoot();
    private static string StackScript => Path.Combine(RepoRoot, "tests", "services", "stack.sh");

    // In the system's temporary folder, not a private one of this run: the services run as
    // another user, who must be able to reach it.
    private readonly string _folder = Path.Combine(Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath(), "menuts-stack-" + Guid.NewGuid().ToString("N")[..12]);
    private Task<NginxSite>? _site;
    private readonly List<string> _stacks = new();
    private int _databases;

    public int PostgresPort { get; private set; }
    public string Password { get; } = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
    public string AdminConnectionString => Connection("menuts");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder, (UnixFileMode)0b111_101_101);
        string pw = Path.Combine(_folder, "pw");
        await File.WriteAllTextAsync(pw, Password);
        PostgresPort = FreePort();
        await RunStackAsync("pg-start", Stack("pg"), PostgresPort.ToString(), pw);
        File.Delete(pw);
    }

    public async Task DisposeAsync()
    {
        if (_site != null) try { await (await _site).DisposeAsync(); } catch (Exception) { /* it never started; its test said why */ }
        NpgsqlConnection.ClearAllPools();
        foreach (var s in _stacks) await RunStackAsync("stop", s);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    public string Connection(string database) =>
        $"Host=127.0.0.1;Port={PostgresPort};Database={database};Username=menuts;Password={Password};Timeout=3;Command Timeout=5";

    /// <summary>A new empty database, so each test starts from nothing.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = $"t{Interlocked.Increment(ref _databases)}_{Guid.NewGuid().ToString("N")[..6]}";
        await using var db = new NpgsqlConnection(AdminConnectionString);
        await db.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);
        await cmd.ExecuteNonQueryAsync();
        return name;
    }

    /// <summary>The published content behind nginx with our server on PostgreSQL, made once for the run.</summary>
    public Task<NginxSite> SiteAsync() => _site ??= NginxSite.StartAsync(this, Path.Combine(_folder, "site"));

    /// <summary>nginx with the deploy site over a published content folder, passing reports to upstreamPort.</summary>
    public async Task<int> StartNginxAsync(string content, int upstreamPort)
    {
        int port = FreePort();
        await RunStackAsync("nginx-start", Stack("nginx"), port.ToString(), content, upstreamPort.ToString());
        return port;
    }

    /// <summary>Makes a folder (and what is above it, up to the temporary folder) readable by the unprivileged services.</summary>
    public static void OpenToServices(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var d in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).Prepend(folder))
            File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private string Stack(string name)
    {
        string dir = Path.Combine(_folder, name + _stacks.Count);
        _stacks.Add(dir);
        return dir;
    }

    private static async Task RunStackAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(StackScript);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The watcher keeps an eye on this test process, not on the short-lived script.
        psi.Environment["STACK_OWNER"] = Environment.ProcessId.ToString();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"stack.sh {args[0]} failed ({p.ExitCode}): {await errors}{await output}");
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Menuts.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Menuts.slnx) is not above the test folder");
    }
}
