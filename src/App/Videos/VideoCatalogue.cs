/*
 * Loads the embedded video table once and answers lookups by scene, age and language. The first
 * lookup makes the Lazy table run Parse, which checks all entries before any is served, so one bad
 * entry throws InvalidDataException and no query gets an answer. An entry's lists run in parallel:
 * index i in titles, files, covers and addresses means the same video. The addresses decide which
 * languages an entry has, and the other lookups return an empty list for a language without them.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Menuts.App;

/// <summary>
/// The videos of each scene and level, from the embedded Data/videos.json, checked on first use:
/// title keys, file stems, cover pictures and, per language, the content-server paths.
/// </summary>
public static partial class VideoCatalogue
{
    internal const string kTableFile = "videos.json";

    public sealed class Entry
    {
        public List<string> titles { get; set; } = new();
        public List<string> files { get; set; } = new();
        /// <summary>Cover pictures by language; "*" serves every language.</summary>
        public Dictionary<string, List<string>> covers { get; set; } = new();
        /// <summary>Paths on the content server by language ("VAL" also serves "CAT").</summary>
        public Dictionary<string, List<string>> addresses { get; set; } = new();
    }

    /// <summary>
    /// Lazy also keeps an exception thrown by Parse, so after a failed load each later access
    /// throws it again instead of retrying.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Dictionary<string, Entry>>> table = new(() => Parse(ContentTable.ReadEmbedded(kTableFile), kTableFile));

    /// <summary>
    /// Paths start with a slash and carry no host, which Addresses puts in front. VideoFiles
    /// matches the same ending to build its key, so "/uploads/resources/abc/1234567/video.mp4" is
    /// looked up there as "abc/1234567"; change both patterns together.
    /// </summary>
    [GeneratedRegex(@"^/uploads/resources/[a-z0-9_-]+/[0-9]{7}/video\.mp4$")]
    private static partial Regex AddressPattern();

    /// <summary>
    /// Rejects dots, slashes and spaces, so a stem holds neither a folder nor an extension.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_]+$")]
    private static partial Regex StemPattern();

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    internal static Dictionary<string, Dictionary<string, Entry>> Parse(string json, string file)
    {
        var t = ContentTable.Deserialize<Dictionary<string, Dictionary<string, Entry>>>(json, file, Options, "empty");
        // Shared by all modes, levels and languages, so a path may occur only once in the whole
        // table.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (mode, levels) in t)
            foreach (var (level, e) in levels)
            {
                string where = $"{file}: {mode} level {level}";
                // The title count sets the length of the other lists: with 3 titles, a language
                // with 2 addresses fails the load.
                int n = e.titles.Count;
                if (n == 0) throw new InvalidDataException($"{where}: no titles");
                if (e.files.Count != n) throw new InvalidDataException($"{where}: {e.files.Count} file stems for {n} titles");
                foreach (var s in e.files)
                    if (!StemPattern().IsMatch(s)) throw new InvalidDataException($"{where}: file stem '{s}' is not a plain name");
                // An entry without covers passes, and Covers then returns an empty list;
                // addresses, checked below, must have at least one language.
                foreach (var (lang, list) in e.covers)
                    if (list.Count != n) throw new InvalidDataException($"{where}: {list.Count} covers for {lang}, {n} titles");
                if (e.addresses.Count == 0) throw new InvalidDataException($"{where}: no addresses");
                foreach (var (lang, list) in e.addresses)
                {
                    if (list.Count != n) throw new InvalidDataException($"{where}: {list.Count} addresses for {lang}, {n} titles");
                    foreach (var a in list)
                    {
                        if (!AddressPattern().IsMatch(a)) throw new InvalidDataException($"{where}: address '{a}' is not /uploads/resources/SECTION/ID/video.mp4 with a seven-digit id");
                        if (!seen.Add(a)) throw new InvalidDataException($"{where}: address '{a}' is listed twice");
                    }
                }
            }
        return t;
    }

    /// <summary>
    /// Level keys are plain decimal text: age 5 finds "5" but not "05". An unknown mode or age
    /// gives null, which callers turn into an empty list.
    /// </summary>
    private static Entry? EntryFor(string mode, int age) =>
        table.Value.TryGetValue(mode, out var levels) && levels.TryGetValue(age.ToString(System.Globalization.CultureInfo.InvariantCulture), out var e) ? e : null;

    /// <summary>"CAT" and "VAL" share their lists.</summary>
    private static string ListLanguage(string language)
    {
        // Null becomes an empty string and case is ignored on the caller's side only, so the
        // table's language keys must be upper case.
        var up = (language ?? "").ToUpperInvariant();
        return up == Utils.kIdiomaCatalan ? Utils.kIdiomaValenciano : up;
    }

    private static bool HasLanguage(Entry e, string language) => e.addresses.ContainsKey(ListLanguage(language));

    /// <summary>
    /// Returns a copy, so a caller can change its list without altering the shared table.
    /// </summary>
    public static List<string> Titles(string mode, int age, string language) =>
        EntryFor(mode, age) is { } e && HasLanguage(e, language) ? new(e.titles) : new();

    public static List<string> Stems(string mode, int age, string language) =>
        EntryFor(mode, age) is { } e && HasLanguage(e, language) ? new(e.files) : new();

    public static List<string> Covers(string mode, int age, string language)
    {
        if (EntryFor(mode, age) is not { } e || !HasLanguage(e, language)) return new();
        var lang = ListLanguage(language);
        // The language's own covers win over the "*" list.
        if (e.covers.TryGetValue(lang, out var l) || e.covers.TryGetValue("*", out l)) return new(l);
        return new();
    }

    /// <summary>Whole addresses on the content server; empty where the table has no list.</summary>
    public static List<string> Addresses(string mode, int age, string language, string contentServer)
    {
        if (EntryFor(mode, age) is not { } e || !e.addresses.TryGetValue(ListLanguage(language), out var list)) return new();
        // The stored path brings its own slash, so those ending the server address are trimmed to
        // avoid a double one.
        return list.Select(p => contentServer.TrimEnd('/') + p).ToList();
    }

    /// <summary>Every address of the table, for tools and tests.</summary>
    public static IEnumerable<string> AllPaths() =>
        table.Value.Values.SelectMany(l => l.Values).SelectMany(e => e.addresses.Values).SelectMany(x => x);

    /// <summary>Every file stem of the table, of every section and age.</summary>
    public static IEnumerable<string> AllStems() =>
        table.Value.Values.SelectMany(l => l.Values).SelectMany(e => e.files).Distinct();

    /// <summary>
    /// Distinct is needed because Parse lets covers repeat, unlike addresses.
    /// </summary>
    public static IEnumerable<string> AllCovers() =>
        table.Value.Values.SelectMany(l => l.Values).SelectMany(e => e.covers.Values).SelectMany(x => x).Distinct();
}
