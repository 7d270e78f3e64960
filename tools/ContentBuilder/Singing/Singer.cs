using System.Collections.Concurrent;
using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Singing;

/// <summary>
/// A syllable as espeak-ng says it, taken apart for singing: the voiced stretch (the vowel and
/// its voiced neighbours) with its pitch periods marked, and the unvoiced sounds before and after.
/// </summary>
public sealed class SyllableTake
{
    public required float[] Samples { get; init; }
    public int VoicedStart { get; init; }
    public int VoicedEnd { get; init; }
    /// <summary>Sample positions of the pitch pulses inside the voiced stretch, ascending.</summary>
    public required int[] Epochs { get; init; }
    public double VoicedSeconds(int rate) => (VoicedEnd - VoicedStart) / (double)rate;
    /// <summary>False for a hiss with no pitch to move: it is only stretched.</summary>
    public bool Pitched { get; init; } = true;
}

/// <summary>
/// How a note moves about its pitch: it starts <see cref="Scoop"/> cents off (below after a
/// rise or at a line's start, a little above after a fall) and glides onto it over
/// <see cref="ScoopSeconds"/>; a held note wobbles by <see cref="VibratoCents"/> at
/// <see cref="VibratoHz"/>, fading in from <see cref="VibratoFrom"/> of its length.
/// </summary>
public sealed record NoteShape(double Scoop = 0, double ScoopSeconds = 0.1, double VibratoCents = 0, double VibratoHz = 5.4, double VibratoFrom = 0.35)
{
    public static readonly NoteShape Plain = new();

    /// <summary>The offset from the note's pitch, in cents, at <paramref name="t"/> seconds into a voiced stretch of <paramref name="length"/>.</summary>
    public double CentsAt(double t, double length)
    {
        double c = 0;
        if (Scoop != 0 && t < ScoopSeconds)
        {
            var u = t / ScoopSeconds;
            c += Scoop * (1 - u * u * (3 - 2 * u));
        }
        if (VibratoCents > 0)
        {
            // The wobble starts late and grows over a fifth of the note, as a singer lets a held note go.
            var from = VibratoFrom * length;
            var grow = Math.Clamp((t - from) / Math.Max(0.05, 0.2 * length), 0, 1);
            c += VibratoCents * grow * Math.Sin(2 * Math.PI * VibratoHz * Math.Max(0, t - from));
        }
        return c;
    }
}

/// <summary>
/// Sings syllables: each take is moved to its note's pitch and stretched or squeezed to its
/// length by pitch-synchronous overlap-add, which keeps the voice's own vowel colour.
/// espeak-ng is asked once per distinct syllable; the takes are shared by all tracks.
/// </summary>
public sealed class Singer(int sampleRate = Synth.DefaultRate, Func<string, string, float[]>? say = null)
{
    readonly ConcurrentDictionary<string, Lazy<SyllableTake>> takes = new();
    public int SampleRate { get; } = sampleRate;
    public int EspeakCalls;
    /// <summary>False to sing Catalan with espeak-ng's voice, as before the Festival voice, to compare.</summary>
    public bool UseFestivalForCatalan { get; init; } = true;

    /// <summary>
    /// espeak-ng voices for singing: a woman's voice in each language ("en-gb+f3" would keep
    /// the male voice: the variant only takes on "en"). Said at a high pitch (-p 85, about
    /// 270 Hz) near the middle of the tunes, so no note has to move the voice far.
    /// </summary>
    public static string VoiceFor(string lang) => lang switch
    {
        "es" => "es+f3",
        "ca" => "ca+f3",
        "en" => "en+f3",
        _ => throw new BuildError($"no singing voice for '{lang}'"),
    };

    public SyllableTake Take(string lang, string text) =>
        takes.GetOrAdd($"{lang}\n{text}", _ => new Lazy<SyllableTake>(() =>
        {
            if (Syllable.PieceOf(text) is var (word, piece, of))
            {
                var whole = Take(lang, word).Samples;
                var cuts = SplitPoints(whole, of, SampleRate);
                return Analyse(whole[cuts[piece - 1]..cuts[piece]], SampleRate);
            }
            Interlocked.Increment(ref EspeakCalls);
            if (text == Syllables.Hum || text == Syllables.Hiss) return Analyse(Murmur(text == Syllables.Hum), SampleRate);
            if (say != null) return Analyse(say(lang, text), SampleRate);
            // Catalan is sung by the Catalan voice of the spoken clips (Festival's ona) where it is installed.
            if (lang == "ca" && UseFestivalForCatalan && Tools.FindOnPath("text2wave") != null)
                return Analyse(Voice.Raw(Voice.Engine.FestivalOna, text, SampleRate, 0, 0), SampleRate);
            var wav = Tools.Run("espeak-ng", ["-v", VoiceFor(lang), "-s", "130", "-p", SpeakPitch, "-z", "--stdout", "-b", "1", text], (byte[]?)null);
            var (s, rate) = Wav.Read(wav);
            return Analyse(Wav.Resample(s, rate, SampleRate), SampleRate);
        })).Value;

    /// <summary>
    /// Where a spoken word divides into <paramref name="pieces"/> syllables: at the deepest dips
    /// of its loudness, at least 60 ms apart; evenly where the word has too few dips.
    /// Returns pieces + 1 sample positions from 0 to the end.
    /// </summary>
    public static int[] SplitPoints(float[] s, int pieces, int rate)
    {
        var hop = rate / 100;
        var frames = Math.Max(1, s.Length / hop);
        var env = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double e = 0;
            for (int i = f * hop; i < Math.Min(s.Length, (f + 2) * hop); i++) e += s[i] * (double)s[i];
            env[f] = Math.Sqrt(e / (2 * hop));
        }
        var dips = new List<(int Frame, double Depth)>();
        for (int f = frames / 10 + 1; f < frames - frames / 10 - 1; f++)
        {
            if (!(env[f] <= env[f - 1] && env[f] <= env[f + 1])) continue;
            var left = env.Take(f).DefaultIfEmpty(0).Max();
            var right = env.Skip(f + 1).DefaultIfEmpty(0).Max();
            var depth = Math.Min(left, right) - env[f];
            if (depth > 0.15 * Math.Max(left, right)) dips.Add((f, depth));
        }
        var chosen = new List<int>();
        foreach (var d in dips.OrderByDescending(d => d.Depth))
        {
            if (chosen.Count == pieces - 1) break;
            if (chosen.All(c => Math.Abs(c - d.Frame) >= 6)) chosen.Add(d.Frame);
        }
        var cuts = chosen.Count == pieces - 1
            ? chosen.Order().Select(f => f * hop + hop).ToList()
            : Enumerable.Range(1, pieces - 1).Select(i => (int)((long)s.Length * i / pieces)).ToList();
        return [0, .. cuts, s.Length];
    }

    /// <summary>A hummed "mmm" (a soft tone, its harmonics falling away) or a hushing "shhh" (high noise).</summary>
    float[] Murmur(bool hum)
    {
        var n = SampleRate * 4 / 10;
        var s = new float[n];
        uint rng = 12345;
        double lp = 0;
        for (int i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            var env = Math.Min(1, t / 0.04) * Math.Min(1, (n - i) / (0.06 * SampleRate));
            if (hum)
                s[i] = (float)(env * 0.3 * (Math.Sin(2 * Math.PI * 240 * t) + 0.3 * Math.Sin(4 * Math.PI * 240 * t) + 0.1 * Math.Sin(6 * Math.PI * 240 * t)));
            else
            {
                rng = rng * 1664525u + 1013904223u;
                var noise = (rng >> 8) / (double)(1 << 24) * 2 - 1;
                var high = noise - lp;
                lp += (noise - lp) * 0.3;
                s[i] = (float)(env * 0.25 * high);
            }
        }
        return s;
    }

    /// <summary>Frame-wise pitch: the normalised autocorrelation peak between 90 and 500 Hz.</summary>
    public static (double[] Period, int Hop) PitchTrack(float[] s, int rate)
    {
        var hop = rate / 200;
        var win = rate * 3 / 100;
        int lo = rate / 800, hi = rate / 90;
        var frames = Math.Max(0, (s.Length - win) / hop + 1);
        var period = new double[frames];
        double maxE = 0;
        var energy = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double e = 0;
            for (int i = 0; i < win; i++) e += s[f * hop + i] * (double)s[f * hop + i];
            energy[f] = e;
            maxE = Math.Max(maxE, e);
        }
        for (int f = 0; f < frames; f++)
        {
            if (energy[f] < maxE * 0.03) continue;
            var o = f * hop;
            var r = new double[hi + 1];
            for (int lag = lo; lag <= hi && lag < win; lag++)
            {
                double c = 0, e1 = 0, e2 = 0;
                for (int i = 0; i + lag < win; i++)
                {
                    var a = s[o + i];
                    var b = s[o + i + lag];
                    c += a * b;
                    e1 += a * a;
                    e2 += b * b;
                }
                r[lag] = c / Math.Sqrt(e1 * e2 + 1e-12);
            }
            // The first peak nearly as high as the best: multiples of the period correlate too.
            var best = r.Max();
            if (best <= 0.55) continue;
            for (int lag = lo + 1; lag < hi; lag++)
                if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { period[f] = lag; break; }
        }
        return (period, hop);
    }

    public const double TakeRms = 0.12;
    public const string SpeakPitch = "85";

    public static SyllableTake Analyse(float[] raw, int rate)
    {
        var s = Loudness.TrimSilence(raw, rate, threshold: 0.015, margin: 0.01);
        if (s.Length < rate / 50) s = [.. s, .. new float[rate / 50]];
        var (period, hop) = PitchTrack(s, rate);
        // The longest run of voiced frames is the part that holds the note.
        int bestStart = -1, bestLen = 0;
        for (int f = 0; f < period.Length;)
        {
            if (period[f] == 0) { f++; continue; }
            int g = f;
            while (g < period.Length && period[g] > 0) g++;
            if (g - f > bestLen) { bestLen = g - f; bestStart = f; }
            f = g;
        }
        if (bestLen < 3)
        {
            // Nothing pitched (a hiss): kept a little quieter than the sung syllables, only stretched.
            var level = Loudness.Rms(s);
            if (level > 0) s = s.Select(v => (float)(v * TakeRms * 0.6 / level)).ToArray();
            return new SyllableTake { Samples = s, VoicedStart = 0, VoicedEnd = s.Length, Epochs = [], Pitched = false };
        }
        var win = rate * 3 / 100;
        var vStart = bestStart * hop + win / 2 - hop;
        var vEnd = Math.Min(s.Length, (bestStart + bestLen - 1) * hop + win / 2 + hop);
        vStart = Math.Max(0, vStart);
        double PeriodAt(int pos)
        {
            var f = Math.Clamp((pos - win / 2) / hop, bestStart, bestStart + bestLen - 1);
            return period[f];
        }
        // Pulses: start at the strongest peak, then step a period at a time, snapping to the local peak.
        int centre = vStart;
        for (int i = vStart; i < vEnd; i++) if (s[i] > s[centre]) centre = i;
        var epochs = new List<int> { centre };
        for (int dir = -1; dir <= 1; dir += 2)
        {
            var e = centre;
            while (true)
            {
                var t = PeriodAt(e);
                var guess = e + dir * (int)Math.Round(t);
                var radius = (int)(t * 0.2);
                if (guess - radius < vStart || guess + radius >= vEnd) break;
                var best = guess;
                for (int i = guess - radius; i <= guess + radius; i++) if (s[i] > s[best]) best = i;
                epochs.Add(best);
                e = best;
            }
        }
        epochs.Sort();
        // The vowel's highs softened, as for the spoken voice: the raw pulses of a synthetic voice buzz up there.
        var weight = new float[s.Length];
        for (int i = epochs[0]; i < epochs[^1]; i++) weight[i] = 1;
        s = Prosody.SoftenHighs(s, weight, rate);
        // Every take is brought to one loudness over its voiced stretch, so no syllable jumps out.
        var rms = Loudness.Rms(s.AsSpan(epochs[0], Math.Max(1, epochs[^1] - epochs[0])));
        if (rms > 0) s = s.Select(v => (float)(v * TakeRms / rms)).ToArray();
        return new SyllableTake { Samples = s, VoicedStart = epochs[0], VoicedEnd = epochs[^1], Epochs = [.. epochs] };
    }

    /// <summary>
    /// The take sung at <paramref name="hz"/> for <paramref name="seconds"/>: the consonants keep
    /// their length (squeezed when the note is too short), the voiced stretch fills the rest,
    /// shaped as a singer does (<see cref="NoteShape"/>: a scoop into the pitch, a late vibrato on
    /// a held note).
    /// </summary>
    public float[] Sing(SyllableTake take, double hz, double seconds, NoteShape? shape = null)
    {
        shape ??= NoteShape.Plain;
        var rate = SampleRate;
        var s = take.Samples;
        var outLen = Math.Max(1, (int)(seconds * rate));
        if (!take.Pitched) return Edges(TimeScale(s, outLen));
        var y = new float[outLen + rate / 10];
        int onset = take.VoicedStart, coda = s.Length - take.VoicedEnd;
        var voiced = Math.Max(1, take.VoicedEnd - take.VoicedStart);
        // Consonants take at most 45% of a note; squeezing them past that blurs the words.
        var squeeze = Math.Min(1.0, 0.45 * outLen / Math.Max(1.0, onset + coda));
        int onsetOut = (int)(onset * squeeze), codaOut = (int)(coda * squeeze);
        int voicedOut = Math.Max(rate / 50, outLen - onsetOut - codaOut);
        Overlap(s, 0, onset, y, 0, onsetOut);
        Psola(take, y, onsetOut, voicedOut, hz, shape);
        Overlap(s, take.VoicedEnd, s.Length, y, onsetOut + voicedOut, codaOut);
        var total = onsetOut + voicedOut + codaOut;
        return Edges(y[..Math.Min(y.Length, total)]);
    }

    float[] Edges(float[] result)
    {
        var rate = SampleRate;
        // Soft edges: no clicks where notes meet.
        var fadeIn = Math.Min(result.Length / 4, rate / 200);
        var fadeOut = Math.Min(result.Length / 3, rate * 3 / 100);
        for (int i = 0; i < fadeIn; i++) result[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) result[^(i + 1)] *= i / (float)fadeOut;
        return result;
    }

    void Psola(SyllableTake take, float[] y, int at, int length, double hz, NoteShape shape)
    {
        var s = take.Samples;
        var ep = take.Epochs;
        if (ep.Length < 2) { Overlap(s, take.VoicedStart, take.VoicedEnd, y, at, length); return; }
        var rate = SampleRate;
        double t = 0;
        var span = ep[^1] - ep[0];
        // The pulses are added into a scratch buffer first: how loud they come out depends on how
        // closely they are packed, so the note is then brought to the take's own loudness.
        var dest = y;
        y = new float[dest.Length];
        while (t < length)
        {
            // Where in the take this output pulse comes from: the voiced stretch mapped onto the note.
            var src = ep[0] + t / length * span;
            var k = Array.BinarySearch(ep, (int)src);
            if (k < 0) k = ~k;
            if (k >= ep.Length) k = ep.Length - 1;
            if (k > 0 && src - ep[k - 1] < ep[k] - src) k--;
            var e = ep[k];
            var left = k > 0 ? e - ep[k - 1] : (k + 1 < ep.Length ? ep[k + 1] - e : rate / 220);
            var right = k + 1 < ep.Length ? ep[k + 1] - e : left;
            var outPos = at + (int)Math.Round(t);
            for (int i = -left; i < right; i++)
            {
                var si = e + i;
                var yi = outPos + i;
                if (si < 0 || si >= s.Length || yi < 0 || yi >= y.Length) continue;
                var w = i < 0 ? 0.5 * (1 + Math.Cos(Math.PI * i / left)) : 0.5 * (1 + Math.Cos(Math.PI * i / right));
                y[yi] += (float)(s[si] * w);
            }
            t += rate / (hz * Math.Pow(2, shape.CentsAt(t / rate, length / (double)rate) / 1200));
        }
        var want = Loudness.Rms(s.AsSpan(ep[0], span));
        var got = Loudness.Rms(y.AsSpan(at, Math.Min(length, y.Length - at)));
        var gain = got > 0 ? want / got : 1;
        for (int i = 0; i < y.Length; i++) dest[i] += (float)(y[i] * gain);
    }

    /// <summary>The clip made <paramref name="length"/> samples long without changing its pitch much.</summary>
    public static float[] TimeScale(float[] s, int length)
    {
        var y = new float[length];
        Overlap(s, 0, s.Length, y, 0, length);
        return y;
    }

    /// <summary>Plain overlap-add of 20 ms grains: enough to lengthen or shorten hisses and stops.</summary>
    static void Overlap(float[] s, int from, int to, float[] y, int at, int length)
    {
        var n = to - from;
        if (n <= 0 || length <= 0) return;
        if (Math.Abs(n - length) < 8)
        {
            for (int i = 0; i < Math.Min(n, length) && at + i < y.Length; i++) y[at + i] += s[from + i];
            return;
        }
        const int grain = 441, hop = grain / 2;
        for (int o = -hop; o < length; o += hop)
        {
            var src = from + (int)((long)Math.Max(0, o) * n / length);
            for (int i = 0; i < grain; i++)
            {
                var yi = at + o + i;
                var si = src + i;
                if (yi < at || yi >= at + length || yi >= y.Length || si >= to) continue;
                var w = 0.5 * (1 - Math.Cos(2 * Math.PI * i / grain));
                y[yi] += (float)(s[si] * w);
            }
        }
    }
}
