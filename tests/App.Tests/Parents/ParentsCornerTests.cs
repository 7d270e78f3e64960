/*
 * Plays through the parents' corner as a family would: in through the gate, settings changed and
 * kept after a restart, the daily play limit, and deleting downloaded videos. OnMain starts the
 * app on the home screen and OpenCorner leads from there through the gate, so most tests begin
 * with the two in that order. Restart tests use one data folder for several runs and dispose each
 * run before starting the next. PlayFor and PlayUntil stand for a child at play, which moves the
 * day's count on.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class ParentsCornerTests
{
    /// <summary>
    /// A fixed start hours before midnight, so the day does not turn in the tests that play for
    /// some minutes.
    /// </summary>
    private static readonly DateTime Evening = new(2027, 1, 5, 17, 0, 0);

    /// <summary>
    /// Fails unless the app comes to rest on the home screen, so it does not suit a data folder in
    /// which an age is kept; such a start goes to the menu.
    /// </summary>
    internal static AppRun OnMain(string language = "ES", string? data = null, DateTime? clock = null)
    {
        var run = new AppRun(language: language, dataFolder: data, clock: clock ?? Evening);
        run.Wait(1.5f);
        Assert.Equal("Main", run.SceneName);
        return run;
    }

    /// <summary>From the home screen into the corner, through the gate.</summary>
    internal static void OpenCorner(AppRun run)
    {
        // The waits let the gate open before Pass, which requires it open, and let the scene
        // change finish before the name is checked.
        run.Host.Tap("btnSettings");
        run.Wait(0.35f);
        GateTests.Pass(run);
        run.Wait(1.2f);
        Assert.Equal("Padres", run.SceneName);
    }

    private static bool Lit(AppRun run, string control) => run.Find(control).GetComponent<Choice>()!.selected;
    private static string Text(AppRun run, string path) => run.Find(path).GetComponent<Label>()!.Text;
    /// <summary>
    /// Gives access to what the silent backend records: Playing lists the sounds under way, Heard
    /// those that can be heard. The cast fails if the run has another backend.
    /// </summary>
    private static SilentAudioBackend Sound(AppRun run) => (SilentAudioBackend)run.Engine.Audio.Backend;

    [Fact]
    public void The_corner_opens_only_through_the_gate()
    {
        using var run = OnMain();
        run.Host.Tap("btnSettings");
        run.Wait(0.35f);
        var gate = run.Find("containerGate").GetComponent<ParentsGate>()!;
        // The lowest digit that is not the first of the answer: 1, or 2 when the answer begins
        // with 1.
        run.Host.Tap("gate" + Enumerable.Range(1, 9).First(d => d != gate.Answer[0]));
        run.Wait(1.5f);
        Assert.Equal("Main", run.SceneName);
        // Done in the same run on purpose: a failed try must not lock the gate for the next one.
        OpenCorner(run);
        // The back button leads home again.
        run.Host.Tap("btnAtras");
        run.Wait(1.5f);
        Assert.Equal("Main", run.SceneName);
    }

    // Each choice is saved the moment it is tapped, shows at once, and is there after a restart.
    [Fact]
    public void Every_setting_is_saved_at_the_tap_and_kept_after_a_restart()
    {
        string data = Directory.CreateTempSubdirectory("menuts-corner-").FullName;
        using (var run = OnMain(data: data))
        {
            OpenCorner(run);
            foreach (var control in new[] { "btnVolMusica0", "btnVolVoces3", "btnMuteSonidos", "btnIdiomaIngles", "btnCambioIdiomaNo", "btnTiempo20", "btnPantallaSi" })
            {
                run.Host.Tap(control);
                // Read straight after the tap, while the run is still going, so a save put off
                // until the app closes would fail here.
                Assert.False(run.Engine.Preferences.HasUnsavedChanges, control + " left the preferences unsaved");
            }
            Assert.True(Lit(run, "btnVolVoces3") && !Lit(run, "btnVolVoces4") && Lit(run, "btnMuteSonidos") && Lit(run, "btnTiempo20"));
            Assert.True(run.Engine.System.Fullscreen);
            Assert.Equal(0f, run.Engine.Audio.Gain(SoundKind.Music));
            Assert.Equal("EN", GameState.Instance.ActiveUserLanguaje);
        }
        try
        {
            // Built directly and checked before any waiting: sound levels and full screen must be
            // in force from the start, not only once a scene or the corner has been opened.
            using var again = new AppRun(dataFolder: data, clock: Evening);
            var audio = again.Engine.Audio;
            Assert.Equal(0f, audio.Gain(SoundKind.Music));
            // The button's step 3 is turned into a gain by ParentsSettings.Level; the last
            // argument compares to three decimals.
            Assert.Equal(ParentsSettings.Level(3), audio.Gain(SoundKind.Voice), 3);
            Assert.True(audio.IsMuted(SoundKind.Effects));
            // Muting shows as a gain of zero, apart from the stored level.
            Assert.Equal(0f, audio.Gain(SoundKind.Effects));
            Assert.True(again.Engine.System.Fullscreen);
            again.Wait(1.5f);
            Assert.Equal("EN", GameState.Instance.ActiveUserLanguaje);
            OpenCorner(again);
            foreach (var control in new[] { "btnVolMusica0", "btnVolVoces3", "btnMuteSonidos", "btnIdiomaIngles", "btnCambioIdiomaNo", "btnTiempo20", "btnPantallaSi" })
                Assert.True(Lit(again, control), control + " is not shown as chosen after the restart");
            Assert.False(Lit(again, "btnPantallaNo"));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Music_at_zero_is_heard_nowhere_while_songs_still_play_and_other_sounds_are_heard()
    {
        string data = Directory.CreateTempSubdirectory("menuts-corner-").FullName;
        // This run must be disposed before the next one opens the same folder, so that the second
        // reads the setting from disk.
        using (var run = OnMain(data: data))
        {
            OpenCorner(run);
            run.Host.Tap("btnVolMusica0");
        }
        try
        {
            using var run = OnMain(data: data);
            Assert.Equal(0f, Sound(run).Levels[SoundKind.Music]);
            run.Open("Oraciones", 2);
            run.Wait(1.5f);
            run.Host.Tap("containerSongItems/0");
            run.Wait(1.5f);
            var player = run.Find("audioPlayer");
            var source = player.GetComponent<AudioSource>()!;
            Assert.True(source.IsPlaying);
            // Music at zero must silence a song, not stop it: its time moves on and it stays in
            // Playing, while Heard lacks it.
            float at = source.Time;
            run.Wait(1f);
            Assert.True(source.Time > at, "the song does not move on");
            Assert.Contains(Sound(run).Playing, a => a.StartsWith("Canciones/"));
            Assert.DoesNotContain(Sound(run).Heard, a => a.StartsWith("Canciones/"));
            Assert.Equal(0f, source.HeardVolume);
            // A touch's sound is another kind: still heard.
            run.Engine.Audio.PlayOneShot(TouchFeedback.kSound);
            Assert.Contains(TouchFeedback.kSound, Sound(run).Heard);
            // A video's sound counts as music too.
            var video = run.Engine.Video.Play("file://" + Path.Combine(run.DataFolder, "none.mp4"), Color.Black)!;
            // Only the volume given to the playback matters here; no picture or sound from the
            // file is examined.
            Assert.Equal(0f, video.Playback!.Volume);
            // A level raised later reaches what is playing now.
            run.Engine.Audio.SetLevel(SoundKind.Music, 1f);
            // The level is set on the audio engine itself and nothing is started again, so the
            // song and the video already under way must both take it up.
            Assert.Contains(Sound(run).Heard, a => a.StartsWith("Canciones/"));
            Assert.Equal(1f, video.Playback.Volume);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Without_the_childs_switch_the_language_toggles_are_hidden()
    {
        using var run = OnMain();
        OpenCorner(run);
        run.Host.Tap("btnCambioIdiomaNo");
        // The scene is opened afresh after each change of the setting, so the test does not ask an
        // open page to follow it.
        run.Open("Oraciones", 2);
        run.Wait(1f);
        Assert.False(run.Find("languageSwitch").ActiveSelf);
        ParentsSettings.ChildMaySwitchLanguage = true;
        run.Open("Oraciones", 2);
        run.Wait(1f);
        Assert.True(run.Find("languageSwitch").ActiveSelf);
    }

    [Fact]
    public void An_age_kept_skips_the_home_screen_at_start_until_a_parent_frees_it()
    {
        string data = Directory.CreateTempSubdirectory("menuts-corner-").FullName;
        using (var run = OnMain(data: data))
        {
            OpenCorner(run);
            run.Host.Tap("btnEdad2");
            Assert.True(Lit(run, "btnEdad2"));
        }
        try
        {
            // Not through OnMain, since that insists on the home screen and this start must land
            // in the menu.
            using (var run = new AppRun(dataFolder: data, clock: Evening))
            {
                run.Wait(1.5f); // no tap at all
                Assert.Equal("Menu", run.SceneName);
                Assert.Equal(2, GameState.Instance.ActiveUserAge);
                run.Host.Tap("btnAtras");
                run.Wait(1.5f);
                Assert.Equal("Main", run.SceneName);
                // With age 2 kept, going back home must not offer the other age either.
                Assert.False(run.Find("btnLevel1").ActiveSelf);
                Assert.True(run.Find("btnLevel2").ActiveSelf);
                OpenCorner(run);
                // Age 0 stands for no kept age: after the next start both level buttons are back.
                run.Host.Tap("btnEdad0");
            }
            using (var run = new AppRun(dataFolder: data, clock: Evening))
            {
                run.Wait(1.5f);
                Assert.Equal("Main", run.SceneName);
                Assert.True(run.Find("btnLevel1").ActiveSelf && run.Find("btnLevel2").ActiveSelf);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    // A finger on the page now and then, as a child playing; nothing under it.
    private static void PlayFor(AppRun run, float minutes)
    {
        var input = run.Engine.Input;
        // One short touch every 30 seconds: 9.5 minutes is 570 seconds, so 19 touches. The wait is
        // shortened by 1/60 second to make up for the pressed frame. The limit tests hold only if
        // such gaps still count as play, so the step must stay within the idle time allowed.
        for (float t = 0; t < minutes * 60; t += 30)
        {
            input.SetPointer(new Vector2(-1010, -760), true);
            run.Host.StepFrame();
            input.SetPointer(new Vector2(-1010, -760), false);
            run.Wait(30f - 1 / 60f);
        }
    }

    // Plays on in short steps until the scene is reached, at most the minutes given.
    private static void PlayUntil(AppRun run, string scene, float minutes)
    {
        // Steps of two seconds stop soon after the scene appears, so later waits start close to
        // its beginning. One minute allows 30 steps; if the scene has not come by then, the check
        // after the loop fails.
        for (float t = 0; t < minutes * 60 && run.SceneName != scene; t += 2)
        {
            run.Engine.Input.SetPointer(new Vector2(-1010, -760), true);
            run.Host.StepFrame();
            run.Engine.Input.SetPointer(new Vector2(-1010, -760), false);
            run.Wait(2f - 1 / 60f);
        }
        Assert.Equal(scene, run.SceneName);
    }

    [Fact]
    public void A_daily_limit_ends_in_the_goodbye_that_waits_for_the_gate()
    {
        using var run = OnMain();
        OpenCorner(run);
        run.Host.Tap("btnTiempo10");
        run.Host.Tap("btnAtras");
        run.Wait(1.5f);
        run.Host.Tap("btnLevel2");
        run.Wait(2f);
        // Brackets the limit of ten minutes: after 9.5 the child must still be in the menu, and
        // within one more minute the goodbye must come.
        PlayFor(run, 9.5f);
        Assert.Equal("Menu", run.SceneName);
        PlayUntil(run, "Adios", 1f);
        run.Wait(3.5f); // a yawn first, then the lullaby
        Assert.Contains("Audios/nana", Sound(run).Heard);
        run.Wait(AdiosController.kDimSeconds + 2);
        // Two seconds beyond the dimming time, the alpha must have reached its end value, compared
        // to two decimals.
        Assert.Equal(AdiosController.kDimAlpha, run.Find("sprAdiosDim").GetComponent<CanvasGroup>()!.Alpha, 2);
        // Bedtime holds: the back key and taps on the page change nothing for a minute.
        for (int i = 0; i < 6; i++)
        {
            run.Host.Back();
            run.Host.Tap("sprOso");
            run.Wait(10f);
        }
        Assert.Equal("Adios", run.SceneName);
        // The back key must not offer a way round bedtime by closing the app.
        Assert.False(run.Engine.QuitRequested);
        // A wrong answer keeps the goodbye; the right one brings the child home with ten more minutes.
        run.Host.Tap("btnAdiosPadres");
        var gate = run.Find("containerGate").GetComponent<ParentsGate>()!;
        run.Host.Tap("gate" + Enumerable.Range(1, 9).First(d => d != gate.Answer[0]));
        run.Wait(2f);
        Assert.Equal("Adios", run.SceneName);
        run.Host.Tap("btnAdiosPadres");
        GateTests.Pass(run);
        run.Wait(1.5f);
        Assert.Equal("Main", run.SceneName);
        run.Host.Tap("btnLevel2");
        run.Wait(2f);
        // The right answer grants ten further minutes, so the goodbye must return between 9 and
        // about 10.5 minutes of new play. Without the new grant it would come back at once, and
        // the menu check would fail.
        PlayFor(run, 9f);
        Assert.Equal("Menu", run.SceneName);
        PlayUntil(run, "Adios", 1.5f);
    }

    [Fact]
    public void Time_left_on_a_still_screen_does_not_count_and_a_new_day_starts_afresh()
    {
        // Starting at 23:00, 5 minutes of play, 20 of stillness and 40 more end shortly after
        // midnight.
        using var run = OnMain(clock: new DateTime(2027, 1, 5, 23, 0, 0));
        ParentsSettings.DailyMinutes = 10;
        run.Host.Tap("btnLevel2");
        run.Wait(2f);
        PlayFor(run, 5f);
        int counted = PlayTime.SecondsToday;
        run.Wait(20 * 60); // nobody touches it
        // Had the still time counted, 5 + 20 minutes would have passed the limit of 10 and the
        // goodbye would be showing.
        Assert.Equal("Menu", run.SceneName);
        // Counting may run on for the idle time after the last touch; the extra second allows for
        // rounding.
        Assert.InRange(PlayTime.SecondsToday - counted, 0, (int)PlayTime.kIdleSeconds + 1);
        // Past midnight the day's count starts again.
        run.Wait(40 * 60);
        Assert.Equal(new DateTime(2027, 1, 6), run.Engine.Clock.Now.Date);
        Assert.InRange(PlayTime.SecondsToday, 0, 1);
    }

    [Fact]
    public void Delete_all_removes_every_downloaded_video_after_a_second_tap_and_nothing_else()
    {
        using var run = OnMain();
        var stems = VideoCatalogue.AllStems().Take(2).ToList();
        // 3 << 20 bytes is 3 MB and 1 << 20 is 1 MB, which gives the 4 MB expected below. The
        // names are catalogue stems with a language ending, whereas holiday.mp4 is no such name
        // and must be neither counted nor deleted.
        File.WriteAllBytes(Path.Combine(run.DataFolder, stems[0] + "_ES.mp4"), new byte[3 << 20]);
        File.WriteAllBytes(Path.Combine(run.DataFolder, stems[1] + "_EN.mp4"), new byte[1 << 20]);
        string other = Path.Combine(run.DataFolder, "holiday.mp4");
        File.WriteAllBytes(other, new byte[10]);
        OpenCorner(run);
        Assert.Equal("2 vídeos, 4 MB", Text(run, "lblEspacioVideos"));
        run.Host.Tap("btnBorrarVideos");
        // The first tap only changes the button's text to the question; both files must still be
        // there.
        Assert.Equal(2, DownloadedVideos.Measure().Count);
        Assert.Equal(ParentsTexts.Get("kBorrarSeguro"), Text(run, "lblbtnBorrarVideos"));
        run.Host.Tap("btnBorrarVideos");
        Assert.Equal(0, DownloadedVideos.Measure().Count);
        Assert.True(File.Exists(other));
        Assert.Equal("Ningún vídeo descargado", Text(run, "lblEspacioVideos"));
        // With nothing left to delete the button goes away.
        Assert.False(run.Find("btnBorrarVideos").ActiveSelf);
    }

    [Theory]
    [InlineData("ES")]
    [InlineData("VAL")]
    public void Every_page_of_the_corner_and_the_goodbye_open_without_a_fault(string lang)
    {
        using var run = OnMain(lang);
        OpenCorner(run);
        // The order matters: btnFavEdad1 is tapped while the favourites page is up, and the
        // credits come last because they are checked after the loop.
        foreach (var tab in new[] { "btnTabProgreso", "btnTabFavoritos", "btnFavEdad1", "btnTabAjustes", "btnCreditos" })
        {
            run.Host.Tap(tab);
            run.Wait(0.5f);
        }
        Assert.True(run.Find("containerCreditos").ActiveSelf);
        // Loads the goodbye directly, without playing up to the limit first.
        run.Engine.Scenes.LoadSceneImmediate(AdiosScene.Name);
        run.Wait(3f);
        // Looks for faults that were logged as errors and so did not stop the test by themselves.
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
