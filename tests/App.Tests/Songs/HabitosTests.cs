using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests.Songs;

/// <summary>The habits scene driven like a user: the list, the pictures in time, continuous play, seeks.</summary>
public class HabitosTests : IDisposable
{
    // A run's scene is never disabled, so its listeners would hear the next test's events.
    public void Dispose() => ClipFixtures.ForgetListeners();

    private static AppRun InHabitos(int age = 1, string clip = ClipFixtures.Clip120s, string language = "ES", Action<AppRun>? fixture = null)
    {
        ClipFixtures.ForgetListeners();
        var run = new AppRun(language: language);
        run.Wait(0.6f);
        ClipFixtures.ServeClip(run, clip, Enumerable.Range(1, 6).Select(n => $"Habitos/{age}/cancion_habitos_{age}_{n}_{language}").ToArray());
        fixture?.Invoke(run);
        run.Open("Habitos", age);
        ClipFixtures.Until(run, "He terminado de crear slots...");
        run.Wait(0.6f); // the first song's clip is in, the cover has gone
        run.Host.WaitIdle(10);
        run.Host.StepFrame();
        return run;
    }

    private static HabitosSceneController Scene(AppRun run) => run.Find("HabitosSceneController").GetComponent<HabitosSceneController>()!;
    private static string? Shown(AppRun run) => run.Find("renderer").GetComponent<Image>()!.Sprite?.Address;

    private static void Choose(AppRun run, int index)
    {
        run.Host.Tap("containerSongItems/" + index);
        run.Wait(0.6f); // the player's load
        run.Host.WaitIdle(10);
        run.Host.StepFrame();
    }

    [Fact]
    public void Opens_with_six_songs_in_two_rows_and_the_first_loaded_not_played_on_its_title_card()
    {
        using var run = InHabitos();
        var scene = Scene(run);
        var container = run.Find("containerSongItems");
        Assert.Equal(6, container.ChildCount);
        Assert.Equal(new Vector3(-320, 0, 0), container.GetChild(0)!.LocalPosition);
        Assert.Equal(new Vector3(320, 0, 0), container.GetChild(2)!.LocalPosition);
        Assert.Equal(new Vector3(-320, -60, 0), container.GetChild(3)!.LocalPosition);
        Assert.Equal(new Vector3(320, -60, 0), container.GetChild(5)!.LocalPosition);
        Assert.Equal(Vector3.One, container.GetChild(5)!.LocalScale);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kHabitosTitleForAge1_6", "ES"), scene.listSongControllers[5].getSongTitle());
        Assert.Equal("cancion_habitos_1_6_ES", scene.listSongControllers[5].getSongFileName());
        Assert.True(scene.listSongControllers[0].isSelected());

        Assert.True(run.Log.Contains("Path: Habitos/1/cancion_habitos_1_1_ES"));
        Assert.True(run.Log.Contains("Cargando sprite: P1_1_9"));
        Assert.False(scene.audioPlayer!.audioSource!.IsPlaying);
        Assert.Equal("P1_1_0-ESP", Shown(run));
    }

    [Fact]
    public void Pictures_follow_the_song_a_stop_brings_back_the_title_and_a_seek_shows_the_new_position_on_the_next_frame()
    {
        using var run = InHabitos();
        var player = Scene(run).audioPlayer!;
        player.Play();
        run.Wait(5.5f);
        Assert.Equal("P1_1_0-ESP", Shown(run)); // before the first key after 0
        run.Wait(0.5f);
        Assert.Equal("P1_1_1", Shown(run)); // 5.86

        // Stop while that first picture is current: the title returns, and playing again keeps it
        // past 5.86 s (the key last shown) until the next key.
        player.StopPlayer();
        run.Host.StepFrame();
        Assert.Equal("P1_1_0-ESP", Shown(run));
        player.Play();
        run.Wait(6f);
        Assert.Equal("P1_1_0-ESP", Shown(run));
        run.Wait(3f);
        Assert.Equal("P1_1_2", Shown(run)); // 8.53

        // Drag the bar to 21 s (P1_1_6 from 20.51 s) and let go: the next frame shows it.
        var bar = run.Find("songProgressBar").GetComponent<ScrollBar>()!;
        player.downSongProgressBar();
        bar.Value = 21f / player.audioSource!.Length;
        player.upSongProgressBar();
        run.Host.StepFrame();
        Assert.Equal("P1_1_6", Shown(run));
    }

    [Fact]
    public void With_continuous_mode_on_the_songs_follow_each_other_and_the_sixth_ones_end_switches_it_off()
    {
        using var run = InHabitos(clip: ClipFixtures.Clip2s);
        var scene = Scene(run);
        var player = scene.audioPlayer!;
        run.Host.Tap("btnCD");
        run.Wait(0.4f);
        Assert.True(player.CDModeOn);

        Choose(run, 4);
        Assert.True(player.audioSource!.IsPlaying);
        Assert.True(scene.listSongControllers[4].isSelected());
        run.Wait(2.6f); // the fifth ends; the sixth loads and plays
        run.Host.WaitIdle(10);
        run.Wait(0.1f);
        Assert.True(run.Log.Contains("Path: Habitos/1/cancion_habitos_1_6_ES"));
        Assert.False(scene.listSongControllers[4].isSelected());
        Assert.True(scene.listSongControllers[5].isSelected());
        Assert.True(player.audioSource.IsPlaying);

        run.Wait(2.6f); // the sixth ends: the list is at its end
        Assert.False(player.CDModeOn);
        Assert.False(player.audioSource.IsPlaying);
        Assert.False(scene.listSongControllers[5].isSelected());
        run.Wait(3f);
        Assert.Equal(1, run.Log.Entries.Count(e => e.Message == "Path: Habitos/1/cancion_habitos_1_6_ES"));

        // Choosing the sixth again plays it, shown as the chosen song.
        Choose(run, 5);
        Assert.True(player.audioSource.IsPlaying);
        Assert.True(scene.listSongControllers[5].isSelected());
        Assert.Single(scene.listSongControllers, i => i.isSelected());
    }

    [Fact]
    public void A_new_song_gives_back_the_previous_songs_pictures_so_memory_stays_flat()
    {
        using var run = InHabitos();
        var assets = run.Engine.Assets;
        Assert.Equal(2, assets.LoadCount("P1_1_1")); // one claim for each of its two times
        int before = assets.LiveLoads;
        for (int i = 1; i < 6; i++) Choose(run, i);
        Choose(run, 0);
        Assert.Equal(before, assets.LiveLoads);
        Assert.Equal(2, assets.LoadCount("P1_1_1"));
        Assert.Equal(0, assets.LoadCount("P1_6_1"));
        Assert.Equal("P1_1_0-ESP", Shown(run));

        run.Host.Back();
        run.Wait(1.2f);
        Assert.Equal("Menu", run.SceneName);
        Assert.Equal(0, assets.LoadCount("P1_1_1"));
    }

    [Fact]
    public void A_picture_that_did_not_load_is_skipped_and_the_one_before_stays()
    {
        using var run = InHabitos(fixture: r => ClipFixtures.Remove(r, "P1_1_2"));
        Scene(run).audioPlayer!.Play();
        run.Wait(9f); // past 8.53, whose picture is missing
        Assert.Equal("P1_1_1", Shown(run));
        run.Wait(1.5f);
        Assert.Equal("P1_1_3", Shown(run)); // 10.1
    }

    [Fact]
    public void The_valencian_build_shows_the_valencian_title_card()
    {
        using var run = InHabitos(age: 2, language: "VAL");
        Assert.True(run.Log.Contains("Path: Habitos/2/cancion_habitos_2_1_VAL"));
        Assert.Equal("P2_1_0-CAT", Shown(run));
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kHabitos", "VAL"), run.Find("lblTitle").GetComponent<Label>()!.Text);
    }
}
