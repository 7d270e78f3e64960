using System.Text.Json;
using static Menuts.App.ContentTable;

namespace Menuts.App;

/// <summary>
/// The karaoke songs: for each song key a lyric timeline (start time in seconds → line, in the order the
/// lines were added), and the plain titles. Read from the embedded Data/karaoke-lyrics.json and checked on
/// first use against the fixed shape of every timeline.
/// </summary>
public static class KaraokeLyrics
{
    internal const string kTableFile = "karaoke-lyrics.json";
    internal const int kNumSongs = 16;
    internal const int kMinLineChars = 11, kMaxLineChars = 49;

    /// <summary>Shape of one timeline: its line count, first and last key added; whole-second songs step by one.</summary>
    internal readonly record struct Shape(int Lines, float First, float Last, bool EverySecond = false, float[]? Keys = null, float[]? Includes = null);

    // The lyric follower walks keys in insertion order without sorting, so the order is data too:
    // "Karaoke1_4" adds 18 last, after 105.5.
    internal static readonly IReadOnlyList<Shape> kShapes =
    [
        new(12, 1, 18, Keys: [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 18]),
        new(24, 6, 115),
        new(12, 6, 53),
        new(28, 4, 18, Keys: [4, 6, 11.5f, 14, 19, 23, 27, 31, 35, 36, 43, 45, 50.5f, 54, 59, 63, 66, 68, 74, 76, 82, 86, 90, 94, 98, 99, 105.5f, 18]),
        new(26, 0, 25, EverySecond: true),
        new(38, 3, 135),
        new(22, 5, 140),
        new(24, 0, 23, EverySecond: true),
        new(47, 1, 47, EverySecond: true),
        new(13, 7, 86),
        new(18, 1, 18, EverySecond: true),
        new(24, 1, 24, EverySecond: true),
        new(20, 8, 99),
        new(33, 5, 107, Includes: [36.5f]),
        new(16, 2, 75),
        new(1, 3, 3),
    ];

    internal sealed record Catalogue(IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> Songs, string[] Titles);

    private static readonly Lazy<Catalogue> table = new(() => Parse(ReadEmbedded(kTableFile), kTableFile));

    /// <summary>Song key ("Karaoke1_1" …) → timeline; both in insertion order.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> dictKaraokeLyricsForLevel1 => table.Value.Songs;
    public static string[] arraySongTitlesLevel1 => table.Value.Titles;
    // Declared for levels that have no songs yet.
    public static string[]? arraySongTitlesLevel2 => null;
    public static string[]? arraySongTitlesLevel3 => null;

    public static IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> getLyricsDictionaryForCurrentLevel() => dictKaraokeLyricsForLevel1;

    public static string[]? getKarokeTitlesForCurrentLevel() => GameState.Instance.CurrentLevelSelected switch
    {
        3 => arraySongTitlesLevel3,
        2 => arraySongTitlesLevel2,
        _ => arraySongTitlesLevel1,
    };

    /// <summary>The timeline of a song; a key that is not in the table throws <see cref="KeyNotFoundException"/>.</summary>
    public static IReadOnlyDictionary<float, string> getLyricsForSong(string songKeyInDictionary) =>
        dictKaraokeLyricsForLevel1[songKeyInDictionary];

    /// <summary>
    /// Reads a karaoke table: {"titles": [16 texts], "songs": [{"key": "Karaoke1_{n}", "lines": [{"time": seconds,
    /// "text": line}, ...]}, ...]}. Throws <see cref="InvalidDataException"/> naming the file and the entry.
    /// </summary>
    internal static Catalogue Parse(string json, string fileName)
    {
        using var document = ParseJson(json, fileName);
        var root = document.RootElement;
        var titles = TextArray(Property(root, "titles", JsonValueKind.Array, fileName), $"{fileName}: titles");
        ExpectCount(titles.Length, kNumSongs, $"{fileName}: titles", "titles");
        for (int i = 0; i < titles.Length; i++)
            if (string.IsNullOrWhiteSpace(titles[i]))
                throw new InvalidDataException($"{fileName}: title {i + 1} is empty.");

        var songs = Property(root, "songs", JsonValueKind.Array, fileName);
        ExpectCount(songs.GetArrayLength(), kNumSongs, $"{fileName}: songs", "songs");
        var map = new OrderedDictionary<string, IReadOnlyDictionary<float, string>>(StringComparer.Ordinal);
        int n = 0;
        foreach (var song in songs.EnumerateArray())
        {
            n++;
            var expectedKey = $"Karaoke1_{n}";
            var key = Text(Property(song, "key", JsonValueKind.String, $"{fileName}: song {n}"), $"{fileName}: song {n}");
            if (key != expectedKey)
                throw new InvalidDataException($"{fileName}: song {n} has the key \"{key}\", expected \"{expectedKey}\".");
            map.Add(key, Timeline(Property(song, "lines", JsonValueKind.Array, $"{fileName}: {key}"), kShapes[n - 1], $"{fileName}: {key}"));
        }
        return new Catalogue(map, titles);
    }

    private static IReadOnlyDictionary<float, string> Timeline(JsonElement lines, Shape shape, string where)
    {
        ExpectCount(lines.GetArrayLength(), shape.Lines, where, "lines");
        var timeline = new OrderedDictionary<float, string>();
        int i = 0;
        foreach (var line in lines.EnumerateArray())
        {
            var at = $"{where}, line {++i}";
            var timeElement = Property(line, "time", JsonValueKind.Number, at);
            if (!timeElement.TryGetSingle(out var time) || !float.IsFinite(time) || time < 0)
                throw new InvalidDataException($"{at}: the time {timeElement.GetRawText()} is not a time in seconds.");
            var text = Text(Property(line, "text", JsonValueKind.String, at), at);
            if (text.Length < kMinLineChars || text.Length > kMaxLineChars)
                throw new InvalidDataException($"{at}: \"{text}\" has {text.Length} characters, expected {kMinLineChars} to {kMaxLineChars}.");
            if (!timeline.TryAdd(time, text))
                throw new InvalidDataException($"{at}: the time {time} appears twice.");
        }

        var keys = timeline.Keys.ToArray();
        if (keys[0] != shape.First || keys[^1] != shape.Last)
            throw new InvalidDataException($"{where}: runs from {keys[0]} to {keys[^1]}, expected {shape.First} to {shape.Last}.");
        if (shape.Keys is { } fixedKeys && !keys.SequenceEqual(fixedKeys))
            throw new InvalidDataException($"{where}: the times {string.Join(", ", keys)} differ from {string.Join(", ", fixedKeys)} (order included).");
        foreach (var must in shape.Includes ?? [])
            if (!timeline.ContainsKey(must))
                throw new InvalidDataException($"{where}: has no line at {must} s.");
        if (shape.Keys == null)
            for (int k = 1; k < keys.Length; k++)
            {
                bool ok = shape.EverySecond ? keys[k] == keys[k - 1] + 1 : keys[k] > keys[k - 1];
                if (!ok)
                    throw new InvalidDataException($"{where}: the time {keys[k]} after {keys[k - 1]} is out of order"
                        + (shape.EverySecond ? " (one line per whole second)." : "."));
            }
        return timeline;
    }
}
