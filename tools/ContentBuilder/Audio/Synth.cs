/*
 * Turns a score into mono float samples and offers level and edge tools for finished clips. Render
 * sizes one buffer from the latest note or spoken line, then RenderNote adds each frequency of
 * each note into it, and speech is added last. Instruments.Tail sets both that length and how long
 * RenderNote keeps going after the gate, so tails and envelopes have to agree. Mixing only adds,
 * with no limiting, so sums can pass full scale. Loudness works separately on plain arrays and
 * holds no state.
 */
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Audio;

/// <summary>Our instruments: soft, round sounds that suit small ears.</summary>
public static class Instruments
{
    /// <summary>
    /// Each name here has a case in RenderNote's switch; a new instrument needs both, and a Tail
    /// entry unless 0.12 s suits it.
    /// </summary>
    public static readonly string[] Names = ["lead", "tri", "bass", "bell", "kick", "shaker", "pop", "wood", "whoosh", "boing"];
    public static bool IsDrum(string name) => name is "kick" or "shaker" or "wood";

    /// <summary>How long after its gate a note of this instrument still sounds.</summary>
    public static double Tail(string name) => name switch
    {
        "bell" => 1.2,
        "bass" => 0.4,
        "kick" => 0.3,
        "shaker" => 0.08,
        "wood" => 0.1,
        "pop" => 0.03,
        "whoosh" => 0.05,
        _ => 0.12,
    };
}

/// <summary>A small additive/subtractive synthesiser. Same score, same samples, always.</summary>
public sealed class Synth(int sampleRate = Synth.DefaultRate)
{
    public const int DefaultRate = 22050;
    public int SampleRate { get; } = sampleRate;

    /// <summary>Renders the score; <paramref name="speak"/> turns a spoken line into samples at this rate.</summary>
    public float[] Render(Score score, Func<SpokenLine, float[]>? speak = null)
    {
        // Speech is made before the buffer is allocated, because its sample count can set the
        // length. The throw sits inside the lambda, so a score without lines renders fine with no
        // voice.
        var voices = score.Lines.Select(l => (l, speak == null
            ? throw new BuildError("this score has spoken lines but no voice is available")
            : speak(l))).ToList();
        // DefaultIfEmpty keeps Max from throwing when there are no notes; a wholly empty score
        // gives one silent sample.
        var end = score.Tracks.SelectMany(t => t.Notes.Select(n => n.Start + n.Length + Instruments.Tail(t.Instrument))).DefaultIfEmpty(0).Max();
        foreach (var (l, s) in voices) end = Math.Max(end, l.Time + s.Length / (double)SampleRate);
        var mix = new float[(int)Math.Ceiling(end * SampleRate) + 1];

        // The seed steps once per frequency in track, note, chord order. Noise therefore differs
        // between notes yet repeats between runs, and reordering tracks changes the noise of
        // shaker, wood and whoosh.
        var seed = 1u;
        // Dividing by the square root of the chord size keeps its power near that of a single
        // note: four frequencies each play at half the track's volume.
        foreach (var track in score.Tracks)
            foreach (var note in track.Notes)
                foreach (var f in note.Frequencies)
                    RenderNote(mix, track.Instrument, note, f, track.Volume / Math.Sqrt(note.Frequencies.Length), seed++);

        foreach (var (line, samples) in voices)
        {
            var at = (int)Math.Round(line.Time * SampleRate);
            for (int i = 0; i < samples.Length && at + i < mix.Length; i++) mix[at + i] += (float)(samples[i] * line.Volume);
        }
        return mix;
    }

    /// <summary>Spoken lines added onto a mix at their times, at their volumes; the mix grows to hold the last.</summary>
    public float[] Mix(float[] mix, IReadOnlyList<(SpokenLine Line, float[] Samples)> lines)
    {
        var end = mix.Length;
        foreach (var (l, s) in lines) end = Math.Max(end, (int)Math.Round(l.Time * SampleRate) + s.Length);
        // A fresh array is filled, so the caller's mix stays unchanged even when it is already
        // long enough.
        var r = new float[end];
        Array.Copy(mix, r, mix.Length);
        foreach (var (line, samples) in lines)
        {
            var at = (int)Math.Round(line.Time * SampleRate);
            for (int i = 0; i < samples.Length && at + i < r.Length; i++) r[at + i] += (float)(samples[i] * line.Volume);
        }
        return r;
    }

    void RenderNote(float[] mix, string instrument, Note note, double freq, double volume, uint seed)
    {
        var sr = (double)SampleRate;
        var start = (int)Math.Round(note.Start * sr);
        var gate = note.Length;
        var total = gate + Instruments.Tail(instrument);
        var count = (int)(total * sr);
        // Phase counts cycles and is summed sample by sample, so a changing pitch never makes the
        // wave jump. It is not wrapped at 1, since the 3.01 and 2.76 partials below would break at
        // each wrap.
        var phase = 0.0;
        // The generator relies on uint arithmetic wrapping on overflow.
        var rng = seed * 2654435761u + 12345u;
        double lp = 0, hp = 0, bp = 0, low = 0, prevNoise = 0;
        var target = note.GlideTo ?? freq;
        for (int i = 0; i < count && start + i < mix.Length; i++)
        {
            var t = i / sr;
            var g = Math.Clamp(t / gate, 0, 1);
            // The glide is geometric, so equal times cover equal musical intervals: 200 to 800 Hz
            // passes 400 Hz halfway. Past the gate g stays at 1 and the target pitch holds.
            var f = note.GlideTo == null ? freq : freq * Math.Pow(target / freq, g);
            rng = rng * 1664525u + 1013904223u;
            // The upper 24 bits are scaled to the range from -1 up to, but not including, 1.
            var noise = (rng >> 8) / (double)(1 << 24) * 2 - 1;
            double s;
            switch (instrument)
            {
                case "lead":
                {
                    // A square wave through a gentle low-pass: the edges rounded off.
                    var vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.2);
                    phase += f * vib / sr;
                    var sq = (phase % 1) < 0.5 ? 1.0 : -1.0;
                    // The cutoff follows the note at 2.5 times its pitch, keeping the tone alike
                    // across the range. Capped at 1 the step cannot overshoot; at 22050 Hz that
                    // happens above about 1404 Hz, where the square passes unfiltered.
                    lp += (sq - lp) * Math.Min(1, 2 * Math.PI * f * 2.5 / sr);
                    s = lp * 0.35 * Adsr(t, gate, 0.012, 0.12, 0.65, 0.1);
                    break;
                }
                case "tri":
                    phase += f / sr;
                    s = Triangle(phase) * 0.5 * Adsr(t, gate, 0.01, 0.1, 0.7, 0.12);
                    break;
                case "bass":
                {
                    phase += f / sr;
                    var saw = 2 * (phase % 1) - 1;
                    lp += (0.6 * Triangle(phase) + 0.4 * saw - lp) * 0.25;
                    // With no decay and full sustain, Adsr supplies only the attack and release
                    // here; the exponential does the fading.
                    s = lp * 0.6 * Math.Exp(-t / 0.22) * Adsr(t, gate, 0.004, 0, 1, 0.08);
                    break;
                }
                case "bell":
                {
                    phase += f / sr;
                    var p = 2 * Math.PI * phase;
                    // Higher partials die sooner, so the strike is bright and the ring plain. The
                    // gate does not damp it: it only sets, with Tail, where rendering stops.
                    s = (Math.Sin(p) * Math.Exp(-t / 0.7) + 0.35 * Math.Sin(2 * p) * Math.Exp(-t / 0.35)
                         + 0.15 * Math.Sin(3.01 * p) * Math.Exp(-t / 0.18)) * 0.4 * Math.Min(1, t / 0.003);
                    break;
                }
                case "kick":
                {
                    // The note's own pitch is ignored: the sweep falls from 135 Hz towards 45 Hz.
                    var kf = 45 + 90 * Math.Exp(-t / 0.03);
                    phase += kf / sr;
                    s = Math.Sin(2 * Math.PI * phase) * 0.7 * Math.Exp(-t / 0.12);
                    break;
                }
                case "shaker":
                    // The difference between neighbouring noise samples acts as a high-pass.
                    hp = noise - prevNoise;
                    prevNoise = noise;
                    s = hp * 0.18 * Math.Min(1, t / 0.004) * Math.Exp(-t / 0.03);
                    break;
                case "wood":
                {
                    // A frequency of zero or less selects 1100 Hz.
                    var wf = freq > 0 ? freq : 1100;
                    phase += wf / sr;
                    var p = 2 * Math.PI * phase;
                    s = (Math.Sin(p) + 0.3 * Math.Sin(2.76 * p)) * 0.45 * Math.Exp(-t / 0.025) * Math.Min(1, t / 0.0015)
                        + noise * 0.05 * Math.Exp(-t / 0.004);
                    break;
                }
                case "pop":
                {
                    // A bubble: a sine that sweeps quickly upward as it fades.
                    var pf = f * (1 + 1.4 * g);
                    phase += pf / sr;
                    // This half-sine reaches zero at gate + 0.03, exactly where Tail ends a pop. A
                    // shorter Tail would chop it off with a click; whoosh has the same tie at
                    // 0.05.
                    s = Math.Sin(2 * Math.PI * phase) * 0.6 * Math.Sin(Math.PI * Math.Min(1, t / (gate + 0.03)));
                    break;
                }
                case "whoosh":
                {
                    // Noise through a band-pass whose centre follows the (glided) pitch.
                    var fc = Math.Min(0.45, 2 * Math.Sin(Math.PI * f / sr));
                    // Low, high and band outputs feed one another, so the update order matters.
                    // The 0.45 cap on fc keeps the loop stable and stops the centre rising above
                    // roughly 1590 Hz at the default rate.
                    low += fc * bp;
                    var high = noise - low - 0.6 * bp;
                    bp += fc * high;
                    s = bp * 0.5 * Math.Sin(Math.PI * Math.Min(1, t / (gate + 0.05)));
                    break;
                }
                case "boing":
                {
                    var wob = 1 + 0.03 * Math.Sin(2 * Math.PI * 11 * t);
                    phase += f * wob / sr;
                    s = (Triangle(phase) * 0.7 + 0.3 * Math.Sin(2 * Math.PI * phase)) * 0.5 * Adsr(t, gate, 0.01, 0.1, 0.7, 0.1);
                    break;
                }
                default:
                    // Tail accepts unknown names, so a misspelt instrument is caught only here.
                    throw new BuildError($"unknown instrument '{instrument}'");
            }
            mix[start + i] += (float)(s * volume);
        }
    }

    static double Triangle(double phase)
    {
        // Starts at -1, peaks at 1 half a cycle in, and expects a phase of zero or more.
        var p = phase % 1;
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>Attack, decay to sustain while the gate is open, then release.</summary>
    public static double Adsr(double t, double gate, double a, double d, double s, double r)
    {
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * (t - a) / d;
        else level = s;
        if (t < gate) return level;
        // Release starts from the level actually reached, so short notes do not jump. With lead's
        // settings and a 0.05 s gate that is about 0.89, falling to 0.44 at t = 0.1.
        var atGate = gate < a ? gate / a : gate < a + d ? 1 - (1 - s) * (gate - a) / d : s;
        return Math.Max(0, atGate * (1 - (t - gate) / r));
    }
}

/// <summary>Loudness tools shared by voices, music and sounds.</summary>
public static class Loudness
{
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Scales to a target loudness (RMS of the loud part, in dBFS) but never past the peak
    /// ceiling, so every clip sounds about as loud as the others and none clips.
    /// </summary>
    public static float[] Normalise(float[] s, double targetDb = -20, double peakCeiling = 0.89)
    {
        if (s.Length == 0) return s;
        // Measure over 50 ms windows that carry sound, so pauses do not make a clip "quieter".
        var win = Math.Max(1, s.Length / Math.Max(1, s.Length / 1102));
        var rmsList = new List<double>();
        for (int i = 0; i + win <= s.Length; i += win) rmsList.Add(Rms(s.AsSpan(i, win)));
        if (rmsList.Count == 0) rmsList.Add(Rms(s));
        var max = rmsList.Max();
        var loud = rmsList.Where(r => r > max * 0.1).ToList();
        var rms = Math.Sqrt(loud.Sum(r => r * r) / loud.Count);
        var peak = s.Max(v => Math.Abs(v));
        if (peak <= 0) return s;
        var gain = Math.Min(Math.Pow(10, targetDb / 20) / rms, peakCeiling / peak);
        return s.Select(v => (float)(v * gain)).ToArray();
    }

    /// <summary>Ends the clip at <paramref name="seconds"/>, fading the last 60 ms so it stops without a click.</summary>
    public static float[] Cut(float[] s, int sampleRate, double seconds)
    {
        var n = Math.Min(s.Length, (int)(seconds * sampleRate));
        var cut = s[..n];
        var fade = Math.Min(n, (int)(0.06 * sampleRate));
        for (int i = 0; i < fade; i++) cut[n - 1 - i] *= i / (float)fade;
        return cut;
    }

    /// <summary>Cuts leading and trailing near-silence, keeping a short margin and fading the edges.</summary>
    public static float[] TrimSilence(float[] s, int sampleRate, double threshold = 0.02, double margin = 0.04)
    {
        var peak = s.Length == 0 ? 0 : s.Max(v => Math.Abs(v));
        if (peak == 0) return [];
        var th = threshold * peak;
        int first = Array.FindIndex(s, v => Math.Abs(v) > th);
        int last = Array.FindLastIndex(s, v => Math.Abs(v) > th);
        var m = (int)(margin * sampleRate);
        first = Math.Max(0, first - m);
        last = Math.Min(s.Length - 1, last + m);
        var cut = s[first..(last + 1)];
        var fade = Math.Min(cut.Length / 2, (int)(0.01 * sampleRate));
        for (int i = 0; i < fade; i++)
        {
            var k = i / (float)fade;
            cut[i] *= k;
            cut[^(i + 1)] *= k;
        }
        return cut;
    }
}
