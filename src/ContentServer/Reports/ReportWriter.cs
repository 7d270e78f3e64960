using System.Threading.Channels;

namespace Menuts.ContentServer.Reports;

/// <summary>
/// Queues reports and writes them in batches: a request is answered once its row is committed,
/// and every report that arrived while a batch was being written goes into the next one. When the
/// store fails the waiting reports are refused, one error line is written for the outage, and each
/// later batch tries again with fresh connections until one is stored.
/// </summary>
public sealed class ReportWriter : IAsyncDisposable
{
    public const int MaxBatch = 2000;
    private static readonly TimeSpan Linger = TimeSpan.FromMilliseconds(1);

    private readonly IReportStore _store;
    private readonly Channel<Pending> _queue;
    private readonly Action<string>? _errorLog;
    private readonly Action<string>? _infoLog;
    private readonly SemaphoreSlim _schemaGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _loops;
    private volatile bool _schemaReady;
    private int _failing;

    public ReportWriter(IReportStore store, Action<string>? errorLog, Action<string>? infoLog = null, int queueLimit = 20_000)
    {
        _store = store;
        _errorLog = errorLog;
        _infoLog = infoLog;
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(queueLimit) { SingleWriter = false, SingleReader = store.Writers == 1 });
        _loops = new Task[store.Writers];
        for (int i = 0; i < _loops.Length; i++) _loops[i] = Task.Run(WriteLoop);
        // The table is made at start, on a worker, so the server is ready without waiting for it.
        // A store that cannot be reached yet is not an outage until a report is refused: the
        // first batch tries again, and says so if it fails.
        _ = Task.Run(async () => { try { await EnsureSchemaAsync(_stop.Token); } catch (Exception) { _store.Reset(); } });
    }

    public IReportStore Store => _store;
    /// <summary>Batches committed so far (for tests and measurements).</summary>
    public long Transactions => Interlocked.Read(ref _transactions);
    private long _transactions;

    /// <summary>True once the report is stored; false when the store failed or the queue is full.</summary>
    public Task<bool> AddAsync(UsageReport report)
    {
        var p = new Pending(report, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        return _queue.Writer.TryWrite(p) ? p.Done.Task : Task.FromResult(false);
    }

    private async Task WriteLoop()
    {
        var batch = new List<Pending>(256);
        var rows = new List<UsageReport>(256);
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.Clear();
                rows.Clear();
                Drain(reader, batch, rows);
                if (batch.Count == 0) continue;
                // A moment for the rest of a burst to arrive: one commit for many reports costs
                // the database far less than one each, and a report waits a millisecond more.
                if (batch.Count < MaxBatch)
                {
                    await Task.Delay(Linger).ConfigureAwait(false);
                    Drain(reader, batch, rows);
                }
                bool ok = await WriteAsync(rows).ConfigureAwait(false);
                foreach (var p in batch) p.Done.TrySetResult(ok);
            }
        }
        catch (Exception e)
        {
            foreach (var p in batch) p.Done.TrySetResult(false);
            _errorLog?.Invoke($"the usage report writer stopped: {e.Message}");
        }
    }

    private static void Drain(ChannelReader<Pending> reader, List<Pending> batch, List<UsageReport> rows)
    {
        while (batch.Count < MaxBatch && reader.TryRead(out var p)) { batch.Add(p); rows.Add(p.Report); }
    }

    private async Task<bool> WriteAsync(List<UsageReport> rows)
    {
        try
        {
            await EnsureSchemaAsync(_stop.Token).ConfigureAwait(false);
            await _store.AddAsync(rows, _stop.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _transactions);
            if (Interlocked.Exchange(ref _failing, 0) == 1) _infoLog?.Invoke($"usage reports stored again ({_store.Description})");
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException || !_stop.IsCancellationRequested)
        {
            Failed(e);
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Failed(Exception e)
    {
        _schemaReady = false; // a store that was wiped needs its table again
        _store.Reset();
        if (Interlocked.Exchange(ref _failing, 1) == 0)
            _errorLog?.Invoke($"usage reports cannot be stored ({_store.Description}: {e.Message}); refusing them until the store works again");
    }

    private async Task EnsureSchemaAsync(CancellationToken ct)
    {
        if (_schemaReady) return;
        await _schemaGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_schemaReady) return;
            await _store.CreateSchemaAsync(ct).ConfigureAwait(false);
            _schemaReady = true;
        }
        finally { _schemaGate.Release(); }
    }

    /// <summary>Writes what is queued (for a moment at most), then refuses the rest.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        var all = Task.WhenAll(_loops);
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(3))).ConfigureAwait(false) != all) _stop.Cancel();
        try { await all.ConfigureAwait(false); } catch (Exception) { /* each loop reported its own failure */ }
        while (_queue.Reader.TryRead(out var p)) p.Done.TrySetResult(false);
        _store.Reset();
        _stop.Dispose();
    }

    private sealed record Pending(UsageReport Report, TaskCompletionSource<bool> Done);
}
