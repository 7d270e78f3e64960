/*
 * Drives one song player, built without the rest of the app, on two short sounds in a temporary
 * assets folder. The constructor builds the player inside a TestEngine and subscribes to its
 * static events, which are written to _events as short texts such as "play 0.00". The tests load a
 * song, tap buttons or drag the bar through the helpers, let engine time pass, and compare the
 * event list with the state of the audio, the bar and the buttons. Dispose has to undo the
 * subscriptions, since static events outlive the player.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests.Songs;

/// <summary>The song player on its own: loads, the controls, the bar, the end of a song and continuous mode.</summary>
public sealed class PlayerTests : IDisposable
{
    private readonly TestEngine _t;
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder is ready when the engine
    /// is given its path.
    /// </summary>
    private readonly string _assets = SongFixtures.Assets(("Songs/long", "tablero_completo.ogg"), ("Songs/short", "acierto.ogg"));
    /// <summary>
    /// Filled by the build callback passed to TestEngine, not by the constructor directly.
    /// </summary>
    private KaraokePlayerController _player = null!;
    private readonly List<string> _events = new();
    /// <summary>
    /// Kept in fields because removing a handler needs an equal delegate: a new lambda with the
    /// same body would not match, and the old one would stay subscribed.
    /// </summary>
    private readonly Action<float> _play, _pause;
    private readonly Action _stop, _finished;

    public PlayerTests()
    {
        GameState.Reset();
        KaraokePlayerController.ResetForTests();
        _t = new TestEngine(build: s => _player = KaraokePlayerLayout.Build(s.Root, Vector3.Zero, Style.Blue), assetsFolder: _assets);
        _t.Frames(1);
        _play = t => _events.Add($"play {t:0.00}");
        _pause = t => _events.Add($"pause {t:0.00}");
        _stop = () => _events.Add("stop");
        _finished = () => _events.Add("finished");
        KaraokePlayerController.onPlayerPlay += _play;
        KaraokePlayerController.onPlayerPause += _pause;
        KaraokePlayerController.onPlayerStop += _stop;
        KaraokePlayerController.onPlayerSongFinished += _finished;
    }

    public void Dispose()
    {
        KaraokePlayerController.onPlayerPlay -= _play;
        KaraokePlayerController.onPlayerPause -= _pause;
        KaraokePlayerController.onPlayerStop -= _stop;
        KaraokePlayerController.onPlayerSongFinished -= _finished;
        // The engine goes before the folder it takes its assets from is deleted.
        _t.Dispose();
        GameState.Reset();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// Looks at the whole chain of parents, so an object that is itself active but sits under a
    /// hidden one counts as not shown.
    /// </summary>
    private bool Shown(string name) => _t.Host.Find(name).ActiveInHierarchy;

    private void Load(string address)
    {
        // Null means that the load has not reported yet, so one that is still silent after 200
        // frames fails the assertion. True means that the load is over, not that there is a clip:
        // the test with the missing song passes through here too.
        bool? reported = null;
        _player.StartCoroutine(_player.SetSong(address, ok => reported = ok));
        for (int i = 0; i < 200 && reported == null; i++) _t.Frames(1);
        Assert.True(reported);
    }

    private void Tap(string name)
    {
        _t.Host.Tap(name);
        // A press acts after the click delay, so its effect can be checked once this wait is over.
        // The song may already play for part of it, which is why later checks use ranges.
        _t.Host.Wait(KaraokePlayerController.kClickDelay + 0.05f);
    }

    /// <summary>A finger down on the bar, moved to <paramref name="fraction"/> of its length, and lifted.</summary>
    private void DragBarTo(float fraction)
    {
        var input = _t.Engine.Input;
        // The rectangle is used as centre and half size: the left edge is c.X - h.X and the length
        // 2 * h.X, so a fraction of 0.75 lands half of h.X to the right of the centre.
        var (c, h) = _t.Host.Find("songProgressBar").WorldRect;
        input.SetPointer(c, true);
        _t.Frames(1);
        for (int i = 0; i < 6; i++) _t.Frames(1); // held: the player neither counts nor moves the bar
        input.SetPointer(new Vector2(c.X - h.X + 2 * h.X * fraction, c.Y), true);
        _t.Frames(1);
        input.SetPointer(new Vector2(c.X - h.X + 2 * h.X * fraction, c.Y), false);
        _t.Frames(1);
    }

    [Fact]
    public void A_loaded_song_plays_to_its_end_then_stops_and_reports_the_end_once()
    {
        Load("Songs/long");
        Assert.True(_t.Engine.Log.Contains("Cargando clip: Songs/long"));
        Assert.True(_t.Engine.Log.Contains("CLIP CARGADO: Songs/long"));
        Assert.True(Shown("btnPlay"));
        Assert.False(Shown("btnPause"));
        Assert.False(Shown("lblLoading"));

        Tap("btnPlay");
        Assert.Equal(["play 0.00"], _events);
        Assert.True(Shown("btnPause"));
        _t.Host.Wait(1.1f);
        // About 1.1 of the 2.2 seconds have passed, so the bar stands near one half.
        Assert.InRange(_player.songProgressBar!.Value, 0.4f, 0.7f);
        Assert.Equal(_player.songProgressBar.Value, _player.scrollImage!.FillAmount, 3);
        _t.Host.Wait(1.2f);
        // The order matters as well as the count: the stop is reported before the end of the song.
        Assert.Equal(["play 0.00", "stop", "finished"], _events);
        Assert.True(_player.songFinished);
        Assert.False(_player.playing);
        Assert.Equal(0f, _player.songProgressBar.Value);
        Assert.True(Shown("btnPlay"));
    }

    [Fact]
    public void A_clip_shorter_than_a_frame_ends_on_the_first_playing_frame()
    {
        // Set on the audio source directly, without a load, since no shipped sound is this short.
        // The clip is over before the next frame can see it playing.
        _player.audioSource!.Clip = new AudioClip("tiny", [], 0.004f);
        _player.Play();
        _t.Frames(1);
        Assert.Equal(["play 0.00", "stop", "finished"], _events);
        _t.Frames(5);
        // Further frames must not report the same end again.
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void A_drag_while_paused_moves_the_audio_quietly_and_the_next_play_starts_there()
    {
        Load("Songs/long");
        Tap("btnPlay");
        _t.Host.Wait(0.5f);
        Tap("btnPause");
        Assert.StartsWith("pause 0.", _events[^1]);
        _events.Clear();

        DragBarTo(0.75f);
        float at = _player.audioSource!.Time;
        // The clip lasts 2.2 seconds, so three quarters of the bar is 1.65 seconds, with a margin
        // of 0.11 either way.
        Assert.InRange(at, 0.7f * 2.2f, 0.8f * 2.2f);
        Assert.Equal(at, _player.timeSongElapsed);
        Assert.Empty(_events);
        Assert.False(_player.sliding);

        Tap("btnPlay");
        Assert.Equal([$"play {at:0.00}"], _events);
        // A drag while playing tells the listeners where it plays now.
        DragBarTo(0.25f);
        Assert.StartsWith("play 0.", _events[^1]);
        // One event from the button and one from the drag: holding and moving the finger reports
        // nothing until it is lifted.
        Assert.Equal(2, _events.Count);
    }

    [Theory]
    [InlineData(true)]  // stop, drag, play
    [InlineData(false)] // stop, play
    public void Play_after_stop_sounds_from_where_the_bar_stands(bool drag)
    {
        Load("Songs/long");
        Tap("btnPlay");
        _t.Host.Wait(0.6f);
        Tap("btnStop");
        float expected = 0;
        if (drag)
        {
            DragBarTo(0.5f);
            // Read back from the audio instead of calculated, so the checks below compare with the
            // exact place the drag chose, near 1.1 seconds.
            expected = _player.audioSource!.Time;
            Assert.InRange(expected, 0.9f, 1.3f);
        }
        Tap("btnPlay");
        // A stopped voice cannot resume: the song must really play again, from the bar.
        Assert.True(_player.audioSource!.IsPlaying);
        Assert.InRange(_player.audioSource.Time, expected, expected + 0.2f);
        _t.Host.Wait(0.5f);
        // Half a second later the position must have moved on by about as much, which shows that
        // the voice is running and not just flagged as playing.
        Assert.InRange(_player.audioSource.Time, expected + 0.4f, expected + 0.8f);
        // The invariant culture keeps the decimal point whatever the language of the machine that
        // runs the test.
        Assert.True(_t.Engine.Log.Contains($"Suena la cancion desde {expected.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s"));
    }

    [Fact]
    public void Stop_while_paused_reports_the_stop_and_rewinds()
    {
        Load("Songs/long");
        Tap("btnPlay");
        _t.Host.Wait(0.6f);
        Tap("btnPause");
        Tap("btnStop");
        Assert.Equal("stop", _events[^1]);
        // The audio, the bar and the elapsed time must go back together, or the next play would
        // start where one of them still stands.
        Assert.Equal((0f, 0f, 0f), (_player.audioSource!.Time, _player.songProgressBar!.Value, _player.timeSongElapsed));
        Tap("btnPlay");
        Assert.Equal("play 0.00", _events[^1]);
    }

    [Fact]
    public void Continuous_mode_keeps_the_screen_awake_but_the_disc_spins_only_with_a_clip()
    {
        Tap("btnCD");
        Assert.True(_player.CDModeOn);
        Assert.True(_t.Engine.System.KeepScreenAwake);
        _t.Host.Wait(1f);
        // No clip is loaded yet, so a full second of continuous mode must not turn the disc.
        Assert.Equal(0f, _player.CDImage!.Rotation);

        Load("Songs/short");
        _t.Host.Wait(0.5f);
        // Clockwise as the user sees it, 100 degrees a second, in steps of a few degrees.
        float step = KaraokePlayerController.kCDStepDegrees;
        // Half a second at 100 degrees a second is 50 degrees, negative because clockwise. The
        // disc moves in steps, so it may be off by one of them.
        Assert.InRange(_player.CDImage.Rotation, -50f - step, -50f + step);

        Tap("btnCD");
        Assert.False(_t.Engine.System.KeepScreenAwake);
    }

    [Fact]
    public void A_failed_load_ends_stopped_and_unblocked_with_no_clip_and_gives_back_the_previous_one()
    {
        Load("Songs/short");
        Tap("btnPlay");
        Load("Songs/missing");
        Assert.Null(_player.audioSource!.Clip);
        // The earlier song must be released even though the new one never arrived.
        Assert.Equal(0, _t.Engine.Assets.LoadCount("Songs/short"));
        Assert.False(_player.blocked);
        Assert.True(Shown("btnPlay"));
        Assert.False(Shown("btnPause"));
        Assert.False(Shown("btnStopBlockedSprite"));

        _events.Clear();
        Tap("btnPlay");
        Tap("btnPause");
        Assert.True(_t.Engine.Log.Contains("ERROR!!! No tenemos un clip valido!!!"));
        Assert.Empty(_events);
        // Nothing plays, so nothing ends either.
        _t.Host.Wait(1.5f);
        Assert.Empty(_events);
    }

    [Fact]
    public void Letting_go_of_the_bar_with_no_clip_is_ignored_and_the_next_song_is_followed()
    {
        DragBarTo(0.6f);
        Assert.False(_player.sliding);
        Load("Songs/short");
        Tap("btnPlay");
        _t.Host.Wait(0.3f);
        // A bar still marked as held would not follow the song, so its progress shows that the
        // drag without a clip left nothing behind.
        Assert.InRange(_player.songProgressBar!.Value, 0.2f, 0.6f);
        _t.Host.Wait(0.5f);
        Assert.Equal("finished", _events[^1]);
    }

    [Fact]
    public void Presses_while_a_song_loads_are_dropped()
    {
        // Started without the Load helper, which would wait for the end, so the presses can fall
        // in the middle of the load.
        _player.SetSong("Songs/short");
        _t.Frames(2);
        Assert.True(Shown("lblLoading"));
        Assert.True(Shown("btnPlayBlockedSprite"));
        _t.Host.Tap("btnPlay");
        _t.Host.Tap("btnCD");
        // Long enough for the load to end and for a click that was merely delayed to show its
        // effect.
        _t.Host.Wait(1f);
        Assert.False(_player.blocked);
        Assert.Empty(_events);
        Assert.False(_player.playing);
        Assert.False(_player.CDModeOn);
    }

    [Fact]
    public void Leaving_gives_back_the_clip_and_the_screen_setting()
    {
        Load("Songs/short");
        _player.setCDMode(true);
        _player.Owner.SetActive(false);
        Assert.True(_t.Engine.Log.Contains("Salimos de la escena"));
        Assert.Equal(0, _t.Engine.Assets.LoadCount("Songs/short"));
        Assert.Null(_player.audioSource!.Clip);
        Assert.False(_t.Engine.System.KeepScreenAwake);
    }

    [Fact]
    public void Hidden_while_loading_it_comes_back_unblocked_and_empty()
    {
        _player.SetSong("Songs/short");
        _t.Frames(2);
        // Hides the player in mid-load. The wait gives a late clip time to turn up before the
        // player is shown again.
        _player.Owner.SetActive(false);
        _t.Host.Wait(1f);
        _player.Owner.SetActive(true);
        _t.Frames(1);
        Assert.False(_player.blocked);
        Assert.False(Shown("lblLoading"));
        Assert.Null(_player.audioSource!.Clip);
        Load("Songs/short");
        Tap("btnPlay");
        Assert.Equal(["play 0.00"], _events);
    }
}
