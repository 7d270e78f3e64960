/*
 * Animates position, scale, alpha or a shake over time. Tweens creates a Tween and adds it to the
 * current engine's TweenRunner, and the caller sets delay, easing and loops before the first Tick
 * reads them. Tick calls Advance, which waits out the delay, takes the start value in Begin, and
 * writes to the target through Apply and Easing. Ended tweens are only marked done, by Finish or
 * Kill, and Tick sweeps them from the list after its loop.
 */
using System.Numerics;

namespace Menuts.Platform;

public enum Ease { Linear, OutBounce, InBounce, InOutBounce, OutQuad, InOutQuad, OutBack }

public enum LoopType { Restart, Yoyo }

public enum TweenProperty { LocalPosition, LocalScale, Alpha, Shake }

public static class Easing
{
    /// <summary>
    /// Progress is clamped to 0..1, but the result is not: OutBack goes above 1 on its way.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            // Each half plays a full bounce at half height, the first one mirrored. Both give 0.5
            // at t = 0.5, so they join without a jump.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                // Starts at 0, overshoots and settles at 1: t = 0.5 already gives about 1.088.
                // Vector3.Lerp does not clamp, so the target passes its end and comes back.
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabola pieces that meet at 1. Each shifts t to the middle of its own dip and lifts
    /// it: t = 0.5 falls in the second, where the shifted t is about -0.045 and the result about
    /// 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>One running animation of a property. Configure it fluently right after creation.</summary>
public sealed class Tween : IWaitable
{
    /// <summary>
    /// Alpha tweens use TargetGroup and all others TargetObject; the one not used stays null.
    /// </summary>
    internal SceneObject? TargetObject;
    internal CanvasGroup? TargetGroup;
    internal TweenProperty Property;
    internal Vector3 From, To, ShakeRest, ShakeIntensity;
    internal float FromAlpha, ToAlpha;
    internal bool HasExplicitFrom;
    /// <summary>
    /// Counts the delay until Started is set, and play time from then on.
    /// </summary>
    internal float Elapsed;
    internal bool Started;
    private Action? _onComplete;

    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.Linear;
    /// <summary>
    /// Never 0, since SetLoops turns 0 into 1; a negative count has no end.
    /// </summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopMode { get; private set; } = LoopType.Restart;
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>
    /// Multiplies the chosen time step, delay included, so 0 holds the tween where it is.
    /// </summary>
    public float TimeScale { get; set; } = 1f;
    public bool IsDone { get; private set; }
    public bool IsPlaying => !IsDone;

    internal object Target => (object?)TargetObject ?? TargetGroup!;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    /// <summary>Number of plays; -1 repeats for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopMode = type; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    /// <summary>
    /// Actions add up and run in the order given, at a normal end or on Kill(true), but not on a
    /// plain Kill.
    /// </summary>
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        // Begin must come first if the tween has not started, so that the start value is set. The
        // jump goes to the end value whatever the loop mode.
        if (complete) { if (!Started) Begin(); Apply(1f); }
        // Set before the callbacks, as in Finish, so a Kill made from inside one returns at once.
        IsDone = true;
        if (complete) _onComplete?.Invoke();
    }

    /// <summary>
    /// Runs after the delay, so a tween without an explicit start begins from wherever the target
    /// stands by then. Shake needs no start value, as it works around ShakeRest.
    /// </summary>
    internal void Begin()
    {
        Started = true;
        if (HasExplicitFrom) return;
        switch (Property)
        {
            case TweenProperty.LocalPosition: From = TargetObject!.LocalPosition; break;
            case TweenProperty.LocalScale: From = TargetObject!.LocalScale; break;
            case TweenProperty.Alpha: FromAlpha = TargetGroup!.Alpha; break;
        }
    }

    /// <summary>
    /// A group counts as gone when it has no owner or its owner is destroyed.
    /// </summary>
    internal bool TargetGone => TargetObject != null ? TargetObject.IsDestroyed : TargetGroup!.Owner == null || TargetGroup.Owner.IsDestroyed;

    /// <summary>Advances by dt; returns true when finished.</summary>
    internal bool Advance(float scaledDt, float unscaledDt, RandomSource random)
    {
        float dt = (IgnoreTimeScale ? unscaledDt : scaledDt) * TimeScale;
        Elapsed += dt;
        if (!Started)
        {
            if (Elapsed < Delay) return false;
            // Time beyond the delay is kept as play time: with a delay of 0.5 and 0.52 elapsed,
            // the tween starts 0.02 in.
            Elapsed -= Delay;
            Begin();
        }
        float d = Duration <= 0 ? 0 : Duration;
        // A duration of zero or less jumps to the end and finishes, whatever the loop count, which
        // also avoids the divisions by d below.
        if (d == 0) { Apply(1f, random); return Finish(); }
        if (Loops < 0 || Loops > 1)
        {
            int done = (int)(Elapsed / d);
            // An even number of yoyo plays ends back at the start value, an odd number at the end
            // value.
            if (Loops > 0 && done >= Loops) { Apply(LoopMode == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f, random); return Finish(); }
            // Progress within the current play: with d = 0.5 and 0.7 elapsed, one play is done and
            // local is 0.4. In yoyo mode that odd play runs backwards, so 0.6 is applied.
            float local = (Elapsed - done * d) / d;
            bool reverse = LoopMode == LoopType.Yoyo && (done % 2 == 1);
            Apply(reverse ? 1f - local : local, random);
            return false;
        }
        if (Elapsed >= d) { Apply(1f, random); return Finish(); }
        Apply(Elapsed / d, random);
        return false;
    }

    private bool Finish()
    {
        IsDone = true;
        _onComplete?.Invoke();
        return true;
    }

    private void Apply(float p, RandomSource? random = null)
    {
        float e = Easing.Evaluate(EaseType, p);
        switch (Property)
        {
            case TweenProperty.LocalPosition: TargetObject!.LocalPosition = Vector3.Lerp(From, To, e); break;
            case TweenProperty.LocalScale: TargetObject!.LocalScale = Vector3.Lerp(From, To, e); break;
            case TweenProperty.Alpha: TargetGroup!.Alpha = FromAlpha + (ToAlpha - FromAlpha) * e; break;
            case TweenProperty.Shake:
                // Kill passes no random source, so a completed shake goes straight to rest. The
                // shake fades with the raw progress p; the easing has no effect on it.
                if (p >= 1f || random == null) { TargetObject!.LocalPosition = ShakeRest; break; }
                float k = 1f - p;
                var off = new Vector3(
                    random.Range(-1f, 1f) * k * ShakeIntensity.X,
                    random.Range(-1f, 1f) * k * ShakeIntensity.Y,
                    random.Range(-1f, 1f) * k * ShakeIntensity.Z);
                TargetObject!.LocalPosition = ShakeRest + off;
                break;
        }
    }
}

public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(Engine engine) => _engine = engine;

    public int Count => _tweens.Count;

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    public void KillAll()
    {
        // A plain Kill runs no callbacks, so none can change the list during this loop.
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    /// <summary>
    /// Matches by identity: fades are found by their CanvasGroup, not by the object that owns it.
    /// Killed tweens stay in the list, and in Count, until the next sweep.
    /// </summary>
    public void Kill(object target)
    {
        foreach (var t in _tweens) if (ReferenceEquals(t.Target, target)) t.Kill();
    }

    internal void Tick(float scaledDt, float unscaledDt)
    {
        // Fixed before the loop, so a tween added by a callback waits for the next Tick.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            // No completion callbacks run for a target that is gone.
            if (t.TargetGone) { t.Kill(); continue; }
            bool wasStarted = t.Started;
            try
            {
                t.Advance(scaledDt, unscaledDt, _engine.Random);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"tween callback failed: {e}");
                // Ends a tween that threw before finishing, or it would throw again at each Tick.
                t.Kill();
            }
            // Comes after Advance, so the new tween has already read its start value from where
            // the older one left the target.
            if (!wasStarted && t.Started && t.Delay == 0) KillOthers(t);
        }
        // Moves the unfinished tweens to the front in their order, then cuts the tail. It covers
        // the whole list, including those added during the loop.
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++) if (!_tweens[i].IsDone) _tweens[w++] = _tweens[i];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    // A tween that starts without delay takes over its target's property from any running one.
    private void KillOthers(Tween started)
    {
        // A shake and a move both write LocalPosition, so they count as the same property and
        // replace each other.
        var prop = started.Property == TweenProperty.Shake ? TweenProperty.LocalPosition : started.Property;
        foreach (var o in _tweens)
        {
            // Tweens still waiting out a delay are spared, so a queued follow-up survives.
            if (o == started || o.IsDone || !o.Started) continue;
            var op = o.Property == TweenProperty.Shake ? TweenProperty.LocalPosition : o.Property;
            if (op == prop && ReferenceEquals(o.Target, started.Target)) o.Kill();
        }
    }
}

/// <summary>Creates tweens on the current engine.</summary>
public static class Tweens
{
    public static Tween MoveLocal(SceneObject target, Vector3 to, float duration) =>
        Engine.Current.Tweens.Add(new Tween { TargetObject = target, Property = TweenProperty.LocalPosition, To = to, Duration = duration });

    /// <summary>
    /// The given start is written only when the tween starts; during a delay the target stays where
    /// it is.
    /// </summary>
    public static Tween MoveLocal(SceneObject target, Vector3 from, Vector3 to, float duration) =>
        Engine.Current.Tweens.Add(new Tween { TargetObject = target, Property = TweenProperty.LocalPosition, From = from, HasExplicitFrom = true, To = to, Duration = duration });

    public static Tween Scale(SceneObject target, Vector3 to, float duration) =>
        Engine.Current.Tweens.Add(new Tween { TargetObject = target, Property = TweenProperty.LocalScale, To = to, Duration = duration });

    public static Tween Scale(SceneObject target, Vector3 from, Vector3 to, float duration) =>
        Engine.Current.Tweens.Add(new Tween { TargetObject = target, Property = TweenProperty.LocalScale, From = from, HasExplicitFrom = true, To = to, Duration = duration });

    public static Tween Fade(CanvasGroup target, float to, float duration) =>
        Engine.Current.Tweens.Add(new Tween { TargetGroup = target, Property = TweenProperty.Alpha, ToAlpha = to, Duration = duration });

    /// <summary>
    /// Shakes a local position: at progress p each axis sits within ±(1−p)·intensity of the rest
    /// position, and the tween ends exactly at rest.
    /// </summary>
    public static Tween Shake(SceneObject target, float duration, Vector3 intensity, Vector3 rest) =>
        Engine.Current.Tweens.Add(new Tween { TargetObject = target, Property = TweenProperty.Shake, ShakeIntensity = intensity, ShakeRest = rest, Duration = duration });
}
