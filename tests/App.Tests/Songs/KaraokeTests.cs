/*
 * Plays the karaoke scene on a simulated run and checks which three lyric lines are on screen at
 * chosen moments of a song. Most tests open the scene through one helper that puts silent clips in
 * place of the songs, choose a song, start the player and step time to just before or after a key
 * of that song's timeline. Expected lines are taken from the same lyric table the app uses, by
 * position in stored order, so the tests follow timing and order and not the wording. Lyric
 * announcements come through a static event, so listeners must be cleared between tests.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests.Songs;

/// <summary>The karaoke scene driven like a user: the list, the lyric lines in time, stop, pause.</summary>
public class KaraokeTests : IDisposable
{
    // A run's scene is never disabled, so its listeners would hear the next test's events.
    public void Dispose() => ClipFixtures.ForgetListeners();

    private static AppRun InKaraoke(int age = 1, string language = "ES")
    {
        // Clearing here as well as in Dispose protects this run from listeners left by test
        // classes that do not clean up.
        ClipFixtures.ForgetListeners();
        var run = new AppRun(language: language);
        run.Wait(0.6f);
        // The clips must be in the catalogue before the scene opens, since opening it already
        // loads the second song. At 120 s they outlast the lyric times tested here.
        ClipFixtures.ServeClip(run, ClipFixtures.Clip120s, Enumerable.Range(1, 16).Select(n => "KaraokeSongs/Karaoke1_" + n).ToArray());
        run.Open("Karaoke", age);
        ClipFixtures.Until(run, "Hemos terminado de crear los items para las oraciones...");
        run.Wait(0.6f); // the clip of the second song is in and the cover has gone
        return run;
    }

    private static KaraokeSceneController Scene(AppRun run) => run.Find("KaraokeSceneController").GetComponent<KaraokeSceneController>()!;

    private static string[] Lines(AppRun run) =>
        new[] { "lblLyricLine1", "lblLyricLine2", "lblLyricLine3" }.Select(n => run.Find(n).GetComponent<Label>()!.Text).ToArray();

    /// <summary>The lines of a song from position <paramref name="from"/> in stored order, empty past the end.</summary>
    private static string[] SongLines(string song, int from)
    {
        var timeline = KaraokeLyrics.getLyricsForSong(song);
        var keys = timeline.Keys.ToList();
        // For a song of 20 lines, position 19 gives the last line and two empty ones, because 20
        // and 21 are past the end.
        return Enumerable.Range(from, 3).Select(i => i < keys.Count ? timeline[keys[i]] : "").ToArray();
    }

    /// <summary>
    /// Taps the item at a zero-based index, so index 4 is Karaoke1_5. The song is left ready and
    /// not playing; tests call Play themselves and count their seconds from there.
    /// </summary>
    private static void Choose(AppRun run, int index)
    {
        run.Host.Tap("containerSongItems/" + index);
        run.Wait(0.3f);
        run.Host.WaitIdle(10);
        run.Wait(0.6f); // the player's load
    }

    [Fact]
    public void Opens_with_sixteen_songs_in_columns_of_six_and_the_second_song_ready()
    {
        using var run = InKaraoke();
        var scene = Scene(run);
        var container = run.Find("containerSongItems");
        Assert.Equal(16, container.ChildCount);
        Assert.Equal(new Vector3(-328, 0, 0), container.GetChild(0)!.LocalPosition);
        Assert.Equal(new Vector3(-328, -210, 0), container.GetChild(5)!.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 0), container.GetChild(6)!.LocalPosition);
        // Rows are 42 apart and columns 328. Item 15 is column 2, row 3 (2 × 6 + 3), hence x 328
        // and y -126.
        Assert.Equal(new Vector3(328, -126, 0), container.GetChild(15)!.LocalPosition);
        Assert.Equal(Vector3.One, container.GetChild(15)!.LocalScale); // grown to full size

        var items = scene.listSongControllers;
        Assert.Equal(KaraokeLyrics.getKarokeTitlesForCurrentLevel()![3], items[3].getSongTitle());
        Assert.True(items[1].isSelected());
        Assert.Single(items, i => i.isSelected());
        // The scene remembers the object that owns the item's controller, not the controller
        // itself.
        Assert.Same(items[1].Owner, scene.songItemCurrentlySelected);
        Assert.True(run.Log.Contains("Cargando clip: KaraokeSongs/Karaoke1_2"));
        Assert.Equal(SongLines("Karaoke1_2", 0), Lines(run));
        Assert.True(run.Find("sprHighLightLyricLine").ActiveSelf);
        Assert.Equal("KARAOKE", run.Find("lblTitle").GetComponent<Label>()!.Text);
        Assert.False(scene.audioPlayer!.audioSource!.IsPlaying); // ready, not playing
    }

    [Fact]
    public void A_song_whose_first_key_is_zero_passes_from_lines_one_to_three_to_three_to_five_at_its_third_key()
    {
        using var run = InKaraoke();
        Choose(run, 4);
        Assert.True(run.Log.Contains("Cargando clip: KaraokeSongs/Karaoke1_5"));
        var scene = Scene(run);
        var line1 = run.Find("lblLyricLine1");
        var line3 = run.Find("lblLyricLine3");
        Assert.Equal(SongLines("Karaoke1_5", 0), Lines(run));

        scene.audioPlayer!.Play();
        run.Wait(1.5f); // past the second key (1 s): its announcement is the one ignored
        Assert.Equal(SongLines("Karaoke1_5", 0), Lines(run));

        // Time is now 2.1 s. The lines jump from position 0 to position 2, so position 1 never
        // heads the display in this song.
        run.Wait(0.6f); // past the third key (2 s)
        Assert.Equal(SongLines("Karaoke1_5", 2), Lines(run));
        Assert.Equal(scene.initialPositionLyricLine1 - new Vector3(0, 65, 0), line1.LocalPosition);
        Assert.Equal(scene.initialPositionLyricLine3 - new Vector3(0, 55, 0), line3.LocalPosition);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), line3.LocalScale);

        run.Wait(1f);
        // At 3.1 s the display is back to advancing one line per key.
        Assert.Equal(SongLines("Karaoke1_5", 3), Lines(run));
        // Placement is absolute: a later line does not move the labels further.
        Assert.Equal(scene.initialPositionLyricLine1 - new Vector3(0, 65, 0), line1.LocalPosition);
    }

    [Fact]
    public void Past_105_5_seconds_the_fourth_song_shows_the_line_keyed_18_with_two_empty_lines()
    {
        using var run = InKaraoke();
        Choose(run, 3);
        var timeline = KaraokeLyrics.getLyricsForSong("Karaoke1_4");
        var shown = new List<string>();
        void Listen(List<string> lines) => shown.Add(lines[0]);
        // The labels are sampled only at a few moments; the listener records each announcement's
        // first line, so a line shown briefly between two samples would still be caught.
        KaraokeSongController.onLyricUpdated += Listen;
        try
        {
            Scene(run).audioPlayer!.Play();
            // Stops 0.2 s short of key 105.5, when the line keyed 99 is still current; the next
            // wait ends 0.2 s past it.
            run.Wait(105.3f);
            Assert.Equal(timeline[99f], Lines(run)[0]);
            run.Wait(0.4f);
            Assert.Equal(new[] { timeline[18f], "", "" }, Lines(run));
            Assert.True(run.Find("sprHighLightLyricLine").ActiveSelf);
            run.Wait(5f); // and so it stays until the song stops
            Assert.Equal(new[] { timeline[18f], "", "" }, Lines(run));
        }
        finally { KaraokeSongController.onLyricUpdated -= Listen; }
        // Key 18 is long past when 105.5 comes due, and its line is the one shown; the line keyed
        // 105.5 must not have been announced even for a frame.
        Assert.DoesNotContain(timeline[105.5f], shown);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void A_song_is_followed_through_its_last_two_lines_to_the_end(int index)
    {
        using var run = InKaraoke();
        Choose(run, index);
        string song = "Karaoke1_" + (index + 1);
        var keys = KaraokeLyrics.getLyricsForSong(song).Keys.ToList();
        // Guards the arithmetic below, which needs keys in rising order and a last key that leaves
        // room for the closing waits inside the 120 s clip. A song such as the fourth, with key 18
        // out of order, would fail here with a clear message.
        Assert.True(keys.SequenceEqual(keys.Order()) && keys[^1] < 115, $"{song} is not a plain ascending timeline within the clip");
        var shown = new List<string[]>();
        // ToArray keeps each announcement as it was when heard, whatever later happens to the list
        // passed in.
        void Listen(List<string> lines) => shown.Add(lines.ToArray());
        KaraokeSongController.onLyricUpdated += Listen;
        try
        {
            Scene(run).audioPlayer!.Play();
            run.Wait(keys[^2] + 0.3f);
            Assert.Equal(SongLines(song, keys.Count - 2), Lines(run)); // the last but one, the last, nothing
            // Moves from 0.3 s after the last but one key to 0.3 s after the last, so the two keys
            // must lie more than 0.3 s apart.
            run.Wait(keys[^1] - keys[^2]);
            Assert.Equal(SongLines(song, keys.Count - 1), Lines(run)); // the last, then two empty lines
            // Leaves time for a stray announcement after the last key; one would push the final
            // two entries checked below out of place.
            run.Wait(2f);
        }
        finally { KaraokeSongController.onLyricUpdated -= Listen; }
        Assert.Equal(SongLines(song, keys.Count - 2), shown[^2]);
        Assert.Equal(SongLines(song, keys.Count - 1), shown[^1]);
    }

    [Fact]
    public void Stop_while_the_first_line_is_current_leaves_the_lines_empty_until_the_second_key_and_pause_freezes_them()
    {
        using var run = InKaraoke();
        var player = Scene(run).audioPlayer!;
        var keys = KaraokeLyrics.getLyricsForSong("Karaoke1_2").Keys.ToList();

        player.Play();
        run.Wait(keys[0] + 0.2f); // the first line is current
        Assert.Equal(SongLines("Karaoke1_2", 0), Lines(run));
        player.StopPlayer();
        run.Host.StepFrame();
        Assert.Equal(new[] { "", "", "" }, Lines(run));
        Assert.False(run.Find("sprHighLightLyricLine").ActiveSelf);

        player.Play();
        run.Wait(keys[0] + 0.2f); // the first key again: it is the last one announced, so nothing
        Assert.Equal(new[] { "", "", "" }, Lines(run));
        // Lands 0.2 s after the second key, the first one that differs from the last key announced
        // before the stop.
        run.Wait(keys[1] - keys[0]);
        Assert.Equal(SongLines("Karaoke1_2", 1), Lines(run));
        Assert.True(run.Find("sprHighLightLyricLine").ActiveSelf);

        // Pause: the lines stay however long it lasts; playing again goes on from there.
        player.PausePlayer();
        // Long enough to pass the fourth key if the song were still running, so unchanged lines
        // prove that the pause holds.
        run.Wait(keys[3] - keys[1] + 1f);
        Assert.Equal(SongLines("Karaoke1_2", 1), Lines(run));
        player.Play();
        // The position was held at 0.2 s after the second key, so this reaches 0.2 s after the
        // third. A restart from zero, or time counted during the pause, would show other lines.
        run.Wait(keys[2] - keys[1]);
        Assert.Equal(SongLines("Karaoke1_2", 2), Lines(run));
    }

    [Fact]
    public void The_valencian_build_titles_the_scene_karaoke_not_its_untranslated_placeholder()
    {
        using var run = InKaraoke(age: 2, language: "VAL");
        // Pins the stored text as the placeholder, which shows that the title checked next does
        // not come from this message. Translating the message makes this assert fail.
        Assert.Equal("VA", LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kKaraoke));
        Assert.Equal("KARAOKE", run.Find("lblTitle").GetComponent<Label>()!.Text);
        // The songs are the same in every language.
        Assert.Equal(16, run.Find("containerSongItems").ChildCount);
        Assert.Equal(SongLines("Karaoke1_2", 0), Lines(run));
    }

    [Fact]
    public void The_songs_scene_opens_the_karaoke_and_the_back_control_and_key_return_there()
    {
        // This test enters through the songs scene and so does not use the helper; it has to clear
        // the listeners itself, and it plays no song.
        ClipFixtures.ForgetListeners();
        using var run = new AppRun();
        run.Wait(0.6f);
        run.Open("Oraciones", 2);
        run.Wait(1.5f);
        run.Host.Tap("btnKaraoke");
        run.Wait(1.2f);
        Assert.Equal("Karaoke", run.SceneName);
        run.Wait(1.5f);
        Assert.Equal(16, run.Find("containerSongItems").ChildCount);

        run.Host.Tap("btnAtras");
        run.Wait(1.2f);
        Assert.Equal("Oraciones", run.SceneName);

        // The second visit repeats the way in, so that the back key is tried from the same place
        // as the on-screen control.
        run.Host.Tap("btnKaraoke");
        run.Wait(2.5f);
        Assert.Equal("Karaoke", run.SceneName);
        run.Host.Back();
        run.Wait(1.2f);
        Assert.Equal("Oraciones", run.SceneName);
    }
}
