using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Menuts.Platform;

/// <summary>Why a request failed, for a message of its own.</summary>
public enum WebFailure
{
    None,
    /// <summary>No answer, a cut connection, or nothing for the stall time.</summary>
    Connection,
    Stalled,
    /// <summary>The disk is full (or over its quota).</summary>
    NoSpace,
    /// <summary>The folder refuses the file (permissions, a read-only disk).</summary>
    Permission,
    NotFound,
    /// <summary>An HTML page came instead of the file (a hotel or café portal, an error page).</summary>
    Html,
    /// <summary>Any other answer that is not a success.</summary>
    Status,
    /// <summary>The body was not what it should be (its length, its hash, its kind).</summary>
    Damaged,
    Aborted,
}

/// <summary>The platform's HTTP client: one pooled connection set for every request of the app.</summary>
public interface IWebClient : IDisposable
{
    Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, HttpCompletionOption completion, CancellationToken ct);
}

/// <summary>The desktop's client: one <see cref="HttpClient"/> over one socket handler, shared by everything.</summary>
public sealed class PooledWebClient : IWebClient
{
    private readonly HttpClient _client;

    public PooledWebClient(TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Menuts/1.0");
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, HttpCompletionOption completion, CancellationToken ct) =>
        _client.SendAsync(request, completion, ct);

    public void Dispose() => _client.Dispose();
}

public static class WebClientExtensions
{
    public static async Task<HttpResponseMessage> GetAsync(this IWebClient client, string url, HttpCompletionOption completion, CancellationToken ct)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        try { return await client.SendAsync(request, completion, ct).ConfigureAwait(false); }
        finally { request.Dispose(); }
    }
}

/// <summary>What a disk error means to the user: no space, no permission, or neither.</summary>
public static class DiskErrors
{
    private const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, EACCES = 13, EPERM = 1;
    private const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027);

    public static WebFailure Of(Exception e) => e switch
    {
        UnauthorizedAccessException => WebFailure.Permission,
        IOException { HResult: ENOSPC or EDQUOT or WinDiskFull or WinHandleDiskFull } => WebFailure.NoSpace,
        IOException { HResult: EROFS or EACCES or EPERM } => WebFailure.Permission,
        _ => WebFailure.None,
    };
}

/// <summary>
/// An HTTP GET whose progress, result and error the main thread polls. The body is kept in memory
/// or streamed to a file: either written under a temporary name and renamed when complete, or
/// (<see cref="ResumeFile"/>) appended to a partial file that a later request carries on from.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly WebService _service;
    private CancellationTokenSource? _cts;
    private string? _filePath;
    private bool _resume;
    private volatile bool _done;
    private volatile bool _stalled;
    private long _received, _expected = -1, _fetched;

    internal WebRequest(WebService service, string url)
    {
        _service = service;
        Url = url;
    }

    public static WebRequest Get(string url) => Engine.Current.Web.Get(url);

    public string Url { get; }
    public bool IsDone => _done;
    public bool Started { get; private set; }
    /// <summary>Null while running and on success; the failure otherwise.</summary>
    public string? Error { get; private set; }
    public WebFailure Failure { get; private set; }
    public int ResponseCode { get; private set; }
    public byte[]? Bytes { get; private set; }
    public string Text => Bytes == null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);
    /// <summary>Bytes of the body so far, with those a resumed file already had.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);
    /// <summary>The whole body's length when the server says it (with a resumed file's bytes), else -1.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);
    /// <summary>Bytes that came over the network in this request.</summary>
    public long FetchedBytes => Interlocked.Read(ref _fetched);
    /// <summary>Bytes a resumed file already had when the request started.</summary>
    public long ResumedFrom { get; private set; }
    /// <summary>The whole file's SHA-256 (lower-case hex) once done, when asked for.</summary>
    public string? Sha256 { get; private set; }
    /// <summary>0 to 1; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            long exp = ExpectedBytes;
            return exp > 0 ? Math.Clamp(DownloadedBytes / (float)exp, 0f, 1f) : 0f;
        }
    }
    public string? FilePath => _filePath;
    /// <summary>A limit on the whole request; ignored when <see cref="StallTimeout"/> is set.</summary>
    public TimeSpan? Timeout { get; set; }
    /// <summary>
    /// The request fails only when nothing comes for this long (no answer, no byte of body): a
    /// long download on a slow line that keeps moving is never cut.
    /// </summary>
    public TimeSpan? StallTimeout { get; set; }
    public bool ComputeSha256 { get; set; }

    /// <summary>Streams the body to a file instead of memory.</summary>
    public WebRequest ToFile(string path)
    {
        _filePath = path;
        return this;
    }

    /// <summary>
    /// Streams the body into this file, carrying on from the bytes it already holds with a range
    /// request; what arrived stays there when the request fails, for the next one.
    /// </summary>
    public WebRequest ResumeFile(string path)
    {
        _filePath = path;
        _resume = true;
        return this;
    }

    public WebRequest Send()
    {
        if (Started) return this;
        Started = true;
        _cts = StallTimeout != null ? new CancellationTokenSource() : new CancellationTokenSource(Timeout ?? _service.Timeout);
        _service.Engine.BeginWork();
        _ = Task.Run(RunAsync);
        return this;
    }

    public WebRequest SendWebRequest() => Send();

    /// <summary>
    /// Does nothing before Send, as there is no token source yet.
    /// </summary>
    public void Abort() => _cts?.Cancel();

    private void Fail(WebFailure kind, string message)
    {
        Failure = kind;
        Error = message;
    }

    private async Task RunAsync()
    {
        string? tmp = null;
        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cts!.Token, stall.Token);
        var ct = linked.Token;
        void Arm() { if (StallTimeout is { } s) stall.CancelAfter(s); }
        IncrementalHash? sha = ComputeSha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Get, Url);
            long have = 0;
            if (_resume && File.Exists(_filePath))
            {
                have = new FileInfo(_filePath!).Length;
                if (have > 0) msg.Headers.Range = new RangeHeaderValue(have, null);
            }
            Arm();
            using var resp = await _service.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            ResponseCode = (int)resp.StatusCode;
            bool append = false;
            if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
            {
                // The partial file may already be the whole file (the last bytes came, the rename did not).
                if (resp.Content.Headers.ContentRange?.Length == have)
                {
                    ResumedFrom = have;
                    Interlocked.Exchange(ref _received, have);
                    Interlocked.Exchange(ref _expected, have);
                    if (sha != null) await HashFileAsync(sha, _filePath!, ct).ConfigureAwait(false);
                    Sha256 = sha == null ? null : Convert.ToHexStringLower(sha.GetHashAndReset());
                    return;
                }
                File.Delete(_filePath!); // longer than the file: it is not a piece of it
                Fail(WebFailure.Damaged, $"the partial file of {have} bytes does not fit the server's file");
                return;
            }
            if (!resp.IsSuccessStatusCode)
            {
                Fail(resp.StatusCode == HttpStatusCode.NotFound ? WebFailure.NotFound : WebFailure.Status, $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}");
                return;
            }
            if (resp.StatusCode == HttpStatusCode.PartialContent && have > 0 && resp.Content.Headers.ContentRange is { From: long from } && from == have)
                append = true;
            long? length = resp.Content.Headers.ContentLength;
            if (_filePath != null && resp.Content.Headers.ContentType?.MediaType is "text/html")
            {
                Fail(WebFailure.Html, "the server sent a web page instead of the file");
                return;
            }
            if (append)
            {
                ResumedFrom = have;
                Interlocked.Exchange(ref _received, have);
                if (sha != null) await HashFileAsync(sha, _filePath!, ct).ConfigureAwait(false);
            }
            if (length is long len) Interlocked.Exchange(ref _expected, (append ? have : 0) + len);
            await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            Stream sink;
            if (_filePath != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_filePath))!);
                string target = _filePath;
                if (!_resume) target = tmp = _filePath + ".part";
                // Large reads go straight to the file: a second buffer would only copy them again.
                sink = new FileStream(target, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            else sink = new MemoryStream();
            await using (sink)
            {
                var buffer = new byte[_filePath != null ? 1 << 18 : 1 << 16];
                int n;
                Arm();
                while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                {
                    Arm();
                    await sink.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    sha?.AppendData(buffer, 0, n);
                    Interlocked.Add(ref _received, n);
                    Interlocked.Add(ref _fetched, n);
                }
                long exp = ExpectedBytes;
                if (exp >= 0 && DownloadedBytes != exp)
                {
                    Fail(WebFailure.Connection, $"the body ended after {DownloadedBytes} of {exp} bytes");
                    return;
                }
                if (sink is MemoryStream ms) Bytes = ms.ToArray();
                else await sink.FlushAsync(ct).ConfigureAwait(false);
            }
            if (sha != null) Sha256 = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (tmp != null)
            {
                File.Move(tmp, _filePath!, overwrite: true);
                tmp = null;
            }
        }
        catch (OperationCanceledException)
        {
            if (stall.IsCancellationRequested && !_cts.IsCancellationRequested)
            {
                _stalled = true;
                Fail(WebFailure.Stalled, $"nothing came for {StallTimeout!.Value.TotalSeconds:0} s");
            }
            else
            {
                Fail(StallTimeout == null ? WebFailure.Connection : WebFailure.Aborted, "Request aborted or timed out");
            }
        }
        catch (HttpRequestException e)
        {
            Fail(WebFailure.Connection, e.StatusCode is HttpStatusCode sc ? $"HTTP {(int)sc}" : $"Cannot connect to destination host ({e.Message})");
        }
        catch (Exception e)
        {
            var disk = DiskErrors.Of(e);
            Fail(disk != WebFailure.None ? disk : WebFailure.Connection, e.Message);
        }
        finally
        {
            sha?.Dispose();
            if (tmp != null) { try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
            _done = true;
            _service.Engine.EndWork();
        }
    }

    /// <summary>True when the request failed because nothing came for the stall time.</summary>
    public bool Stalled => _stalled;

    private static async Task HashFileAsync(IncrementalHash sha, string path, CancellationToken ct)
    {
        await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, useAsync: true);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = await f.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0) sha.AppendData(buffer, 0, n);
    }

    public void Dispose()
    {
        if (!_done) _cts?.Cancel();
    }
}

public sealed class WebService : IDisposable
{
    internal WebService(Engine engine, IWebClient? client = null)
    {
        Engine = engine;
        Timeout = engine.Options.WebTimeout;
        Client = client ?? new PooledWebClient(engine.Options.WebConnectTimeout);
    }

    internal Engine Engine { get; }
    /// <summary>The one client every request of the app goes through.</summary>
    public IWebClient Client { get; }
    /// <summary>
    /// Default for requests without their own Timeout, read when Send is called.
    /// </summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>
    /// Only creates the request; nothing goes out until Send.
    /// </summary>
    public WebRequest Get(string url) => new(this, url);

    public void Dispose() => Client.Dispose();
}
