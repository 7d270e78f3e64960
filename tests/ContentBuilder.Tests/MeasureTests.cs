using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Measure;

namespace Menuts.ContentBuilder.Tests;

/// <summary>The measuring command's yardsticks, held against signals whose answers are known.</summary>
public class MeasureTests
{
    const int Rate = Synth.DefaultRate;

    /// <summary>A buzzless voice: a few harmonics whose pitch follows hz(t), rolled off well before 3.5 kHz.</summary>
    static float[] Tone(double seconds, Func<double, double> hz, double amp = 0.3)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            phase += 2 * Math.PI * hz(i / (double)Rate) / Rate;
            s[i] = (float)(amp * (Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)));
        }
        return s;
    }

    [Theory]
    [InlineData(220.0, 220.0, 0.0)]
    [InlineData(200.0, 400.0, 10.8)] // a linear glide over an octave: its 5–95 % spread
    [InlineData(150.0, 600.0, 21.6)]
    public void Pitch_range_is_the_spread_between_the_5th_and_95th_percentiles(double from, double to, double semitones)
    {
        // A glide in equal steps of pitch (semitones), so the percentiles fall 90 % of the way apart.
        var total = 12 * Math.Log2(to / from);
        float[] clip = [.. new float[Rate / 10], .. Tone(2, t => from * Math.Pow(2, total * t / 2 / 12)), .. new float[Rate / 10]];
        var fr = Analysis.Track(clip, Rate);
        Assert.InRange(Analysis.RangeSemitones(fr), semitones - 0.4, semitones + 0.4);
    }

    [Fact]
    public void Speaking_time_leaves_out_pauses_of_150_ms_or_more_but_keeps_shorter_gaps()
    {
        // 0.5 s sound, 0.1 s gap, 0.5 s sound, 0.4 s pause, 0.5 s sound.
        var burst = Tone(0.5, _ => 220);
        float[] Gap(double s) => new float[(int)(s * Rate)];
        float[] clip = [.. burst, .. Gap(0.1), .. burst, .. Gap(0.4), .. burst];
        var seconds = Analysis.SpeakingSeconds(Analysis.Track(clip, Rate));
        Assert.InRange(seconds, 1.58, 1.64);
    }

    [Fact]
    public void A_full_scale_sample_clips_its_frame_and_a_pulse_train_buzzes_where_a_soft_vowel_does_not()
    {
        var soft = Tone(1, _ => 200);
        Assert.Equal(0, Analysis.ClippedFrames(soft, Rate));
        var hot = (float[])soft.Clone();
        hot[1000] = 1f;
        hot[5000] = -1f;
        Assert.Equal(2, Analysis.ClippedFrames(hot, Rate));

        var (voiced, buzzy) = Analysis.Buzz(soft, Analysis.Track(soft, Rate));
        Assert.True(voiced > 80);
        Assert.Equal(0, buzzy);
        // Narrow pulses every 5 ms: all harmonics equally strong, the raw buzz of a synthetic voice.
        var pulses = new float[Rate];
        for (int i = 0; i < pulses.Length; i += Rate / 200) { pulses[i] = 0.6f; if (i + 1 < pulses.Length) pulses[i + 1] = -0.3f; }
        var (pv, pb) = Analysis.Buzz(pulses, Analysis.Track(pulses, Rate));
        Assert.True(pv > 80 && pb > pv * 0.9, $"{pb} of {pv} buzzy");
    }

    [Theory]
    [InlineData(0.1, -23.0)]
    [InlineData(0.5, -9.0)]
    public void Loudness_of_a_1_kHz_sine_is_its_level_less_3_dB(double amp, double lufs)
    {
        // BS.1770: a 997 Hz sine at full scale reads −3.01 LUFS.
        var s = new float[Rate * 3];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amp * Math.Sin(2 * Math.PI * 997 * i / Rate));
        Assert.InRange(Lufs.Integrated(s, Rate), lufs - 0.2, lufs + 0.2);
    }

    [Fact]
    public void Silence_before_and_after_a_song_does_not_lower_its_loudness()
    {
        var tone = new float[Rate * 2];
        for (int i = 0; i < tone.Length; i++) tone[i] = (float)(0.2 * Math.Sin(2 * Math.PI * 997 * i / Rate));
        float[] padded = [.. new float[Rate * 3], .. tone, .. new float[Rate * 3]];
        // Ungated, the six silent seconds would take 6 dB off; the gates leave only the blocks at the edges.
        Assert.InRange(Lufs.Integrated(padded, Rate) - Lufs.Integrated(tone, Rate), -1, 0.1);
    }

    [Fact]
    public void The_true_peak_sees_the_crest_between_samples()
    {
        // A quarter of the sample rate, 45° out of phase: every sample sits at 0.707 of the crest.
        var s = new float[2000];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(0.9 * Math.Sin(Math.PI / 2 * i + Math.PI / 4));
        Assert.InRange(s.Max(), 0.63, 0.64);
        Assert.InRange(Lufs.TruePeak(s), 20 * Math.Log10(0.9) - 0.3, 20 * Math.Log10(0.9) + 0.3);
    }

    [Theory]
    [InlineData(30.0, 5.5)]
    [InlineData(15.0, 4.5)]
    public void A_held_notes_vibrato_is_measured_for_depth_and_rate_and_its_pitch_stays_on_the_note(double cents, double hz)
    {
        // A4 held 0.9 s, scooping up 80 cents over its first 60 ms, then wobbling.
        var note = Tone(0.9, t => 440 * Math.Pow(2, (cents * Math.Sin(2 * Math.PI * hz * t) - 80 * Math.Max(0, 1 - t / 0.06)) / 1200));
        float[] clip = [.. new float[Rate / 5], .. note, .. new float[Rate / 5]];
        var notes = Analysis.Notes(Analysis.Track(clip, Rate));
        var n = Assert.Single(notes);
        Assert.InRange(Analysis.PitchError(n), 0, 8);
        Assert.True(Analysis.Onset(n) < -20, $"onset {Analysis.Onset(n):F0}");
        var (depth, rate) = Analysis.Vibrato(n)!.Value;
        Assert.InRange(depth, cents * 0.7, cents * 1.3);
        Assert.InRange(rate, hz * 0.8, hz * 1.2);
    }
}

/// <summary>The shaping that turns a flat synthetic voice into one that talks to a toddler.</summary>
public class ProsodyTests
{
    const int Rate = Synth.DefaultRate;

    [Theory]
    [InlineData("¡Hola! ¡Vamos a jugar!", "¡Hola!|¡Vamos a jugar!")]
    [InlineData("Y en la curva... ¡cataplum!", "Y en la curva...|¡cataplum!")]
    [InlineData("Where is the cat?", "Where is the cat?")]
    [InlineData("Uno, dos y tres.", "Uno,|dos y tres.")]
    [InlineData("Gos", "Gos")]
    public void A_text_is_said_phrase_by_phrase(string text, string phrases) =>
        Assert.Equal(phrases.Split('|'), Prosody.Phrases(text));

    [Theory]
    [InlineData("¿Dónde está?", PhraseKind.Question)]
    [InlineData("¡Hola!", PhraseKind.Exclamation)]
    [InlineData("Uno,", PhraseKind.Continuation)]
    [InlineData("Y en la curva...", PhraseKind.Continuation)]
    [InlineData("Es un gato.", PhraseKind.Statement)]
    [InlineData("Gos", PhraseKind.Statement)]
    public void A_phrase_ends_as_its_punctuation_says(string phrase, PhraseKind kind) => Assert.Equal(kind, Prosody.KindOf(phrase));

    /// <summary>A flat, hurried synthetic voice: pulses at 190 Hz in vowel-like bursts, eight syllables in 1.4 s.</summary>
    static float[] FlatVoice()
    {
        var s = new List<float>();
        uint rng = 7;
        for (int syl = 0; syl < 8; syl++)
        {
            // A short hiss (the consonant), then a vowel of a few harmonics.
            for (int i = 0; i < Rate * 0.04; i++) { rng = rng * 1664525u + 1013904223u; s.Add(((rng >> 9) / (float)(1 << 23) - 1) * 0.05f); }
            var n = (int)(Rate * 0.135);
            for (int i = 0; i < n; i++)
            {
                var t = i / (double)Rate;
                var env = Math.Sin(Math.PI * i / n);
                var ph = 2 * Math.PI * 190 * t;
                s.Add((float)(env * 0.3 * (Math.Sin(ph) + 0.6 * Math.Sin(2 * ph) + 0.4 * Math.Sin(3 * ph) + 0.2 * Math.Sin(4 * ph))));
            }
        }
        return [.. s];
    }

    [Theory]
    [InlineData(PhraseKind.Statement)]
    [InlineData(PhraseKind.Question)]
    public void A_flat_hurried_voice_comes_out_raised_lively_and_slow(PhraseKind kind)
    {
        var flat = FlatVoice();
        var before = Analysis.Track(flat, Rate);
        Assert.True(Analysis.RangeSemitones(before) < 1);
        Assert.True(8 / Analysis.SpeakingSeconds(before) > 5);

        var shaped = Prosody.Shape(flat, Rate, 8, kind);
        var after = Analysis.Track(shaped, Rate);
        Assert.InRange(Analysis.RangeSemitones(after), 8, 16);
        Assert.InRange(8 / Analysis.SpeakingSeconds(after), 3, 4.5);
        Assert.InRange(Analysis.MedianHz(after), Prosody.MedianHz * 0.85, Prosody.MedianHz * 1.2);
        Assert.Equal(0, Analysis.ClippedFrames(shaped, Rate));
        Assert.Equal(shaped, Prosody.Shape(flat, Rate, 8, kind));
    }

    [Fact]
    public void A_question_ends_higher_than_it_runs_and_a_statement_lower()
    {
        double EndAgainstMiddle(PhraseKind kind)
        {
            var fr = Analysis.Track(Prosody.Shape(FlatVoice(), Rate, 8, kind), Rate);
            var voiced = Enumerable.Range(0, fr.Count).Where(f => fr.Hz[f] > 0).ToList();
            var end = voiced.TakeLast(voiced.Count / 10).Average(f => fr.Hz[f]);
            return 12 * Math.Log2(end / Analysis.MedianHz(fr));
        }
        Assert.True(EndAgainstMiddle(PhraseKind.Question) > 2);
        Assert.True(EndAgainstMiddle(PhraseKind.Statement) < -2);
    }
}
