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

    /// <summary>Silence after which the device is closed; the next sound opens it again.</summary>
    public const float CloseAfterSilentSeconds = 2f;

    private readonly List<RaylibVoice> _voices = new();
    private readonly SilentAudioBackend _silent = new();
    private readonly Task<bool>? _probe;
    private bool _open;
    private bool _gone;
    private float _silentFor;

    public RaylibAudioBackend()
    {
        // A device mixes even when nothing plays, and some (ALSA's null device) as fast as they
        // can: it is tried off the main thread while the window comes up, then closed until a
        // sound plays, and closed again after a while of silence.
        if (SoundCardLikely()) _probe = Task.Run(Probe);
    }

    private static bool Probe()
    {
        bool ok = OpenDevice();
        if (ok) Raylib.CloseAudioDevice();
        return ok;
    }

    private static bool OpenDevice()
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
    public bool DeviceReady
    {
        get
        {
            if (_probe == null || _gone) return false;
            if (!_probe.IsCompleted) _probe.Wait();
            return _probe.Result;
        }
    }

    /// <summary>Known without waiting: the first opening of the device has finished.</summary>
    public bool Probed => _probe == null || _probe.IsCompleted;

    /// <summary>Whether the device is open now (it closes after a while of silence).</summary>
    public bool DeviceOpen => _open;

    public int LiveVoices => DeviceReady ? _voices.Count : 0;

    public IAudioVoice CreateVoice(AudioClip clip) => CreateVoice(clip, clip.Length >= StreamFromSeconds);

    internal IAudioVoice CreateVoice(AudioClip clip, bool stream)
    {
        if (!DeviceReady) return _silent.CreateVoice(clip);
        var v = new RaylibVoice(clip, this, stream);
        _voices.Add(v);
        return v;
    }

    /// <summary>Opens the device for a sound about to play; false when it cannot be had.</summary>
    internal bool EnsureOpen()
    {
        if (_probe == null) return false;
        if (!_probe.IsCompleted) _probe.Wait();
        _silentFor = 0;
        if (_open) return true;
        if (_gone || !_probe.Result) return false;
        _open = OpenDevice();
        // A device that opened once and now will not: the rest of the run plays silently.
        if (!_open) _gone = true;
        return _open;
    }

    public void Update(float dt)
    {
        _silent.Update(dt);
        bool playing = false;
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].Update(dt);
            playing |= _voices[i].IsPlaying;
        }
        if (playing || !_open) { _silentFor = 0; return; }
        _silentFor += dt;
        if (_silentFor < CloseAfterSilentSeconds) return;
        // Voices let go of their native sounds (a paused one keeps its place) before the device goes.
        for (int i = 0; i < _voices.Count; i++) _voices[i].Park();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    internal void Remove(RaylibVoice v) => _voices.Remove(v);

    public void Dispose()
    {
        _silent.Dispose();
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        _voices.Clear();
        if (_probe != null && !_probe.IsCompleted) _probe.Wait();
        if (_open) Raylib.CloseAudioDevice();
        _open = false;
        _gone = true;
    }

    internal sealed class RaylibVoice : IAudioVoice
    {
        private readonly AudioClip _clip;
        private readonly RaylibAudioBackend _owner;
        private readonly bool _wantStream;
        private bool _native;    // a Raylib sound or stream is open for this voice
        private bool _isStream;
        private Music _music;
        private Sound _sound;
        private GCHandle _pin;
        private bool _playing;   // what the caller asked: playing and not paused
        private bool _loop;
        private float _volume = 1;
        private float _soundPos; // sounds cannot report their position: count it
        private float _parkedAt; // where a voice without its native sound stands
        private float? _endedAt;
        private bool _disposed;

        public RaylibVoice(AudioClip clip, RaylibAudioBackend owner, bool stream)
        {
            _clip = clip;
            _owner = owner;
            _wantStream = stream;
            Unpark();
        }

        // Opens the native sound again (after the device closed in silence), at the place it had.
        private bool Unpark()
        {
            if (_native) return true;
            if (!_owner.EnsureOpen()) return false;
            if (_wantStream || _parkedAt > 0.01f) OpenStream(); else OpenSound();
            _native = true;
            if (_parkedAt > 0.01f && _isStream) Raylib.SeekMusicStream(_music, _parkedAt);
            return true;
        }

        /// <summary>Lets go of the native sound of a voice that is not playing; it keeps its place.</summary>
        internal void Park()
        {
            if (!_native || _playing || _disposed) return;
            _parkedAt = _endedAt != null ? 0 : Position;
            CloseNative();
        }

        private void CloseNative()
        {
            if (!_native) return;
            _native = false;
            if (_isStream)
            {
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
                _music = default;
                if (_pin.IsAllocated) _pin.Free();
            }
            else if (_sound.Stream.Buffer != 0)
            {
                Raylib.StopSound(_sound);
                Raylib.UnloadSound(_sound);
                _sound = default;
            }
            _isStream = false;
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
            _isStream = false;
            Raylib.SetSoundVolume(_sound, _volume);
        }

        public bool IsPlaying => _playing && !_disposed;

        public bool Loop
        {
            get => _loop;
            set { _loop = value; if (_native && _isStream) _music.Looping = value; }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_disposed || !_native) return;
                if (_isStream) Raylib.SetMusicVolume(_music, _volume); else Raylib.SetSoundVolume(_sound, _volume);
            }
        }

        public float Position
        {
            get
            {
                if (_disposed) return 0;
                if (_endedAt != null) return _endedAt.Value;
                if (!_native) return _playing ? _soundPos : _parkedAt;
                if (!_isStream) return _soundPos;
                return Math.Clamp(Raylib.GetMusicTimePlayed(_music), 0, _clip.Length);
            }
            set
            {
                if (_disposed) return;
                value = Math.Clamp(value, 0, _clip.Length);
                _endedAt = null;
                if (!_native)
                {
                    _parkedAt = value;
                    _soundPos = value;
                    if (_playing && Unpark()) Raylib.PlayMusicStream(_music);
                    return;
                }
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

        public void Play()
        {
            if (_disposed) return;
            _endedAt = null;
            _parkedAt = 0;
            _soundPos = 0;
            _playing = _clip.Length > 0;
            if (!_native && !Unpark()) return; // no device after all: the clock still runs
            if (_isStream)
            {
                Raylib.StopMusicStream(_music);
                Raylib.PlayMusicStream(_music);
            }
            else Raylib.PlaySound(_sound);
        }

        public void Pause()
        {
            if (_disposed || !_playing) return;
            if (_native) { if (_isStream) Raylib.PauseMusicStream(_music); else Raylib.PauseSound(_sound); }
            else _parkedAt = _soundPos;
            _playing = false;
        }

        public void Resume()
        {
            if (_disposed || _playing || _endedAt != null) return;
            if (!_native)
            {
                if (_parkedAt >= _clip.Length) return;
                _soundPos = _parkedAt;
                _playing = true;
                if (Unpark()) { if (_isStream) Raylib.PlayMusicStream(_music); else Raylib.PlaySound(_sound); }
                return;
            }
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
            if (_native) { if (_isStream) Raylib.StopMusicStream(_music); else Raylib.StopSound(_sound); }
            _playing = false;
            _soundPos = 0;
            _parkedAt = 0;
            _endedAt = null;
        }

        internal void Update(float dt)
        {
            if (_disposed || !_playing) return;
            if (_native && _isStream)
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
                if (_native) Raylib.PlaySound(_sound);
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
            CloseNative();
            _owner.Remove(this);
        }
    }
}
