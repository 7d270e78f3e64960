/*
 * Tests the way from score text to sound: ScoreParser turns the text into tracks of timed notes
 * and spoken lines, Synth renders them to samples, and Loudness and Wav level, trim and store
 * clips. Expected note times are worked out from the tempo, and sample positions from
 * Synth.DefaultRate, so time t is found at index t × rate.
 */
using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Tests;

public class ScoreAndSynthTests
{
    /// <summary>
    /// Blank and comment lines count towards the line number, as the second row shows, and a part
    /// after ';' reports the line it stands on.
    /// </summary>
    [Theory]
    [InlineData("tempo 120\nlead: C5/4 H5/4", "score line 2: unknown note 'H5'")]
    [InlineData("tempo 120\n\n# a chorus\nflute: C5/4", "score line 4: unknown instrument 'flute'")]
    [InlineData("lead: C5/4; bass: C3/3x", "score line 1: bad length in 'C3/3x'")]
    [InlineData("tempo 90\nkick: x/4 C2/4", "score line 2: a drum plays 'x' or rests 'r', not 'C2'")]
    [InlineData("say 1.0 es Hola", "score line 1: a say line is 'say TIME LANG: text'")]
    [InlineData("tempo fast", "score line 1: bad tempo 'fast'")]
    [InlineData("C5/4 D5/4", "score line 1: expected 'tempo N'")]
    public void Bad_score_names_its_line(string score, string expected)
    {
        var ex = Assert.Throws<BuildError>(() => ScoreParser.Parse(score));
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void Notes_follow_each_other_and_tracks_continue_across_lines()
    {
        var score = ScoreParser.Parse("tempo 120\nlead: C5/4 D5/8. r/8 E5/2   # comment\nbass@0.5: C3+G3/1; lead: G5~C5/4\nsay 1.25 es: ¡Hola!");
        var lead = score.Tracks.Single(t => t.Name == "lead");
        // At tempo 120 a quarter lasts 0.5 s. The dotted eighth lasts 0.25 × 1.5 = 0.375 and ends
        // at 0.875, the eighth rest adds 0.25, so E5 starts at 1.125; after its 1.0 s the lead
        // goes on at 2.125 from the third line.
        Assert.Equal([0.0, 0.5, 1.125, 2.125], lead.Notes.Select(n => n.Start));
        Assert.Equal([0.5, 0.375, 1.0, 0.5], lead.Notes.Select(n => n.Length));
        Assert.Equal(ScoreParser.Frequency("C5"), lead.Notes[3].GlideTo!.Value, 6);
        var bass = score.Tracks.Single(t => t.Name == "bass");
        Assert.Equal(0.5, bass.Volume);
        Assert.Equal(2, bass.Notes[0].Frequencies.Length);
        Assert.Equal(new SpokenLine(1.25, "es", "¡Hola!", 1.0), score.Lines.Single());
    }

    /// <summary>
    /// Each is 440 × 2^(n/12), n being semitones from A4: C4 is 9 below, C#5 is 4 above and Bb3 is
    /// 11 below.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#5", 554.3653)]
    [InlineData("Bb3", 233.0819)]
    public void Note_names_give_equal_tempered_pitches(string name, double hz) =>
        Assert.Equal(hz, ScoreParser.Frequency(name), 3);

    [Fact]
    public void Rendering_is_deterministic_and_silent_before_the_first_note()
    {
        // Each track opens with a quarter rest, 0.5 s at tempo 120, so sound begins at sample rate
        // / 2.
        var score = ScoreParser.Parse("tempo 120\nshaker: r/4 x/8 x/8\nlead: r/4 C5/4\nwhoosh: r/4 C5~C7/4");
        var a = new Synth().Render(score);
        var b = new Synth().Render(score);
        Assert.Equal(a, b);
        var rate = Synth.DefaultRate;
        Assert.Equal(0.0, Loudness.Rms(a.AsSpan(0, rate / 2 - 1)));
        Assert.True(Loudness.Rms(a.AsSpan(rate / 2, rate / 4)) > 0.01);
    }

    [Fact]
    public void A_glide_down_lowers_the_pitch()
    {
        var s = new Synth().Render(ScoreParser.Parse("tempo 60\nboing: A5~A3/4"));
        var rate = Synth.DefaultRate;
        // Counts upward zero crossings, about one per cycle of a simple wave, so two windows of
        // equal length compare pitch.
        int Crossings(int from, int count) => Enumerable.Range(from + 1, count - 1).Count(i => s[i - 1] < 0 && s[i] >= 0);
        // The note lasts 1 s; the windows are 0.05 to 0.25 s and 0.75 to 0.95 s.
        var early = Crossings(rate / 20, rate / 5);
        var late = Crossings(rate * 3 / 4, rate / 5);
        Assert.True(early > 2.5 * late, $"early {early} crossings, late {late}");
    }

    [Fact]
    public void Voices_are_needed_only_for_scores_that_speak()
    {
        var ex = Assert.Throws<BuildError>(() => new Synth().Render(ScoreParser.Parse("say 0.5 es: Hola")));
        Assert.Contains("no voice", ex.Message);
        var spoken = new Synth().Render(ScoreParser.Parse("say 0.5 es: Hola"), _ => [0.5f, 0.5f]);
        // The line starts at 0.5 s, so the first voice sample lands at rate / 2, unscaled.
        Assert.Equal(0.5f, spoken[Synth.DefaultRate / 2]);
    }

    [Fact]
    public void Normalised_clips_are_equally_loud_and_never_clip()
    {
        float[] Tone(float amp, int n) => Enumerable.Range(0, n).Select(i => amp * MathF.Sin(i * 0.05f)).ToArray();
        var quiet = Loudness.Normalise(Tone(0.02f, 20000));
        var loud = Loudness.Normalise(Tone(0.9f, 20000));
        Assert.Equal(Loudness.Rms(quiet), Loudness.Rms(loud), 4);
        Assert.Equal(0.1, Loudness.Rms(loud), 2); // -20 dBFS

        // A spike caps the gain at the ceiling instead of clipping.
        var spiky = Tone(0.01f, 20000);
        // Without the cap, reaching 0.1 RMS would take a gain of about 13 and push this sample
        // above 6; a peak of 0.89 allows only 1.78.
        spiky[500] = 0.5f;
        Assert.True(Loudness.Normalise(spiky).Max(MathF.Abs) <= 0.89f + 1e-6f);
    }

    [Fact]
    public void Trimming_cuts_silence_but_keeps_a_margin()
    {
        var rate = 1000;
        var s = new float[3000];
        for (int i = 1000; i < 2000; i++) s[i] = 0.5f;
        var cut = Loudness.TrimSilence(s, rate, margin: 0.04);
        // 1000 loud samples plus 0.04 s × 1000 = 40 on each side.
        Assert.Equal(1080, cut.Length);
        Assert.Equal(0f, cut[0]);
    }

    [Fact]
    public void Wav_round_trips()
    {
        float[] s = [0f, 0.5f, -0.5f, 0.25f];
        var (back, rate) = Wav.Read(Wav.Write(s, 22050));
        Assert.Equal(22050, rate);
        // Rounding to quarters hides the small loss of the stored sample format.
        Assert.Equal(s, back.Select(v => MathF.Round(v * 4) / 4));
    }
}
