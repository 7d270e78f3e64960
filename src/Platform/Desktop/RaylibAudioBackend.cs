using System.Runtime.InteropServices;
using Raylib_cs;

namespace Menuts.Platform.Desktop;

/// <summary>
/// Sound through Raylib's audio device: short clips as in-memory sounds (quick to start), long ones
/// as streams decoded while they play. Without a sound device it behaves as the silent backend, so
/// positions still advance and the app goes on.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips shorter than this are decoded whole; longer ones stream.</summary>
    public const float StreamFromSeconds = 6f;

    private readonly List<RaylibVoice> _voices = new();
    private readonly SilentAudioBackend _silent = new();
    private readonly bool _likely;
    private readonly Task<bool>? _opening;

    public RaylibAudioBackend()
    {
        // Opening a device takes a while (a sound server answers, ALSA probes): it opens on a
        // worker while the window comes up, and the first sound waits for it if it must.
        // It stays open: Raylib cannot open a device again once closed (the second one plays
        // nothing), so the device cannot be closed in silence.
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

    private bool EnsureOpen() => _opening != null && _opening.GetAwaiter().GetResult();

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

    /// <summary>Whether sounds reach a device (waits for the opening to finish).</summary>
    public bool DeviceReady => EnsureOpen();

    /// <summary>Known without waiting: the opening has finished.</summary>
    public bool Opened => _opening == null || _opening.IsCompleted;

    public int LiveVoices => DeviceReady ? _voices.Count : 0;

    public IAudioVoice CreateVoice(AudioClip clip) => CreateVoice(clip, clip.Length >= StreamFromSeconds);

    internal IAudioVoice CreateVoice(AudioClip clip, bool stream)
    {
        if (!EnsureOpen()) return _silent.CreateVoice(clip);
        var v = new RaylibVoice(clip, this, stream);
        _voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        _silent.Update(dt);
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update(dt);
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
        if (EnsureOpen()) Raylib.CloseAudioDevice();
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
                if (_isStream) Raylib.SetMusicVolume(_music, _volume); else Raylib.SetSoundVolume(_sound, _volume);
            }
        }

        public float Position
        {
            get
            {
                if (_disposed) return 0;
                if (!_isStream) return _soundPos;
                return _endedAt ?? Math.Clamp(Raylib.GetMusicTimePlayed(_music), 0, _clip.Length);
            }
            set
            {
                if (_disposed) return;
                value = Math.Clamp(value, 0, _clip.Length);
                _endedAt = null;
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
            _playing = _clip.Length > 0;
            _stopped = false;
        }

        public void Pause()
        {
            if (_disposed || !_playing) return;
            if (_isStream) Raylib.PauseMusicStream(_music); else Raylib.PauseSound(_sound);
            _playing = false;
        }

        public void Resume()
        {
            // Raylib ignores a resume of a stopped stream or sound: saying "playing" would count time in silence.
            if (_disposed || _playing || _endedAt != null || _stopped) return;
            if (!_isStream && _soundPos >= _clip.Length) return;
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
            if (_isStream) Raylib.StopMusicStream(_music); else Raylib.StopSound(_sound);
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
                Raylib.PlaySound(_sound);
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
            if (_isStream)
            {
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
                if (_pin.IsAllocated) _pin.Free();
            }
            else if (_sound.Stream.Buffer != 0)
            {
                Raylib.StopSound(_sound);
                Raylib.UnloadSound(_sound);
            }
            _owner.Remove(this);
        }
    }
}
