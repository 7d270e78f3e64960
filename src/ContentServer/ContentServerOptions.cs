using System.Net;

namespace Menuts.ContentServer;

public sealed class ContentServerOptions
{
    /// <summary>The assets folder: catalogue.json and the files it names.</summary>
    public string Root { get; set; } = "assets";
    /// <summary>Videos are {VideosFolder}/{section}/{id}.mp4; default {Root}/server/videos.</summary>
    public string? VideosFolder { get; set; }
    /// <summary>Where the usage-report database lives when no connection string names another.</summary>
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "menuts-content-server");
    /// <summary>
    /// The report store: "Host=…;Database=…;Username=…;Password=…" for PostgreSQL, "Data Source=FILE"
    /// for SQLite; null for SQLite in <see cref="DataFolder"/>.
    /// </summary>
    public string? ReportsConnectionString { get; set; }
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    /// <summary>Receives error lines.</summary>
    public Action<string>? ErrorLog { get; set; }
    /// <summary>Receives the few lines worth a note that are not errors (a store that works again).</summary>
    public Action<string>? InfoLog { get; set; }
    /// <summary>Test-only fault injection; null in normal runs, and then no fault code runs at all.</summary>
    public ContentServerFaults? Faults { get; set; }

    /// <summary>Open connections at most; more are closed as they come, so a flood cannot use up the process's files.</summary>
    public int MaxConnections { get; set; } = 256;
    /// <summary>An idle connection (also one that never sends a request) is closed after this.</summary>
    public TimeSpan KeepAlive { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Reports a second from one client, and how many may come at once.</summary>
    public int ReportsPerSecondPerClient { get; set; } = 5;
    public int ReportBurstPerClient { get; set; } = 20;
    /// <summary>
    /// Bounds each client's reports (a public server). The app's own loopback server, whose one
    /// client is the app, leaves it off: the limiter's timer would wake it ten times a second.
    /// </summary>
    public bool LimitReports { get; set; } = true;
    /// <summary>
    /// Behind nginx on this machine: the client is the address in X-Forwarded-For when the request
    /// comes from loopback (the proxy sets that header itself, so a device cannot choose it).
    /// </summary>
    public bool BehindProxy { get; set; }

    internal string VideosRoot => VideosFolder ?? Path.Combine(Root, "server", "videos");
}
