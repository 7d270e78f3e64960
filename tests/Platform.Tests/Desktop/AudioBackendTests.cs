/*
 * Exercises the voices of the Raylib audio backend: playing, pausing, looping, seeking and
 * disposal, for whole sounds and for streams. xunit makes a new instance of the class for each
 * test case, so each has its own backend and clip, and Dispose closes the backend afterwards.
 * Tests move the backend on by calling Update with a time step instead of sleeping.
 */
using Menuts.Platform.Desktop;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>
/// Raylib's sound with or without a device: where none opens, the backend must behave as the silent
/// one, so these hold either way.
/// </summary>
public sealed class AudioBackendTests : IDisposable
{
    private readonly RaylibAudioBackend _backend = new();
    private readonly AudioClip _clip;

    public AudioBackendTests()
    {
        // Climbs from the test binaries to the folder holding Menuts.slnx, so these tests need to
        // run inside a checkout with its assets.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Menuts.slnx"))) dir = dir.Parent!;
        var path = Path.Combine(dir.FullName, "assets", "common", "Audios", "acierto.ogg");
        _clip = AudioClip.FromOgg("Audios/acierto", File.ReadAllBytes(path));
    }

    public void Dispose() => _backend.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_pause_resume_and_stop_do_what_they_say(bool stream)
    {
        using var v = _backend.CreateVoice(_clip, stream);
        v.Play();
        Assert.True(v.IsPlaying);
        _backend.Update(0.01f);
        v.Pause();
        Assert.False(v.IsPlaying);
        v.Resume();
        Assert.True(v.IsPlaying);
        v.Stop();
        Assert.False(v.IsPlaying);
        Assert.Equal(0f, v.Position, 2);
    }

    [Fact]
    public void A_short_sound_ends_after_its_length_and_keeps_going_when_it_loops()
    {
        using var once = _backend.CreateVoice(_clip, stream: false);
        using var looped = _backend.CreateVoice(_clip, stream: false);
        looped.Loop = true;
        once.Play();
        looped.Play();
        float t = 0;
        // Steps past the clip's end by about 0.2 s, enough for one voice to finish and the other
        // to wrap round.
        while (t < _clip.Length + 0.2f) { _backend.Update(0.05f); t += 0.05f; }
        Assert.False(once.IsPlaying);
        // A sound that runs out rests at its end, unlike a stopped one, which goes back to 0.
        Assert.Equal(_clip.Length, once.Position, 2);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Position, 0, _clip.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Position_can_be_set_on_sounds_and_streams(bool stream)
    {
        using var v = _backend.CreateVoice(_clip, stream);
        v.Play();
        float at = _clip.Length / 2;
        v.Position = at;
        // Seeking may land up to 0.06 s either side of the target.
        Assert.InRange(v.Position, at - 0.06f, at + 0.06f);
        Assert.True(v.IsPlaying);
        v.Position = _clip.Length * 10; // past the end clamps
        Assert.InRange(v.Position, 0, _clip.Length);
    }

    [Fact]
    public void Disposed_voices_let_go_of_their_native_sound()
    {
        var a = _backend.CreateVoice(_clip, stream: true);
        var b = _backend.CreateVoice(_clip, stream: false);
        // Disposed while still playing, to show that disposal also ends playback.
        a.Play();
        a.Dispose();
        b.Dispose();
        b.Dispose(); // twice is harmless
        Assert.Equal(0, _backend.LiveVoices);
        Assert.False(a.IsPlaying);
        // An update after disposal must not touch the voices that are gone.
        _backend.Update(0.1f);
    }
}
