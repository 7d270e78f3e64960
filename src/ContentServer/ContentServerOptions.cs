using System.Net;

namespace Menuts.ContentServer;

public sealed class ContentServerOptions
{
    /// <summary>The assets folder: catalogue.json and the files it names.</summary>
    public string Root { get; set; } = "assets";
    /// <summary>Videos are {VideosFolder}/{section}/{id}.mp4; default {Root}/server/videos.</summary>
    public string? VideosFolder { get; set; }
    /// <summary>Where the usage-report database lives.</summary>
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "menuts-content-server");
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    /// <summary>Receives error lines; nothing else is logged.</summary>
    public Action<string>? ErrorLog { get; set; }
    /// <summary>Test-only fault injection; null in normal runs, and then no fault code runs at all.</summary>
    public ContentServerFaults? Faults { get; set; }

    internal string VideosRoot => VideosFolder ?? Path.Combine(Root, "server", "videos");
}
