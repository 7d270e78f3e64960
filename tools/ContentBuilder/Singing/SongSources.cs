using System.Text.Json;
using System.Text.Json.Nodes;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Singing;

/// <summary>
/// One entry of recipes/singing*.json. Either a whole table of the app's lyrics ("table":
/// "oraciones" or "karaoke"), sung from the app's own data so what is shown is what is sung;
/// or one song with its own lines, optionally each line on a picture change of a habit timeline.
/// </summary>
public sealed class SingingRecipe
{
    public string? Table { get; set; }
    public string Address { get; set; } = "";
    public string Lang { get; set; } = "es";
    public List<string> Lines { get; set; } = [];
    /// <summary>A habit song key: line i starts at the i-th time of that song's picture timeline.</summary>
    public string? Timeline { get; set; }
    public double Quality { get; set; } = 1;
}

/// <summary>A song to build: what to sing and how hard to compress it.</summary>
public sealed record SongJob(SongText Song, double Quality);

public static class SongSources
{
    public const string OracionesFile = "src/App/Data/oraciones-lyrics.json";
    public const string KaraokeFile = "src/App/Data/karaoke-lyrics.json";
    public const string HabitsTimelineFile = "src/App/Data/habitos-timeline.json";

    public static string LangOf(string code) => code switch
    {
        "ES" => "es",
        "VAL" or "CAT" => "ca",
        "EN" => "en",
        _ => throw new BuildError($"no singing language for the language code '{code}'"),
    };

    public static List<SongJob> Expand(string repoRoot, IEnumerable<SingingRecipe> recipes)
    {
        var jobs = new List<SongJob>();
        JsonNode? habits = null;
        foreach (var r in recipes)
        {
            switch (r.Table)
            {
                case "oraciones":
                    jobs.AddRange(Oraciones(Read(repoRoot, OracionesFile)).Select(s => new SongJob(s, r.Quality)));
                    break;
                case "karaoke":
                    jobs.AddRange(Karaoke(Read(repoRoot, KaraokeFile), r.Lang).Select(s => new SongJob(s, r.Quality)));
                    break;
                case null:
                {
                    if (r.Address.Length == 0 || r.Lines.Count == 0) throw new BuildError("a singing recipe needs an address and lines (or a table)");
                    List<double>? times = null;
                    if (r.Timeline != null)
                    {
                        habits ??= Read(repoRoot, HabitsTimelineFile);
                        times = HabitTimes(habits, r.Timeline);
                        if (times.Count != r.Lines.Count)
                            throw new BuildError($"{r.Address}: {r.Lines.Count} lines for the {times.Count} pictures of {r.Timeline}; each picture change needs its own line");
                    }
                    jobs.Add(new SongJob(new SongText(r.Address, r.Lang, r.Lines, times), r.Quality));
                    break;
                }
                default:
                    throw new BuildError($"unknown lyric table '{r.Table}' (oraciones, karaoke)");
            }
        }
        var twice = jobs.GroupBy(j => j.Song.Address).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new BuildError($"{twice.Key} is sung by two recipes");
        return jobs;
    }

    static JsonNode Read(string root, string relative)
    {
        var path = Path.Combine(root, relative);
        if (!File.Exists(path)) throw new BuildError($"{relative} is missing: the songs are sung from the app's lyric tables");
        return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
    }

    /// <summary>{"age1": {"ES": [{"key", "lines"}], "VAL": …, "EN": …}, "age2": …}: one song per entry at Canciones/{age}/{key}.</summary>
    public static List<SongText> Oraciones(JsonNode table)
    {
        var made = new List<SongText>();
        foreach (var (ageKey, byLang) in table.AsObject())
        {
            if (!ageKey.StartsWith("age", StringComparison.Ordinal)) continue;
            var age = ageKey["age".Length..];
            foreach (var (code, songs) in byLang!.AsObject())
                foreach (var song in songs!.AsArray())
                {
                    var key = (string)song!["key"]!;
                    var lines = song["lines"] is JsonArray a ? a.Select(l => (string)l!).ToList() : ((string)song["lyrics"]!).Split('\n').ToList();
                    made.Add(new SongText($"Canciones/{age}/{key}", LangOf(code), lines));
                }
        }
        return made;
    }

    /// <summary>
    /// Karaoke timelines in the order their keys were added: each song at KaraokeSongs/{key},
    /// every line heard when the karaoke highlights it.
    /// </summary>
    public static List<SongText> Karaoke(JsonNode table, string lang)
    {
        var made = new List<SongText>();
        var songs = table["songs"] ?? table;
        foreach (var song in songs.AsArray())
        {
            var key = (string)song!["key"]!;
            var timeline = song["lines"]!.AsArray().Select(e => ((double)e!["time"]!, (string)(e["text"] ?? e["line"])!)).ToList();
            var heard = HeardSchedule(timeline);
            made.Add(new SongText($"KaraokeSongs/{key}", lang, heard.Select(h => h.Line).ToList(), heard.Select(h => h.Time).ToList()));
        }
        return made;
    }

    /// <summary>
    /// When each line is highlighted, as the karaoke's follower walks the keys in the order they
    /// were added and stops at the first key later than the clock: a line keyed earlier than a
    /// line before it is reached only when the clock passes that line, and a line the walk steps
    /// over without stopping is never highlighted, so it is not sung.
    /// </summary>
    public static List<(double Time, string Line)> HeardSchedule(IReadOnlyList<(double Key, string Line)> timeline)
    {
        var reach = new double[timeline.Count];
        double max = double.MinValue;
        for (int i = 0; i < timeline.Count; i++) reach[i] = max = Math.Max(max, timeline[i].Key);
        var heard = new List<(double, string)>();
        for (int i = 0; i < timeline.Count; i++)
        {
            // Stepped over: the next line is reached at the same moment.
            if (i + 1 < timeline.Count && reach[i + 1] <= reach[i]) continue;
            heard.Add((reach[i], timeline[i].Line));
        }
        return heard;
    }

    /// <summary>The picture times of one habit song, from the app's timeline table.</summary>
    public static List<double> HabitTimes(JsonNode table, string songKey)
    {
        foreach (var (_, byKey) in table.AsObject())
            if (byKey is JsonObject o && o[songKey] is JsonArray entries)
                return entries.Select(e => (double)e!["time"]!).ToList();
        throw new BuildError($"no picture timeline for {songKey} in {HabitsTimelineFile}");
    }
}
