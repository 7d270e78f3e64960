/*
 * Makes the files under assets/ from the JSON recipes. Commands such as Pictures, Voices and Music
 * load their recipes, keep the addresses the --only pattern selects, make the bytes and hand them
 * to Emit, which writes them or, with check, records a difference. The steps meet on disk, not in
 * memory: the painter loads typefaces from assets/common/fonts, videos look up built pictures, and
 * the catalogue scans what is there, so fonts come before pictures, pictures before videos and the
 * catalogue last. With check nothing is emitted to disk, so those later steps read the files
 * already present. Summary closes a run by reporting the differences or the count of files
 * written.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Pictures;
using Menuts.ContentBuilder.Video;
using SkiaSharp;

namespace Menuts.ContentBuilder;

/// <summary>
/// One typeface to copy into assets: Family and Face pick the source file, and Family also picks
/// the licence text. The address needs the "Fonts/" prefix, because Font looks a name up as
/// "Fonts/" + name.
/// </summary>
public sealed class FontRecipe
{
    public string Address { get; set; } = "";
    public string Family { get; set; } = "";
    public string Face { get; set; } = "";
}

public sealed class SoundRecipe
{
    public string Address { get; set; } = "";
    public string Variant { get; set; } = "common";
    /// <summary>
    /// Joined with line feeds before parsing, so each list item is one line of the score.
    /// </summary>
    public List<string> Score { get; set; } = [];
    public double Loudness { get; set; } = -20;
    /// <summary>
    /// Passed to the ogg encoder as it stands; Loudness above is the level the samples are
    /// normalised to just before that.
    /// </summary>
    public double Quality { get; set; } = 3;
    /// <summary>Cut (with a short fade) at this length, for UI sounds whose tails would ring on.</summary>
    public double? Seconds { get; set; }
}

public sealed class VoiceRecipe
{
    public string Address { get; set; } = "";
    public string Variant { get; set; } = "common";
    public string Lang { get; set; } = "es";
    public string Text { get; set; } = "";
    /// <summary>Words a minute and pitch (0–99), when a clip wants other than the language's voice.</summary>
    public int? Speed { get; set; }
    /// <summary>
    /// Null for either leaves Voice.Speak to use its defaults; a speed outside 80–450 or a pitch
    /// outside 0–99 fails the clip with a BuildError.
    /// </summary>
    public int? Pitch { get; set; }
}

/// <summary>
/// Labels for the catalogue entries whose whole address matches the pattern. Only * is a wildcard
/// here; a ? stands for itself, unlike in an --only pattern.
/// </summary>
public sealed class LabelRule
{
    public string Pattern { get; set; } = "";
    public List<string> Labels { get; set; } = [];
}

/// <summary>Runs the recipes and writes (or, with check, compares) the files under assets/.</summary>
public sealed class Builder
{
    readonly Repo repo;
    readonly Regex? only;
    readonly bool check;
    readonly Sources sources;
    readonly Dictionary<string, SKTypeface> typefaces = [];
    /// <summary>
    /// Filled only with check, one line for each file that would be created or changed; not locked,
    /// so it is added to from one thread only.
    /// </summary>
    readonly List<string> differences = [];
    /// <summary>
    /// Made on first use through the Painter property, so a command that draws nothing never builds
    /// one.
    /// </summary>
    Painter? painter;
    /// <summary>
    /// Kept between commands, so a line spoken in a clip and again in a score comes from the
    /// voice's cache.
    /// </summary>
    Voice? voice;
    int written;

    public Builder(Repo repo, string? onlyPattern, bool check)
    {
        this.repo = repo;
        this.check = check;
        sources = new Sources { DrawingsDir = repo.Drawings };
        if (onlyPattern != null) only = Glob(onlyPattern);
    }

    /// <summary>
    /// Escapes the pattern first, so dots and brackets are literal, then turns the escaped
    /// wildcards back on: "Audios/p?p*" becomes "^Audios/p.p.*$", which matches "Audios/pop". The
    /// anchors make it cover the whole address, and * also runs across slashes.
    /// </summary>
    static Regex Glob(string pattern) => new("^" + Regex.Escape(pattern).Replace(@"\*", ".*").Replace(@"\?", ".") + "$");

    /// <summary>An --only pattern as a test on addresses; null when there is none.</summary>
    public static Func<string, bool>? Matcher(string? onlyPattern) => onlyPattern == null ? null : Glob(onlyPattern).IsMatch;

    public IReadOnlyList<string> Differences => differences;

    bool Selected(string address) => only == null || only.IsMatch(address);

    List<T> Load<T>(string pattern) => LoadRecipes<T>(repo.Recipes, pattern);

    /// <summary>Every recipe of one kind from the files matching the pattern, in file-name order.</summary>
    public static List<T> LoadRecipes<T>(string recipesDir, string pattern)
    {
        var all = new List<T>();
        // The file system promises no order, so the names are sorted ordinally: the recipes then
        // come in the same order on every machine.
        foreach (var file in Directory.GetFiles(recipesDir, pattern).Order(StringComparer.Ordinal))
        {
            // A file holding just the JSON null adds no recipes; malformed JSON becomes a
            // BuildError that names the file.
            try { all.AddRange(JsonSerializer.Deserialize<List<T>>(File.ReadAllText(file), RecipeFiles.Options) ?? []); }
            catch (JsonException ex) { throw new BuildError($"{Path.GetFileName(file)}: {ex.Message}"); }
        }
        return all;
    }

    /// <summary>
    /// The inverse of Catalogue.AddressOf: "Audios/pop", "common" and ".ogg" give
    /// "common/Audios/pop.ogg", and "Fonts/X" goes to the lower-case fonts folder. Change the two
    /// together, or the catalogue will list an address other than the recipe's.
    /// </summary>
    public static string FileFor(string address, string variant, string ext)
    {
        var path = address.StartsWith("Fonts/", StringComparison.Ordinal) ? "fonts/" + address["Fonts/".Length..] : address;
        return $"{variant}/{path}{ext}";
    }

    /// <summary>
    /// The one way into assets/ for made files. With check it compares byte for byte and leaves the
    /// disk alone, so whatever is emitted must come out identical from identical recipes.
    /// </summary>
    void Emit(string relative, byte[] bytes)
    {
        var full = repo.AssetPath(relative);
        if (check)
        {
            if (!File.Exists(full)) differences.Add($"{relative}: would be created");
            else if (!File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) differences.Add($"{relative}: would change");
            return;
        }
        // True only when the bytes on disk were replaced, so unchanged files are neither counted
        // nor printed.
        if (Repo.WriteIfChanged(full, bytes))
        {
            written++;
            Console.WriteLine($"  wrote {relative} ({bytes.Length} bytes)");
        }
    }

    /// <summary>
    /// Loads from assets, not from the font sources, so the font must have been emitted before.
    /// Each typeface is read once and kept for the builder's life.
    /// </summary>
    SKTypeface Font(string name)
    {
        if (typefaces.TryGetValue(name, out var tf)) return tf;
        var path = repo.AssetPath(FileFor("Fonts/" + name, "common", ".ttf"));
        if (!File.Exists(path)) throw new BuildError($"font {name} is not in assets/common/fonts (known fonts come from recipes/fonts.json)");
        tf = SKTypeface.FromFile(path) ?? throw new BuildError($"font {name} cannot be read");
        typefaces[name] = tf;
        return tf;
    }

    /// <summary>
    /// Font is handed over as a lookup, so a typeface is opened only when the painter asks for it.
    /// </summary>
    Painter Painter => painter ??= new Painter(new EmojiArt(sources), Font);
    Voice Voice => voice ??= new Voice();

    /// <summary>
    /// Does not consult the --only pattern: pictures of any selection may need these fonts.
    /// </summary>
    public void Fonts()
    {
        Console.WriteLine("fonts");
        // A set, because several faces can share a family and the family's licence is written
        // once.
        var licences = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Load<FontRecipe>("fonts.json"))
        {
            Emit(FileFor(f.Address, "common", ".ttf"), File.ReadAllBytes(sources.FontFile(f.Family, f.Face)));
            licences.Add(f.Family);
        }
        foreach (var family in licences)
            Emit($"common/fonts/OFL-{family}.txt", File.ReadAllBytes(sources.FontLicence(family)));
    }

    public void Pictures()
    {
        // The painter reads its typefaces from assets/common/fonts, so they have to be there
        // before the first picture is drawn.
        Fonts();
        Console.WriteLine("pictures");
        foreach (var r in RecipeFiles.LoadPictures(repo.Recipes))
        {
            // Later recipes may draw earlier pictures, so every recipe is made; only the selected are written.
            foreach (var o in Painter.Render(r))
            {
                if (!Selected(o.Address)) continue;
                Emit(FileFor(o.Address, o.Variant, ".png"), Bitmaps.Png(o.Bitmap));
                // The places get an address of their own: one address names one file.
                if (o.Places != null)
                    Emit(FileFor(o.Address + "_places", o.Variant, ".json"), System.Text.Encoding.UTF8.GetBytes(
                        o.Places.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 2 }) + "\n"));
            }
        }
    }

    public void Voices()
    {
        Console.WriteLine("voices");
        var recipes = Load<VoiceRecipe>("voices*.json").Where(v => Selected(v.Address)).ToList();
        if (recipes.Count == 0) return;
        // Checked once for all the selected languages, so a missing tool stops the run before any
        // clip is made.
        Tools.Require(Voice.ToolsFor(recipes.Select(v => v.Lang)));
        // Every clip is made on its own, so they are made several at a time and written in recipe order.
        var results = new byte[recipes.Count][];
        try
        {
            // Each pass writes only its own slot of results, so the array needs no lock.
            Parallel.For(0, recipes.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
            {
                var v = recipes[i];
                try { results[i] = Encoder.Ogg(Voice.Speak(v.Lang, v.Text, speed: v.Speed, pitch: v.Pitch), Synth.DefaultRate); }
                catch (BuildError ex) { throw new BuildError($"{v.Address} ({v.Variant}): {ex.Message}"); }
            });
        }
        catch (AggregateException ex) when (ex.InnerExceptions.FirstOrDefault() is BuildError first)
        {
            // Parallel.For wraps failures in an AggregateException. The first one is rethrown bare
            // when it is a BuildError, so callers catch the same type as from the sequential
            // commands; anything else goes up still wrapped.
            throw first;
        }
        // Emitted after the parallel part, on one thread, because Emit changes the shared count
        // and list without a lock.
        for (int i = 0; i < recipes.Count; i++) Emit(FileFor(recipes[i].Address, recipes[i].Variant, ".ogg"), results[i]);
    }

    public void Music()
    {
        Console.WriteLine("music");
        var recipes = Load<SoundRecipe>("sounds*.json").Where(s => Selected(s.Address)).ToList();
        if (recipes.Count > 0) Tools.Require("ffmpeg");
        var synth = new Synth();
        foreach (var s in recipes)
        {
            Score score;
            try { score = ScoreParser.Parse(string.Join('\n', s.Score)); }
            catch (BuildError ex) { throw new BuildError($"{s.Address}: {ex.Message}"); }
            // Only scores with spoken lines need speech tools, and only those of the languages
            // they use.
            if (score.Lines.Count > 0) Tools.Require(Voice.ToolsFor(score.Lines.Select(l => l.Language)));
            var samples = synth.Render(score, l => Voice.Speak(l.Language, l.Text));
            // Cut before normalising, so the loudness is measured on what will be heard and not on
            // the tail thrown away.
            if (s.Seconds is double cut) samples = Loudness.Cut(samples, synth.SampleRate, cut);
            Emit(FileFor(s.Address, s.Variant, ".ogg"), Encoder.Ogg(Loudness.Normalise(samples, s.Loudness), synth.SampleRate, s.Quality));
        }
    }

    /// <summary>
    /// The second argument finds a picture by searching assets/ for a PNG whose path gives that
    /// address. It matches the address alone, whatever the variant, and fails when the picture has
    /// not been built.
    /// </summary>
    VideoMaker NewVideoMaker() => new(Painter, address =>
    {
        var png = Directory.GetFiles(repo.Assets, "*.png", SearchOption.AllDirectories)
            .FirstOrDefault(p => Catalogue.AddressOf(Path.GetRelativePath(repo.Assets, p).Replace('\\', '/')).Address == address)
            ?? throw new BuildError($"video picture {address} is not built");
        return Bitmaps.Decode(File.ReadAllBytes(png));
    });

    /// <summary>
    /// Frames of the selected videos every <paramref name="every"/> seconds, a sheet a video, to look
    /// at what they show without encoding them (no tool needed).
    /// </summary>
    public void VideoFrames(string outDir, double every)
    {
        Directory.CreateDirectory(outDir);
        var maker = NewVideoMaker();
        foreach (var v in Load<VideoRecipe>("videos*.json").Where(v => Selected(v.Address)))
        {
            // One time more than fits is generated, then those at or past the end are dropped: 10
            // seconds every 2.5 gives 0, 2.5, 5, 7.5 and 10, and the last goes, leaving four
            // frames. The step must be above zero.
            var times = Enumerable.Range(0, (int)(v.Seconds / every) + 1).Select(i => i * every).Where(t => t < v.Seconds).ToList();
            const int cols = 4;
            // Division rounded up: five frames in four columns give (5 + 3) / 4 = 2 rows.
            int rows = (times.Count + cols - 1) / cols;
            // Each cell is 8 pixels larger than the frame both ways; drawing at an offset of 4
            // centres the frame in it.
            using var sheet = Bitmaps.New(cols * (v.Width + 8), rows * (v.Height + 8));
            using var c = new SKCanvas(sheet);
            c.Clear(SKColors.White);
            using var frame = Bitmaps.New(v.Width, v.Height);
            using var fc = new SKCanvas(frame);
            for (int i = 0; i < times.Count; i++)
            {
                // The one frame bitmap serves every time, so it is cleared first or the frame
                // before would show through.
                fc.Clear(SKColors.Transparent);
                maker.DrawFrame(fc, v, times[i]);
                c.DrawBitmap(frame, i % cols * (v.Width + 8) + 4, i / cols * (v.Height + 8) + 4, SKSamplingOptions.Default);
            }
            var file = Path.Combine(outDir, v.Address.Replace('/', '_') + ".png");
            File.WriteAllBytes(file, Bitmaps.Png(sheet));
            Console.WriteLine($"  {file}: {times.Count} frames");
        }
    }

    public void Videos()
    {
        Console.WriteLine("videos");
        var recipes = Load<VideoRecipe>("videos*.json").Where(v => Selected(v.Address)).ToList();
        // The table describes the files on disk, not the recipes, so it is brought up to date even
        // when no video is selected.
        if (recipes.Count == 0) { VideoFilesTable(); return; }
        Tools.Require("ffmpeg", "espeak-ng");
        var maker = NewVideoMaker();
        foreach (var v in recipes)
            Emit(v.File ?? FileFor(v.Address, v.Variant, ".mp4"), maker.Encode(v, new Synth(), Voice));
        // Has to follow the loop, because it hashes the videos just written.
        VideoFilesTable();
    }

    /// <summary>The app's table of every served video's length and SHA-256 ("s226/2261101"): a download counts only when both match.</summary>
    public const string VideoFilesTableFile = "src/App/Data/video-files.json";

    public static byte[] VideoFiles(string videosFolder)
    {
        // Sorted ordinally so the JSON does not depend on the order in which the folder is listed.
        // A missing folder gives an empty table.
        var table = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (Directory.Exists(videosFolder))
            foreach (var f in Directory.GetFiles(videosFolder, "*.mp4", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(f);
                // Relative path with forward slashes, less the four characters of ".mp4":
                // "s226/2261101.mp4" becomes "s226/2261101".
                string key = Path.GetRelativePath(videosFolder, f).Replace('\\', '/')[..^4];
                table[key] = new { length = bytes.LongLength, sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) };
            }
        return System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(table, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// Does Emit's work for a file that lies outside assets/, and so is resolved against the
    /// repository root.
    /// </summary>
    void VideoFilesTable()
    {
        var bytes = VideoFiles(repo.AssetPath("server/videos"));
        var full = Path.Combine(repo.Root, VideoFilesTableFile.Replace('/', Path.DirectorySeparatorChar));
        if (check)
        {
            if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) differences.Add($"{VideoFilesTableFile}: would change");
            return;
        }
        if (Repo.WriteIfChanged(full, bytes)) Console.WriteLine($"  wrote {VideoFilesTableFile}");
    }

    /// <summary>The sung songs: the app's lyric tables and our own habit songs, several tracks at a time.</summary>
    public void Songs()
    {
        Console.WriteLine("songs");
        var jobs = Singing.SongSources.Expand(repo.Root, Load<Singing.SingingRecipe>("singing*.json")).Where(j => Selected(j.Song.Address)).ToList();
        if (jobs.Count == 0) return;
        Tools.Require("espeak-ng", "ffmpeg");
        // One singer serves all the tracks, which is why its count of espeak-ng calls at the end
        // covers the whole run.
        var singer = new Singing.Singer();
        var maker = new Singing.SongMaker(singer);
        var results = new byte[jobs.Count][];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i => Sing(i));
        }
        catch (AggregateException ex) when (ex.InnerExceptions.FirstOrDefault() is BuildError first)
        {
            throw first;
        }
        // Makes one track into its slot. A BuildError or ArgumentException is rethrown as a
        // BuildError carrying the song's address, which is what the filter above looks for.
        void Sing(int i)
        {
            var job = jobs[i];
            try
            {
                results[i] = EncodeMastered(maker.Render(Singing.Arranger.Plan(job.Song)), singer.SampleRate, job.Quality);
            }
            catch (Exception ex) when (ex is BuildError or ArgumentException)
            {
                throw new BuildError($"{job.Song.Address}: {ex.Message}");
            }
        }
        for (int i = 0; i < jobs.Count; i++) Emit(FileFor(jobs[i].Song.Address, "common", ".ogg"), results[i]);
        Console.WriteLine($"  {jobs.Count} songs in {clock.Elapsed.TotalSeconds:F0} s, {singer.EspeakCalls} syllables from espeak-ng, {results.Sum(r => (long)r.Length) / 1e6:F1} MB");
    }

    /// <summary>
    /// A song encoded, then measured as it will play: its loudness brought back to the target and
    /// its limiter lowered, and encoded again, while the encoded track misses −18 LUFS or peaks
    /// over −1 dBTP between samples.
    /// </summary>
    static byte[] EncodeMastered(float[] samples, int rate, double quality)
    {
        var ceiling = Singing.SongMaker.PeakCeiling;
        byte[] ogg = [];
        // At most four encodings; if none meets both limits the last is returned as it is.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            ogg = Encoder.Ogg(samples, rate, quality);
            // Lossy coding shifts both level and peaks, so the decoded track is measured, not the
            // samples that went in.
            var played = Encoder.Decode(ogg, rate);
            var lufs = Measure.Lufs.Integrated(played, rate);
            var peak = Measure.Lufs.TruePeak(played);
            if (Math.Abs(lufs - Singing.SongMaker.TargetLufs) <= 0.2 && peak <= Singing.SongMaker.MaxTruePeak - 0.1) break;
            // The peak the gain would leave, and a ceiling lowered by what it overshoots, with a margin.
            var gainDb = Singing.SongMaker.TargetLufs - lufs;
            var over = peak + gainDb - (Singing.SongMaker.MaxTruePeak - 0.3);
            // For a target of −18 and a peak limit of −1, a track at −19 LUFS peaking at −1.5
            // needs 1 dB of gain; that leaves −0.5, which is 0.8 over −1.3, so the ceiling is
            // multiplied by 10^(−0.04), about 0.91. A peak with room to spare leaves the ceiling
            // alone.
            if (over > 0) ceiling *= Math.Pow(10, -over / 20);
            var gain = Math.Pow(10, gainDb / 20);
            // The knee is scaled by the same ratio as the ceiling, so the limiter keeps its shape.
            // Samples and ceiling both carry over, so each pass corrects the one before.
            samples = Singing.SongMaker.Limit(samples.Select(v => (float)(v * gain)).ToArray(), Singing.SongMaker.Knee * ceiling / Singing.SongMaker.PeakCeiling, ceiling);
        }
        return ogg;
    }

    public void WriteCatalogue()
    {
        Console.WriteLine("catalogue");
        var rules = Load<LabelRule>("labels*.json");
        // Every matching rule adds its labels; the sorted set drops repeats and makes the order
        // independent of the rules' order.
        var entries = Catalogue.Scan(repo.Assets, address =>
        {
            var labels = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var rule in rules)
                if (new Regex("^" + Regex.Escape(rule.Pattern).Replace(@"\*", ".*") + "$").IsMatch(address)) labels.UnionWith(rule.Labels);
            return labels.ToList();
        });
        // Goes through Emit and not Catalogue.Write, so that check compares the index instead of
        // writing it.
        Emit(Catalogue.FileName, System.Text.Encoding.UTF8.GetBytes(Catalogue.Serialize(entries)));
        Console.WriteLine($"  {entries.Count} entries");
    }

    public void Summary()
    {
        if (check)
        {
            // Differences go to the error stream and the closing line to standard output, so the
            // two can be separated.
            foreach (var d in differences) Console.Error.WriteLine(d);
            Console.WriteLine(differences.Count == 0 ? "everything is up to date" : $"{differences.Count} file(s) differ from their recipes");
        }
        else Console.WriteLine(written == 0 ? "no file changed" : $"{written} file(s) written");
    }
}
