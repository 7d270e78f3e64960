/*
 * Builds a throwaway assets root on disk for the content server tests, starts servers on it and
 * sends them raw requests. Entries collect in memory as files are added or listed and reach the
 * disk only when WriteCatalogue runs, so a test adds first, then writes the catalogue, then starts
 * a server. Disposing deletes the temporary folder with everything in it, so servers should be
 * stopped before that.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Menuts.ContentServer.Tests;

/// <summary>A temporary assets root with a catalogue of our own, and a folder beside it that must stay out of reach.</summary>
public sealed class AssetsFixture : IDisposable
{
    private readonly List<object> _entries = new();

    public AssetsFixture()
    {
        Folder = Directory.CreateTempSubdirectory("menuts-cs-").FullName;
        Root = Path.Combine(Folder, "assets");
        Outside = Path.Combine(Folder, "outside");
        Data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), SecretText);
    }

    public const string SecretText = "not-for-the-web";
    public string Folder { get; }
    public string Root { get; }
    public string Outside { get; }
    public string Data { get; }

    /// <summary>
    /// The same seed gives the same bytes on each call, so a test can rebuild content to compare
    /// it; files that must differ need different seeds.
    /// </summary>
    public static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Writes the file (unless it is already there) and lists it; hashOf gives the bytes the catalogue vouches for.</summary>
    public CatalogueLine Add(string file, byte[] bytes, bool download = true, byte[]? hashOf = null, string? address = null)
    {
        string path = Path.Combine(Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // An existing file keeps its content, and a link is not written through, since that would
        // change the file it points to.
        if (!File.Exists(path) && new FileInfo(path).LinkTarget == null) File.WriteAllBytes(path, bytes);
        var vouched = hashOf ?? bytes;
        // Size and hash come from the vouched bytes, not from the disk, so a differing hashOf
        // lists a file that fails verification. Without an address, common/big.ogg is listed as
        // common/big.
        var line = new CatalogueLine(address ?? Path.ChangeExtension(file, null), file, vouched.Length, Convert.ToHexStringLower(SHA256.HashData(vouched)));
        _entries.Add(new
        {
            address = line.Address, variant = "common", file, kind = "sound", size = line.Size, sha256 = line.Sha256,
            labels = download ? new[] { "download" } : Array.Empty<string>(),
        });
        return line;
    }

    /// <summary>Lists a file without writing it (for names that point outside the root).</summary>
    public void List(string file) =>
        _entries.Add(new { address = file, variant = "common", file, kind = "sound", size = 1, sha256 = "00", labels = new[] { "download" } });

    public void WriteCatalogue() =>
        File.WriteAllText(Path.Combine(Root, "catalogue.json"), JsonSerializer.Serialize(new { format = 1, entries = _entries }));

    public void AddVideo(string section, string id, byte[] bytes)
    {
        string dir = Path.Combine(Root, "server", "videos", section);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, id + ".mp4"), bytes);
    }

    public Task<RunningContentServer> StartAsync(ContentServerFaults? faults = null, Action<string>? errors = null) =>
        ContentServerHost.StartAsync(new ContentServerOptions { Root = Root, DataFolder = Data, Faults = faults, ErrorLog = errors });

    public void Dispose()
    {
        // An IOException leaves the folder behind instead of failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed record CatalogueLine(string Address, string File, long Size, string Sha256);

/// <summary>Requests sent byte for byte, so the request target reaches the server as written (HttpClient would tidy it).</summary>
public static class RawHttp
{
    public static async Task<(int Status, string Text)> GetAsync(Uri server, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after one reply; without it
        // ReadToEndAsync could wait until the ten seconds run out and throw.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The text begins with the status line: "HTTP/1.1 404 Not Found" is split at its first two
        // spaces, so the second piece is 404.
        var status = text.Split(' ', 3);
        return (int.Parse(status[1]), text);
    }
}
