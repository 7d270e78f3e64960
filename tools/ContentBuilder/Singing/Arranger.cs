namespace Menuts.ContentBuilder.Singing;

/// <summary>A song to make: its lines, its language and, for karaoke and habit songs, the second each line must start at.</summary>
public sealed record SongText(string Address, string Lang, IReadOnlyList<string> Lines, IReadOnlyList<double>? Times = null);

/// <summary>A sung note: when, how long, which pitch (MIDI), and the syllable on it.</summary>
public sealed record VoiceNote(double Start, double Length, int Midi, Syllable Syllable, int Line);

/// <summary>A line that goes too fast to sing: spoken in one breath from its start, fitted into its time.</summary>
public sealed record SpokenPhrase(double Start, double Length, string Text, int Line);

/// <summary>One beat of the accompaniment: its time and length, and the chord (scale degree of its root) it sounds.</summary>
public sealed record Beat(double Start, double Length, int Chord, bool Downbeat, bool PhraseEnd);

/// <summary>Everything the song is before it becomes sound.</summary>
public sealed record SongPlan(
    string Address, string Lang, int Tonic, int Meter, double BeatSeconds,
    List<VoiceNote> Notes, List<SpokenPhrase> Spoken, List<Beat> Beats, List<double> LineStarts, double Length);

/// <summary>
/// Turns lyrics into a plan: a key, a tempo and a metre chosen from the song's own name; each
/// line a phrase of whole bars with its syllables on eighths and quarters, stressed syllables
/// held longer, a long note at the end of the line; a melody in small steps that comes home to
/// the tonic every second line; and a chord for every half bar that fits the tune.
/// With line times given, each phrase is fitted into the gap to the next line instead.
/// </summary>
public static class Arranger
{
    /// <summary>The shortest syllable that still sounds sung; faster lines are spoken.</summary>
    public const double ShortestSung = 0.14;

    static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    // I, ii, IV, V, vi as scale-degree roots; the tune's notes pick among them.
    static readonly int[] Chords = [0, 3, 4, 5, 1];

    public static int MidiOf(int tonic, int degree)
    {
        var oct = (int)Math.Floor(degree / 7.0);
        var d = degree - oct * 7;
        return tonic + 12 * oct + Major[d];
    }

    /// <summary>A seeded stream of numbers: FNV-1a of the text, then xorshift.</summary>
    public sealed class Rng(string seed)
    {
        ulong s = Hash(seed);
        static ulong Hash(string t)
        {
            ulong h = 14695981039346656037UL;
            foreach (var c in t) { h ^= c; h *= 1099511628211UL; }
            return h == 0 ? 1 : h;
        }
        public ulong Next()
        {
            s ^= s << 13; s ^= s >> 7; s ^= s << 17;
            return s;
        }
        public int Int(int n) => (int)(Next() % (ulong)n);
        public double Unit() => (Next() >> 11) / (double)(1UL << 53);
        public T Pick<T>(IReadOnlyList<T> xs) => xs[Int(xs.Count)];
    }

    /// <summary>
    /// What a song's tune is seeded from: its address without the language ending, so
    /// "Canciones/1/Cancion1_1_ES" and "…_VAL" have one key, metre, tempo and melody.
    /// </summary>
    public static string TuneSeed(string address)
    {
        foreach (var suffix in new[] { "_ES", "_VAL", "_CAT", "_EN" })
            if (address.EndsWith(suffix, StringComparison.Ordinal)) return address[..^suffix.Length];
        return address;
    }

    public static SongPlan Plan(SongText song)
    {
        var seed = TuneSeed(song.Address);
        var rng = new Rng(seed);
        var lines = song.Lines.Select(l => Syllables.Line(song.Lang, l)).ToList();
        var tonic = rng.Pick([60, 62, 63, 64, 65]);
        var meter = rng.Unit() < 0.25 ? 3 : 4;
        var bpm = 96 + rng.Int(21); // 96–116: brisk but easy to follow
        var beat = 60.0 / bpm;
        var high = tonic >= 64 ? 5 : 7;
        var templates = Enumerable.Range(0, 4).Select(i => Template(rng, i, high)).ToList();
        // Second halves of the tune reuse the first phrase's opening so the song has a shape to remember.
        templates[2] = [.. templates[0].Take(3), .. templates[2].Skip(3)];

        var notes = new List<VoiceNote>();
        var spoken = new List<SpokenPhrase>();
        var beats = new List<Beat>();
        var lineStarts = new List<double>();
        double t;
        var intro = meter * beat;

        // Segments: where each line starts, how many beats it has and how long they are.
        var segs = new List<(double Start, int Beats, double Beat)>();
        if (song.Times == null)
        {
            t = intro;
            foreach (var syl in lines)
            {
                var bars = BarsFor(Weight(syl), meter);
                segs.Add((t, bars * meter, beat));
                t += bars * meter * beat;
            }
        }
        else
        {
            if (song.Times.Count != lines.Count) throw new ArgumentException($"{song.Address}: {lines.Count} lines but {song.Times.Count} times");
            // The tempo that best fits the gaps between lines, so most lines get whole beats.
            var gaps = new List<double>();
            for (int i = 0; i + 1 < song.Times.Count; i++) gaps.Add(song.Times[i + 1] - song.Times[i]);
            beat = FitBeat(gaps, beat);
            for (int i = 0; i < lines.Count; i++)
            {
                var start = song.Times[i];
                double gap = i + 1 < lines.Count ? song.Times[i + 1] - start : 0;
                if (i + 1 == lines.Count)
                {
                    var bars = BarsFor(Weight(lines[i]), meter);
                    segs.Add((start, bars * meter, beat));
                }
                else
                {
                    var n = Math.Max(1, (int)Math.Round(gap / beat));
                    segs.Add((start, n, gap / n));
                }
            }
            // A song whose first line is due at once still gets two beats of band to start on.
            if (segs.Count > 1 && segs[0].Start < 0.05 && segs[0].Beats >= 6)
                segs[0] = (segs[0].Start + 2 * segs[0].Beat, segs[0].Beats - 2, segs[0].Beat);
            intro = segs.Count > 0 ? segs[0].Start : 0;
        }

        // Intro beats up to the first line, in the song's tempo ending exactly on it.
        if (intro > 0.05)
        {
            var n = Math.Max(1, (int)Math.Round(intro / beat));
            var b = intro / n;
            for (int i = 0; i < n; i++) beats.Add(new Beat(i * b, b, 0, (n - i) % meter == 0, false));
        }

        for (int li = 0; li < lines.Count; li++)
        {
            var (start, nb, b) = segs[li];
            lineStarts.Add(start);
            var syl = lines[li];
            var isLast = li == lines.Count - 1;
            var tpl = templates[li % 4];
            // Each line draws from its own stream, so a line with more syllables in one language
            // leaves the next line's choices as they are in the other.
            var lineRng = new Rng($"{seed}#{li}");
            var cadence = isLast || li % 2 == 1 ? 0 : lineRng.Pick([1, 4]);
            var phraseNotes = new List<VoiceNote>();
            if (syl.Count > 0)
            {
                var lengths = Rhythm(syl, nb, b, lineRng);
                if (lengths == null)
                    spoken.Add(new SpokenPhrase(start, nb * b * 0.94, song.Lines[li], li));
                else
                {
                    var degrees = Tune(tpl, syl.Count, cadence, lineRng, high);
                    double at = start + lengths.Lead;
                    for (int k = 0; k < syl.Count; k++)
                    {
                        phraseNotes.Add(new VoiceNote(at, lengths.Notes[k], MidiOf(tonic, degrees[k]), syl[k], li));
                        at += lengths.Notes[k];
                    }
                    notes.AddRange(phraseNotes);
                }
            }
            // Chords every half bar (every bar in three), chosen by the tune's notes under them.
            var span = meter == 3 ? 3 : 2;
            for (int k = 0; k < nb; k += span)
            {
                var from = start + k * b;
                var to = start + Math.Min(nb, k + span) * b;
                var final = k + span >= nb;
                int chord;
                if (final && cadence == 0 && phraseNotes.Count > 0) chord = 0;
                else if (final && cadence != 0) chord = 4;
                else chord = ChordFor(phraseNotes.Where(n => n.Start < to && n.Start + n.Length > from).ToList(), tonic, k == 0 ? 0 : -1);
                for (int j = k; j < Math.Min(nb, k + span); j++)
                    beats.Add(new Beat(start + j * b, b, chord, j % meter == 0, final && j == nb - 1));
            }
        }
        // A last bar on the tonic to close.
        var end = segs.Count > 0 ? segs[^1].Start + segs[^1].Beats * segs[^1].Beat : intro;
        for (int j = 0; j < meter; j++) beats.Add(new Beat(end + j * beat, beat, 0, j == 0, j == meter - 1));
        var length = end + meter * beat + 0.6;
        return new SongPlan(song.Address, song.Lang, tonic, meter, beat, notes, spoken, beats, lineStarts, length);
    }

    static int Weight(List<Syllable> syl) => syl.Sum(s => s.Weight);

    /// <summary>Bars for a line: one for a short line, two for most, four for a long one.</summary>
    public static int BarsFor(int syllables, int meter) =>
        syllables <= 2 * meter - 1 ? 1 : syllables <= 4 * meter - 2 ? 2 : 4;

    /// <summary>The beat (near the song's own) that divides the gaps into the most nearly whole numbers of beats.</summary>
    public static double FitBeat(IReadOnlyList<double> gaps, double preferred)
    {
        var useful = gaps.Where(g => g > 0.2).ToList();
        if (useful.Count == 0) return preferred;
        double best = preferred, bestErr = double.MaxValue;
        for (var b = 0.40; b <= 0.75; b += 0.005)
        {
            double err = 0;
            foreach (var g in useful)
            {
                var n = Math.Max(1, Math.Round(g / b));
                err += Math.Abs(g / n - b) / b;
            }
            err += 0.02 * Math.Abs(b - preferred) / preferred * useful.Count;
            if (err < bestErr - 1e-9) { bestErr = err; best = b; }
        }
        return best;
    }

    public sealed record Lengths(double Lead, double[] Notes);

    /// <summary>
    /// Note lengths for a phrase of <paramref name="beats"/> beats: eighths by default, stressed
    /// syllables lengthened to quarters while there is room, the last syllable held, a breath at
    /// the end. Too many syllables for eighths go on sixteenths; too many for those, null (speak).
    /// </summary>
    public static Lengths? Rhythm(List<Syllable> syl, int beats, double beat, Rng rng)
    {
        var n = syl.Count;
        foreach (var perBeat in new[] { 2, 4 })
        {
            var slots = beats * perBeat;
            var slot = beat / perBeat;
            if (slot < ShortestSung * 0.8 && perBeat == 4) break;
            var units = syl.Select(s => s.Weight).ToArray();
            var need = units.Sum();
            if (need > slots) continue;
            var len = units.Select(u => (double)u).ToArray();
            var free = slots - need;
            // Half a beat to breathe at the end when there is room.
            var breath = free >= perBeat / 2 + 1 ? perBeat / 2 : 0;
            free -= breath;
            // The last note grows first, to a beat and a half.
            var grow = Math.Min(free, Math.Max(0, perBeat * 3 / 2 - (int)len[^1]));
            len[^1] += grow; free -= grow;
            // Then stressed syllables, then ends of words, then any, one slot each, in a seeded order.
            Func<int, bool>[] passes = [i => syl[i].Stressed, i => syl[i].EndsWord, _ => true];
            foreach (var pass in passes)
            {
                var order = Enumerable.Range(0, n - 1).Where(pass).OrderBy(_ => rng.Next()).ToList();
                foreach (var i in order)
                {
                    if (free <= 0) break;
                    if (len[i] >= units[i] + 1) continue;
                    len[i] += 1; free -= 1;
                }
            }
            // Whatever is left lengthens the last note up to two more beats; beyond that it is rest.
            len[^1] += Math.Min(free, perBeat * 2);
            var notes = len.Select(l => l * slot).ToArray();
            if (notes.Take(n - 1).Any(x => x < ShortestSung * 0.8)) continue;
            return new Lengths(0, notes);
        }
        return null;
    }

    /// <summary>A phrase shape in scale degrees: mostly steps, some thirds, inside the singable range.</summary>
    static int[] Template(Rng rng, int index, int high)
    {
        var m = 12;
        var d = new int[m];
        var cur = rng.Pick([0, 2, 4, 2]);
        int[] steps = [-2, -1, -1, 0, 1, 1, 2, 1, -1];
        for (int i = 0; i < m; i++)
        {
            d[i] = cur;
            var next = cur + rng.Pick(steps);
            // Arch: climb in the first half, come down in the second.
            if (i < m / 2 && index % 2 == 0 && rng.Unit() < 0.3) next = cur + 1;
            if (i >= m / 2 && rng.Unit() < 0.3) next = cur - 1;
            cur = Math.Clamp(next, -3, high);
        }
        return d;
    }

    /// <summary>The template fitted to n syllables, ending on the cadence degree approached by step.</summary>
    static int[] Tune(int[] tpl, int n, int cadence, Rng rng, int high)
    {
        var d = new int[n];
        // Read the template's contour at n evenly spaced points, so a short line keeps the shape in small steps.
        for (int i = 0; i < n; i++)
        {
            var x = n == 1 ? 0 : i * (tpl.Length - 1.0) / (n - 1);
            var j = (int)x;
            var f = x - j;
            d[i] = (int)Math.Round(j + 1 < tpl.Length ? tpl[j] * (1 - f) + tpl[j + 1] * f : tpl[j]);
        }
        if (n >= 1) d[^1] = cadence;
        if (n >= 2)
        {
            var approach = cadence == 0 ? rng.Pick([1, 2, -1]) : cadence + rng.Pick([1, -1]);
            d[^2] = Math.Clamp(approach, -3, high);
        }
        // No leaps wider than a fourth between neighbours, working back from the cadence.
        for (int i = n - 2; i >= 0; i--)
            if (Math.Abs(d[i] - d[i + 1]) > 3) d[i] = d[i + 1] + Math.Sign(d[i] - d[i + 1]) * 2;
        return d;
    }

    static int ChordFor(List<VoiceNote> under, int tonic, int prefer)
    {
        if (prefer >= 0 && under.Count == 0) return prefer;
        int best = 0;
        double bestScore = double.MinValue;
        for (int c = 0; c < Chords.Length; c++)
        {
            var root = Chords[c];
            var tones = new[] { root % 7, (root + 2) % 7, (root + 4) % 7 };
            double score = -0.01 * c;
            foreach (var n in under)
            {
                var deg = DegreeOf(n.Midi, tonic);
                score += (deg >= 0 && tones.Contains(deg) ? 1 : -0.5) * n.Length;
            }
            if (root == prefer) score += 0.3;
            if (score > bestScore) { bestScore = score; best = root; }
        }
        return best;
    }

    static int DegreeOf(int midi, int tonic) => Array.IndexOf(Major, ((midi - tonic) % 12 + 12) % 12);
}
