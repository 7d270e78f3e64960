using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Menuts.Platform;

public enum AsyncStatus { None, Succeeded, Failed }

/// <summary>The content server gave no answer at all (not an error status).</summary>
public sealed class ServerUnreachableException : IOException
{
    public ServerUnreachableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>An operation the main thread polls or a frame task waits for.</summary>
public abstract class AsyncOperation : IWaitable
{
    public abstract bool IsDone { get; }
    public abstract AsyncStatus Status { get; }
    public abstract float PercentComplete { get; }
    public abstract string? Error { get; }
}

/// <summary>A caller's hold on a load of one address. Release it through the catalogue.</summary>
public sealed class AssetHandle<T> : AsyncOperation where T : class
{
    internal readonly AssetLoad Load;
    internal AssetHandle(AssetLoad load) => Load = load;

    public string Address => Load.Address;
    public override bool IsDone => Load.Done;
    public override AsyncStatus Status => Load.Status;
    public override float PercentComplete => Load.Done ? 1f : 0f;
    public override string? Error => Load.Error;
    public T? Result => Load.Status == AsyncStatus.Succeeded ? Load.Result as T : null;
    public bool Released { get; internal set; }
    public bool IsValid => !Released;
}

/// <summary>A catalogue request with a value: the download size of a label, or a label's download.</summary>
public sealed class CatalogueOperation<T> : AsyncOperation
{
    private volatile bool _done;
    private float _progress;

    public override bool IsDone => _done;
    public override AsyncStatus Status => !_done ? AsyncStatus.None : ErrorText == null ? AsyncStatus.Succeeded : AsyncStatus.Failed;
    public override float PercentComplete => _done ? 1f : Volatile.Read(ref _progress);
    public override string? Error => ErrorText;
    public T? Result { get; internal set; }
    internal string? ErrorText;
    public bool Released { get; internal set; }
    /// <summary>A download: bytes it has to fetch, and bytes done so far (a failed file counts as done).</summary>
    public long TotalBytes { get; internal set; }
    public long DoneBytes => Interlocked.Read(ref _doneBytes);
    private long _doneBytes;
    /// <summary>The download stopped because the content server did not answer or stopped sending.</summary>
    public bool Unreachable { get; internal set; }

    internal void SetProgress(float p) => Volatile.Write(ref _progress, Math.Clamp(p, 0f, 1f));
    internal void AddDone(long bytes)
    {
        long done = Interlocked.Add(ref _doneBytes, bytes);
        if (TotalBytes > 0) SetProgress(done / (float)TotalBytes);
    }
    internal void Finish() => _done = true;
}

internal sealed class AssetLoad
{
    public AssetLoad(string address, Type type) { Address = address; Type = type; }
    public string Address { get; }
    public Type Type { get; }
    public int RefCount;
    public int MaxTextureSize;
    /// <summary>Its place among released pictures kept for reuse, oldest first.</summary>
    public LinkedListNode<AssetLoad>? Kept;
    public long KeptBytes;
    public bool Done;
    public AsyncStatus Status;
    public object? Result;
    public string? Error;
}

/// <summary>
/// Loads pictures and sounds by address, once per address, and unloads them when the last handle
/// is released. Files are read and decoded off the main thread; only texture creation happens on
/// it. Entries labelled for download live in the data folder, fetched from the content server.
/// </summary>
public sealed class AssetCatalogue : IDisposable
{
    public const string RemoteLabel = "download";

    private readonly Engine _engine;
    private readonly Dictionary<(string, Type, int), AssetLoad> _loads = new();
    // Released pictures stay loaded within a budget: a blink, a page back and forth or the next
    // visit of a grid finds its textures instead of decoding and uploading them again.
    private readonly LinkedList<AssetLoad> _kept = new();
    private long _keptBytes;
    // One fetch per file at a time: a load and the label's download may want the same file.
    private readonly ConcurrentDictionary<string, Lazy<Task>> _fetches = new(StringComparer.Ordinal);
    private CatalogueIndex _index;

    internal AssetCatalogue(Engine engine)
    {
        _engine = engine;
        var path = Path.Combine(engine.Options.AssetsFolder, "catalogue.json");
        try
        {
            _index = File.Exists(path) ? CatalogueIndex.Load(path, engine.Options.AssetLanguage) : CatalogueIndex.Empty(engine.Options.AssetLanguage);
            if (!File.Exists(path)) engine.Log.Error($"no asset catalogue at {path}: pictures and sounds will be missing");
        }
        catch (Exception e)
        {
            engine.Log.Error($"the asset catalogue cannot be read: {e.Message}");
            _index = CatalogueIndex.Empty(engine.Options.AssetLanguage);
        }
    }

    public CatalogueIndex Index => _index;
    public string RemoteFolder => Path.Combine(_engine.Files.DataFolder, "remote");
    /// <summary>Loads currently held (for tests and diagnostics).</summary>
    public int LiveLoads => _loads.Count - _kept.Count;
    /// <summary>Texture bytes of released pictures kept for reuse.</summary>
    public long KeptTextureBytes => _keptBytes;
    public int LoadCount(string address) { int n = 0; foreach (var l in _loads.Values) if (l.Address == address) n += l.RefCount; return n; }

    /// <summary>Replaces the index (tests use small catalogues).</summary>
    internal void UseIndex(CatalogueIndex index) => _index = index;

    public bool Exists(string address) => _index.Resolve(address) != null;

    public string LocalPath(CatalogueEntry e) =>
        e.HasLabel(RemoteLabel) ? Path.Combine(RemoteFolder, e.File) : Path.Combine(_engine.Options.AssetsFolder, e.File);

    // ---- loads ----

    public AssetHandle<T> LoadAsync<T>(string address) where T : class => LoadAsync<T>(address, 0);

    /// <summary>
    /// A picture whose texture is at most <paramref name="maxTextureSize"/> pixels on its longer
    /// side (0: full size). The sprite keeps the picture's native size, so layouts do not change;
    /// only the memory it holds does (thumbnails of large pictures).
    /// </summary>
    public AssetHandle<T> LoadAsync<T>(string address, int maxTextureSize) where T : class
    {
        var key = (address, typeof(T), maxTextureSize);
        if (_loads.TryGetValue(key, out var load))
        {
            if (load.Kept != null) Unkeep(load);
            load.RefCount++;
            return new AssetHandle<T>(load);
        }
        load = new AssetLoad(address, typeof(T)) { RefCount = 1, MaxTextureSize = maxTextureSize };
        _loads[key] = load;
        StartLoad(load);
        return new AssetHandle<T>(load);
    }

    public void Release<T>(AssetHandle<T>? handle) where T : class
    {
        if (handle == null) return;
        if (handle.Released)
        {
            _engine.Log.Error($"asset '{handle.Address}' released twice");
            return;
        }
        handle.Released = true;
        var load = handle.Load;
        load.RefCount--;
        if (load.RefCount > 0) return;
        if (load.Done && Keep(load)) return;
        _loads.Remove((load.Address, load.Type, load.MaxTextureSize));
        if (load.Done) Unload(load);
        // A load still in flight is unloaded when it lands (see Complete).
    }

    private bool Keep(AssetLoad load)
    {
        if (load.Result is not Sprite { Unloaded: false, Texture: not null } s) return false;
        long bytes = (long)s.TextureWidth * s.TextureHeight * 4;
        long budget = _engine.Options.ReleasedTextureBudget;
        if (bytes > budget) return false;
        load.Kept = _kept.AddLast(load);
        load.KeptBytes = bytes;
        _keptBytes += bytes;
        while (_keptBytes > budget && _kept.First is { } oldest)
        {
            var old = oldest.Value;
            Unkeep(old);
            _loads.Remove((old.Address, old.Type, old.MaxTextureSize));
            Unload(old);
        }
        return true;
    }

    private void Unkeep(AssetLoad load)
    {
        _kept.Remove(load.Kept!);
        load.Kept = null;
        _keptBytes -= load.KeptBytes;
        load.KeptBytes = 0;
    }

    /// <summary>Unloads every released picture kept for reuse.</summary>
    public void DropKept()
    {
        while (_kept.First is { } oldest)
        {
            var old = oldest.Value;
            Unkeep(old);
            _loads.Remove((old.Address, old.Type, old.MaxTextureSize));
            Unload(old);
        }
    }

    public void Release<T>(CatalogueOperation<T>? op)
    {
        if (op != null) op.Released = true;
    }

    private void Unload(AssetLoad load)
    {
        if (load.Result is Sprite s && !s.Unloaded)
        {
            s.Unloaded = true;
            if (s.Texture != null) _engine.Renderer.DestroyTexture(s.Texture);
            s.Texture = null;
        }
        // Sounds are managed bytes: a playing voice keeps its clip alive until it is done.
        load.Result = null;
    }

    private void StartLoad(AssetLoad load)
    {
        var entry = _index.Resolve(load.Address);
        if (entry == null)
        {
            Fail(load, $"asset '{load.Address}' is not in the catalogue");
            return;
        }
        string path = LocalPath(entry);
        bool remote = entry.HasLabel(RemoteLabel);
        _engine.BeginWork();
        // A downloaded remote file is read from disk like a packaged one.
        bool fromDisk = !remote || File.Exists(path);
        if (fromDisk) _engine.BeginDiskLoad();
        var type = load.Type;
        Task.Run(async () =>
        {
            try
            {
                if (remote && !FileMatches(path, entry))
                    await FetchOnceAsync(entry, path, null, null).ConfigureAwait(false);
                byte[] bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                object decoded = Decode(load.Address, bytes, type, load.MaxTextureSize);
                _engine.Post(() => Complete(load, decoded, null));
            }
            catch (Exception e)
            {
                string why = e is FileNotFoundException or DirectoryNotFoundException ? "its file is missing" : e.Message;
                _engine.Post(() => Complete(load, null, $"asset '{load.Address}' failed to load: {why}"));
            }
            finally
            {
                if (fromDisk) _engine.EndDiskLoad();
                _engine.EndWork();
            }
        });
    }

    private static object Decode(string address, byte[] bytes, Type type, int maxTextureSize)
    {
        if (type == typeof(Sprite))
        {
            if (maxTextureSize <= 0) return DecodedPicture.FromPng(bytes);
            return PngThumbnail.TryDecode(bytes, maxTextureSize) ?? DecodedPicture.FromPng(bytes).LimitedTo(maxTextureSize);
        }
        if (type == typeof(AudioClip)) return AudioClip.FromOgg(address, bytes);
        if (type == typeof(byte[])) return bytes;
        if (type == typeof(string)) return System.Text.Encoding.UTF8.GetString(bytes);
        throw new NotSupportedException($"cannot load {type.Name}");
    }

    private void Complete(AssetLoad load, object? decoded, string? error)
    {
        if (decoded is DecodedPicture pic)
        {
            try
            {
                var tex = _engine.Renderer.CreateTexture(pic.Width, pic.Height, pic.Rgba);
                decoded = new Sprite(load.Address, pic.NativeWidth, pic.NativeHeight, tex) { TextureWidth = pic.Width, TextureHeight = pic.Height };
            }
            catch (Exception e)
            {
                decoded = null;
                error = $"asset '{load.Address}' cannot become a texture: {e.Message}";
            }
        }
        if (error != null)
        {
            Fail(load, error);
            return;
        }
        load.Result = decoded;
        load.Status = AsyncStatus.Succeeded;
        load.Done = true;
        if (load.RefCount <= 0) Unload(load);
    }

    private void Fail(AssetLoad load, string error)
    {
        load.Error = error;
        load.Status = AsyncStatus.Failed;
        load.Done = true;
        _engine.Log.Error(error);
    }

    /// <summary>Loads a small packaged sound at once, for built-in click sounds.</summary>
    internal AudioClip? LoadClipNow(string address)
    {
        var entry = _index.Resolve(address);
        if (entry == null) { _engine.Log.Error($"built-in sound '{address}' is not in the catalogue"); return null; }
        try
        {
            return AudioClip.FromOgg(address, File.ReadAllBytes(LocalPath(entry)));
        }
        catch (Exception e)
        {
            _engine.Log.Error($"built-in sound '{address}' cannot be read: {e.Message}");
            return null;
        }
    }

    // ---- remote content ----

    /// <summary>Tests hold a size check back with this, as a slow disk would.</summary>
    internal Func<Task>? MeasureGate { get; set; }

    /// <summary>Bytes that the entries with this label still have to download.</summary>
    public CatalogueOperation<long> GetDownloadSizeAsync(string label)
    {
        var op = new CatalogueOperation<long>();
        var entries = EntriesWithLabel(label);
        _engine.BeginWork();
        Task.Run(async () =>
        {
            try
            {
                if (MeasureGate is { } gate) await gate().ConfigureAwait(false);
                long missing = 0;
                foreach (var e in entries)
                    if (!FileMatches(LocalPath(e), e)) missing += e.Size;
                op.Result = missing;
            }
            catch (Exception e) { op.ErrorText = e.Message; }
            finally { op.Finish(); _engine.EndWork(); }
        });
        return op;
    }

    /// <summary>
    /// Downloads every missing file of the label, several at once, each checked against its hash.
    /// Progress counts bytes. A server that sends nothing for the stall time stops the whole pass
    /// at once (one log line); the rest is left for the next pass.
    /// </summary>
    public CatalogueOperation<bool> DownloadDependenciesAsync(string label)
    {
        var op = new CatalogueOperation<bool>();
        var entries = EntriesWithLabel(label);
        _engine.BeginWork();
        _unreachable = null; // a new pass gives the server another chance
        Task.Run(async () =>
        {
            try { await RunPassAsync(op, entries).ConfigureAwait(false); }
            catch (Exception ex) { op.ErrorText = ex.Message; }
            finally { op.Finish(); _engine.EndWork(); }
        });
        return op;
    }

    private async Task RunPassAsync(CatalogueOperation<bool> op, List<CatalogueEntry> entries)
    {
        var missing = entries.Where(e => !FileMatches(LocalPath(e), e)).ToList();
        op.TotalBytes = Math.Max(1, missing.Sum(e => e.Size));
        var queue = new ConcurrentQueue<CatalogueEntry>(missing);
        var failures = new ConcurrentQueue<string>();
        int fetched = 0;
        string? unreachable = null;
        using var watch = new StallWatch(_engine.Options.DownloadStall);
        async Task Worker()
        {
            while (!watch.Token.IsCancellationRequested && queue.TryDequeue(out var e))
            {
                long got = 0;
                try
                {
                    // A load that wanted the file may have fetched it meanwhile.
                    string path = LocalPath(e);
                    if (!(File.Exists(path) && FileMatches(path, e)))
                        await FetchOnceAsync(e, path, n => { got += n; op.AddDone(n); }, watch).ConfigureAwait(false);
                    Interlocked.Increment(ref fetched);
                    // Bytes that came through a load's fetch of the same file were not counted here.
                    op.AddDone(Math.Max(0, e.Size - got));
                }
                catch (ServerUnreachableException ex)
                {
                    Interlocked.CompareExchange(ref unreachable, ex.Message, null);
                    watch.Cancel();
                }
                catch (OperationCanceledException) when (watch.Token.IsCancellationRequested) { }
                catch (Exception ex)
                {
                    failures.Enqueue($"{e.Address}: {ex.Message}");
                    // A file that failed counts as done, so the bar never goes back.
                    op.AddDone(Math.Max(0, e.Size - got));
                }
            }
        }
        int connections = Math.Clamp(_engine.Options.DownloadConnections, 1, 16);
        await Task.WhenAll(Enumerable.Range(0, Math.Min(connections, Math.Max(1, missing.Count))).Select(_ => Task.Run(Worker))).ConfigureAwait(false);
        if (unreachable == null && watch.Stalled) unreachable = StallMessage(watch);
        int failed = failures.Count;
        if (unreachable != null)
        {
            op.Unreachable = true;
            _unreachable = unreachable;
            int left = missing.Count - fetched - failed;
            string line = $"download failed: the content server cannot be reached ({unreachable}); {left} files left for next time";
            _engine.Post(() => _engine.Log.Error(line));
        }
        foreach (var f in failures.Take(5)) _engine.Post(() => _engine.Log.Error($"download failed: {f}"));
        int problems = failed + (unreachable != null ? 1 : 0);
        op.Result = problems == 0;
        if (problems > 0) op.ErrorText = unreachable != null ? "the content server cannot be reached" : $"{failed} of {missing.Count} downloads failed";
        op.SetProgress(1f);
    }

    private static string StallMessage(StallWatch w) => $"nothing came for {w.Stall.TotalSeconds:0.#} s";

    // Set when a pass or a load found the server silent: loads then fail at once instead of each
    // waiting out the stall time; the next pass tries again.
    private volatile string? _unreachable;

    /// <summary>The last try found the content server silent; cleared by the next download pass.</summary>
    public bool RemoteUnreachable => _unreachable != null;

    private List<CatalogueEntry> EntriesWithLabel(string label) =>
        _index.Resolved.Where(e => e.HasLabel(label)).OrderBy(e => e.Address, StringComparer.Ordinal).ToList();

    /// <summary>A downloaded file counts only if its size and hash are right.</summary>
    private static bool FileMatches(string path, CatalogueEntry e)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != e.Size) return false;
        using var s = info.OpenRead();
        return string.Equals(Convert.ToHexStringLower(SHA256.HashData(s)), e.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    private async Task FetchOnceAsync(CatalogueEntry e, string path, Action<int>? progress, StallWatch? passWatch)
    {
        var mine = new Lazy<Task>(() => FetchWatchedAsync(e, path, progress, passWatch));
        var fetch = _fetches.GetOrAdd(path, mine);
        try { await fetch.Value.ConfigureAwait(false); }
        finally { if (fetch == mine) _fetches.TryRemove(new KeyValuePair<string, Lazy<Task>>(path, mine)); }
    }

    private async Task FetchWatchedAsync(CatalogueEntry e, string path, Action<int>? progress, StallWatch? passWatch)
    {
        if (passWatch != null) { await FetchRemoteAsync(e, path, progress, passWatch).ConfigureAwait(false); return; }
        // A load on its own: the server already found silent is not waited for again.
        if (_unreachable is { } why) throw new ServerUnreachableException($"{why}; tried again on the next download pass");
        using var watch = new StallWatch(_engine.Options.DownloadStall);
        try { await FetchRemoteAsync(e, path, progress, watch).ConfigureAwait(false); }
        catch (ServerUnreachableException ex) { _unreachable ??= ex.Message; throw; }
    }

    private async Task FetchRemoteAsync(CatalogueEntry e, string path, Action<int>? progress, StallWatch watch)
    {
        string? server = _engine.Options.ContentServerUrl;
        if (string.IsNullOrEmpty(server)) throw new ServerUnreachableException("no content server is set");
        string url = server.TrimEnd('/') + "/assets/" + string.Join('/', e.File.Split('/').Select(Uri.EscapeDataString));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = $"{path}.{Guid.NewGuid():N}.part";
        var ct = watch.Token;
        try
        {
            HttpResponseMessage resp;
            try
            {
                resp = await _engine.Web.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            }
            catch (HttpRequestException ex) when (ex.StatusCode == null)
            {
                // No answer at all: the other files would wait just as long for nothing.
                throw new ServerUnreachableException(ex.Message, ex);
            }
            catch (OperationCanceledException) when (watch.Stalled) { throw new ServerUnreachableException(StallMessage(watch)); }
            using var response = resp;
            if (!resp.IsSuccessStatusCode) throw new IOException($"the server answered {(int)resp.StatusCode}");
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long got = 0;
            try
            {
                await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                // No buffer of the file's size: memory stays the same whatever the download's total.
                await using var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 0);
                var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
                try
                {
                    int n;
                    while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                    {
                        if (got + n > e.Size) throw new IOException("the file is larger than the catalogue says");
                        sha.AppendData(buffer, 0, n);
                        await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                        got += n;
                        watch.Add(n);
                        progress?.Invoke(n);
                    }
                }
                finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
                await file.FlushAsync(ct).ConfigureAwait(false);
            }
            catch (Exception) when (watch.Stalled) { throw new ServerUnreachableException(StallMessage(watch)); }
            string hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (got != e.Size || !string.Equals(hash, e.Sha256, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"hash mismatch for '{e.Address}' ({got} bytes, expected {e.Size})");
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) { try { File.Delete(tmp); } catch (IOException) { } }
        }
    }

    public void Dispose()
    {
        foreach (var l in _loads.Values) if (l.Done) Unload(l);
        _loads.Clear();
        _kept.Clear();
        _keptBytes = 0;
    }
}

/// <summary>A decoded PNG: straight RGBA8 pixels, rows from the top.</summary>
public sealed class DecodedPicture
{
    public int Width { get; init; }
    public int Height { get; init; }
    public byte[] Rgba { get; init; } = Array.Empty<byte>();
    /// <summary>The picture's own size, which a reduced copy keeps.</summary>
    public int NativeWidth { get; init; }
    public int NativeHeight { get; init; }

    /// <summary>A copy no larger than <paramref name="max"/> pixels on its longer side (box filter).</summary>
    public DecodedPicture LimitedTo(int max)
    {
        int longer = Math.Max(Width, Height);
        if (longer <= max) return this;
        int factor = (longer + max - 1) / max;
        int w = Math.Max(1, Width / factor), h = Math.Max(1, Height / factor);
        var dst = new byte[w * h * 4];
        var src = Rgba;
        // A side shorter than the factor (a thin strip) is averaged over what it has.
        int rowsPer = Math.Min(factor, Height), colsPer = Math.Min(factor, Width);
        int count = rowsPer * colsPer;
        var sums = new long[w * 4]; // premultiplied r, g, b and alpha of one output row
        for (int y = 0; y < h; y++)
        {
            Array.Clear(sums);
            for (int dy = 0; dy < rowsPer; dy++)
            {
                int row = (y * factor + dy) * Width * 4;
                for (int x = 0; x < w; x++)
                {
                    int i = row + x * factor * 4;
                    long r = 0, g = 0, b = 0, a = 0;
                    for (int dx = 0; dx < colsPer; dx++, i += 4)
                    {
                        int al = src[i + 3];
                        r += src[i] * al; g += src[i + 1] * al; b += src[i + 2] * al; a += al;
                    }
                    int k = x * 4;
                    sums[k] += r; sums[k + 1] += g; sums[k + 2] += b; sums[k + 3] += a;
                }
            }
            // Averaged in premultiplied form so transparent edges do not darken.
            int o = y * w * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                int k = x * 4;
                long a = sums[k + 3];
                if (a > 0) { dst[o] = (byte)(sums[k] / a); dst[o + 1] = (byte)(sums[k + 1] / a); dst[o + 2] = (byte)(sums[k + 2] / a); }
                dst[o + 3] = (byte)(a / count);
            }
        }
        return new DecodedPicture { Width = w, Height = h, Rgba = dst, NativeWidth = NativeWidth, NativeHeight = NativeHeight };
    }

    public static DecodedPicture FromPng(byte[] bytes)
    {
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"not a picture ({e.Message})"); }
        if (img == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException("not a picture");
        return new DecodedPicture { Width = img.Width, Height = img.Height, Rgba = img.Data, NativeWidth = img.Width, NativeHeight = img.Height };
    }
}
