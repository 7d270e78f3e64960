/*
 * Checks the life cycle of content servers: each gets its own port, stopping one leaves the other
 * running, and a port already in use makes the start fail.
 */
using System.Net.Sockets;

namespace Menuts.ContentServer.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task Servers_start_on_free_loopback_ports_and_stop_cleanly()
    {
        using var assets = new AssetsFixture();
        var a = await assets.StartAsync();
        var b = await assets.StartAsync();
        Assert.Equal("127.0.0.1", a.BaseUrl.Host);
        Assert.NotEqual(0, a.Port);
        Assert.NotEqual(a.Port, b.Port);

        await a.StopAsync();
        await a.StopAsync(); // a second stop is harmless
        // A refused connection shows that the stop released the listening port.
        await Assert.ThrowsAnyAsync<SocketException>(async () =>
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", a.Port);
        });
        var (status, _) = await RawHttp.GetAsync(b.BaseUrl, "/s/1/app_android");
        Assert.Equal(200, status);
        await b.StopAsync();
    }

    [Fact]
    public async Task A_taken_port_fails_to_start()
    {
        using var assets = new AssetsFixture();
        // Declared after assets, so it is stopped before the folder is deleted.
        await using var a = await assets.StartAsync();
        await Assert.ThrowsAnyAsync<IOException>(() =>
            ContentServerHost.StartAsync(new ContentServerOptions { Root = assets.Root, DataFolder = assets.Data, Port = a.Port }));
    }
}
