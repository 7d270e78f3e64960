/*
 * Checks the habit picture tables in two ways: lookups against the table embedded in the program,
 * and parsing of damaged copies of it. The lookup tests go through HabitosTimeLine's static maps,
 * while the damage test takes the raw text from RealTable, swaps one fragment and hands the result
 * to Parse under a made-up file name. Parse's result is never stored by the tests, so the static
 * maps stay as loaded. Counts and times here are those of the shipped table and must change with
 * it.
 */
namespace Menuts.App.Tests.Songs;

/// <summary>The habit picture timelines: lookups by language, stored order, and a broken table named on load.</summary>
public class HabitosTimeLineTests
{
    /// <summary>
    /// Reads the JSON from the assembly that declares HabitosTimeLine, so the damaged copies differ
    /// from the shipped table only by the edit under test.
    /// </summary>
    private static string RealTable()
    {
        using var stream = typeof(HabitosTimeLine).Assembly.GetManifestResourceStream("Menuts.Data." + HabitosTimeLine.kTableFile)!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_valencian_first_song_of_age_one_has_eleven_pictures_from_its_title_card()
    {
        var timeline = HabitosTimeLine.getTimeLineForSongAndLanguage("cancion_habitos_1_1_VAL", "VAL")!;
        Assert.Equal(11, timeline.Count);
        var first = timeline.First();
        Assert.Equal(0f, first.Key);
        Assert.Equal("P1_1_0-CAT", first.Value);
        // The key is a float matched exactly, so the literal must be the very time stored; a
        // nearby time such as 29.2 would throw.
        Assert.Equal("P1_1_6", timeline[29.21f]);
        // Stored order is ascending time.
        Assert.Equal(timeline.Keys.Order(), timeline.Keys);
    }

    /// <summary>
    /// Only the exact code VAL selects the Valencian map. CAT falls through to the Spanish one,
    /// although the Valencian field's own name ends in CAT, so a VAL song asked for under CAT gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("cancion_habitos_1_1_ES", "VAL", false)] // the Valencian map holds no Spanish keys
    [InlineData("cancion_habitos_1_1_VAL", "ES", false)]
    [InlineData("cancion_habitos_2_6_VAL", "VAL", true)]
    [InlineData("cancion_habitos_2_6_ES", "EN", true)] // any other code reads the Spanish map
    [InlineData("cancion_habitos_2_6_EN", "EN", false)]
    [InlineData("cancion_habitos_1_1_VAL", "CAT", false)]
    public void A_song_has_a_timeline_only_in_the_map_of_its_own_language(string song, string language, bool found) =>
        Assert.Equal(found, HabitosTimeLine.getTimeLineForSongAndLanguage(song, language) != null);

    [Fact]
    public void Both_maps_hold_the_same_picture_sequences_with_their_own_title_cards()
    {
        Assert.Equal(12, HabitosTimeLine.dictHabitosTimeLine_ES.Count);
        Assert.Equal(12, HabitosTimeLine.dictHabitosTimeLine_CAT.Count);
        // The loop below pairs the songs and finds equal sequences, so the 176 entries split into
        // 88 for each language.
        Assert.Equal(176, HabitosTimeLine.dictHabitosTimeLine_ES.Values.Sum(t => t.Count) + HabitosTimeLine.dictHabitosTimeLine_CAT.Values.Sum(t => t.Count));
        foreach (var (key, es) in HabitosTimeLine.dictHabitosTimeLine_ES)
        {
            // Dropping the last two characters turns cancion_habitos_1_1_ES into
            // cancion_habitos_1_1_, which then takes VAL.
            var cat = HabitosTimeLine.dictHabitosTimeLine_CAT[key[..^2] + "VAL"];
            Assert.Equal(es.Values.Select(p => p.Replace("-ESP", "")), cat.Values.Select(p => p.Replace("-CAT", "")));
        }
    }

    /// <summary>
    /// Rows hold the text to find, its replacement and a part of the expected message. The row that
    /// deletes an entry includes its indentation and line feed, so reformatting the table breaks
    /// the match.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "\"time\": 0, \"picture\": \"P1_3_0-ESP\"", "\"time\": 0.5, \"picture\": \"P1_3_0-ESP\"", "cancion_habitos_1_3_ES, entry 1: a timeline starts at 0" },
        { "\"time\": 8.53,", "\"time\": 4.5,", "cancion_habitos_1_1_ES, entry 3: the time 4.5 does not come after 5.86" },
        { "\"time\": 8.53,", "\"time\": 5.86,", "entry 3: the time 5.86 does not come after 5.86" },
        { "\"time\": 8.53,", "\"time\": 8.531,", "entry 3: the time 8.531 is not seconds with at most two decimals" },
        { "\"time\": 8.53,", "\"time\": \"8.53\",", "entry 3: expected {\"time\": seconds, \"picture\": address}" },
        { "\"picture\": \"P1_1_2\"", "\"picture\": \"P1_2_2\"", "cancion_habitos_1_1_ES, entry 3: the picture 'P1_2_2' is not one of this song's" },
        { "\"picture\": \"P1_2_2-ESP\"", "\"picture\": \"P1_2_2-CAT\"", "the picture 'P1_2_2-CAT' is of the other language" },
        { "\"picture\": \"P2_1_0-CAT\"", "\"picture\": \"P2_1_0\"", "cancion_habitos_2_1_VAL, entry 1: the first picture is the title card P2_1_0-CAT" },
        { "\"cancion_habitos_1_5_VAL\"", "\"cancion_habitos_1_5_ES\"", "VAL: expected the songs cancion_habitos_1_1_VAL to cancion_habitos_2_6_VAL in order" },
        { "\"VAL\": {", "\"CAT\": {", "expected the sections ES, VAL in this order, found ES, CAT" },
        { "      { \"time\": 5.86, \"picture\": \"P1_1_1\" },\n", "", "expected 176 entries in all, found 175" },
        { "\"cancion_habitos_1_1_ES\": [", "\"cancion_habitos_1_1_ES\": [ ,", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_table_is_named_by_file_and_entry(string from, string to, string message)
    {
        var json = RealTable();
        // Only the first occurrence is replaced. The Spanish section comes first, which is why
        // editing 8.53 is reported under cancion_habitos_1_1_ES.
        int at = json.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, "fixture text not found: " + from);
        json = json[..at] + to + json[(at + from.Length)..];
        var e = Assert.Throws<InvalidDataException>(() => HabitosTimeLine.Parse(json, "fixture.json"));
        Assert.StartsWith("fixture.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
