/*
 * Checks when the app serves content to itself: with no server named,
 * EmbeddedContentServer.StartIfNeeded starts one, and with a named one it returns null. Options
 * builds a small asset folder inside the test's own temporary folder, so the fetched bytes can be
 * compared with those written. The order counts: the server starts before the Engine is built, is
 * attached to it afterwards, and only then is the address read from the engine's options.
 */
using System.Net;
using System.Net.Sockets;
using Menuts.Platform;

namespace Menuts.App.Tests;

public sealed class EmbeddedContentServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("menuts-embed-").FullName;

    private EngineOptions Options(string? server = null)
    {
        var assets = Path.Combine(_folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "common"));
        File.WriteAllBytes(Path.Combine(assets, "common", "far.ogg"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(assets, "catalogue.json"),
            """{ "format": 1, "entries": [ { "address": "far", "variant": "common", "file": "common/far.ogg", "kind": "sound", "size": 3, "sha256": "x", "labels": ["download"] } ] }""");
        return new EngineOptions { AssetsFolder = assets, DataFolder = Path.Combine(_folder, "data"), ContentServerUrl = server, LogToConsole = false, LogToFile = false };
    }

    [Fact]
    public async Task Without_a_named_server_the_app_serves_its_own_assets_on_loopback_until_it_stops()
    {
        var options = Options();
        var embedded = EmbeddedContentServer.StartIfNeeded(options);
        Assert.NotNull(embedded);
        using var engine = new Engine(options);
        embedded.Attach(engine);

        var url = new Uri(engine.Options.ContentServerUrl!);
        Assert.Equal("127.0.0.1", url.Host);
        using var http = new HttpClient();
        Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync(new Uri(url, "assets/common/far.ogg")));

        embedded.Stop();
        // A raw TCP connect is used because a closed port then shows directly as a
        // SocketException, where HttpClient would wrap it in its own exception type.
        await Assert.ThrowsAnyAsync<SocketException>(async () =>
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, url.Port);
        });
    }

    [Fact]
    public void A_named_server_is_used_as_it_is()
    {
        var options = Options("http://127.0.0.1:9");
        Assert.Null(EmbeddedContentServer.StartIfNeeded(options));
        Assert.Equal("http://127.0.0.1:9", options.ContentServerUrl);
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
