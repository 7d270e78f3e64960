using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The lyric and picture followers count their own playing time, frame by frame. Frame time is
/// not audio time: the host caps a long frame (a hitch, a busy machine) and the sound device runs
/// on its own clock, so a pure frame count falls behind the music over a song. While the
/// player's audio plays, each frame takes part of the gap to the audio position (the position
/// itself moves in device-sized steps, so it is followed, not copied); a clock far behind is
/// brought up to the audio at once, and the clock never runs backwards.
/// </summary>
public static class LyricClock
{
    /// <summary>Share of the gap to the audio position closed each frame.</summary>
    public const float kPull = 0.1f;
    /// <summary>A clock this far behind the audio has stalled, not jittered: it jumps to the audio.</summary>
    public const float kJump = 0.25f;

    /// <summary>Off: the followers count frames only, as a benchmark compares.</summary>
    internal static bool FollowAudio = true;

    /// <summary>The clock for the next frame, from its value this frame and the audio that plays.</summary>
    public static float Advance(float timePlaying, AudioSource? source)
    {
        float next = timePlaying + Time.smoothDeltaTime;
        if (!FollowAudio || source == null || !source.IsPlaying) return next;
        // The audio position is as of this frame, like timePlaying before it moves on.
        float gap = source.Time - timePlaying;
        next += gap > kJump ? gap : kPull * gap;
        // Never back: a clock that stepped back over a time key would show the line before again.
        // Audio that fell behind (a device that starved) is waited for instead.
        return Math.Max(next, timePlaying);
    }
}
