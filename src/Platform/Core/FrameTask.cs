using System.Collections;

namespace Menuts.Platform;

/// <summary>Something a frame task can wait for: it resumes on the first frame at which it is done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Waits for scaled time; made by <see cref="Wait.Seconds"/>.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits for unscaled (real or simulated wall) time.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static IWaitable Until(Func<bool> condition) => new WaitCondition(condition);

    private sealed class WaitCondition : IWaitable
    {
        private readonly Func<bool> _c;
        public WaitCondition(Func<bool> c) => _c = c;
        public bool IsDone => _c();
    }
}

/// <summary>
/// A cooperative routine run by the frame loop. It yields null (next frame), a wait in seconds,
/// an <see cref="IWaitable"/> (an asset load, a request, another task) or a nested routine.
/// </summary>
public sealed class FrameTask : IWaitable
{
    // Float noise must not push a 0.5 s wait of 30 frames at 1/60 s to the 31st frame.
    private const double TimeEpsilon = 1e-6;

    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt = double.NegativeInfinity;
    private bool _realTime;
    private IWaitable? _waitingFor;
    private long _lastStepFrame = -1;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        // A routine's finally blocks run when it is stopped, so it can let go of what it holds.
        while (_stack.Count > 0)
        {
            var routine = _stack.Pop();
            try { (routine as IDisposable)?.Dispose(); }
            catch (Exception e) { (Owner.Owner?.Scene?.Engine ?? (Engine.HasCurrent ? Engine.Current : null))?.Log.Error($"stopping a frame task of {Owner.GetType().Name} failed: {e.Message}"); }
        }
        _waitingFor = null;
    }

    /// <summary>Seconds of real time until this task wants a frame: 0 for the next frame, infinity for never on its own.</summary>
    internal double SecondsUntilDue(TimeState time)
    {
        if (IsDone) return double.PositiveInfinity;
        // Another task that is still running wakes this one when it ends, in a frame of its own;
        // anything else waited for (a condition, a load) is asked every frame.
        if (_waitingFor != null) return _waitingFor is FrameTask { IsDone: false } ? double.PositiveInfinity : 0;
        if (double.IsNegativeInfinity(_resumeAt)) return 0;
        double left = _resumeAt - (_realTime ? time.UnscaledNow : time.Now) - TimeEpsilon;
        if (left <= 0) return 0;
        if (_realTime) return left;
        return time.Scale > 0 ? left / time.Scale : double.PositiveInfinity;
    }

    /// <summary>Advances the routine if what it waits for has come. Called once per frame.</summary>
    internal void Step(double now)
    {
        var engine = Owner.Owner?.Scene?.Engine ?? Engine.Current;
        long frame = engine.Time.FrameCount;
        if (IsDone || _lastStepFrame == frame) return;
        double clock = _realTime ? engine.Time.UnscaledNow : now;
        if (clock + TimeEpsilon < _resumeAt) return;
        if (_waitingFor != null)
        {
            if (!_waitingFor.IsDone) return;
            _waitingFor = null;
        }
        _lastStepFrame = frame;
        _resumeAt = double.NegativeInfinity;

        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"frame task of {Owner.GetType().Name} on '{Owner.Owner?.Name}' failed: {e}");
                Stop();
                return;
            }
            if (IsDone) return; // the routine stopped itself or its owner
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    _realTime = false;
                    _resumeAt = engine.Time.Now + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    _realTime = true;
                    _resumeAt = engine.Time.UnscaledNow + w.Seconds;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWaitable waitable:
                    if (waitable.IsDone) continue; // already finished: go on in this frame
                    _waitingFor = waitable;
                    return;
                default:
                    return; // anything else waits one frame
            }
        }
        if (_stack.Count == 0) IsDone = true;
    }
}

internal sealed class TaskScheduler
{
    private readonly List<FrameTask> _tasks = new();
    private readonly List<FrameTask> _added = new();

    public int Count => _tasks.Count + _added.Count;

    public void Add(FrameTask task) => _added.Add(task);

    public void Tick(double now)
    {
        if (_added.Count > 0) { _tasks.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone) t.Step(now);
        }
        // Compact without allocating.
        int w = 0;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone) _tasks[w++] = t;
            else t.Owner.Tasks.Remove(t);
        }
        if (w < _tasks.Count) _tasks.RemoveRange(w, _tasks.Count - w);
    }

    public void Clear() { _tasks.Clear(); _added.Clear(); }

    /// <summary>Real seconds until the first task wants a frame.</summary>
    public double SecondsUntilDue(TimeState time)
    {
        if (_added.Count > 0) return 0;
        double soonest = double.PositiveInfinity;
        for (int i = 0; i < _tasks.Count && soonest > 0; i++) soonest = Math.Min(soonest, _tasks[i].SecondsUntilDue(time));
        return soonest;
    }
}
