/*
 * Checks the lyric and karaoke tables from two sides. The lookup tests read the shipped tables
 * through OracionesLyrics and KaraokeLyrics, whose answers depend on the age, language and level
 * held in the static GameState, so Session sets that state before a lookup and Dispose clears it
 * afterwards. The rejection tests take the shipped JSON as text, damage one spot in a freshly
 * parsed tree and hand the result to Parse, which must throw with a message that names the damaged
 * spot.
 */
using System.Text.Json.Nodes;

namespace Menuts.App.Tests.Songs;

/// <summary>The shipped lyric and karaoke tables, their lookups, and the checks that reject a broken table.</summary>
public sealed class LyricTablesTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        // GameState is static and outlives this test object, so an age or language left here would
        // steer the lookups of the next test.
        GameState.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// Resets before it sets, so a lookup sees default state apart from the two values given here.
    /// </summary>
    private static void Session(int age, string language)
    {
        GameState.Reset();
        GameState.Instance.ActiveUserAge = age;
        GameState.Instance.Language = language;
    }

    [Fact]
    public void Every_map_holds_its_songs_in_song_number_order()
    {
        (IReadOnlyDictionary<string, string> map, int age, string suffix, int count)[] maps =
        [
            (OracionesLyrics.dictOracionesLyricsAge1_ES, 1, "ES", 16), (OracionesLyrics.dictOracionesLyricsAge1_VA, 1, "VAL", 16),
            (OracionesLyrics.dictOracionesLyricsAge1_EN, 1, "EN", 5), (OracionesLyrics.dictOracionesLyricsAge2_ES, 2, "ES", 24),
            (OracionesLyrics.dictOracionesLyricsAge2_VA, 2, "VAL", 24), (OracionesLyrics.dictOracionesLyricsAge2_EN, 2, "EN", 5),
        ];
        foreach (var (map, age, suffix, count) in maps)
        {
            // Compares the keys as a sequence, so a missing, extra or misplaced song fails: age 1
            // with "VAL" must run from Cancion1_1_VAL to Cancion1_16_VAL.
            Assert.Equal(Enumerable.Range(1, count).Select(n => $"Cancion{age}_{n}_{suffix}"), map.Keys);
            Assert.All(map.Values, text =>
            {
                // Lines are counted by splitting at the breaks, so a text with two breaks has
                // three lines.
                Assert.InRange(text.Split('\n').Length, 3, 27);
                Assert.InRange(text.Length, 71, 805);
            });
        }
        // Spanish and Valencian sing the same songs, not copies of one another.
        Assert.DoesNotContain(OracionesLyrics.dictOracionesLyricsAge2_ES.Values, OracionesLyrics.dictOracionesLyricsAge2_VA.Values.Contains);
        Assert.Equal("kCancionTitle2_24", OracionesLyrics.arrayOracionesTitlesKeysAge2[^1]);
    }

    /// <summary>
    /// The last four rows are the fallback: an unknown language, a language in the wrong case or an
    /// age other than 1 and 2 gives the Spanish map of age 1, even when the age is 2, as with
    /// "CAT".
    /// </summary>
    [Theory]
    [InlineData(1, "ES", "Cancion1_1_ES", 16)]
    [InlineData(1, "VAL", "Cancion1_1_VAL", 16)]
    [InlineData(1, "EN", "Cancion1_1_EN", 5)]
    [InlineData(2, "ES", "Cancion2_1_ES", 24)]
    [InlineData(2, "VAL", "Cancion2_1_VAL", 24)]
    [InlineData(2, "EN", "Cancion2_1_EN", 5)]
    [InlineData(2, "CAT", "Cancion1_1_ES", 16)]
    [InlineData(1, "val", "Cancion1_1_ES", 16)]
    [InlineData(0, "VAL", "Cancion1_1_ES", 16)]
    [InlineData(3, "EN", "Cancion1_1_ES", 16)]
    public void The_map_is_chosen_by_age_and_exact_language(int age, string language, string firstKey, int count)
    {
        Session(age, language);
        var map = OracionesLyrics.getLyricsDictionaryForCurrentAgeAndLanguage();
        Assert.Equal((firstKey, count), (map.Keys.First(), map.Count));
        // Both lookups must hand out the same dictionary object, not equal copies.
        Assert.Same(map, OracionesLyrics.getLyricsDictionaryForCurrentAgeAndThisLanguage(language));
    }

    [Fact]
    public void Titles_follow_the_age_test_of_the_key_lists_and_leave_the_keys_alone()
    {
        // With age 2 and "CAT" the two lookups part ways: the song map falls back to the 16 songs
        // of age 1, while the title keys look at the age alone and stay with age 2.
        Session(2, "CAT");
        Assert.Equal(16, OracionesLyrics.getLyricsDictionaryForCurrentAgeAndLanguage().Count);
        Assert.Same(OracionesLyrics.arrayOracionesTitlesKeysAge2, OracionesLyrics.getOracionesTitlesKeysForCurrentAge());

        var english = OracionesLyrics.getSongTitlesForAgeAndLanguage(1, "EN");
        // Sixteen titles although English has five songs at age 1: the titles follow the key list
        // of the age, not the song map.
        Assert.Equal(16, english.Length);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kCancionTitle1_5", "EN"), english[4]);
        // The keys must survive the call above, so the translated titles have to go into a new
        // array and not over the shared key list.
        Assert.Equal("kCancionTitle1_1", OracionesLyrics.arrayOracionesTitlesKeysAge1[0]);
        Assert.NotSame(english, OracionesLyrics.getSongTitlesForAgeAndLanguage(1, "EN"));
        Assert.Equal(SongItemController.kShortTitle, OracionesLyrics.getSongTitlesForAgeAndLanguage(2, "CAT")[0]);
    }

    [Fact]
    public void Karaoke_timelines_keep_their_insertion_order()
    {
        var songs = KaraokeLyrics.getLyricsDictionaryForCurrentLevel();
        Assert.Equal(Enumerable.Range(1, 16).Select(n => $"Karaoke1_{n}"), songs.Keys);
        Assert.Equal([12, 24, 12, 28, 26, 38, 22, 24, 47, 13, 18, 24, 20, 33, 16, 1], songs.Values.Select(t => t.Count));
        var fourth = KaraokeLyrics.getLyricsForSong("Karaoke1_4");
        // The line at 18 seconds comes after the one at 105.5, so a container that sorts by time
        // would break this song.
        Assert.Equal([99f, 105.5f, 18f], fourth.Keys.TakeLast(3));
        // A float works as an exact key here because 36.5 has an exact binary form.
        Assert.Contains(36.5f, songs["Karaoke1_14"].Keys);
        Assert.All(songs.Values.SelectMany(t => t.Values), line => Assert.InRange(line.Length, 11, 49));
        Assert.Throws<KeyNotFoundException>(() => KaraokeLyrics.getLyricsForSong("Karaoke1_17"));

        // The titles depend on the selected level: the default one has 16, while level 2 has none
        // and gives null, not an empty array.
        GameState.Reset();
        Assert.Equal(16, KaraokeLyrics.getKarokeTitlesForCurrentLevel()!.Length);
        GameState.Instance.CurrentLevelSelected = 2;
        Assert.Null(KaraokeLyrics.getKarokeTitlesForCurrentLevel());
        GameState.Reset();
    }

    private static string Shipped(string file) => ContentTable.ReadEmbedded(file);

    [Theory]
    [InlineData("drop", "age1.VAL: expected 16 songs, found 15")]
    [InlineData("swap", "age1.VAL: song 1 has the key \"Cancion1_2_VAL\", expected \"Cancion1_1_VAL\"")]
    [InlineData("long", "(Cancion1_1_VAL): has 28 lines, expected 3 to 27")]
    [InlineData("title", "titleKeys.age2: position 3 holds \"kCancionTitle2_4\"")]
    [InlineData("garbage", "oraciones-lyrics.json: not valid JSON")]
    public void A_lyric_table_that_breaks_counts_or_order_is_rejected_by_name(string fault, string message)
    {
        var root = JsonNode.Parse(Shipped(OracionesLyrics.kTableFile))!;
        var val = root["age1"]!["VAL"]!.AsArray();
        string json;
        switch (fault)
        {
            // Leaves 15 of the 16 songs, which is the count the message reports.
            case "drop": val.RemoveAt(3); break;
            // A JsonNode that still has a parent cannot be inserted elsewhere, so the song is
            // removed first. The second song then stands at index 0, and inserting at 1 puts the
            // first one behind it.
            case "swap": var first = val[0]!; val.RemoveAt(0); val.Insert(1, first); break;
            // One line over the limit of 27. With 14 characters a line and 27 breaks the text has
            // 419 characters, inside the 71 to 805 range, so the line count is what is wrong.
            case "long": val[0]!["lines"] = new JsonArray(Enumerable.Range(0, 28).Select(i => (JsonNode)JsonValue.Create("la, la, la, la")!).ToArray()); break;
            // Removing one key and adding another keeps the length, so the order check must catch
            // it: the fourth key has moved up to position 3.
            case "title": var keys = root["titleKeys"]!["age2"]!.AsArray(); keys.RemoveAt(2); keys.Add("kCancionTitle2_25"); break;
        }
        // "garbage" has no case in the switch: the tree stays whole and is replaced here by text
        // that breaks off inside an array.
        json = fault == "garbage" ? "{\"age1\": [" : root.ToJsonString();
        var e = Assert.Throws<InvalidDataException>(() => OracionesLyrics.Parse(json, OracionesLyrics.kTableFile));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("sorted", "Karaoke1_4: runs from 4 to 105.5, expected 4 to 18")]
    [InlineData("gap", "Karaoke1_5: the time 7 after 5 is out of order (one line per whole second)")]
    [InlineData("twice", "Karaoke1_2, line 2: the time 6 appears twice")]
    [InlineData("short", "Karaoke1_16, line 1: \"hola\" has 4 characters")]
    [InlineData("lines", "Karaoke1_9: expected 47 lines, found 46")]
    [InlineData("half", "Karaoke1_14: has no line at 36.5 s")]
    public void A_karaoke_table_that_breaks_a_timeline_is_rejected_by_name(string fault, string message)
    {
        var root = JsonNode.Parse(Shipped(KaraokeLyrics.kTableFile))!;
        // Takes the song number as the keys write it, from 1, and turns it into the array index.
        JsonArray Lines(int n) => root["songs"]![n - 1]!["lines"]!.AsArray();
        switch (fault)
        {
            case "sorted":
                // Song 4 has 28 lines, and index 27 is the one at 18 seconds. Moved up to the
                // fifth place, it leaves 105.5 at the end, as if the lines had been sorted.
                var eighteen = Lines(4)[27]!; Lines(4).RemoveAt(27); Lines(4).Insert(4, eighteen); break;
            case "gap": Lines(5)[6]!["time"] = 7; Lines(5)[7]!["time"] = 8.5; break;
            // The first line is already at 6, so giving the second the same time makes a duplicate
            // key.
            case "twice": Lines(2)[1]!["time"] = 6; break;
            case "short": Lines(16)[0]!["text"] = "hola"; break;
            case "lines": Lines(9).RemoveAt(10); break;
            // The line count stays at 33, but the line that belongs at 36.5 is now at 36.
            case "half": Lines(14)[10]!["time"] = 36; break;
        }
        var e = Assert.Throws<InvalidDataException>(() => KaraokeLyrics.Parse(root.ToJsonString(), KaraokeLyrics.kTableFile));
        Assert.Contains(message, e.Message);
    }
}
