namespace Menuts.Platform;

/// <summary>
/// Cancels a download that stopped moving: when every connection it covers together brings
/// fewer than <see cref="FloorBytes"/> in the stall time, its token is cancelled and
/// <see cref="Stalled"/> is set. A slow transfer that keeps coming is never cut; a server that
/// sends headers and then nothing, or drips a byte now and then, is.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    /// <summary>Under this much in a whole stall time is no progress (a byte every few seconds is a hang, not a download).</summary>
    public const int FloorBytes = 1024;

    private readonly TimeSpan _stall;
    private readonly CancellationTokenSource _cts;
    private readonly object _gate = new();
    private long _markTicks = Environment.TickCount64;
    private long _sinceMark;
    private volatile bool _stalled;

    public StallWatch(TimeSpan stall, CancellationToken outer = default)
    {
        _stall = stall;
        _cts = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _ = WatchAsync();
    }

    public CancellationToken Token => _cts.Token;
    public bool Stalled => _stalled;
    public TimeSpan Stall => _stall;

    /// <summary>Bytes arrived on one of the connections.</summary>
    public void Add(int bytes)
    {
        lock (_gate)
        {
            _sinceMark += bytes;
            if (_sinceMark >= FloorBytes) { _sinceMark = 0; _markTicks = Environment.TickCount64; }
        }
    }

    /// <summary>The server answered a request (headers came): that restarts the stall time.</summary>
    public void Answered()
    {
        lock (_gate) { _sinceMark = 0; _markTicks = Environment.TickCount64; }
    }

        public void Cancel() => _cts.Cancel();

    private async Task WatchAsync()
    {
        var step = TimeSpan.FromMilliseconds(Math.Clamp(_stall.TotalMilliseconds / 10, 20, 250));
        try
        {
            while (!_cts.IsCancellationRequested)
            {
                await Task.Delay(step, _cts.Token).ConfigureAwait(false);
                long quietMs;
                lock (_gate) quietMs = Environment.TickCount64 - _markTicks;
                if (quietMs >= _stall.TotalMilliseconds)
                {
                    _stalled = true;
                    _cts.Cancel();
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        _cts.Dispose();
    }
}
