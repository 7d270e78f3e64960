/*
 * Serves song lyrics and title keys from one embedded JSON table, chosen by user age and language.
 * The first read of a table property makes the Lazy run Parse over the whole file, and later reads
 * share the resulting Catalogue. Parse checks the title keys through ExpectSequence, then has
 * Songs build one ordered dictionary per age and language, so a bad entry anywhere stops all the
 * tables from loading. The lookups for the current user read GameState on each call and so follow
 * a change of age or language without reloading.
 */
using System.Text.Json;
using static Menuts.App.ContentTable;

namespace Menuts.App;

/// <summary>
/// The lyrics of the songs scene by age and language, and the title keys of every song. Read from the
/// embedded Data/oraciones-lyrics.json and checked on first use: keys, counts and order are fixed.
/// </summary>
public static class OracionesLyrics
{
    internal const string kTableFile = "oraciones-lyrics.json";
    /// <summary>
    /// English has 5 songs at both ages, while the title keys number 16 and 24, so a position in a
    /// title list need not have an English lyric.
    /// </summary>
    internal const int kSongsAge1 = 16, kSongsAge2 = 24, kSongsEnglish = 5;
    /// <summary>
    /// Limits for one song. The line count includes the empty lines between stanzas, and the
    /// character count is taken after joining, line breaks included: three lines of 23 characters
    /// give 69 + 2 = 71, just enough.
    /// </summary>
    internal const int kMinLines = 3, kMaxLines = 27, kMinChars = 71, kMaxChars = 805;

    /// <summary>Song key → whole lyrics; in song order.</summary>
    public static IReadOnlyDictionary<string, string> dictOracionesLyricsAge1_ES => Tables.Age1_ES;
    public static IReadOnlyDictionary<string, string> dictOracionesLyricsAge1_VA => Tables.Age1_VA;
    public static IReadOnlyDictionary<string, string> dictOracionesLyricsAge1_EN => Tables.Age1_EN;
    public static IReadOnlyDictionary<string, string> dictOracionesLyricsAge2_ES => Tables.Age2_ES;
    public static IReadOnlyDictionary<string, string> dictOracionesLyricsAge2_VA => Tables.Age2_VA;
    public static IReadOnlyDictionary<string, string> dictOracionesLyricsAge2_EN => Tables.Age2_EN;
    public static IReadOnlyList<string> arrayOracionesTitlesKeysAge1 => Tables.TitleKeysAge1;
    public static IReadOnlyList<string> arrayOracionesTitlesKeysAge2 => Tables.TitleKeysAge2;

    internal sealed record Catalogue(
        IReadOnlyDictionary<string, string> Age1_ES, IReadOnlyDictionary<string, string> Age1_VA, IReadOnlyDictionary<string, string> Age1_EN,
        IReadOnlyDictionary<string, string> Age2_ES, IReadOnlyDictionary<string, string> Age2_VA, IReadOnlyDictionary<string, string> Age2_EN,
        IReadOnlyList<string> TitleKeysAge1, IReadOnlyList<string> TitleKeysAge2);

    // A malformed table fails once here; the cached exception is thrown again on every later use.
    private static readonly Lazy<Catalogue> table = new(() => Parse(ReadEmbedded(kTableFile), kTableFile));
    private static Catalogue Tables => table.Value;

    public static IReadOnlyDictionary<string, string> getLyricsDictionaryForCurrentAgeAndLanguage() =>
        getLyricsDictionaryForCurrentAgeAndThisLanguage(GameState.Instance.Language);

    /// <summary>
    /// Spanish at age 1 has no arm of its own and is served by the default. An age other than 1 or
    /// 2 lands there too, even with a known language: (3, English) gives the age-1 Spanish songs.
    /// </summary>
    public static IReadOnlyDictionary<string, string> getLyricsDictionaryForCurrentAgeAndThisLanguage(string? language)
    {
        var age = GameState.Instance.ActiveUserAge;
        // An unknown language falls back to the age-1 Spanish songs, at either age.
        return (age, language) switch
        {
            (1, Utils.kIdiomaValenciano) => dictOracionesLyricsAge1_VA,
            (1, Utils.kIdiomaEnglish) => dictOracionesLyricsAge1_EN,
            (2, Utils.kIdiomaCastellano) => dictOracionesLyricsAge2_ES,
            (2, Utils.kIdiomaValenciano) => dictOracionesLyricsAge2_VA,
            (2, Utils.kIdiomaEnglish) => dictOracionesLyricsAge2_EN,
            _ => dictOracionesLyricsAge1_ES,
        };
    }

    /// <summary>
    /// Only age 2 selects the 24 keys; other values get the 16 of age 1.
    /// </summary>
    public static IReadOnlyList<string> getOracionesTitlesKeysForCurrentAge() =>
        GameState.Instance.ActiveUserAge == 2 ? arrayOracionesTitlesKeysAge2 : arrayOracionesTitlesKeysAge1;

    /// <summary>A new array of display titles; the stored key arrays stay as they are.</summary>
    public static string[] getSongTitlesForAgeAndLanguage(int age, string? language)
    {
        var keys = age == 1 ? arrayOracionesTitlesKeysAge1 : arrayOracionesTitlesKeysAge2;
        // Each slot holds a key until the loop replaces it with its message, so positions still
        // match song numbers: for age 1, slot 0 starts as "kCancionTitle1_1".
        var titles = keys.ToArray();
        for (int i = 0; i < titles.Length; i++)
            titles[i] = LocalizedMessages.getLocalizedMessageForKeyAndLanguage(titles[i], language);
        return titles;
    }

    /// <summary>
    /// Reads a lyric table: {"age1": {"ES": [...], "VAL": [...], "EN": [...]}, "age2": {...}, "titleKeys": {"age1": [...],
    /// "age2": [...]}}, each song {"key": "Cancion{age}_{n}_{suffix}", "lines": [texts, "" between stanzas]}.
    /// Throws <see cref="InvalidDataException"/> naming the file and the entry.
    /// </summary>
    internal static Catalogue Parse(string json, string fileName)
    {
        // The document is disposed on return and its elements die with it, so the Catalogue may
        // hold only strings and collections built here, never a JsonElement.
        using var document = ParseJson(json, fileName);
        var root = document.RootElement;
        var age1 = Property(root, "age1", JsonValueKind.Object, fileName);
        var age2 = Property(root, "age2", JsonValueKind.Object, fileName);
        var titles = Property(root, "titleKeys", JsonValueKind.Object, fileName);

        var keys1 = TextArray(Property(titles, "age1", JsonValueKind.Array, $"{fileName}: titleKeys"), $"{fileName}: titleKeys.age1");
        var keys2 = TextArray(Property(titles, "age2", JsonValueKind.Array, $"{fileName}: titleKeys"), $"{fileName}: titleKeys.age2");
        ExpectSequence(keys1, kSongsAge1, n => $"kCancionTitle1_{n}", $"{fileName}: titleKeys.age1");
        ExpectSequence(keys2, kSongsAge2, n => $"kCancionTitle2_{n}", $"{fileName}: titleKeys.age2");

        // The arguments are positional and the first six share one type, so the compiler would not
        // notice two swapped; keep them in the order the record declares.
        return new Catalogue(
            Songs(age1, 1, Utils.kIdiomaCastellano, kSongsAge1, fileName),
            Songs(age1, 1, Utils.kIdiomaValenciano, kSongsAge1, fileName),
            Songs(age1, 1, Utils.kIdiomaEnglish, kSongsEnglish, fileName),
            Songs(age2, 2, Utils.kIdiomaCastellano, kSongsAge2, fileName),
            Songs(age2, 2, Utils.kIdiomaValenciano, kSongsAge2, fileName),
            Songs(age2, 2, Utils.kIdiomaEnglish, kSongsEnglish, fileName),
            keys1, keys2);
    }

    /// <summary>
    /// The age and language both locate the array and form the expected keys, so the element passed
    /// in must belong to the same age or the first key is rejected.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Songs(JsonElement ageElement, int age, string language, int expected, string fileName)
    {
        var where = $"{fileName}: age{age}.{language}";
        var songs = Property(ageElement, language, JsonValueKind.Array, $"{fileName}: age{age}");
        ExpectCount(songs.GetArrayLength(), expected, where, "songs");
        // An ordered dictionary because callers are promised song order when enumerating, which a
        // plain Dictionary does not guarantee.
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var song in songs.EnumerateArray())
        {
            n++;
            var expectedKey = $"Cancion{age}_{n}_{language}";
            // The counter has already moved on, so n is the song's number from 1 and n - 1 its
            // array index: the second song is expected as number 2 and reported at [1].
            var key = Text(Property(song, "key", JsonValueKind.String, $"{where}[{n - 1}]"), where);
            // The number is part of the expected key, so this one comparison also rejects songs
            // that are missing, repeated or out of order, and the Add below cannot meet a
            // duplicate.
            if (key != expectedKey)
                throw new InvalidDataException($"{where}: song {n} has the key \"{key}\", expected \"{expectedKey}\".");
            var lines = TextArray(Property(song, "lines", JsonValueKind.Array, $"{where} ({key})"), $"{where} ({key})");
            if (lines.Length < kMinLines || lines.Length > kMaxLines)
                throw new InvalidDataException($"{where} ({key}): has {lines.Length} lines, expected {kMinLines} to {kMaxLines}.");
            // Indexing both ends relies on the minimum line count checked just above. Empty lines
            // elsewhere are accepted as stanza breaks.
            if (lines[0].Length == 0 || lines[^1].Length == 0)
                throw new InvalidDataException($"{where} ({key}): begins or ends with an empty line.");
            // An empty entry becomes a blank line: "a", "", "b" joins to "a\n\nb".
            var text = string.Join("\n", lines);
            if (text.Length < kMinChars || text.Length > kMaxChars)
                throw new InvalidDataException($"{where} ({key}): has {text.Length} characters, expected {kMinChars} to {kMaxChars}.");
            map.Add(key, text);
        }
        return map;
    }

    private static void ExpectSequence(string[] found, int count, Func<int, string> expected, string where)
    {
        // Checked before the loop, which runs to count and not to the array's own length. The
        // expected function takes positions from 1, hence i + 1.
        ExpectCount(found.Length, count, where, "title keys");
        for (int i = 0; i < count; i++)
            if (found[i] != expected(i + 1))
                throw new InvalidDataException($"{where}: position {i + 1} holds \"{found[i]}\", expected \"{expected(i + 1)}\".");
    }
}
