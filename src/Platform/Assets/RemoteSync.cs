using System.Collections.Concurrent;
using System.Security.Cryptography;
using Menuts.Formats;

namespace Menuts.Platform;

/// <summary>The content server gave no answer at all (not an error status).</summary>
public sealed class ServerUnreachableException : IOException
{
    public ServerUnreachableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The catalogue's remote part: measures what a label still has to download, runs download
/// passes (several files at once, each checked against its hash, stopped as a whole when the
/// server goes silent) and fetches the single file a load wants, one fetch per file at a time.
/// </summary>
internal sealed class RemoteSync
{
    private readonly Engine _engine;
    private readonly AssetCatalogue _catalogue;
    // One fetch per file at a time: a load and the label's download may want the same file.
    private readonly ConcurrentDictionary<string, Lazy<Task>> _fetches = new(StringComparer.Ordinal);

    public RemoteSync(Engine engine, AssetCatalogue catalogue)
    {
        _engine = engine;
        _catalogue = catalogue;
    }

    /// <summary>Tests hold a size check back with this, as a slow disk would.</summary>
    public Func<Task>? MeasureGate { get; set; }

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
                    if (!FileMatches(_catalogue.LocalPath(e), e)) missing += e.Size;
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
        var missing = entries.Where(e => !FileMatches(_catalogue.LocalPath(e), e)).ToList();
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
                    string path = _catalogue.LocalPath(e);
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
                catch (Exception ex) when (DiskErrors.Of(ex) is var disk && disk != WebFailure.None)
                {
                    // The next files would meet the same full or read-only disk: stop here, say why once.
                    if (op.DiskFailure == WebFailure.None) op.DiskFailure = disk;
                    failures.Enqueue($"{e.Address}: {ex.Message}");
                    watch.Cancel();
                }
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

    public void GiveServerAnotherChance() => _unreachable = null;

    private List<CatalogueEntry> EntriesWithLabel(string label) =>
        _catalogue.Index.Resolved.Where(e => e.HasLabel(label)).OrderBy(e => e.Address, StringComparer.Ordinal).ToList();

    /// <summary>A downloaded file counts only if its size and hash are right.</summary>
    internal static bool FileMatches(string path, CatalogueEntry e)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != e.Size) return false;
        using var s = info.OpenRead();
        return string.Equals(Convert.ToHexStringLower(SHA256.HashData(s)), e.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    internal async Task FetchOnceAsync(CatalogueEntry e, string path, Action<int>? progress, StallWatch? passWatch)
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
            // An answer, even an error, is no silence: a pass of quick 503s on a slow machine must
            // not count as a server that stopped sending.
            watch.Answered();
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
}
