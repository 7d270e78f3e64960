/*
 * Runs a real server on a loopback port and pushes it past its limits on reports, open connections
 * and idle time. Each test starts the server itself through StartAsync, with the limits it needs,
 * over the folder InitializeAsync prepared. Reports sends a run of report requests and returns
 * their status codes in order, while TryGet speaks over a bare socket to see whether a connection
 * is answered at all. The report tests allow for the time the requests took, since the allowance
 * refills while they run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Menuts.ContentServer.Tests;

/// <summary>What one client may take from the server: reports a second, connections, idle time.</summary>
public sealed class LimitTests : IAsyncLifetime
{
    private readonly AssetsFixture _assets = new();
    /// <summary>
    /// Set by StartAsync, not by InitializeAsync, because the options differ by test. A test must
    /// start the server before it ends, as DisposeAsync stops it.
    /// </summary>
    private RunningContentServer _server = null!;

    public Task InitializeAsync()
    {
        _assets.Add("common/a.ogg", AssetsFixture.Bytes(100));
        _assets.WriteCatalogue();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The server stops first, then the pooled SQLite connections are closed, since a pooled one
    /// keeps its database file open after use. Only then is the fixture with the data folder
    /// disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _assets.Dispose();
    }

    /// <summary>
    /// The report limits are the same for all tests here: 20 at once, then one a second. The
    /// assertions repeat the 20, so both must change together.
    /// </summary>
    private async Task StartAsync(bool behindProxy = false, int maxConnections = 256, double keepAliveSeconds = 10) =>
        _server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = _assets.Root, DataFolder = _assets.Data, BehindProxy = behindProxy,
            MaxConnections = maxConnections, KeepAlive = TimeSpan.FromSeconds(keepAliveSeconds),
            ReportBurstPerClient = 20, ReportsPerSecondPerClient = 1,
        });

    /// <summary>How many a client may have had: the burst, and one more for each second the requests took.</summary>
    private static int Allowed(int burst, System.Diagnostics.Stopwatch took) => burst + (int)Math.Ceiling(took.Elapsed.TotalSeconds);

    /// <summary>
    /// Sends one request after another, so the position in the result is the order in which the
    /// server saw them. A null function, or a null from it, sends no forwarded address.
    /// </summary>
    private async Task<HttpStatusCode[]> Reports(int n, Func<int, string?>? forwardedFor = null)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseUrl };
        var codes = new HttpStatusCode[n];
        for (int i = 0; i < n; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, $"s/{i + 1}/app_android");
            if (forwardedFor?.Invoke(i) is { } a) req.Headers.TryAddWithoutValidation("X-Forwarded-For", a);
            using var r = await http.SendAsync(req);
            codes[i] = r.StatusCode;
            // A refusal must also tell the client when to come back.
            if (r.StatusCode == HttpStatusCode.TooManyRequests) Assert.NotNull(r.Headers.RetryAfter);
        }
        return codes;
    }

    [Fact]
    public async Task A_client_past_its_burst_gets_429_and_the_files_still_flow()
    {
        await StartAsync();
        var took = System.Diagnostics.Stopwatch.StartNew();
        var codes = await Reports(30);
        // If the 30 requests take 0.4 s, Allowed gives 20 + 1, so 20 or 21 may pass.
        Assert.InRange(codes.Count(c => c == HttpStatusCode.OK), 20, Allowed(20, took));
        Assert.All(codes.Take(20), c => Assert.Equal(HttpStatusCode.OK, c));
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        using var http = new HttpClient { BaseAddress = _server.BaseUrl };
        // Fifty is well over the burst, and the same client has just used that up, so files
        // counted as reports would fail here.
        for (int i = 0; i < 50; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("assets/common/a.ogg")).StatusCode);
    }

    [Theory]
    [InlineData(false, 20)] // on its own the server ignores the header: a local process cannot pose as many
    [InlineData(true, 30)]  // behind nginx each forwarded address is a device of its own
    public async Task Forwarded_addresses_count_only_behind_the_proxy(bool behindProxy, int stored)
    {
        await StartAsync(behindProxy);
        var took = System.Diagnostics.Stopwatch.StartNew();
        var codes = await Reports(30, i => $"203.0.113.{i + 1}");
        // With 0.4 s taken, the server on its own may accept 20 to 21. Behind the proxy 30 + 1 is
        // cut to the 30 sent, so all must pass.
        Assert.InRange(codes.Count(c => c == HttpStatusCode.OK), stored, Math.Min(30, Allowed(stored, took)));
    }

    [Fact]
    public async Task Connections_past_the_limit_are_closed_and_idle_ones_time_out()
    {
        await StartAsync(maxConnections: 8, keepAliveSeconds: 1);
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, _server.Port);
                idle.Add(c);
            }
            // Long enough for the server to take in the eight connections, yet well short of the
            // one-second keep-alive, so they still hold their places.
            await Task.Delay(200);
            // The ninth is accepted by the kernel and closed at once by the server, unanswered.
            Assert.Null(await TryGet());

            // Idle connections (never a request) are closed by the server after the keep-alive time.
            await Task.Delay(1800);
            foreach (var c in idle)
            {
                var buf = new byte[1];
                // The read is raced against three seconds, or a connection left open would hang
                // the test. Zero bytes read means that the server closed its side.
                var read = c.GetStream().ReadAsync(buf).AsTask();
                Assert.True(await Task.WhenAny(read, Task.Delay(3000)) == read, "an idle connection was left open");
                Assert.Equal(0, await read);
            }
            // The closed connections must also have given back their places.
            Assert.Equal(200, await TryGet());
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    /// <summary>
    /// Returns the status code, or null if the connection is closed or broken without an answer or
    /// stays silent for three seconds.
    /// </summary>
    private async Task<int?> TryGet()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var s = tcp.GetStream();
        try
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            var buf = new byte[64];
            var read = s.ReadAsync(buf).AsTask();
            if (await Task.WhenAny(read, Task.Delay(3000)) != read) return null;
            int n = await read;
            // "HTTP/1.1 200 OK" split at the spaces has "200" second. The first read must hold
            // that much of the status line.
            return n == 0 ? null : int.Parse(Encoding.ASCII.GetString(buf, 0, n).Split(' ')[1]);
        }
        catch (IOException) { return null; }
    }
}
