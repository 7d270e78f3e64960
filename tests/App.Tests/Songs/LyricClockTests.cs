using Menuts.Platform;

namespace Menuts.App.Tests.Songs;

/// <summary>The followers' clock: frame time, kept on the audio position without running backwards.</summary>
public class LyricClockTests
{
    private const float Frame = 1f / 60;

    [Theory]
    [InlineData(10.00f, 10.00f, true, 10.00f + Frame)]                 // in step: one frame on
    [InlineData(9.90f, 10.00f, true, 9.90f + Frame + 0.01f)]           // a little behind: a tenth of the gap is made up
    [InlineData(9.00f, 10.00f, true, 10.00f + Frame)]                  // far behind (a stalled frame): straight to the audio
    [InlineData(10.10f, 10.00f, true, 10.10f + Frame - 0.01f)]         // a little ahead: slows down
    [InlineData(12.00f, 10.00f, true, 12.00f)]                         // far ahead (starved audio): waits, never back
    [InlineData(9.00f, 10.00f, false, 9.00f + Frame)]                  // paused audio: frame time only
    public void Follows_the_audio_position_while_it_plays(float clock, float audio, bool playing, float expected)
    {
        using var t = new TestEngine();
        var source = t.Add("audio").AddComponent<AudioSource>();
        t.Frames(20); // a steady smoothed frame time
        source.Clip = new AudioClip("fixture", Array.Empty<byte>(), 100);
        source.Play();
        source.Time = audio;
        if (!playing) source.Pause();
        Assert.Equal(expected, LyricClock.Advance(clock, source), 3);
    }
}
