using Menuts.Formats;

namespace Menuts.Platform;

/// <summary>
/// Loads pictures and sounds by address, once per address, and unloads them when the last handle
/// is released. Files are read and decoded off the main thread; only texture creation happens on
/// it. Entries labelled for download live in the data folder, fetched from the content server.
/// </summary>
public sealed class AssetCatalogue : IDisposable
{
    public const string RemoteLabel = CatalogueFormat.RemoteLabel;

    private readonly Engine _engine;
    private readonly Dictionary<(string, Type, int), AssetLoad> _loads = new();
    // Released pictures stay loaded within a budget: a blink, a page back and forth or the next
    // visit of a grid finds its textures instead of decoding and uploading them again.
    private readonly LinkedList<AssetLoad> _kept = new();
    private long _keptBytes;
    private readonly RemoteSync _remote;
    private CatalogueIndex _index;

    internal AssetCatalogue(Engine engine)
    {
        _engine = engine;
        _remote = new RemoteSync(engine, this);
        if (engine.Options.CatalogueReadAhead is { } ahead && ahead.Language == engine.Options.AssetLanguage)
        {
            _index = ahead;
            return;
        }
        var path = IndexPath(engine.Options);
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

    private static string IndexPath(EngineOptions options) => Path.Combine(options.AssetsFolder, "catalogue.json");

    /// <summary>The index read ahead for these options, or null when it is missing or cannot be
    /// read (the engine then reads it again and says why).</summary>
    public static CatalogueIndex? ReadAhead(EngineOptions options)
    {
        try
        {
            var path = IndexPath(options);
            return File.Exists(path) ? CatalogueIndex.Load(path, options.AssetLanguage) : null;
        }
        catch (Exception) { return null; }
    }

    public CatalogueIndex Index => _index;
    public string RemoteFolder => Path.Combine(_engine.Files.DataFolder, "remote");
    /// <summary>Loads currently held (for tests and diagnostics).</summary>
    public int LiveLoads => _loads.Count - _kept.Count;
    /// <summary>Texture bytes of released pictures kept for reuse.</summary>
    public long KeptTextureBytes => _keptBytes;
    public int LoadCount(string address) { int n = 0; foreach (var l in _loads.Values) if (l.Address == address) n += l.RefCount; return n; }

    /// <summary>Replaces the index (tests use small catalogues).</summary>
    public void UseIndex(CatalogueIndex index) => _index = index;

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
        // A failed load is not handed out again: asking once more is how a caller retries (the
        // file may have arrived, the server may answer now). Its holders keep the failed one.
        if (_loads.TryGetValue(key, out var load) && !(load.Done && load.Status == AsyncStatus.Failed))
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
        Forget(load);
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
            Forget(old);
            Unload(old);
        }
        return true;
    }

    // A failed load may have been replaced by a new one for the same key: leave that one be.
    private void Forget(AssetLoad load)
    {
        var key = (load.Address, load.Type, load.MaxTextureSize);
        if (_loads.TryGetValue(key, out var now) && ReferenceEquals(now, load)) _loads.Remove(key);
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
            Forget(old);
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
                if (remote && !RemoteSync.FileMatches(path, entry))
                    await _remote.FetchOnceAsync(entry, path, null, null).ConfigureAwait(false);
                byte[] bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                object decoded = AssetDecoder.Decode(load.Address, bytes, type, load.MaxTextureSize);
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

    private void Complete(AssetLoad load, object? decoded, string? error)
    {
        if (decoded is DecodedPicture pic)
        {
            try
            {
                var tex = _engine.Renderer.CreateTexture(pic.Width, pic.Height, pic.Rgba);
                decoded = new Sprite(load.Address, pic.NativeWidth, pic.NativeHeight, tex) { TextureWidth = pic.Width, TextureHeight = pic.Height, Opaque = pic.Opaque, Visible = pic.Visible };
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
    /// <summary>The local file of a packaged sound, or null when it is not in the catalogue or not there.</summary>
    internal string? BuiltInPath(string address)
    {
        var entry = _index.Resolve(address);
        if (entry == null) return null;
        var path = LocalPath(entry);
        return File.Exists(path) ? path : null;
    }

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
    public Func<Task>? MeasureGate { get => _remote.MeasureGate; set => _remote.MeasureGate = value; }

    /// <summary>Bytes that the entries with this label still have to download.</summary>
    public CatalogueOperation<long> GetDownloadSizeAsync(string label) => _remote.GetDownloadSizeAsync(label);

    /// <summary>
    /// Downloads every missing file of the label, several at once, each checked against its hash.
    /// Progress counts bytes. A server that sends nothing for the stall time stops the whole pass
    /// at once (one log line); the rest is left for the next pass.
    /// </summary>
    public CatalogueOperation<bool> DownloadDependenciesAsync(string label) => _remote.DownloadDependenciesAsync(label);

    /// <summary>The last try found the content server silent; cleared by the next download pass.</summary>
    public bool RemoteUnreachable => _remote.RemoteUnreachable;

    /// <summary>Lets the next load ask a server that was found silent, without waiting for a new download pass.</summary>
    public void GiveServerAnotherChance() => _remote.GiveServerAnotherChance();

    public void Dispose()
    {
        foreach (var l in _loads.Values) if (l.Done) Unload(l);
        _loads.Clear();
        _kept.Clear();
        _keptBytes = 0;
    }
}
