using System.Net;

namespace Menuts.Platform;

/// <summary>
/// An HTTP GET whose progress, result and error the main thread polls. The body is kept in memory
/// or streamed to a file (written under a temporary name and renamed when complete).
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly WebService _service;
    private CancellationTokenSource? _cts;
    private string? _filePath;
    private volatile bool _done;
    private long _received, _expected = -1;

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
    public int ResponseCode { get; private set; }
    public byte[]? Bytes { get; private set; }
    public string Text => Bytes == null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);
    public long DownloadedBytes => Interlocked.Read(ref _received);
    public long ExpectedBytes => Interlocked.Read(ref _expected);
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
    public TimeSpan? Timeout { get; set; }

    /// <summary>Streams the body to a file instead of memory.</summary>
    public WebRequest ToFile(string path)
    {
        _filePath = path;
        return this;
    }

    public WebRequest Send()
    {
        if (Started) return this;
        Started = true;
        _cts = new CancellationTokenSource(Timeout ?? _service.Timeout);
        _service.Engine.BeginWork();
        _ = Task.Run(RunAsync);
        return this;
    }

    public WebRequest SendWebRequest() => Send();

    public void Abort() => _cts?.Cancel();

    private async Task RunAsync()
    {
        string? tmp = null;
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Get, Url);
            using var resp = await _service.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cts!.Token).ConfigureAwait(false);
            ResponseCode = (int)resp.StatusCode;
            if (resp.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref _expected, len);
            if (!resp.IsSuccessStatusCode)
            {
                Error = $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}";
                return;
            }
            await using var body = await resp.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            Stream sink;
            if (_filePath != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_filePath))!);
                tmp = _filePath + ".part";
                // Large reads go straight to the file: a second buffer would only copy them again.
                sink = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            else sink = new MemoryStream();
            await using (sink)
            {
                var buffer = new byte[_filePath != null ? 1 << 18 : 1 << 16];
                int n;
                while ((n = await body.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), _cts.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _received, n);
                }
                long exp = ExpectedBytes;
                if (exp >= 0 && DownloadedBytes != exp)
                {
                    Error = $"the body ended after {DownloadedBytes} of {exp} bytes";
                    return;
                }
                if (sink is MemoryStream ms) Bytes = ms.ToArray();
                else await sink.FlushAsync(_cts.Token).ConfigureAwait(false);
            }
            if (tmp != null)
            {
                File.Move(tmp, _filePath!, overwrite: true);
                tmp = null;
            }
        }
        catch (OperationCanceledException)
        {
            Error = _cts!.IsCancellationRequested ? "Request aborted or timed out" : "Request cancelled";
        }
        catch (HttpRequestException e)
        {
            Error = e.StatusCode is HttpStatusCode sc ? $"HTTP {(int)sc}" : $"Cannot connect to destination host ({e.Message})";
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            if (tmp != null) { try { File.Delete(tmp); } catch (IOException) { } }
            _done = true;
            _service.Engine.EndWork();
        }
    }

    public void Dispose()
    {
        if (!_done) _cts?.Cancel();
    }
}

public sealed class WebService : IDisposable
{
    internal WebService(Engine engine)
    {
        Engine = engine;
        Timeout = engine.Options.WebTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = engine.Options.WebConnectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        Client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        Client.DefaultRequestHeaders.UserAgent.ParseAdd("Menuts/1.0");
    }

    internal Engine Engine { get; }
    internal HttpClient Client { get; }
    public TimeSpan Timeout { get; set; }

    public WebRequest Get(string url) => new(this, url);

    public void Dispose() => Client.Dispose();
}
