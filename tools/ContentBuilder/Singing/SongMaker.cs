using System.Collections.Concurrent;
using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Singing;

/// <summary>Plays a plan: the sung voice over a light band (plucked bass, soft chords, a bell on the first note of each line, a shaker).</summary>
public sealed class SongMaker(Singer singer)
{
    /// <summary>The limiter's ceiling: well under full scale, since the encoder overshoots on sharp sounds.</summary>
    public const double PeakCeiling = 0.8;

    readonly ConcurrentDictionary<string, Lazy<float[]>> spokenCache = new();
    int Rate => singer.SampleRate;

    /// <summary>The voice alone, before the band: for checking the sung pitches.</summary>
    public bool VoiceOnly { get; init; }

    public float[] Render(SongPlan plan)
    {
        var voice = new float[(int)(plan.Length * Rate) + Rate];
        for (int i = 0; i < plan.Notes.Count; i++)
        {
            var n = plan.Notes[i];
            var prev = i > 0 && plan.Notes[i - 1].Line == n.Line ? plan.Notes[i - 1] : null;
            var next = i + 1 < plan.Notes.Count && plan.Notes[i + 1].Line == n.Line ? plan.Notes[i + 1] : null;
            // The voice breathes against the band: notes lean a little late towards the line's
            // end, while the line's first note stays on its time and its last note ends on its own.
            var start = n.Start + Lean(plan, i);
            var end = next != null ? next.Start + Lean(plan, i + 1) - (next.Start - n.Start - n.Length) : n.Start + n.Length;
            var length = Math.Max(0.05, end - start);
            var joined = next != null && Math.Abs(next.Start - (n.Start + n.Length)) < 1e-6;
            // Legato inside a word, a little air between words, a clear end to the line.
            var sung = !joined ? length * 0.88
                : n.Syllable.EndsWord ? length * 0.96
                : length + 0.012;
            var take = singer.Take(plan.Lang, Syllables.Spoken(n.Syllable.Text));
            var hz = 440.0 * Math.Pow(2, (n.Midi - 69) / 12.0);
            var clip = singer.Sing(take, hz, sung, ShapeOf(n, prev, sung));
            // A line's last note softens from its middle, as a phrase ends.
            if (next == null) Soften(clip);
            Mix(voice, clip, start, 1.0);
        }
        foreach (var p in plan.Spoken)
            Mix(voice, Spoken(plan.Lang, p.Text, p.Length), p.Start, 1.0);

        if (VoiceOnly) return voice;
        var band = new Synth(Rate).Render(Band(plan));
        // The band sits well under the voice: the words are what a child follows.
        var vRms = LoudRms(voice);
        var bRms = LoudRms(band);
        var bandGain = vRms > 0 && bRms > 0 ? 0.42 * vRms / bRms : 1;
        var len = (int)(plan.Length * Rate);
        var mix = new float[len];
        for (int i = 0; i < len; i++)
            mix[i] = (i < voice.Length ? voice[i] : 0) + (float)((i < band.Length ? band[i] : 0) * bandGain);
        var fade = Math.Min(len / 4, Rate / 2);
        for (int i = 0; i < fade; i++) mix[len - 1 - i] *= i / (float)fade;
        return Master(mix, Rate);
    }

    /// <summary>
    /// Every song at the same programme loudness (BS.1770); the rare consonant or drum peak that
    /// would then stand too tall is rounded off instead of turning the whole song down.
    /// </summary>
    public static float[] Master(float[] mix, int rate, double ceiling = PeakCeiling)
    {
        var lufs = Measure.Lufs.Integrated(mix, rate);
        var gain = Math.Pow(10, (TargetLufs - lufs) / 20);
        return Limit(mix.Select(v => (float)(v * gain)).ToArray(), Knee * ceiling / PeakCeiling, ceiling);
    }

    /// <summary>The loudness every song is mastered to, and the highest true peak allowed after encoding.</summary>
    public const double TargetLufs = -18, MaxTruePeak = -1;

    /// <summary>How late (seconds) note <paramref name="i"/> sings against its beat: nothing at a line's start, up to 30 ms at its end.</summary>
    public static double Lean(SongPlan plan, int i)
    {
        var line = plan.Notes[i].Line;
        int first = i, last = i;
        while (first > 0 && plan.Notes[first - 1].Line == line) first--;
        while (last + 1 < plan.Notes.Count && plan.Notes[last + 1].Line == line) last++;
        if (last - first < 2) return 0;
        var u = (i - first) / (double)(last - first);
        // Never more than a fifth of the note before it, so a quick run stays in order.
        var room = i > first ? plan.Notes[i - 1].Length * 0.2 : 0;
        return Math.Min(room, 0.03 * u * Math.Sqrt(u));
    }

    /// <summary>
    /// A note's scoop and vibrato: from below at a line's start or after a rise (further for a
    /// wider leap), from a little above after a fall; a gentle vibrato on notes held 0.45 s or more.
    /// </summary>
    public static NoteShape ShapeOf(VoiceNote n, VoiceNote? prev, double sungSeconds)
    {
        var leap = prev == null ? 0 : n.Midi - prev.Midi;
        var scoop = prev == null ? -70 : leap > 0 ? -(35 + 15 * Math.Min(leap, 5)) : leap < 0 ? 30 : 0;
        var vibrato = sungSeconds >= 0.45 ? 28 : 0;
        return new NoteShape(scoop, Math.Min(0.1, sungSeconds * 0.3), vibrato);
    }

    /// <summary>From the middle of the note its level falls to half, smoothly.</summary>
    static void Soften(float[] clip)
    {
        var half = clip.Length / 2;
        for (int i = half; i < clip.Length; i++)
        {
            var u = (i - half) / (double)Math.Max(1, clip.Length - half);
            clip[i] *= (float)(1 - 0.5 * u * u * (3 - 2 * u));
        }
    }

    public const double Knee = 0.6;

    /// <summary>Leaves samples under the knee alone and bends larger ones smoothly towards the ceiling.</summary>
    public static float[] Limit(float[] s, double knee, double ceiling)
    {
        var room = ceiling - knee;
        var r = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            var a = Math.Abs(s[i]);
            r[i] = a <= knee ? s[i] : (float)(Math.Sign(s[i]) * (knee + room * Math.Tanh((a - knee) / room)));
        }
        return r;
    }

    public static double LoudRms(float[] s)
    {
        var win = 1102;
        var list = new List<double>();
        for (int i = 0; i + win <= s.Length; i += win) list.Add(Loudness.Rms(s.AsSpan(i, win)));
        if (list.Count == 0) return 0;
        var max = list.Max();
        var loud = list.Where(r => r > max * 0.1).ToList();
        return loud.Count == 0 ? 0 : Math.Sqrt(loud.Sum(r => r * r) / loud.Count);
    }

    void Mix(float[] into, float[] clip, double at, double gain)
    {
        var o = (int)Math.Round(at * Rate);
        for (int i = 0; i < clip.Length && o + i < into.Length; i++) if (o + i >= 0) into[o + i] += (float)(clip[i] * gain);
    }

    /// <summary>A line said in rhythm: espeak-ng at a lively speed, squeezed into its time if it runs over.</summary>
    float[] Spoken(string lang, string text, double seconds) =>
        spokenCache.GetOrAdd($"{lang}\n{text}\n{seconds:F3}", _ => new Lazy<float[]>(() =>
        {
            var max = (int)(seconds * Rate);
            // Said at a lively pace; when that runs over, said faster (espeak-ng stays clear up to
            // about 450 words a minute), and only the last bit of fitting is done by squeezing.
            var clip = Say(lang, text, 190);
            if (clip.Length > max) clip = Say(lang, text, (int)Math.Min(450, 190.0 * clip.Length / max * 1.05));
            if (clip.Length > max) clip = Singer.TimeScale(clip, max);
            var rms = LoudRms(clip);
            return rms > 0 ? clip.Select(v => (float)(v * Singer.TakeRms / rms)).ToArray() : clip;
        })).Value;

    float[] Say(string lang, string text, int speed)
    {
        var wav = Tools.Run("espeak-ng", ["-v", Singer.VoiceFor(lang), "-s", speed.ToString(), "-p", "70", "-z", "--stdout", "-b", "1", text], (byte[]?)null);
        var (s, rate) = Wav.Read(wav);
        return Loudness.TrimSilence(Wav.Resample(s, rate, Rate), Rate, margin: 0.005);
    }

    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>The band as a score of our synthesiser, beat by beat from the plan.</summary>
    public static Score Band(SongPlan plan)
    {
        var bass = new Track("bass", "bass", 0.9, []);
        var chords = new Track("tri", "tri", 0.35, []);
        var bell = new Track("bell", "bell", 0.16, []);
        var shaker = new Track("shaker", "shaker", 0.32, []);
        var kick = new Track("kick", "kick", 0.45, []);
        var t = plan.Tonic;
        for (int i = 0; i < plan.Beats.Count; i++)
        {
            var b = plan.Beats[i];
            var root = Arranger.MidiOf(t - 24, b.Chord);
            var triad = new[] { b.Chord, b.Chord + 2, b.Chord + 4 }.Select(d => Hz(Arranger.MidiOf(t - 12, d))).ToArray();
            var inBar = BeatInBar(plan, i);
            if (b.Downbeat)
            {
                bass.Notes.Add(new Note(b.Start, b.Length * 0.9, [Hz(root)], null));
                kick.Notes.Add(new Note(b.Start, 0.1, [0], null));
            }
            else if (plan.Meter == 4 && inBar == 2)
                bass.Notes.Add(new Note(b.Start, b.Length * 0.9, [Hz(Arranger.MidiOf(t - 24, b.Chord + 4))], null));
            else
                chords.Notes.Add(new Note(b.Start, b.Length * 0.55, triad, null));
            if (b.PhraseEnd && i + 1 == plan.Beats.Count)
                chords.Notes.Add(new Note(b.Start, b.Length, triad, null));
            shaker.Notes.Add(new Note(b.Start + b.Length / 2, b.Length / 4, [0], null));
        }
        // The bell gives each line its first note and leaves the rest to the voice: doubling every
        // note, its steady ringing pitch would cover the voice's own scoops and vibrato.
        foreach (var n in plan.Notes.Where((n, i) => i == 0 || plan.Notes[i - 1].Line != n.Line))
            bell.Notes.Add(new Note(n.Start, Math.Min(n.Length, 0.35), [Hz(n.Midi + 12)], null));
        return new Score(60 / plan.BeatSeconds, [bass, chords, bell, shaker, kick], []);
    }

    static int BeatInBar(SongPlan plan, int i)
    {
        int k = 0;
        for (int j = i; j >= 0 && !plan.Beats[j].Downbeat; j--) k++;
        return k;
    }
}
