/*
 * Runs the whole app up to the songs scene and uses it by taps, as a user would. InSongs swaps the
 * real songs for one short sound, opens the scene for an age and waits until the log says that the
 * list is built. The tests then read the outcome from the scene objects, from the player and from
 * the log, where the "Cargando clip" lines show which songs were loaded and in what order. Waits
 * on a condition step the app frame by frame up to a limit, so a step that never happens fails
 * instead of hanging. Dispose closes the app and resets the static state that the scene shares.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests.Songs;

/// <summary>The songs scene as a parent meets it: the list, the panel, one song after another, and English.</summary>
public sealed class SongsSceneTests : IDisposable
{
    /// <summary>
    /// Set by InSongs before it does anything that can fail, so Dispose can close the app after a
    /// failed test too.
    /// </summary>
    private AppRun? _run;

    public void Dispose()
    {
        _run?.Dispose();
        KaraokePlayerController.ResetForTests();
        SongItemController.ResetForTests();
        LanguageSwitch.ResetForTests();
    }

    /// <summary>The app at the songs scene; every song address of that age plays a short shipped sound.</summary>
    private AppRun InSongs(int age, string language = "ES", string? chosen = null)
    {
        LanguageSwitch.ResetForTests();
        var run = _run = new AppRun(language: language);
        var songs = new List<(string, string)>();
        // Covers the three languages, because a test may switch language after the scene is open.
        // Age 2 gives 72 addresses.
        foreach (var suffix in new[] { "ES", "VAL", "EN" })
            for (int n = 1; n <= (age == 1 ? 16 : 24); n++)
                songs.Add(($"Canciones/{age}/Cancion{age}_{n}_{suffix}", "acierto.ogg"));
        // Has to come before the scene is opened, so that the songs it loads are already the short
        // ones.
        run.Engine.Assets.UseIndex(SongFixtures.WithSongs(run.Engine.Assets.Index, songs));
        run.Wait(0.6f);
        // The language the user chose, apart from the one the app starts with. It is set after the
        // start-up wait and before the scene opens, so the scene finds it already chosen.
        if (chosen != null) GameState.Instance.ActiveUserLanguaje = chosen;
        run.Open("Oraciones", age);
        UntilListed(run);
        return run;
    }

    private static void UntilListed(AppRun run)
    {
        // Gives up quietly after 600 frames: a list that was never built shows in the checks of
        // the test itself.
        for (int i = 0; i < 600 && !run.Log.Contains("Hemos terminado de crear los items para las oraciones..."); i++) run.Host.StepFrame();
        run.Wait(0.6f);
    }

    /// <summary>
    /// In list order and counted from 0, so items[8] is song 9.
    /// </summary>
    private static List<SongItemController> Items(AppRun run) =>
        run.Find("OracionesSceneController").GetComponent<OracionesSceneController>()!.listSongControllers;

    private static void Until(AppRun run, Func<bool> condition)
    {
        // The limit ends the loop, and the assertion after it turns a condition that was never met
        // into a failure.
        for (int i = 0; i < 600 && !condition(); i++) run.Host.StepFrame();
        Assert.True(condition());
    }

    private static string Text(AppRun run, string path) => run.Find(path).GetComponent<Label>()!.Text;

    /// <summary>
    /// Keeps the order of the log, so the last entry is the latest load and the count is the number
    /// of loads so far.
    /// </summary>
    private static List<string> Lines(AppRun run, string prefix) =>
        run.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith(prefix)).ToList();

    [Fact]
    public void Age_two_lists_24_songs_in_three_columns_of_eight()
    {
        var run = InSongs(2);
        var items = Items(run);
        Assert.Equal(24, items.Count);
        for (int n = 0; n < 24; n++)
        {
            // Songs fill a column from the top before the next begins. Index 9 is column 1, row 1:
            // x = -327 + 330 = 3 and y = 90 - 60 = 30.
            var expected = new Vector3(-327 + 330 * (n / 8), 90 - 60 * (n % 8), 0);
            Assert.Equal(expected, items[n].Owner.LocalPosition);
            Assert.Equal(Vector3.One, items[n].Owner.LocalScale);
            Assert.Equal($"Cancion2_{n + 1}_ES", items[n].songFileName);
            Assert.Equal($"ImagenParaCancion2_{n + 1}", items[n].songSpriteName);
        }
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kCancionTitle2_9", "ES"), items[8].lblSongTitle!.Text);
        var container = run.Find("containerSongItems");
        Assert.Equal((1944f, -280f), (container.Size.X, container.LocalPosition.Y));
        Assert.False(run.Find("mascota1").ActiveSelf);
        Assert.True(run.Find("mascota2").ActiveSelf);
        Assert.Equal(new Vector3(-667, 423, 0), run.Find("mascota2").LocalPosition);
    }

    [Fact]
    public void A_tap_opens_the_panel_plays_and_the_list_plays_on_to_its_last_song()
    {
        var run = InSongs(2);
        var items = Items(run);
        run.Host.Tap("containerSongItems/0");
        // The item is marked at once, before the panel opens and the song loads, which take the
        // wait below.
        Assert.True(items[0].selected);
        run.Wait(1.2f);
        Assert.True(run.Find("containerFlotante").ActiveSelf);
        Assert.Equal(items[0].songTitle, Text(run, "sprFlotanteCard/lblSongTitle"));
        Assert.Equal(items[0].songTitle, Text(run, "lblSongTitlePro"));
        Assert.Equal(OracionesLyrics.dictOracionesLyricsAge2_ES["Cancion2_1_ES"], Text(run, "lblLyrics"));
        Assert.Equal(Text(run, "lblLyrics"), Text(run, "lblLyricsPro"));
        Assert.Equal(["Cargando clip: Canciones/2/Cancion2_1_ES"], Lines(run, "Cargando clip: "));
        var player = run.Find("audioPlayer").GetComponent<KaraokePlayerController>()!;
        Assert.True(player.playing);
        // Nobody pressed the disc button: opening a song from the list turns continuous mode on,
        // and with it the screen stays awake.
        Assert.True(player.CDModeOn);
        Assert.True(run.Engine.System.KeepScreenAwake);

        // At the clip's end the next song loads and plays, unselected.
        Until(run, () => !player.playing);
        Assert.True(player.songFinished);
        Assert.Contains("Siguiente cancion...", Lines(run, "Siguiente"));
        Until(run, () => player.playing);
        Assert.Equal("Cargando clip: Canciones/2/Cancion2_2_ES", Lines(run, "Cargando clip: ")[^1]);
        Assert.Equal(items[1].songTitle, Text(run, "sprFlotanteCard/lblSongTitle"));
        // Moving on by itself clears the mark of the tapped song and sets none on the one that
        // follows.
        Assert.False(items[0].selected);
        Assert.False(items[1].selected);

        // Jump to the last song: it ends, and the first does not follow.
        var scene = run.Find("OracionesSceneController").GetComponent<OracionesSceneController>()!;
        run.Wait(1.5f);
        // The scene takes the next song from this field. Pointing it at index 22, which is song
        // 23, makes song 24 follow when the current one ends, without playing through the list.
        scene.songItemCurrentlySelected = items[22].Owner;
        for (int i = 0; i < 600 && Lines(run, "Cargando clip: ")[^1] != "Cargando clip: Canciones/2/Cancion2_24_ES"; i++) run.Host.StepFrame();
        run.Wait(3f);
        // Taken after the last song has had time to end. If the list wrapped round to the first
        // song, the count would grow during the next wait.
        int loads = Lines(run, "Cargando clip: ").Count;
        Assert.False(player.playing);
        run.Wait(3f);
        Assert.Equal(loads, Lines(run, "Cargando clip: ").Count);
        Assert.Equal("Cargando clip: Canciones/2/Cancion2_24_ES", Lines(run, "Cargando clip: ")[^1]);
        Assert.True(run.Find("containerFlotante").ActiveSelf);
        Assert.Empty(run.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void In_Valencian_the_list_shows_the_short_title_and_the_panel_the_whole_one()
    {
        var run = InSongs(2, "VAL");
        var first = Items(run)[0];
        // The first title in Valencian is too long for the list, so the item carries the short
        // constant while its file name still follows the language.
        Assert.Equal(("Cancion2_1_VAL", SongItemController.kShortTitle), (first.songFileName, first.lblSongTitle!.Text));
        run.Host.Tap("containerSongItems/0");
        run.Wait(1.2f);
        Assert.Equal(SongItemController.kFullTitle, Text(run, "sprFlotanteCard/lblSongTitle"));
        Assert.Equal(OracionesLyrics.dictOracionesLyricsAge2_VA["Cancion2_1_VAL"], Text(run, "lblLyrics"));
        Assert.Equal("Cargando clip: Canciones/2/Cancion2_1_VAL", Lines(run, "Cargando clip: ")[^1]);
        Assert.True(run.Engine.System.KeepScreenAwake);

        // The back key leaves in the middle of a song; the screen may sleep again in the menu.
        run.Host.Back();
        run.Wait(1.5f);
        Assert.Equal("Menu", run.SceneName);
        Assert.False(run.Engine.System.KeepScreenAwake);
        // Logged by the player when it is switched off, so leaving by the back key has gone
        // through its clean-up.
        Assert.True(run.Log.Contains("Salimos de la escena"));
    }

    [Fact]
    public void Two_quick_taps_play_the_second_song_chosen_alone_and_leave_no_item_stuck_selected()
    {
        var run = InSongs(2);
        run.Host.Tap("containerSongItems/0");
        // No wait between the taps, so the second arrives while the first choice is still being
        // carried out.
        run.Host.Tap("containerSongItems/1");
        run.Wait(1.5f);
        var player = run.Find("audioPlayer").GetComponent<KaraokePlayerController>()!;
        Assert.True(player.playing);
        Assert.Equal("Cargando clip: Canciones/2/Cancion2_2_ES", Lines(run, "Cargando clip: ")[^1]);
        Assert.Equal(Items(run)[1].songTitle, Text(run, "sprFlotanteCard/lblSongTitle"));
        // The song that plays is the one chosen, and the only one.
        Assert.Equal([1], Items(run).Select((item, i) => (item, i)).Where(x => x.item.selected).Select(x => x.i));
        // Closing must also clear the mark of the song that was playing.
        run.Host.Tap("btnCloseFlotante");
        run.Wait(0.4f);
        Assert.DoesNotContain(Items(run), i => i.selected);
    }

    [Fact]
    public void Closing_the_panel_while_the_song_loads_keeps_it_from_starting_behind_the_list()
    {
        var run = InSongs(2);
        run.Host.Tap("containerSongItems/2");
        var player = run.Find("audioPlayer").GetComponent<KaraokePlayerController>()!;
        // The player is blocked while it loads, so the close button below is pressed in the middle
        // of the load.
        Until(run, () => player.blocked);
        run.Host.Tap("btnCloseFlotante");
        // Longer than the 1.2 seconds in which a tapped song is heard elsewhere in these tests, so
        // a late start would show.
        run.Wait(2f);
        Assert.False(player.playing);
        Assert.False(player.CDModeOn);
        Assert.False(run.Engine.System.KeepScreenAwake);
        // The interrupted load leaves nothing behind: the next song loads and plays.
        run.Host.Tap("containerSongItems/3");
        run.Wait(1.2f);
        Assert.Equal("Cargando clip: Canciones/2/Cancion2_4_ES", Lines(run, "Cargando clip: ")[^1]);
        Assert.True(player.playing);
        Assert.False(player.blocked);
    }

    [Fact]
    public void Closing_the_panel_stops_the_player_and_lets_the_screen_sleep()
    {
        var run = InSongs(2);
        run.Host.Tap("containerSongItems/4");
        run.Wait(1.2f);
        var player = run.Find("audioPlayer").GetComponent<KaraokePlayerController>()!;
        Assert.True(player.playing);
        // Counts the stops, because a second one would go unnoticed if just the final state were
        // checked.
        int stops = 0;
        Action counted = () => stops++;
        KaraokePlayerController.onPlayerStop += counted;
        try
        {
            run.Host.Tap("btnCloseFlotante");
            run.Wait(0.4f);
        }
        finally
        {
            // The event is static, so the handler must go even when the tap or the wait throws, or
            // it would stay for later tests.
            KaraokePlayerController.onPlayerStop -= counted;
        }
        Assert.False(run.Find("containerFlotante").ActiveSelf);
        Assert.Equal(1, stops);
        Assert.False(player.playing);
        Assert.False(player.CDModeOn);
        Assert.False(run.Engine.System.KeepScreenAwake);
        Assert.False(Items(run)[4].selected);
        // Index 4 is song 5. Its picture was loaded for the panel and must be released with it.
        Assert.Equal(0, run.Engine.Assets.LoadCount("ImagenParaCancion2_5"));
        // Nothing more plays once the panel is shut.
        run.Wait(2f);
        // The stop caused by closing must not pass for the end of a song, which would load the
        // next one.
        Assert.Single(Lines(run, "Cargando clip: "));
    }

    [Fact]
    public void English_at_age_one_lists_five_songs_with_English_pictures_and_moves_the_mascots()
    {
        var run = InSongs(1);
        Assert.Equal(16, Items(run).Count);
        // Index 8 opens the second column, back at the top row. At age 1 the first column starts
        // at -157, not at -327 as for age 2.
        Assert.Equal(new Vector3(-157 + 330, 90, 0), Items(run)[8].Owner.LocalPosition);
        run.Host.Tap("btnSwitch");
        // A second press while the list is rebuilt is dropped.
        run.Host.Frames(3);
        // The five items and the "EN" checked below show that this press did not switch the
        // language again.
        run.Host.Tap("btnSwitch");
        UntilListed(run);
        var items = Items(run);
        Assert.Equal(5, items.Count);
        Assert.Equal(Enumerable.Range(1, 5).Select(n => $"ImagenParaCancion1_{n}_EN"), items.Select(i => i.songSpriteName));
        Assert.Equal(Enumerable.Range(1, 5).Select(n => $"Cancion1_{n}_EN"), items.Select(i => i.songFileName));
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kCancionTitle1_3", "EN"), items[2].lblSongTitle!.Text);
        // Five songs fit in one column, which starts at the origin of the container: the fifth is
        // at y = -240.
        Assert.Equal(Enumerable.Range(0, 5).Select(n => new Vector3(0, -60 * n, 0)), items.Select(i => i.Owner.LocalPosition));
        // The 16 Spanish items must be gone from the container, not just from the controller's
        // list.
        Assert.Equal(5, run.Find("containerSongItems").ChildCount);
        Assert.Equal(new Vector3(0, 277, 0), run.Find("mascota1").LocalPosition);
        Assert.Equal(new Vector3(0, 257, 0), run.Find("mascota2").LocalPosition);
        var container = run.Find("containerSongItems");
        Assert.Equal((628f, -450f), (container.Size.X, container.LocalPosition.Y));
        // The switch changes the language of the user's session, not just the texts in this scene.
        Assert.Equal("EN", GameState.Instance.ActiveUserLanguaje);

        run.Host.Tap("containerSongItems/1");
        run.Wait(1.2f);
        Assert.Equal("Cargando clip: Canciones/1/Cancion1_2_EN", Lines(run, "Cargando clip: ")[^1]);
        // The English picture has a name of its own, so this shows that the name leads to an asset
        // that exists.
        Assert.NotNull(run.Find("sprSong").GetComponent<Image>()!.Sprite);
        Assert.Empty(run.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void Age_two_with_English_already_chosen_starts_in_English_with_the_age_two_container()
    {
        // The app itself starts in Spanish and just the user's choice is English. The scene must
        // come up with the English list and positions without a press on the switch.
        var run = InSongs(2, chosen: "EN");
        var items = Items(run);
        Assert.Equal(5, items.Count);
        Assert.Equal("ImagenParaCancion2_1_EN", items[0].songSpriteName);
        Assert.Equal(Vector3.Zero, items[0].Owner.LocalPosition);
        Assert.Equal(new Vector3(0, 257, 0), run.Find("mascota2").LocalPosition);
        var container = run.Find("containerSongItems");
        // The same width and height position as English at age 1, in place of the 1944 and -280 of
        // the three Spanish columns.
        Assert.Equal(628f, container.Size.X);
        Assert.Equal(-450f, container.LocalPosition.Y);
    }
}
