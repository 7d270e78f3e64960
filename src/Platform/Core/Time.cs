/*
 * Keeps a run's clocks and its random numbers. The clocks in TimeState move only when Advance is
 * called with a frame's real seconds, and a WallClock given a start moment derives its date from
 * the unscaled total. Time and Rng hold no state: each access goes through Engine.Current, so they
 * follow whichever engine is current.
 */
namespace Menuts.Platform;

public sealed class TimeState
{
    private const int SmoothWindow = 10;
    private readonly float[] _recent = new float[SmoothWindow];
    /// <summary>
    /// The index is the next slot to overwrite, which is the oldest sample once the ring is full;
    /// the count stops at SmoothWindow.
    /// </summary>
    private int _recentCount, _recentIndex;

    /// <summary>Scaled seconds since start; double so long runs keep precision.</summary>
    public double Now { get; private set; }
    public double UnscaledNow { get; private set; }
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public float SmoothDelta { get; private set; }
    public float Scale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDt)
    {
        // A negative step counts as zero, so UnscaledNow never runs backwards.
        if (unscaledDt < 0) unscaledDt = 0;
        UnscaledDelta = unscaledDt;
        // With Scale 0.5, a 0.02 s frame adds 0.01 to Now and 0.02 to UnscaledNow; at Scale 0, Now
        // stands still while frames are still counted.
        Delta = unscaledDt * Scale;
        UnscaledNow += unscaledDt;
        Now += Delta;
        FrameCount++;
        _recent[_recentIndex] = Delta;
        _recentIndex = (_recentIndex + 1) % SmoothWindow;
        // Counted before the division, so the divisor is at least 1 and early frames average only
        // the samples taken: after three frames, three.
        if (_recentCount < SmoothWindow) _recentCount++;
        float sum = 0;
        for (int i = 0; i < _recentCount; i++) sum += _recent[i];
        SmoothDelta = sum / _recentCount;
    }
}

/// <summary>The local date and time: the machine's, or a start moment moved on by the run's own clock.</summary>
public sealed class WallClock
{
    private readonly TimeState _time;
    private readonly DateTime? _start;
    internal WallClock(TimeState time, DateTime? start) { _time = time; _start = start; }
    public bool Simulated => _start != null;
    /// <summary>
    /// A start of 08:00 and 90 unscaled seconds give 08:01:30, whatever the Scale.
    /// </summary>
    public DateTime Now => _start is { } s ? s + TimeSpan.FromSeconds(_time.UnscaledNow) : DateTime.Now;
}

public static class Time
{
    public static float deltaTime => Engine.Current.Time.Delta;
    public static float unscaledDeltaTime => Engine.Current.Time.UnscaledDelta;
    public static float smoothDeltaTime => Engine.Current.Time.SmoothDelta;
    public static float timeScale { get => Engine.Current.Time.Scale; set => Engine.Current.Time.Scale = value; }
    public static double time => Engine.Current.Time.Now;
    public static long frameCount => Engine.Current.Time.FrameCount;
}

/// <summary>One seeded source of randomness for the whole run, so a seed replays a session.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int seed) { Seed = seed; _random = new Random(seed); }
    public int Seed { get; private set; }
    /// <summary>
    /// A new generator restarts the sequence, even for the same seed.
    /// </summary>
    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }
    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    /// <summary>Uniform whole number in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    public float Value => (float)_random.NextDouble();
}

public static class Rng
{
    public static float Range(float min, float max) => Engine.Current.Random.Range(min, max);
    public static int Range(int min, int maxExclusive) => Engine.Current.Random.Range(min, maxExclusive);
    public static float value => Engine.Current.Random.Value;
}
