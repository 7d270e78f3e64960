using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Video;

namespace Menuts.ContentBuilder.Tests;

/// <summary>A video's timeline follows its voice: a line said longer pushes what comes after it later.</summary>
public class VideoTimingTests
{
    static VideoRecipe Story() => new()
    {
        Address = "Videos/x", Seconds = 8,
        Items =
        [
            new VideoItem { Emoji = "1F31D", Start = 0.2, End = 8 },          // on screen the whole time
            new VideoItem { Text = "one", Start = 1, End = 3 },
            new VideoItem { Text = "two", Start = 3, End = 5 },
            new VideoItem { Emoji = "2B50", Start = 3.2, End = 5 },
            new VideoItem { Text = "three", Start = 5, End = 8 },
        ],
    };

    static List<SpokenLine> Lines() => [new(1, "es", "one", 1), new(3, "es", "two", 1), new(5, "es", "three", 1)];

    [Fact]
    public void Lines_that_fit_leave_the_video_as_it_is()
    {
        var r = Story();
        var (same, lines) = VideoMaker.Retime(r, Lines(), [1.0, 1.2, 1.5]);
        Assert.Same(r, same);
        Assert.Equal([1.0, 3, 5], lines.Select(l => l.Time));
    }

    [Fact]
    public void A_long_line_pushes_the_rest_later_and_its_text_stays_up_while_it_is_said()
    {
        // "two" takes 3.5 s: with the gap it needs until 7.1, so "three" and all after move 2.1 s.
        var (r, lines) = VideoMaker.Retime(Story(), Lines(), [1.0, 3.5, 1.5]);
        Assert.Equal([1.0, 3, 7.1], lines.Select(l => Math.Round(l.Time, 6)));
        var byText = r.Items.Where(i => i.Text != null).ToDictionary(i => i.Text!);
        Assert.Equal((1.0, 3.0), (byText["one"].Start, byText["one"].End));
        Assert.Equal((3.0, 7.1), (byText["two"].Start, Math.Round(byText["two"].End, 6)));
        Assert.Equal(7.1, Math.Round(byText["three"].Start, 6));
        Assert.Equal(3.2, r.Items[3].Start, 6);
        Assert.Equal(10.1, r.Seconds, 6);
        // What was up to the end stays up to the new end.
        Assert.Equal(r.Seconds, r.Items[0].End, 6);
        Assert.Equal(r.Seconds, byText["three"].End, 6);
    }

    [Fact]
    public void A_last_line_too_long_for_the_end_lengthens_the_video()
    {
        var (r, _) = VideoMaker.Retime(Story(), Lines(), [1.0, 1.0, 4.0]);
        Assert.Equal(10.0, r.Seconds, 6);
    }

    [Fact]
    public void Music_runs_on_past_its_score_without_a_gap()
    {
        var rate = Synth.DefaultRate;
        var music = Enumerable.Range(0, rate * 2).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 220 * i / rate))).ToArray();
        var longer = VideoMaker.Extend(music, rate * 5, rate);
        Assert.Equal(rate * 5, longer.Length);
        Assert.Equal(music[..(rate * 2 - rate / 4)], longer[..(rate * 2 - rate / 4)]);
        // Every half second of the extension still sounds.
        for (int s = 0; s < 10; s++)
            Assert.True(Loudness.Rms(longer.AsSpan(s * rate / 2, rate / 2)) > 0.2, $"silent at {s * 0.5} s");
    }
}
