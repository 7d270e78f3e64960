/*
 * Turns the recipes and audio files of one or two checkouts into a markdown report, returned as a
 * string. Run makes a Side for each checkout, and MeasureAll fills it with the clip lists and with
 * measures stored under Key. The tables then draw a Sample per language group and look both sides
 * up by the same key, while the closing summary covers every measured clip. A clip whose file is
 * missing stays in the list without a measure, so lookups must expect null.
 */
using System.Globalization;
using System.Text;
using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Singing;

namespace Menuts.ContentBuilder.Measure;

/// <summary>A spoken clip measured: how far its pitch moves, how fast it goes, and whether it clips or buzzes.</summary>
public sealed record SpokenMeasure(double Range, double Pace, double MedianHz, int Clipped, int Voiced, int Buzzy, double Seconds);

/// <summary>A sung track measured: loudness, true peak, and how its notes sit, start and wobble.</summary>
public sealed record SungMeasure(double Lufs, double TruePeak, double PitchError, double Onset, double VibratoDepth, double VibratoRate,
    int LongNotes, int Clipped, int Voiced, int Buzzy, double Scooped = double.NaN);

/// <summary>
/// The measuring command: every spoken clip and sung track of a checkout's assets, a sample of
/// each language in a table (the same addresses in the before and after columns), and a summary
/// over all of them.
/// </summary>
public static class Report
{
    /// <summary>
    /// File is relative to the assets folder. Song is set for sung tracks alone, where MeasureAll
    /// needs it to render the voice stem.
    /// </summary>
    public sealed record Clip(string Address, string Variant, string Group, string Lang, string Text, string File, SongText? Song = null);

    static readonly string[] Groups = ["ES", "VAL", "EN"];

    /// <summary>
    /// Every code but "es" and "ca" lands in EN. A name returned here must also stand in Groups, or
    /// its clips would be measured yet missing from the grouped tables.
    /// </summary>
    static string GroupOf(string lang) => lang switch { "es" => "ES", "ca" => "VAL", _ => "EN" };

    /// <summary>
    /// Recipes come from the given root, so a before checkout is listed with its own addresses and
    /// texts. Whether the audio file exists is checked later, in MeasureAll.
    /// </summary>
    public static List<Clip> SpokenClips(string root)
    {
        var recipes = Builder.LoadRecipes<VoiceRecipe>(Path.Combine(root, "tools", "ContentBuilder", "recipes"), "voices*.json");
        return recipes.Select(v => new Clip(v.Address, v.Variant, GroupOf(v.Lang), v.Lang, v.Text, Builder.FileFor(v.Address, v.Variant, ".ogg"))).ToList();
    }

    public static List<Clip> SungTracks(string root)
    {
        var recipes = Builder.LoadRecipes<SingingRecipe>(Path.Combine(root, "tools", "ContentBuilder", "recipes"), "singing*.json");
        return SongSources.Expand(root, recipes).Select(j => new Clip(j.Song.Address, "common", GroupOf(j.Song.Lang), j.Song.Lang,
            string.Join(" / ", j.Song.Lines), Builder.FileFor(j.Song.Address, "common", ".ogg"), j.Song)).ToList();
    }

    /// <summary>Samples at 22.05 kHz as floats, straight from ffmpeg, so overshoots past full scale stay visible.</summary>
    public static float[] Decode(string path, int rate = Audio.Synth.DefaultRate) => Audio.Encoder.Decode(File.ReadAllBytes(path), rate);

    /// <summary>
    /// English is counted word by word, and the prefix test takes in codes such as "en-GB". Other
    /// languages go through the line splitter, whose number of pieces is the count.
    /// </summary>
    public static int SyllableCount(string lang, string text) => lang.StartsWith("en", StringComparison.Ordinal)
        ? Syllables.Words(text).Sum(Syllables.EnglishCount)
        : Syllables.Line(lang, text).Count;

    public static SpokenMeasure MeasureSpoken(float[] s, int rate, string lang, string text)
    {
        // One pitch track serves range, pace, median and buzz, so they all rest on the same
        // frames.
        var fr = Analysis.Track(s, rate);
        var speaking = Analysis.SpeakingSeconds(fr);
        var (voiced, buzzy) = Analysis.Buzz(s, fr);
        // Six syllables over 1.5 s of speaking give a pace of 4. A clip too short for one 10 ms
        // frame has no speaking time and gets 0 rather than a division by zero.
        var pace = speaking > 0 ? SyllableCount(lang, text) / speaking : 0;
        return new SpokenMeasure(Analysis.RangeSemitones(fr), pace, Analysis.MedianHz(fr), Analysis.ClippedFrames(s, rate), voiced, buzzy, s.Length / (double)rate);
    }

    public static SungMeasure MeasureSung(float[] s, int rate)
    {
        // The higher pitch floor keeps the tracker off the band's bass, and the looser voicing
        // limit accepts frames the backing has muddied.
        var fr = Analysis.Track(s, rate, minHz: Analysis.SungMinHz, aperiodic: Analysis.SungAperiodic);
        var notes = Analysis.Notes(fr);
        // Vibrato returns null for notes under 40 frames (0.4 s), so the size of this list is also
        // the LongNotes figure.
        var vib = notes.Select(Analysis.Vibrato).Where(v => v != null).Select(v => v!.Value).ToList();
        // Rate is taken from notes that wobble by 8 cents or more; on a nearly steady note the
        // crossings say little about vibrato. Depth still uses every long note, so it can have a
        // value while the rate is NaN.
        var wobbling = vib.Where(v => v.Depth >= 8).ToList();
        var (voiced, buzzy) = Analysis.Buzz(s, fr);
        return new SungMeasure(
            Lufs.Integrated(s, rate), Lufs.TruePeak(s),
            notes.Count == 0 ? double.NaN : Analysis.Percentile(notes.Select(Analysis.PitchError).ToList(), 0.5),
            notes.Count == 0 ? double.NaN : Analysis.Percentile(notes.Select(Analysis.Onset).ToList(), 0.5),
            vib.Count == 0 ? double.NaN : Analysis.Percentile(vib.Select(v => v.Depth).ToList(), 0.5),
            wobbling.Count == 0 ? double.NaN : Analysis.Percentile(wobbling.Select(v => v.Rate).ToList(), 0.5),
            vib.Count, Analysis.ClippedFrames(s, rate), voiced, buzzy,
            // The share of notes that start at least 15 cents under their held pitch: the scoops.
            notes.Count == 0 ? double.NaN : 100.0 * notes.Count(n => Analysis.Onset(n) <= -15) / notes.Count);
    }

    /// <summary>A stable sample: the greeting first, then the addresses whose hash is smallest, so a new clip rarely moves it.</summary>
    public static List<Clip> Sample(IEnumerable<Clip> clips, int count)
    {
        var list = clips.ToList();
        // Zero or less means no sampling: all clips come back in their incoming order, unsorted.
        if (count <= 0) return list;
        // Variant is not hashed, so two variants of one address in a group tie on every key; the
        // sort is stable and keeps them in their incoming order.
        return list.OrderBy(c => c.Address == "Voices/hola" ? 0 : 1).ThenBy(c => Fnv(c.Address + "|" + c.Group)).ThenBy(c => c.Address, StringComparer.Ordinal).Take(count).ToList();
    }

    /// <summary>
    /// 64-bit FNV-1a taken over UTF-16 units instead of bytes. string.GetHashCode would not do,
    /// since .NET seeds it afresh in each process and the sample would change from run to run. The
    /// multiplication relies on wrapping overflow.
    /// </summary>
    static ulong Fnv(string t)
    {
        ulong h = 14695981039346656037UL;
        foreach (var c in t) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>
    /// One checkout's clips and results. MeasureAll fills it before any table is written, and the
    /// dictionaries use the strings made by Key.
    /// </summary>
    sealed class Side(string root)
    {
        public readonly string Root = root;
        public readonly Dictionary<string, SpokenMeasure> Spoken = [];
        public readonly Dictionary<string, SungMeasure> Sung = [];
        public List<Clip> SpokenClips = [];
        public List<Clip> SungClips = [];
    }

    /// <summary>
    /// Gives for example "common/Voices/hola|ES". Both sides must build it alike for rows to pair
    /// up. The text is not part of it, so a reworded clip is still compared with its earlier self.
    /// </summary>
    static string Key(Clip c) => c.Variant + "/" + c.Address + "|" + c.Group;

    /// <summary>
    /// A song's voice alone, as this builder sings it: the band under a shipped track covers the
    /// voice's pitch from a tracker, so sung pitch, scoops and vibrato are measured on this stem
    /// (loudness and true peak on the shipped file).
    /// </summary>
    public static float[] VoiceStem(SongText song, Singer singer) =>
        new SongMaker(singer) { VoiceOnly = true }.Render(Arranger.Plan(song));

    static void MeasureAll(Side side, bool sungToo, bool stems)
    {
        var assets = Path.Combine(side.Root, "assets");
        side.SpokenClips = SpokenClips(side.Root);
        side.SungClips = sungToo ? SungTracks(side.Root) : [];
        // Worker threads write here at the same time, which the plain dictionaries in Side do not
        // allow; the results are copied over once both loops have ended.
        var spoken = new System.Collections.Concurrent.ConcurrentDictionary<string, SpokenMeasure>();
        var sung = new System.Collections.Concurrent.ConcurrentDictionary<string, SungMeasure>();
        var opts = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        // The singer is built when the first stem needs it and not at all otherwise. Workers
        // arriving together wait for that one instance and then share it.
        var singer = new Lazy<Singer>(() => new Singer(), LazyThreadSafetyMode.ExecutionAndPublication);
        Parallel.ForEach(side.SpokenClips, opts, c =>
        {
            var path = Path.Combine(assets, c.File);
            if (File.Exists(path)) spoken[Key(c)] = MeasureSpoken(Decode(path), Audio.Synth.DefaultRate, c.Lang, c.Text);
        });
        Parallel.ForEach(side.SungClips, opts, c =>
        {
            var path = Path.Combine(assets, c.File);
            // Leaves this track's delegate only; the loop goes on with the others.
            if (!File.Exists(path)) return;
            var mix = MeasureSung(Decode(path), Audio.Synth.DefaultRate);
            if (stems && c.Song != null)
            {
                var voice = MeasureSung(VoiceStem(c.Song, singer.Value), Audio.Synth.DefaultRate);
                // Pitch, onset, vibrato and buzz figures come from the stem, while loudness, true
                // peak and clipped frames stay those of the shipped mix.
                mix = voice with { Lufs = mix.Lufs, TruePeak = mix.TruePeak, Clipped = mix.Clipped };
            }
            sung[Key(c)] = mix;
        });
        foreach (var (k, v) in spoken) side.Spoken[k] = v;
        foreach (var (k, v) in sung) side.Sung[k] = v;
    }

    /// <summary>
    /// NaN stands for "nothing to measure" throughout and prints as a dash. The invariant culture
    /// keeps a decimal point on every machine.
    /// </summary>
    static string F(double v, string fmt = "F1") => double.IsNaN(v) ? "–" : v.ToString(fmt, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means the clip was not measured on that side. Two values give "7.9 → 8.4", a lost clip
    /// "7.9 → –", and a clip with no before value just "8.4".
    /// </summary>
    static string Pair<T>(T? before, T? after, Func<T, string> show) where T : class =>
        before == null ? (after == null ? "–" : show(after)) : after == null ? show(before) + " → –" : show(before) + " → " + show(after);

    /// <summary>
    /// A pipe or newline inside a cell would break the table row. Longer text is cut to 45
    /// characters plus the ellipsis, 46 in all.
    /// </summary>
    static string Short(string text, int max = 46)
    {
        var t = text.Replace("|", "/").Replace("\n", " ");
        return t.Length <= max ? t : t[..(max - 1)] + "…";
    }

    /// <summary>Measures the checkout (and a before checkout, when given) and writes the markdown tables.</summary>
    public static string Run(string root, string? beforeRoot, int spokenPerLanguage, int sungPerLanguage, bool sungToo = true, bool stems = false)
    {
        // Checked up front so the user gets the plain BuildError; thrown inside the parallel loops
        // it would arrive wrapped in an AggregateException.
        Tools.Require("ffmpeg");
        var after = new Side(root);
        var before = beforeRoot == null ? null : new Side(beforeRoot);
        MeasureAll(after, sungToo, stems);
        // Stems are off here because they would be sung by the code now running, which says
        // nothing about how the older tracks were made.
        if (before != null) MeasureAll(before, sungToo, false);
        var sb = new StringBuilder();
        var cols = before == null ? "" : " (before → after)";
        // The figures in these two lines are typed out, not read from Analysis. Changing
        // PauseSeconds, ClipLevel or BuzzMarginDb means changing this text too.
        sb.AppendLine("Pitch range: 5–95 % spread of the voiced pitch (YIN, every 10 ms), semitones. Pace: syllables over speaking time, pauses of 150 ms or more left out.");
        sb.AppendLine("Clipped: 10 ms frames with a sample at 99.9 % of full scale. Buzzy: voiced frames whose 3.5–8 kHz energy is within 15 dB of their 0.1–1.5 kHz energy.");
        sb.AppendLine();
        foreach (var g in Groups)
        {
            // With a before checkout, the sample is drawn from the clips both have, so every row compares.
            var clips = Sample(after.SpokenClips.Where(c => c.Group == g && (before == null || before.Spoken.ContainsKey(Key(c)))), spokenPerLanguage);
            if (clips.Count == 0) continue;
            sb.AppendLine($"### Spoken, {g}: {clips.Count} clips{cols}");
            sb.AppendLine();
            // The seven columns here must keep the order and number of the cells in the row built
            // below.
            sb.AppendLine("| clip | text | range st | syll/s | median Hz | buzzy % | clipped |");
            sb.AppendLine("|---|---|---|---|---|---|---|");
            foreach (var c in clips)
            {
                var a = after.Spoken.GetValueOrDefault(Key(c));
                var b = before?.Spoken.GetValueOrDefault(Key(c));
                sb.AppendLine($"| {c.Address} ({c.Variant}) | {Short(c.Text)} | {Pair(b, a, m => F(m.Range))} | {Pair(b, a, m => F(m.Pace))} | {Pair(b, a, m => F(m.MedianHz, "F0"))} | {Pair(b, a, m => F(Pct(m.Buzzy, m.Voiced), "F0"))} | {Pair(b, a, m => m.Clipped.ToString(CultureInfo.InvariantCulture))} |");
            }
            sb.AppendLine();
        }
        foreach (var g in Groups)
        {
            // Without sungToo the list is empty, so each group is skipped and no sung heading
            // appears.
            var clips = Sample(after.SungClips.Where(c => c.Group == g && (before == null || before.Sung.ContainsKey(Key(c)))), sungPerLanguage);
            if (clips.Count == 0) continue;
            sb.AppendLine($"### Sung, {g}: {clips.Count} tracks{cols}");
            sb.AppendLine();
            sb.AppendLine("| track | LUFS | true peak dBTP | pitch error ¢ | onset ¢ | scooped % | vibrato ¢ | vibrato Hz | buzzy % |");
            sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
            foreach (var c in clips)
            {
                var a = after.Sung.GetValueOrDefault(Key(c));
                var b = before?.Sung.GetValueOrDefault(Key(c));
                sb.AppendLine($"| {c.Address} | {Pair(b, a, m => F(m.Lufs))} | {Pair(b, a, m => F(m.TruePeak))} | {Pair(b, a, m => F(m.PitchError))} | {Pair(b, a, m => F(m.Onset, "F0"))} | {Pair(b, a, m => F(m.Scooped, "F0"))} | {Pair(b, a, m => F(m.VibratoDepth))} | {Pair(b, a, m => F(m.VibratoRate))} | {Pair(b, a, m => F(Pct(m.Buzzy, m.Voiced), "F0"))} |");
            }
            sb.AppendLine();
        }
        sb.AppendLine("### Every clip");
        sb.AppendLine();
        // Headings and summary rows all loop over this array, which keeps their column counts
        // equal with one checkout or two.
        var sides = before == null ? new[] { ("now", after) } : new[] { ("before", before), ("after", after) };
        sb.AppendLine("| | " + string.Join(" | ", sides.Select(s => s.Item1)) + " |");
        sb.AppendLine("|---" + string.Concat(sides.Select(_ => "|---")) + "|");
        foreach (var g in Groups)
        {
            // OfType drops the nulls of unmeasured clips, so l.Count in the rows below is the
            // number of clips measured, not the number of recipes.
            string Row(string label, Func<List<SpokenMeasure>, string> f) =>
                $"| {label}, {g} | " + string.Join(" | ", sides.Select(s => f(s.Item2.SpokenClips.Where(c => c.Group == g).Select(c => s.Item2.Spoken.GetValueOrDefault(Key(c))).OfType<SpokenMeasure>().ToList()))) + " |";
            sb.AppendLine(Row("range ≥ 8 st", l => $"{l.Count(m => m.Range >= 8)}/{l.Count} (median {F(Med(l.Select(m => m.Range)))})"));
            sb.AppendLine(Row("pace 3–4.5 syll/s", l => $"{l.Count(m => m.Pace is >= 3 and <= 4.5)}/{l.Count} (median {F(Med(l.Select(m => m.Pace)))})"));
            sb.AppendLine(Row("median pitch", l => $"{F(Med(l.Select(m => m.MedianHz)), "F0")} Hz"));
            sb.AppendLine(Row("clipped frames", l => l.Sum(m => m.Clipped).ToString(CultureInfo.InvariantCulture)));
            // Frames are summed before dividing, so long clips weigh more: 5 of 100 and 0 of 300
            // give 1.25 %, not the 2.5 % a mean of the two shares would.
            sb.AppendLine(Row("buzzy voiced frames", l => $"{F(Pct(l.Sum(m => m.Buzzy), l.Sum(m => m.Voiced)))} %"));
        }
        if (sungToo)
        {
            // Unlike Row, this pools all languages into one line; the buzz rows at the end split
            // by group again.
            string SungRow(string label, Func<List<SungMeasure>, string> f) =>
                $"| {label} | " + string.Join(" | ", sides.Select(s => f(s.Item2.SungClips.Select(c => s.Item2.Sung.GetValueOrDefault(Key(c))).OfType<SungMeasure>().ToList()))) + " |";
            sb.AppendLine(SungRow("songs over −1 dBTP", l => $"{l.Count(m => m.TruePeak > -1)}/{l.Count} (max {F(l.Max(m => m.TruePeak))})"));
            sb.AppendLine(SungRow("song loudness", l => $"{F(l.Min(m => m.Lufs))} to {F(l.Max(m => m.Lufs))} LUFS"));
            sb.AppendLine(SungRow("sung pitch error (median of tracks)", l => $"{F(Med(l.Select(m => m.PitchError)))} ¢"));
            sb.AppendLine(SungRow("sung onsets (median)", l => $"{F(Med(l.Select(m => m.Onset)), "F0")} ¢"));
            sb.AppendLine(SungRow("notes scooping up 15 ¢ or more (median of tracks)", l => $"{F(Med(l.Select(m => m.Scooped)), "F0")} %"));
            sb.AppendLine(SungRow("vibrato on long notes (median)", l => $"{F(Med(l.Select(m => m.VibratoDepth)))} ¢ at {F(Med(l.Select(m => m.VibratoRate)))} Hz"));
            sb.AppendLine(SungRow("sung clipped frames", l => l.Sum(m => m.Clipped).ToString(CultureInfo.InvariantCulture)));
            foreach (var g in Groups)
                sb.AppendLine($"| sung voiced frames buzzy, {g} | " + string.Join(" | ", sides.Select(s =>
                {
                    var l = s.Item2.SungClips.Where(c => c.Group == g).Select(c => s.Item2.Sung.GetValueOrDefault(Key(c))).OfType<SungMeasure>().ToList();
                    return $"{F(Pct(l.Sum(m => m.Buzzy), l.Sum(m => m.Voiced)))} %";
                })) + " |");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A clip without voiced frames gets NaN, hence a dash, so it is not mistaken for one with 0 %
    /// buzz.
    /// </summary>
    static double Pct(int part, int whole) => whole == 0 ? double.NaN : 100.0 * part / whole;

    static double Med(IEnumerable<double> xs)
    {
        // NaN sorts below every number, so leaving it in would drag the median down. With an even
        // count the middle two are averaged: 2 and 4 give 3.
        var l = xs.Where(x => !double.IsNaN(x)).ToList();
        return l.Count == 0 ? double.NaN : Analysis.Percentile(l, 0.5);
    }
}
