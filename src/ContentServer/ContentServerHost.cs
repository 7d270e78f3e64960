/*
 * Runs a small web server that hands out the remote catalogue, its files and the videos, and
 * stores usage reports. StartAsync opens the report store, configures the server, maps the routes,
 * starts listening and returns a RunningContentServer. Assets and videos both end in SendFile,
 * which turns a null path into a 404, so each route only has to decide which path is allowed. The
 * returned object owns the application and the report writer, and the caller must stop or dispose
 * it to release both.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Menuts.ContentServer.Reports;

namespace Menuts.ContentServer;

/// <summary>
/// The content server: the remote part of the asset catalogue and its files, the videos, and the
/// usage reports. Runs in-process (the app) or on its own (Program).
/// </summary>
public static class ContentServerHost
{
    public const string DatabaseFileName = ReportSettings.DefaultFileName;
    /// <summary>
    /// Encoded once and shared by all report answers, so the arrays must not be modified.
    /// </summary>
    private static readonly byte[] OkBody = "ok\n"u8.ToArray(), NotStoredBody = "not stored\n"u8.ToArray();

    /// <summary>
    /// The token cancels only the start; a running server is ended through the returned object.
    /// </summary>
    public static async Task<RunningContentServer> StartAsync(ContentServerOptions options, CancellationToken ct = default)
    {
        var clock = Stopwatch.StartNew();
        // First, so a connection string that cannot be read stops the start before anything runs.
        var store = ReportSettings.Open(options.ReportsConnectionString, options.DataFolder);
        // The empty builder brings no server, routing, configuration or logging of its own, which
        // is why each piece needed is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // With port 0 the system picks a free port, so the real address is known only after
            // the start.
            k.Listen(options.Address, options.Port);
            ServerLimits.Apply(k.Limits, options);
        });
        builder.Services.AddRoutingCore();
        if (options.LimitReports) ServerLimits.AddRateLimiter(builder.Services, options);
        builder.Logging.ClearProviders();
        if (options.ErrorLog != null) builder.Logging.AddProvider(new ErrorLineLogger(options.ErrorLog));
        // Together with the cleared providers this leaves one output, the caller's error log, and
        // only for errors. Without that log nothing is written by the logging system.
        builder.Logging.SetMinimumLevel(LogLevel.Error);
        // Limits how long a stop waits for requests still running, such as a long video transfer.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));

        var app = builder.Build();
        // Made absolute once, so a relative option does not depend on the working directory at the
        // time of a request.
        var root = Path.GetFullPath(options.Root);
        var videos = Path.GetFullPath(options.VideosRoot);
        var catalogue = new RemoteCatalogue(root);
        var reports = new ReportWriter(store, options.ErrorLog is { } err ? line => err("content server: " + line) : null, options.InfoLog);
        var types = new FileExtensionContentTypeProvider();
        // Replaces the provider's own entry for this extension, which is a video type.
        types.Mappings[".ogg"] = "audio/ogg";
        var stopping = app.Lifetime.ApplicationStopping;

        // Middleware runs in the order it is added: the limits first, then the faults if any are
        // set, then the route.
        ServerLimits.Use(app, options);
        if (options.Faults is { } faults) app.Use(next => FaultMiddleware.Wrap(next, faults, stopping));

        // A cheap answer at the root: the app's connectivity probe asks here.
        app.MapMethods("/", ["GET", "HEAD"], ctx =>
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync("Menuts content server\n", ctx.RequestAborted);
        });

        app.MapGet("/catalogue.json", ctx =>
        {
            var snap = catalogue.Current(options.ErrorLog);
            if (snap == null) { ctx.Response.StatusCode = StatusCodes.Status404NotFound; return Task.CompletedTask; }
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength = snap.Json.Length;
            // A client may keep its copy but has to ask the server again before using it.
            ctx.Response.Headers.CacheControl = "no-cache";
            return ctx.Response.Body.WriteAsync(snap.Json, ctx.RequestAborted).AsTask();
        });

        // The catch-all takes the rest of the path with its slashes, so files in subfolders match.
        // A file that is not listed gets the same 404 as one that is missing.
        app.MapMethods("/assets/{**file}", ["GET", "HEAD"], ctx =>
        {
            string file = ctx.Request.RouteValues["file"] as string ?? "";
            var snap = catalogue.Current(options.ErrorLog);
            // Only the files the remote catalogue lists, and only where they really are under the root.
            string? path = snap != null && snap.Files.Contains(file) ? SafePaths.Resolve(root, file) : null;
            return SendFile(ctx, path, types);
        });

        app.MapMethods("/uploads/resources/{section}/{id}/video.mp4", ["GET", "HEAD"], ctx =>
        {
            string section = ctx.Request.RouteValues["section"] as string ?? "";
            string id = ctx.Request.RouteValues["id"] as string ?? "";
            // A malformed section or id is answered with 400, a well-formed one without a file
            // with 404. An id of 12 leads to 12.mp4 in the section's folder, although the address
            // ends in video.mp4.
            if (!SafePaths.SectionName().IsMatch(section) || !SafePaths.DigitId().IsMatch(id))
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return Task.CompletedTask;
            }
            return SendFile(ctx, SafePaths.Resolve(videos, $"{section}/{id}.mp4"), types);
        });

        // The id is checked before anything is stored. If the client disconnects, only the waiting
        // ends; a report already handed to the writer is not withdrawn.
        app.MapGet("/s/{id}/app_android", async ctx =>
        {
            string id = ctx.Request.RouteValues["id"] as string ?? "";
            if (!SafePaths.DigitId().IsMatch(id))
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            // Parsing throws on text that is not a number, so it relies on the check above. A
            // missing or empty user agent is stored as null.
            var report = UsageReport.Received(long.Parse(id, System.Globalization.CultureInfo.InvariantCulture), DateTimeOffset.UtcNow,
                ctx.Request.Headers.UserAgent.ToString() is { Length: > 0 } ua ? ua : null);
            // Answered once the row is committed; a store that is down (or a full queue) is a 503 to retry later.
            bool stored = await reports.AddAsync(report).WaitAsync(ctx.RequestAborted);
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            if (!stored)
            {
                // Status and headers have to be set before the body is written, since they go out
                // with its first bytes.
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                ctx.Response.Headers.RetryAfter = "10";
            }
            var body = stored ? OkBody : NotStoredBody;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        });

        // If the start fails, for example because the port is taken, no object reaches the caller,
        // so the writer and the application are disposed here and the same exception goes on.
        try { await app.StartAsync(ct).ConfigureAwait(false); }
        catch
        {
            await reports.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningContentServer(app, new Uri(address.Replace("[::]", "localhost")), reports, clock.Elapsed);
    }

    private static Task SendFile(HttpContext ctx, string? path, FileExtensionContentTypeProvider types)
    {
        if (path == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        // An extension the table does not know is sent as plain binary data.
        if (!types.TryGetContentType(path, out var type)) type = "application/octet-stream";
        var info = new FileInfo(path);
        // Ranges let a player seek in a video without fetching it from the start, and the write
        // time lets a client that already has the file be told it is unchanged.
        return Results.File(path, type, lastModified: info.LastWriteTimeUtc, enableRangeProcessing: true).ExecuteAsync(ctx);
    }

    /// <summary>Forwards error lines, nothing below.</summary>
    private sealed class ErrorLineLogger(Action<string> write) : ILoggerProvider, ILogger
    {
        /// <summary>
        /// One object serves every category, so the category name does not appear in the lines.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again here because a caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel)) return;
            // Gives a line such as "content server: text (IOException: message)"; the stack trace
            // is left out.
            write("content server: " + formatter(state, exception) + (exception != null ? $" ({exception.GetType().Name}: {exception.Message})" : ""));
        }
        public void Dispose() { }
    }
}

/// <summary>A started server: its base address, and Stop.</summary>
public sealed class RunningContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// 0 while running, 1 from the first stop on. An int, so that Interlocked can swap it.
    /// </summary>
    private int _stopped;

    internal RunningContentServer(WebApplication app, Uri baseUrl, ReportWriter reports, TimeSpan startTime)
    {
        _app = app;
        BaseUrl = baseUrl;
        Reports = reports;
        DatabasePath = (reports.Store as SqliteReportStore)?.DatabasePath ?? "";
        StartTime = startTime;
    }

    /// <summary>The usage reports' writer and its store.</summary>
    public ReportWriter Reports { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseUrl { get; }
    public int Port => BaseUrl.Port;
    /// <summary>The SQLite file of the usage reports, or "" when they go to PostgreSQL.</summary>
    public string DatabasePath { get; }
    /// <summary>How long StartAsync took.</summary>
    public TimeSpan StartTime { get; }

    /// <summary>
    /// Only the first call does the work. A later or simultaneous one returns at once, without
    /// waiting for the first to finish.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // The application stops before the writer is disposed, so requests that are finishing can
        // still store their reports. The finally block releases both even when stopping throws.
        try { await _app.StopAsync().ConfigureAwait(false); }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await Reports.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Shares the guard in StopAsync, so disposing after an explicit stop does nothing more.
    /// </summary>
    public ValueTask DisposeAsync() => new(StopAsync());
}
