/*
 * Tests easing curves and tweens by running whole frames and reading the animated properties. A
 * frame counts as 1/60 second, so a tween of 0.5 seconds takes 30 frames. Tests that wait for an
 * end run at least one frame more than the arithmetic asks, which leaves room for rounding in the
 * summed time. IsDone is also true for a tween that was killed or lost its object.
 */
using System.Numerics;

namespace Menuts.Platform.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0f, 0f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutBounce, 0.3636f, 1f)] // first landing of the bounce
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Easing_curves_hit_their_known_values(Ease ease, float t, float expected)
    {
        // Compared to two decimals: the first landing is at 1/2.75, and 0.3636 falls just short of
        // it, giving about 0.9998.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 2);
    }

    [Fact]
    public void A_move_ends_exactly_on_its_target_and_eases_on_the_way()
    {
        using var t = new TestEngine();
        var o = t.Add("o");
        Tweens.MoveLocal(o, new Vector3(100, -290, 0), 1f);
        t.Frames(30);
        // Half the time gives half the way, which holds for any curve symmetric about its middle.
        Assert.Equal(50, o.LocalPosition.X, 1);
        t.Frames(31);
        Assert.Equal(new Vector3(100, -290, 0), o.LocalPosition);
    }

    [Fact]
    public void A_tween_without_delay_kills_the_running_tween_of_the_same_property()
    {
        using var t = new TestEngine();
        var o = t.Add("o");
        var group = o.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        var fadeOut = Tweens.Fade(group, 0f, 0.5f);
        // 15 of 30 frames, so the fade is still running when the second one starts.
        t.Frames(15); // half way out
        Assert.Equal(0.5f, group.Alpha, 1);
        var fadeIn = Tweens.Fade(group, 1f, 0.5f);
        t.Frames(1);
        Assert.True(fadeOut.IsDone);
        // Long enough for the first fade to have reached 0 as well, had it gone on.
        t.Frames(40);
        Assert.Equal(1f, group.Alpha); // the first one did not drag it back to 0
        Assert.True(fadeIn.IsDone);
    }

    [Fact]
    public void Tweens_of_other_properties_or_with_a_delay_run_side_by_side()
    {
        using var t = new TestEngine();
        var o = t.Add("o");
        var move = Tweens.MoveLocal(o, new Vector3(10, 0, 0), 0.5f);
        var scale = Tweens.Scale(o, Vector3.Zero, Vector3.One, 0.2f);
        // The delay is set only after MoveLocal has returned, yet the running move must survive,
        // so creating a tween must not yet kill the others.
        var delayed = Tweens.MoveLocal(o, new Vector3(0, 50, 0), 0.2f).SetDelay(1f);
        t.Frames(2);
        Assert.False(move.IsDone || scale.IsDone || delayed.IsDone);
        t.Frames(30);
        Assert.True(move.IsDone && scale.IsDone);
        Assert.Equal(new Vector3(10, 0, 0), o.LocalPosition);
        // The delayed move starts at frame 60 and ends at 72; this brings the total to 92.
        t.Frames(60);
        Assert.Equal(new Vector3(0, 50, 0), o.LocalPosition); // starts from where the first left it
    }

    [Fact]
    public void Yoyo_loops_come_back_and_infinite_loops_keep_going()
    {
        using var t = new TestEngine();
        var a = t.Add("a");
        var b = t.Add("b");
        // Two loops are one trip out and one back, 15 frames each, so it ends at its starting
        // scale after 30.
        var yoyo = Tweens.Scale(a, Vector3.One, new Vector3(2, 2, 2), 0.25f).SetLoops(2, LoopType.Yoyo);
        var forever = Tweens.MoveLocal(b, new Vector3(0, 10, 0), 0.1f).SetLoops(-1, LoopType.Yoyo);
        t.Frames(40);
        Assert.True(yoyo.IsDone);
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.False(forever.IsDone);
    }

    [Fact]
    public void Time_scale_and_unscaled_tweens()
    {
        using var t = new TestEngine();
        var a = t.Add("a");
        var b = t.Add("b");
        t.Engine.Time.Scale = 0f;
        Tweens.MoveLocal(a, new Vector3(10, 0, 0), 0.5f);
        // Runs on unscaled time, so it finishes although the time scale is 0.
        Tweens.MoveLocal(b, new Vector3(10, 0, 0), 0.5f).SetUpdate(true);
        t.Frames(31);
        Assert.Equal(0, a.LocalPosition.X);
        Assert.Equal(10, b.LocalPosition.X);
    }

    [Fact]
    public void Shake_stays_within_a_shrinking_band_and_ends_at_rest()
    {
        using var t = new TestEngine(seed: 3);
        var o = t.Add("o");
        o.LocalPosition = new Vector3(100, 40, 0);
        // Differs from the starting position, so the final check tells a return to rest from a
        // return to the start.
        var rest = new Vector3(104, 34, 0);
        var intensity = o.LocalPosition;
        var shake = Tweens.Shake(o, 0.2f, intensity, rest);
        for (int f = 1; f <= 12; f++)
        {
            t.Frames(1);
            if (shake.IsDone) break;
            float p = f / 60f / 0.2f;
            var off = o.LocalPosition - rest;
            // The band narrows with progress, and a twelfth of the intensity is allowed as one
            // frame's slack. At frame 6, p is 0.5 and the X limit is 50 + 8.33, about 58.3.
            Assert.InRange(MathF.Abs(off.X), 0, (1 - p) * intensity.X + 1e-3f + intensity.X / 12f);
            Assert.InRange(MathF.Abs(off.Y), 0, (1 - p) * intensity.Y + 1e-3f + intensity.Y / 12f);
        }
        t.Frames(2);
        Assert.True(shake.IsDone);
        Assert.Equal(rest, o.LocalPosition);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_dies_quietly()
    {
        using var t = new TestEngine();
        var o = t.Add("o");
        var tw = Tweens.MoveLocal(o, new Vector3(5, 5, 0), 1f);
        t.Frames(2);
        // About 58 frames of the tween remain, so being done two frames later can only come from
        // the destruction.
        o.Destroy();
        t.Frames(2);
        Assert.True(tw.IsDone);
        Assert.DoesNotContain(t.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
