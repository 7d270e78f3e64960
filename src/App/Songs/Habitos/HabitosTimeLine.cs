using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Menuts.App;

/// <summary>
/// For every habit song and language, which picture the habits scene shows from which second on.
/// The table lives in the embedded Data/habitos-timeline.json; it is read and checked on first use.
/// </summary>
public static partial class HabitosTimeLine
{
    internal const string kTableFile = "habitos-timeline.json";
    internal const int kNumEntries = 176;
    internal const int kSongsPerAge = 6;
    internal static readonly int[] kAges = [1, 2];

    // The JSON's two sections, by app language, and the suffix each one's pictures carry.
    private static readonly (string Section, string Language, string PictureSuffix)[] kSections =
        [(Utils.kIdiomaCastellano, Utils.kIdiomaCastellano, "-ESP"), (Utils.kIdiomaValenciano, Utils.kIdiomaValenciano, "-CAT")];

    private static readonly Lazy<(IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> Es, IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> Cat)> table =
        new(() => Parse(ContentTable.ReadEmbedded(kTableFile), kTableFile));

    /// <summary>Song key → (time key → picture address), the Spanish songs in table order.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> dictHabitosTimeLine_ES => table.Value.Es;

    /// <summary>Song key → (time key → picture address), the Valencian songs in table order.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> dictHabitosTimeLine_CAT => table.Value.Cat;

    /// <summary>
    /// The stored timeline of a song: from the Valencian map for "VAL", the Spanish one for every
    /// other code. Null when the chosen map has no such song (a key of another language).
    /// </summary>
    public static IReadOnlyDictionary<float, string>? getTimeLineForSongAndLanguage(string songKeyInDictionary, string? language)
    {
        var map = language == Utils.kIdiomaValenciano ? dictHabitosTimeLine_CAT : dictHabitosTimeLine_ES;
        return map.TryGetValue(songKeyInDictionary, out var timeline) ? timeline : null;
    }

    [GeneratedRegex(@"^P(?<age>\d+)_(?<song>\d+)_(?<n>\d+)(?<suffix>-ESP|-CAT)?$")]
    private static partial Regex PictureAddress();

    /// <summary>
    /// Reads the table: {"ES": {song key: [{"time", "picture"}, ...]}, "VAL": {...}}. Each section holds
    /// songs 1 to 6 of age 1 then of age 2, keyed by its language; every timeline starts at 0 and
    /// rises; pictures belong to their song, and picture 0 is the language's title card.
    /// Throws <see cref="InvalidDataException"/> naming the file and the entry.
    /// </summary>
    internal static (IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> Es, IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> Cat) Parse(string json, string fileName)
    {
        using (var document = ContentTable.ParseJson(json, fileName))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{fileName}: expected an object with the sections ES and VAL, found {root.ValueKind}.");
            var sectionNames = root.EnumerateObject().Select(p => p.Name).ToArray();
            if (!sectionNames.SequenceEqual(kSections.Select(s => s.Section)))
                throw new InvalidDataException($"{fileName}: expected the sections ES, VAL in this order, found {string.Join(", ", sectionNames)}.");

            int total = 0;
            var maps = new List<IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>>>();
            foreach (var (section, language, suffix) in kSections)
            {
                var songsElement = root.GetProperty(section);
                if (songsElement.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{fileName}: {section}: expected an object of songs, found {songsElement.ValueKind}.");
                var expectedKeys = kAges.SelectMany(age => Enumerable.Range(1, kSongsPerAge).Select(n => $"cancion_habitos_{age}_{n}_{language}")).ToArray();
                var keys = songsElement.EnumerateObject().Select(p => p.Name).ToArray();
                if (!keys.SequenceEqual(expectedKeys, StringComparer.Ordinal))
                    throw new InvalidDataException($"{fileName}: {section}: expected the songs {expectedKeys[0]} to {expectedKeys[^1]} in order, found {string.Join(", ", keys)}.");

                var songs = new OrderedDictionary<string, IReadOnlyDictionary<float, string>>(StringComparer.Ordinal);
                foreach (var song in songsElement.EnumerateObject())
                {
                    var timeline = ParseTimeline(song, fileName, suffix);
                    total += timeline.Count;
                    songs.Add(song.Name, timeline);
                }
                maps.Add(new ReadOnlyDictionary<string, IReadOnlyDictionary<float, string>>(songs));
            }

            if (total != kNumEntries)
                throw new InvalidDataException($"{fileName}: expected {kNumEntries} entries in all, found {total}.");
            return (maps[0], maps[1]);
        }
    }

    private static IReadOnlyDictionary<float, string> ParseTimeline(JsonProperty song, string fileName, string suffix)
    {
        var where = $"{fileName}: {song.Name}";
        if (song.Value.ValueKind != JsonValueKind.Array || song.Value.GetArrayLength() == 0)
            throw new InvalidDataException($"{where}: expected a list of entries with at least one entry.");
        // "cancion_habitos_{age}_{n}_{language}"
        var parts = song.Name.Split('_');
        string songPrefix = $"P{parts[2]}_{parts[3]}_";

        var timeline = new OrderedDictionary<float, string>();
        float previous = float.NegativeInfinity;
        int index = 0;
        foreach (var entry in song.Value.EnumerateArray())
        {
            index++;
            var at = $"{where}, entry {index}";
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("time", out var timeElement) || timeElement.ValueKind != JsonValueKind.Number
                || !entry.TryGetProperty("picture", out var pictureElement) || pictureElement.ValueKind != JsonValueKind.String
                || entry.EnumerateObject().Count() != 2)
                throw new InvalidDataException($"{at}: expected {{\"time\": seconds, \"picture\": address}}.");

            float time = timeElement.GetSingle();
            if (!float.IsFinite(time) || time < 0 || decimal.Round(timeElement.GetDecimal(), 2) != timeElement.GetDecimal())
                throw new InvalidDataException($"{at}: the time {timeElement.GetRawText()} is not seconds with at most two decimals.");
            if (index == 1 && time != 0)
                throw new InvalidDataException($"{at}: a timeline starts at 0, this one at {time.ToString(CultureInfo.InvariantCulture)}.");
            if (time <= previous)
                throw new InvalidDataException($"{at}: the time {time.ToString(CultureInfo.InvariantCulture)} does not come after {previous.ToString(CultureInfo.InvariantCulture)}.");
            previous = time;

            var picture = pictureElement.GetString()!;
            var match = PictureAddress().Match(picture);
            if (!match.Success || !picture.StartsWith(songPrefix, StringComparison.Ordinal))
                throw new InvalidDataException($"{at}: the picture '{picture}' is not one of this song's (P{{age}}_{{song}}_{{n}}).");
            if (match.Groups["suffix"].Success && match.Groups["suffix"].Value != suffix)
                throw new InvalidDataException($"{at}: the picture '{picture}' is of the other language (expected {suffix}).");
            if (index == 1 && picture != songPrefix + "0" + suffix)
                throw new InvalidDataException($"{at}: the first picture is the title card {songPrefix}0{suffix}, not '{picture}'.");
            timeline.Add(time, picture);
        }
        return new ReadOnlyDictionary<float, string>(timeline);
    }
}
