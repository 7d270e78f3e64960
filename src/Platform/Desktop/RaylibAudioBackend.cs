using System.Runtime.InteropServices;
using Raylib_cs;

namespace Menuts.Platform.Desktop;

/// <summary>
/// Sound through Raylib's audio device: short clips as in-memory sounds (quick to start), long ones
/// as streams decoded while they play. Without a sound device it behaves as the silent backend, so
/// positions still advance and the app goes on.
/// </summary>
/// <remarks>
/// An open device mixes and sends silence all the time, a steady cost on a still screen: after
/// <see cref="CloseAfterSilence"/> seconds with nothing playing and nobody holding it, the device
/// closes, and the next sound opens it again (a few milliseconds, on the main thread). Raylib
/// calls on voices are made only while it is open; what comes while it is closed is kept and
/// done at the next opening.
/// </remarks>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips shorter than this are decoded whole; longer ones stream.</summary>
    public const float StreamFromSeconds = 6f;

    /// <summary>
    /// Seconds of silence before the device closes. Closing a device opened a moment ago waits
    /// for the silence it has queued (up to two seconds with PulseAudio); after a few seconds open
    /// it takes a millisecond or two.
    /// </summary>
    public const float CloseAfterSilence = 5f;

    private readonly List<RaylibVoice> _voices = new();
    private readonly SilentAudioBackend _silent = new();
    private readonly bool _likely;
    private readonly Task<bool>? _opening;
    private readonly List<Action> _whenOpen = new();
    private bool _open;        // main thread: the device is open now
    private bool _failed;      // a reopening failed: sounds stay silent until one works
    private float _silence;    // seconds open with nothing playing or held
    private int _holds;

    public RaylibAudioBackend()
    {
        // Opening a device takes a while the first time (a sound server answers, ALSA probes): it
        // opens on a worker while the window comes up, and the first sound waits for it if it must.
        _likely = SoundCardLikely();
        if (_likely) _opening = Task.Run(Open);
    }

    private static bool Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Whether there is a device at all (the first opening worked).
    private bool EnsureOpen()
    {
        if (_opening == null || !_opening.GetAwaiter().GetResult()) return false;
        if (!_firstSeen) { _firstSeen = true; _open = true; }
        return true;
    }
    private bool _firstSeen;

    /// <summary>The device open now, opened again if it was closed in silence; false without one.</summary>
    internal bool Acquire()
    {
        if (!EnsureOpen()) return false;
        _silence = 0;
        if (_open) return true;
        if (!Open())
        {
            if (!_failed) Log.Error("the sound device did not open again: sounds are silent until it does");
            _failed = true;
            return false;
        }
        _open = true;
        _failed = false;
        Reopened++;
        foreach (var a in _whenOpen) a();
        _whenOpen.Clear();
        return true;
    }

    /// <summary>Whether the device is open at this moment (it closes in silence).</summary>
    public bool IsOpen => _open;
    /// <summary>Times the device was opened again after a silence; a voice made before the last one is made again before it sounds.</summary>
    public int Reopened { get; private set; }

    /// <summary>
    /// Keeps the device open until the hold is disposed (a player that feeds its own stream);
    /// null without a device.
    /// </summary>
    public IDisposable? HoldDevice()
    {
        if (!Acquire()) return null;
        _holds++;
        return new Hold(this);
    }

    private sealed class Hold(RaylibAudioBackend owner) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner._holds--;
            owner._silence = 0;
        }
    }

    // While closed a Raylib call on a voice would reach a device that is not there: done at the next opening.
    internal void WhenOpen(Action action)
    {
        if (_open) { action(); return; }
        _whenOpen.Add(action);
        // Unloads pile up only while scenes change in silence; past a few, open and let them go.
        if (_whenOpen.Count > 16) Acquire();
    }

    // The kernel says when a machine has no sound card at all; asking ALSA then only fills the
    // terminal with its complaints. A sound server or an ALSA setup of the user's own may still
    // give a device, so those are tried.
    private static bool SoundCardLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null || Environment.GetEnvironmentVariable("PIPEWIRE_REMOTE") != null) return true;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (home != null && File.Exists(Path.Combine(home, ".asoundrc"))) return true;
        if (File.Exists("/etc/asound.conf")) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            var cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException) { return true; }
    }

    /// <summary>Whether sounds reach a device (waits for the first opening to finish).</summary>
    public bool DeviceReady => EnsureOpen();

    /// <summary>Known without waiting: the opening has finished.</summary>
    public bool Opened => _opening == null || _opening.IsCompleted;

    public int LiveVoices => DeviceReady ? _voices.Count : 0;

    public IAudioVoice CreateVoice(AudioClip clip) => CreateVoice(clip, clip.Length >= StreamFromSeconds);

    internal IAudioVoice CreateVoice(AudioClip clip, bool stream)
    {
        // Decoding into a sound needs the device open (its rate).
        if (!Acquire()) return _silent.CreateVoice(clip);
        var v = new RaylibVoice(clip, this, stream);
        _voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        _silent.Update(dt);
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update(dt);
        if (!_open) return;
        if (_holds > 0 || AnyPlaying) { _silence = 0; return; }
        _silence += dt;
        if (_silence < CloseAfterSilence) return;
        Raylib.CloseAudioDevice();
        _open = false;
        _silence = 0;
    }

    internal void Remove(RaylibVoice v) => _voices.Remove(v);

    public bool AnyPlaying
    {
        get
        {
            if (_silent.AnyPlaying) return true;
            for (int i = 0; i < _voices.Count; i++) if (_voices[i].IsPlaying) return true;
            return false;
        }
    }

    public void Dispose()
    {
        _silent.Dispose();
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        _voices.Clear();
        _whenOpen.Clear(); // the process frees what was left to unload
        if (EnsureOpen() && _open) Raylib.CloseAudioDevice();
        _open = false;
    }

    internal sealed class RaylibVoice : IAudioVoice
    {
        private readonly AudioClip _clip;
        private readonly RaylibAudioBackend _owner;
        private bool _isStream;
        private Music _music;
        private Sound _sound;
        private GCHandle _pin;
        private bool _playing;   // what the caller asked: playing and not paused
        private bool _loop;
        private float _volume = 1;
        private float _soundPos; // sounds cannot report their position: count it
        private bool _disposed;
        private bool _stopped = true; // never started, or stopped: only Play starts it

        public RaylibVoice(AudioClip clip, RaylibAudioBackend owner, bool stream)
        {
            _clip = clip;
            _owner = owner;
            if (stream) OpenStream(); else OpenSound();
            _session = owner.Reopened;
        }

        private int _session;
        private bool _rebound; // made again while paused: a resume starts it where it was
        private float _resumeAt;

        // The device opened again, perhaps at another rate (a sound server picks its rate when
        // nothing plays): a voice converted for the old rate would sound too high or too low.
        private void Rebind()
        {
            _session = _owner.Reopened;
            if (_isStream)
            {
                _resumeAt = _endedAt ?? Math.Clamp(Raylib.GetMusicTimePlayed(_music), 0, _clip.Length);
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
                if (_pin.IsAllocated) _pin.Free();
                OpenStream();
            }
            else
            {
                _resumeAt = _soundPos;
                Raylib.StopSound(_sound);
                Raylib.UnloadSound(_sound);
                OpenSound();
            }
            _volumeLate = false; // set by the opening
            _rebound = true;
        }

        private void OpenStream()
        {
            // The decoder reads the encoded bytes for as long as the stream lives.
            _pin = GCHandle.Alloc(_clip.Data, GCHandleType.Pinned);
            byte* data = (byte*)_pin.AddrOfPinnedObject();
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'o', (sbyte)'g', (sbyte)'g', 0 };
            _music = Raylib.LoadMusicStreamFromMemory(ext, data, _clip.Data.Length);
            if (!Raylib.IsMusicValid(_music))
            {
                _pin.Free();
                throw new InvalidDataException($"'{_clip.Address}' cannot be streamed");
            }
            _music.Looping = _loop;
            _isStream = true;
            Raylib.SetMusicVolume(_music, _volume);
        }

        private void OpenSound()
        {
            var wave = Raylib.LoadWaveFromMemory(".ogg", _clip.Data);
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"'{_clip.Address}' cannot be decoded");
            _sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(_sound)) throw new InvalidDataException($"'{_clip.Address}' cannot become a sound");
            Raylib.SetSoundVolume(_sound, _volume);
        }

        public bool IsPlaying => _playing && !_disposed;

        private bool _volumeLate;

        // The device open for a call on this voice, with a volume set while it was closed.
        private bool Device()
        {
            if (!_owner.Acquire()) return false;
            if (_session != _owner.Reopened) Rebind();
            if (_volumeLate) { _volumeLate = false; ApplyVolume(); }
            return true;
        }

        private void ApplyVolume()
        {
            if (_isStream) Raylib.SetMusicVolume(_music, _volume); else Raylib.SetSoundVolume(_sound, _volume);
        }

        public bool Loop
        {
            get => _loop;
            set { _loop = value; if (_isStream) _music.Looping = value; }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_disposed) return;
                if (!_owner.IsOpen) { _volumeLate = true; return; } // set when the device opens for it
                ApplyVolume();
            }
        }

        public float Position
        {
            get
            {
                if (_disposed) return 0;
                if (_rebound) return _resumeAt;
                if (!_isStream) return _soundPos;
                return _endedAt ?? Math.Clamp(Raylib.GetMusicTimePlayed(_music), 0, _clip.Length);
            }
            set
            {
                if (_disposed) return;
                value = Math.Clamp(value, 0, _clip.Length);
                _endedAt = null;
                if (!Device()) { if (!_isStream) _soundPos = value; return; }
                if (_rebound) { _resumeAt = value; return; } // where the resume starts it
                if (!_isStream)
                {
                    if (value < 0.01f) { _soundPos = 0; if (_playing) Raylib.PlaySound(_sound); return; }
                    // A sound cannot seek: continue this clip as a stream.
                    bool wasPlaying = _playing;
                    Raylib.StopSound(_sound);
                    Raylib.UnloadSound(_sound);
                    _sound = default;
                    OpenStream();
                    if (wasPlaying) Raylib.PlayMusicStream(_music);
                }
                Raylib.SeekMusicStream(_music, value);
            }
        }

        private float? _endedAt;

        public void Play()
        {
            if (_disposed) return;
            _endedAt = null;
            _playing = _clip.Length > 0;
            _stopped = false;
            if (!Device()) { _soundPos = 0; return; }
            _rebound = false;
            if (_isStream)
            {
                Raylib.StopMusicStream(_music);
                Raylib.PlayMusicStream(_music);
            }
            else
            {
                _soundPos = 0;
                Raylib.PlaySound(_sound);
            }
        }

        public void Pause()
        {
            if (_disposed || !_playing) return;
            _playing = false;
            if (!_owner.IsOpen) return; // nothing sounds on a closed device
            if (_isStream) Raylib.PauseMusicStream(_music); else Raylib.PauseSound(_sound);
        }

        public void Resume()
        {
            // Raylib ignores a resume of a stopped stream or sound: saying "playing" would count time in silence.
            if (_disposed || _playing || _endedAt != null || _stopped) return;
            if (!_isStream && _soundPos >= _clip.Length) return;
            if (!Device()) { _playing = true; return; }
            if (_rebound)
            {
                // Made again since the pause: start it and go back to where it was.
                _rebound = false;
                _playing = true;
                if (_isStream) { Raylib.PlayMusicStream(_music); if (_resumeAt > 0.01f) Raylib.SeekMusicStream(_music, _resumeAt); }
                else Position = _resumeAt;
                return;
            }
            if (_isStream)
            {
                if (Raylib.IsMusicStreamPlaying(_music)) return;
                Raylib.ResumeMusicStream(_music);
            }
            else Raylib.ResumeSound(_sound);
            _playing = true;
        }

        public void Stop()
        {
            if (_disposed) return;
            // On a closed device nothing sounds; the next Play starts from the beginning anyway.
            if (_owner.IsOpen) { if (_isStream) Raylib.StopMusicStream(_music); else Raylib.StopSound(_sound); }
            _playing = false;
            _stopped = true;
            _soundPos = 0;
            _endedAt = null;
        }

        internal void Update(float dt)
        {
            if (_disposed || !_playing) return;
            if (_isStream)
            {
                if (!_owner.IsOpen) return; // a device that would not open again: the song waits
                Raylib.UpdateMusicStream(_music);
                if (!Raylib.IsMusicStreamPlaying(_music))
                {
                    // Raylib stops a stream that reached its end without looping.
                    _playing = false;
                    _endedAt = _clip.Length;
                }
                return;
            }
            // The clock is the judge: a device may drain a sound early (a null device at once) or late.
            _soundPos += dt;
            if (_soundPos < _clip.Length) return;
            if (_loop && _clip.Length > 0)
            {
                _soundPos %= _clip.Length;
                if (_owner.IsOpen) Raylib.PlaySound(_sound);
                return;
            }
            _playing = false;
            _soundPos = _clip.Length;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _playing = false;
            _owner.Remove(this);
            if (_isStream)
            {
                var music = _music;
                var pin = _pin;
                _owner.WhenOpen(() =>
                {
                    Raylib.StopMusicStream(music);
                    Raylib.UnloadMusicStream(music);
                    if (pin.IsAllocated) pin.Free();
                });
            }
            else if (_sound.Stream.Buffer != 0)
            {
                var sound = _sound;
                _owner.WhenOpen(() =>
                {
                    Raylib.StopSound(sound);
                    Raylib.UnloadSound(sound);
                });
            }
        }
    }
}
