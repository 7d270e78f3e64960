namespace Menuts.Platform;

/// <summary>
/// No picture and no sound: a video "plays" on the simulated clock, so scripts and tests can
/// play, pause, seek and close. The length comes from the file's header (files and web
/// addresses alike), read off the main thread; while it is read, the engine counts it as work in
/// flight, as it does a web request.
/// </summary>
public sealed class SilentVideoBackend : IVideoBackend
{
    private readonly IWebClient _http;
    private readonly bool _ownsClient;
    private readonly Engine? _engine;

    /// <summary>Reads video headers through the engine's client, or (alone, in tests) a client of its own.</summary>
    public SilentVideoBackend(Engine? engine = null)
    {
        _engine = engine;
        _ownsClient = engine == null;
        _http = engine?.Web.Client ?? new PooledWebClient(TimeSpan.FromSeconds(8));
    }

    public string? Unavailable => null;
    public List<string> Opened { get; } = new();

    public IVideoPlayback Open(string url)
    {
        Opened.Add(url);
        return new SilentPlayback(url, _http, _engine);
    }

    public void Dispose()
    {
        if (_ownsClient) _http.Dispose();
    }

    private sealed class SilentPlayback : IVideoPlayback
    {
        public float Volume { get; set; } = 1f;
        private float _time;
        private volatile float _length;
        private volatile string? _error;

        public SilentPlayback(string url, IWebClient http, Engine? engine)
        {
            Url = url;
            engine?.BeginWork();
            _ = Task.Run(async () =>
            {
                try
                {
                    byte[] head;
                    if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
                    {
                        var path = new Uri(url).LocalPath;
                        await using var f = File.OpenRead(path);
                        head = new byte[Math.Min(f.Length, 1 << 18)];
                        await f.ReadExactlyAsync(head);
                    }
                    else
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Get, url);
                        req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, (1 << 18) - 1);
                        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                        using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseContentRead, timeout.Token);
                        if (!resp.IsSuccessStatusCode) { _error = $"HTTP {(int)resp.StatusCode}"; return; }
                        head = await resp.Content.ReadAsByteArrayAsync();
                    }
                    _length = (float)(Mp4.Duration(head) ?? 0);
                    if (_length <= 0) _error = "not a video";
                }
                catch (Exception e) { _error = e.Message; }
                finally { engine?.EndWork(); }
            });
        }

        public string Url { get; }
        public bool IsPlaying { get; private set; }
        public float Time => _time;
        public float Length => _length;
        public bool Ended => _length > 0 && _time >= _length;
        public string? Error => _error;
        public void Play() => IsPlaying = _error == null;
        public void Pause() => IsPlaying = false;
        public void Seek(float seconds) => _time = Math.Clamp(seconds, 0, _length > 0 ? _length : float.MaxValue);
        public bool TakeFrame(VideoFrameSink show) => false;

        public void Update(float dt)
        {
            if (!IsPlaying) return;
            if (_error != null) { IsPlaying = false; return; }
            _time += dt;
            if (_length > 0 && _time >= _length) { _time = _length; IsPlaying = false; }
        }

        public void Dispose() => IsPlaying = false;
    }
}
