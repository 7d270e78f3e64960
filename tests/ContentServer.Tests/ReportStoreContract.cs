/*
 * Runs one set of usage-report tests against both SQLite and PostgreSQL. The abstract class holds
 * the tests and drives a real content server over HTTP, then reads the stored rows through a
 * database connection of its own. Each derived class supplies the store: how to create it, connect
 * to it, break it and mend it. xUnit builds a new instance per test, so InitializeAsync gives each
 * test its own store and server, and DisposeAsync stops the server before the assets folder goes.
 * Tests that need other options stop the running server and put another in the Server field.
 */
using System.Data.Common;
using System.Net;
using Dapper;
using Menuts.ContentServer.Reports;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Menuts.ContentServer.Tests;

/// <summary>The report tests every store must pass, through the server's own endpoint.</summary>
public abstract class ReportStoreContract : IAsyncLifetime
{
    protected readonly AssetsFixture Assets = new();
    protected readonly List<string> Errors = new();
    protected readonly List<string> Notes = new();
    protected RunningContentServer Server = null!;
    private readonly HttpClient _http = new();

    protected abstract Task<string> NewStoreAsync();
    protected abstract DbConnection Connect();
    /// <summary>Makes the store fail as a full disk or a database that went away would.</summary>
    protected abstract Task BreakAsync();
    /// <summary>
    /// Undoes BreakAsync so that the store can be reached again. Rows written before the break need
    /// not survive it: the SQLite version has deleted them.
    /// </summary>
    protected abstract Task MendAsync();
    protected string ConnectionString { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // The store comes first, because StartAsync passes ConnectionString to the server.
        ConnectionString = await NewStoreAsync();
        await StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server stops before the pools are cleared, so it cannot open new connections
        // afterwards. Clearing the pools closes idle connections that would otherwise keep the
        // database in use.
        await Server.StopAsync();
        _http.Dispose();
        SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        Assets.Dispose();
    }

    /// <summary>
    /// Starts a server on the current ConnectionString, so a stop followed by this call is a
    /// restart on the same data. The caller must stop the previous server first. Errors and Notes
    /// carry over from one server to the next. The burst value sets both rate limits, and it must
    /// exceed the number of reports a test sends in a rush.
    /// </summary>
    protected async Task StartAsync(int burst = 20)
    {
        Server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = Assets.Root, DataFolder = Assets.Data, ReportsConnectionString = ConnectionString,
            ReportBurstPerClient = burst, ReportsPerSecondPerClient = burst,
            ErrorLog = l => { lock (Errors) Errors.Add(l); }, InfoLog = l => { lock (Notes) Notes.Add(l); },
        });
    }

    /// <summary>
    /// Sends one report. A null agent leaves the User-Agent header out, which is how a test gets a
    /// row with a null agent.
    /// </summary>
    private async Task<HttpResponseMessage> Report(string id, string? agent = "Menuts/1.0")
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(Server.BaseUrl, $"s/{id}/app_android"));
        if (agent != null) req.Headers.TryAddWithoutValidation("User-Agent", agent);
        return await _http.SendAsync(req);
    }

    /// <summary>
    /// Reads the rows in seq order, past the server. The time column is typed as object because its
    /// type depends on the store: a DateTime is converted to UTC, and otherwise the value is text,
    /// parsed with its own zone marking kept.
    /// </summary>
    protected async Task<List<(long Id, DateTime At, string? Agent)>> RowsAsync()
    {
        await using var db = Connect();
        var rows = await db.QueryAsync<(long, object, string?)>("SELECT video_id, received_at, user_agent FROM usage_report ORDER BY seq");
        return rows.Select(r => (r.Item1, r.Item2 is DateTime t ? t.ToUniversalTime()
            : DateTime.Parse((string)r.Item2, null, System.Globalization.DateTimeStyles.RoundtripKind), r.Item3)).ToList();
    }

    /// <summary>
    /// Tells whether the table can be queried. Both providers' exceptions derive from DbException,
    /// so a missing table and a failed connection alike give false.
    /// </summary>
    private async Task<bool> TableExistsAsync()
    {
        try { await using var db = Connect(); await db.ExecuteScalarAsync("SELECT COUNT(*) FROM usage_report"); return true; }
        catch (DbException) { return false; }
    }

    [Fact]
    public async Task Each_report_is_a_row_with_the_id_the_time_and_the_agent()
    {
        // A second of slack at each end of the range allows for rounding in the stored time.
        var before = DateTime.UtcNow.AddSeconds(-1);
        using var first = await Report("1160674");
        using var second = await Report("1160674");
        using var third = await Report("2270001", agent: null);
        Assert.All(new[] { first, second, third }, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.Equal("ok\n", await first.Content.ReadAsStringAsync());

        // Nothing waits between the answers and this read, so a 200 has to mean that the row is
        // already committed.
        var rows = await RowsAsync();
        Assert.Equal([1160674L, 1160674L, 2270001L], rows.Select(r => r.Id));
        Assert.Equal(["Menuts/1.0", "Menuts/1.0", null], rows.Select(r => r.Agent));
        Assert.All(rows, r => Assert.InRange(r.At, before, DateTime.UtcNow.AddSeconds(1)));
    }

    [Theory]
    [InlineData("/s/abc/app_android")]
    [InlineData("/s/-5/app_android")]
    [InlineData("/s/1.5/app_android")]
    [InlineData("/s/0x1F/app_android")]
    [InlineData("/s/1%20/app_android")]
    [InlineData("/s/1%0a/app_android")]
    [InlineData("/s/1'%20OR%20'1'='1/app_android")]
    [InlineData("/s/1);DROP%20TABLE%20usage_report;--/app_android")]
    [InlineData("/s/1234567890123456789/app_android")]
    public async Task Ids_that_are_not_digits_are_refused_and_stored_nowhere(string target)
    {
        // The target goes to RawHttp as a plain string, because building a Uri, as Report does,
        // may normalise it. The last case is all digits, 19 of them, and would still fit in a
        // long, so its 400 has to come from a stricter rule than overflow.
        var (status, _) = await RawHttp.GetAsync(Server.BaseUrl, target);
        Assert.Equal(400, status);
        // A good report afterwards shows that the table still exists and that its row is the sole
        // one, so the refused target left nothing behind.
        using var ok = await Report("7");
        Assert.Equal([7L], (await RowsAsync()).Select(r => r.Id));
    }

    [Fact]
    public async Task A_long_agent_is_cut_to_its_limit()
    {
        using var resp = await Report("9", new string('x', 5000));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(UsageReport.MaxUserAgent, (await RowsAsync()).Single().Agent!.Length);
    }

    [Fact]
    public async Task The_table_is_made_at_start_and_its_rows_outlive_a_restart()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Polls for up to ten seconds, so the test does not depend on the table being there the
        // moment StartAsync returns. No report is sent before this, which shows that starting the
        // server is enough to make the table.
        while (!await TableExistsAsync()) { Assert.True(clock.Elapsed.TotalSeconds < 10, "no table after start"); await Task.Delay(20); }
        Assert.Empty(await RowsAsync());
        (await Report("1")).Dispose();
        await Server.StopAsync();
        await StartAsync();
        (await Report("2")).Dispose();
        Assert.Equal([1L, 2L], (await RowsAsync()).Select(r => r.Id));
    }

    [Fact]
    public async Task A_burst_of_reports_is_a_few_transactions_and_every_one_is_stored()
    {
        // The default limit of 20 would turn most of the 3000 reports away, so the server is
        // restarted with 10,000.
        await Server.StopAsync();
        await StartAsync(burst: 10_000);
        // Up to 200 connections let many reports wait at once, which gives the store something to
        // batch.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 200 }) { BaseAddress = Server.BaseUrl };
        var answers = await Task.WhenAll(Enumerable.Range(0, 3000).Select(async i =>
        {
            using var r = await http.GetAsync($"s/{i}/app_android");
            return r.StatusCode;
        }));
        Assert.All(answers, s => Assert.Equal(HttpStatusCode.OK, s));
        var rows = await RowsAsync();
        // Reports arrive in any order, so the ids are sorted first. Comparing the whole sequence
        // then catches a lost report as well as one stored twice.
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => (long)i), rows.Select(r => r.Id).Order());
        // One commit per report would be 3000; with 200 requests in flight a batch holds dozens
        // (17 to 75 here), fewer on a starved machine, where 103 was seen: a tenth of the burst
        // still tells batching from none.
        Assert.InRange(Server.Reports.Transactions, 1, 300);
    }

    [Fact]
    public async Task An_outage_is_a_503_with_one_error_line_and_the_store_comes_back_by_itself()
    {
        (await Report("1")).Dispose();
        await BreakAsync();
        // Five failures in a row must leave one error line, so the log reports the outage and not
        // each lost report. The seven reports of this test stay under the default burst of 20, so
        // the rate limit plays no part.
        for (int i = 0; i < 5; i++)
        {
            using var r = await Report("2");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal("not stored\n", await r.Content.ReadAsStringAsync());
            Assert.NotNull(r.Headers.RetryAfter);
        }
        var line = Assert.Single(Errors);
        Assert.Contains("cannot be stored", line);
        Assert.DoesNotContain("Password", line, StringComparison.OrdinalIgnoreCase);

        await MendAsync();
        using var back = await Report("3");
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
        // Recovery is written to the info log and adds no second error.
        Assert.Single(Errors);
        Assert.Contains(Notes, n => n.Contains("stored again", StringComparison.Ordinal));
        Assert.Contains(3L, (await RowsAsync()).Select(r => r.Id));
        // A report answered with 503 is dropped, not kept for later: the client was told it was
        // not stored. Row 1 is left unchecked because breaking the SQLite store deletes its file.
        Assert.DoesNotContain(2L, (await RowsAsync()).Select(r => r.Id));
    }
}

public sealed class SqliteReportTests : ReportStoreContract
{
    /// <summary>
    /// The database has a folder of its own below the assets folder, so BreakAsync can replace that
    /// folder without touching anything else.
    /// </summary>
    private string Folder => Path.Combine(Assets.Folder, "reports");
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the file calls below use
    /// the full name.
    /// </summary>
    private string File => Path.Combine(Folder, "reports.db");

    protected override Task<string> NewStoreAsync() => Task.FromResult($"Data Source={File}");
    /// <summary>
    /// Without pooling, disposing the connection really closes the file, so the test's own reads do
    /// not hold it open during a break.
    /// </summary>
    protected override DbConnection Connect() => new SqliteConnection($"Data Source={File};Pooling=False");

    // The folder gives way to a plain file: nothing can be opened or made there.
    protected override Task BreakAsync()
    {
        // Pooled connections are closed first. One left open could go on using the deleted file,
        // and the outage would not be seen.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, true);
        System.IO.File.WriteAllText(Folder, "");
        return Task.CompletedTask;
    }

    protected override Task MendAsync()
    {
        // Removes just the plain file. The folder and the table are missing at this point, so the
        // server has to make both again by itself.
        System.IO.File.Delete(Folder);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task With_no_setting_the_reports_go_to_a_file_in_the_data_folder()
    {
        // Replaces the server from InitializeAsync with one that has no connection string, to
        // reach the default location.
        await Server.StopAsync();
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Assets.Root, DataFolder = Assets.Data });
        Assert.Equal(Path.Combine(Assets.Data, "usage-reports.db"), Server.DatabasePath);
        Assert.StartsWith("SQLite ", Server.Reports.Store.Description);
    }
}

/// <summary>
/// The collection supplies the shared LocalServices and keeps its test classes from running in
/// parallel with each other.
/// </summary>
[Collection("services")]
public sealed class PostgresReportTests(LocalServices services) : ReportStoreContract
{
    private string _database = "";

    protected override async Task<string> NewStoreAsync()
    {
        // Kept in a field because Connect, BreakAsync and MendAsync all need the name of this
        // test's database.
        _database = await services.NewDatabaseAsync();
        return services.Connection(_database);
    }

    /// <summary>
    /// Not pooled, since a pooled connection cut by BreakAsync could be handed out again after the
    /// mend and fail.
    /// </summary>
    protected override DbConnection Connect() => new NpgsqlConnection(services.Connection(_database) + ";Pooling=false");

    // The database stops taking connections and its open ones are cut, as when the server goes down.
    protected override async Task BreakAsync()
    {
        // New connections are barred before the open ones are cut. The other way round, the server
        // could reconnect between the two steps. The name is unquoted here, which PostgreSQL folds
        // to lower case, but compared exactly below, so it must be a plain lower-case name.
        await Admin($"ALTER DATABASE {_database} ALLOW_CONNECTIONS false");
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{_database}'");
    }

    protected override Task MendAsync() => Admin($"ALTER DATABASE {_database} ALLOW_CONNECTIONS true");

    private async Task Admin(string sql)
    {
        // Uses the admin connection, because the test's own database accepts no connections while
        // it is broken.
        await using var db = new NpgsqlConnection(services.AdminConnectionString + ";Pooling=false");
        await db.ExecuteAsync(sql);
    }

    [Fact]
    public void The_description_names_the_server_but_not_the_password()
    {
        Assert.Equal($"PostgreSQL 127.0.0.1:{services.PostgresPort}/{_database}", Server.Reports.Store.Description);
        Assert.DoesNotContain(services.Password, Server.Reports.Store.Description);
    }
}
