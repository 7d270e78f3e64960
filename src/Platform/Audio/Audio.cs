namespace Menuts.Platform;

/// <summary>A decoded-enough sound: its encoded bytes (OGG Vorbis) and its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string address, byte[] data, float length)
    {
        Address = address;
        Data = data;
        Length = length;
    }

    public string Address { get; }
    public byte[] Data { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Reads the length of an OGG Vorbis clip; throws on data that is not one.</summary>
    public static AudioClip FromOgg(string address, byte[] data)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        float length = (float)reader.TotalTime.TotalSeconds;
        if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("not an OGG Vorbis stream");
        return new AudioClip(address, data, length);
    }
}

/// <summary>One playing instance of a clip in a backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Pause();
    void Resume();
    void Stop();
    float Position { get; set; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    float Volume { get; set; }
}

/// <summary>What a sound is, for its level: music and songs, spoken voices, or short sounds.</summary>
public enum SoundKind { Effects, Voice, Music }

public interface IAudioBackend : IDisposable
{
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Called once a frame with the elapsed unscaled seconds.</summary>
    void Update(float dt);
    /// <summary>Whether a sound plays: while one does, the frame loop keeps running.</summary>
    bool AnyPlaying => true;
}

/// <summary>No sound device: positions follow the simulated clock, as a real sound would play.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new SilentVoice(clip, this);
        _voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(dt);
    }

    internal void Remove(SilentVoice v) => _voices.Remove(v);

    public bool AnyPlaying
    {
        get
        {
            for (int i = 0; i < _voices.Count; i++) if (_voices[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>The addresses of the clips playing now, for tests and scripts that listen.</summary>
    public IReadOnlyList<string> Playing => _voices.Where(v => v.IsPlaying).Select(v => v.Address).ToList();

    /// <summary>The clips playing now at a volume above zero: what a listener would hear.</summary>
    public IReadOnlyList<string> Heard => _voices.Where(v => v.IsPlaying && v.Volume > 0).Select(v => v.Address).ToList();

    /// <summary>The level of each kind of sound (mutes included) as the app last set them.</summary>
    public IReadOnlyDictionary<SoundKind, float> Levels { get; internal set; } = new Dictionary<SoundKind, float>();

    public void Dispose() => _voices.Clear();

    internal sealed class SilentVoice : IAudioVoice
    {
        private readonly AudioClip _clip;
        private readonly SilentAudioBackend _owner;
        private float _pos;
        public SilentVoice(AudioClip clip, SilentAudioBackend owner) { _clip = clip; _owner = owner; }
        public string Address => _clip.Address;
        public bool IsPlaying { get; private set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1;
        public float Position { get => _pos; set => _pos = Math.Clamp(value, 0, _clip.Length); }
        // As the device's voices: a resume carries on a paused voice only, never a stopped one.
        private bool _stopped = true;
        public void Play() { _pos = 0; IsPlaying = _clip.Length > 0; _stopped = false; }
        public void Pause() => IsPlaying = false;
        public void Resume() { if (!_stopped && _pos < _clip.Length) IsPlaying = true; }
        public void Stop() { IsPlaying = false; _pos = 0; _stopped = true; }
        internal void Advance(float dt)
        {
            if (!IsPlaying) return;
            _pos += dt;
            if (_pos >= _clip.Length)
            {
                if (Loop && _clip.Length > 0) _pos %= _clip.Length;
                else { _pos = _clip.Length; IsPlaying = false; }
            }
        }
        public void Dispose() { IsPlaying = false; _owner.Remove(this); }
    }
}

public sealed class AudioService : IDisposable
{
    private readonly Engine _engine;
    private readonly Dictionary<string, AudioClip?> _builtIn = new(StringComparer.Ordinal);

    internal AudioService(Engine engine, IAudioBackend backend)
    {
        _engine = engine;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    internal void Tick(float dt) => Backend.Update(dt);

    private readonly float[] _levels = [1f, 1f, 1f];
    private readonly bool[] _muted = new bool[3];
    private readonly List<AudioSource> _sources = new();

    /// <summary>The set level of a kind, 0 to 1, whether or not it is muted.</summary>
    public float GetLevel(SoundKind kind) => _levels[(int)kind];
    public bool IsMuted(SoundKind kind) => _muted[(int)kind];
    /// <summary>What a sound of this kind is multiplied by: its level, or 0 when muted.</summary>
    public float Gain(SoundKind kind) => _muted[(int)kind] ? 0f : _levels[(int)kind];

    /// <summary>The gains of every kind, to read or to listen for.</summary>
    public IReadOnlyDictionary<SoundKind, float> Levels => Enum.GetValues<SoundKind>().ToDictionary(k => k, Gain);

    /// <summary>Raised after a level or a mute changed, with the kind; players of other engines (video) follow it.</summary>
    public event Action<SoundKind>? LevelChanged;

    public void SetLevel(SoundKind kind, float level)
    {
        _levels[(int)kind] = Math.Clamp(float.IsFinite(level) ? level : 1f, 0f, 1f);
        Apply(kind);
    }

    public void SetMuted(SoundKind kind, bool muted)
    {
        _muted[(int)kind] = muted;
        Apply(kind);
    }

    // What plays now follows at once; what starts later reads the gain when its voice is made.
    private void Apply(SoundKind kind)
    {
        foreach (var source in _sources.ToList()) if (source.Kind == kind) source.ApplyGain();
        if (kind == SoundKind.Effects)
            foreach (var v in _oneShots.Values) v.Volume = Gain(SoundKind.Effects);
        if (Backend is SilentAudioBackend silent) silent.Levels = Levels;
        LevelChanged?.Invoke(kind);
    }

    /// <summary>Whether a source of this kind is playing now (at any level).</summary>
    public bool AnyPlaying(SoundKind kind) => _sources.Exists(s => s.Kind == kind && s.IsPlaying);

    internal void Track(AudioSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    internal void Untrack(AudioSource source) => _sources.Remove(source);

    /// <summary>
    /// A built-in short sound (packaged, not remote), loaded once on first use. Missing or not a
    /// sound gives none, and a log line.
    /// </summary>
    public AudioClip? BuiltIn(string address)
    {
        if (_builtIn.TryGetValue(address, out var clip)) return clip;
        clip = _engine.Assets.LoadClipNow(address);
        _builtIn[address] = clip;
        return clip;
    }

    /// <summary>
    /// Decodes built-in sounds on a worker, so that the first touch that plays one does not wait
    /// for a decode on the main thread; a sound asked for before it lands is read as before.
    /// </summary>
    public void Preload(params string[] addresses)
    {
        foreach (var address in addresses)
        {
            if (_builtIn.ContainsKey(address)) continue;
            var path = _engine.Assets.BuiltInPath(address);
            if (path == null) continue;
            Task.Run(() =>
            {
                AudioClip clip;
                try { clip = AudioClip.FromOgg(address, File.ReadAllBytes(path)); }
                catch (Exception) { return; } // read on first use instead, which logs why
                _engine.Post(() => _builtIn.TryAdd(address, clip));
            });
        }
    }

    private readonly Dictionary<string, IAudioVoice> _oneShots = new(StringComparer.Ordinal);

    /// <summary>
    /// Plays a built-in short sound that belongs to no object (touch feedback). Each sound keeps one
    /// voice, restarted by the next call, so quick touches never pile up voices.
    /// </summary>
    public void PlayOneShot(string address)
    {
        if (!_oneShots.TryGetValue(address, out var voice))
        {
            var clip = BuiltIn(address);
            if (clip == null) return;
            voice = Backend.CreateVoice(clip);
            _oneShots[address] = voice;
        }
        voice.Volume = Gain(SoundKind.Effects);
        voice.Play();
    }

    public void Dispose()
    {
        foreach (var v in _oneShots.Values) v.Dispose();
        _oneShots.Clear();
        Backend.Dispose();
    }
}

/// <summary>Plays one clip at a time: play, pause, stop, position, whether it plays, its length.</summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private bool _loop;
    private float _volume = 1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DisposeVoice();
            _clip = value;
        }
    }

    public bool PlayOnAwake { get; set; }
    public bool Loop { get => _loop; set { _loop = value; if (_voice != null) _voice.Loop = value; } }
    /// <summary>The source's own volume, 0 to 1; what is heard is this times the level of its kind.</summary>
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); ApplyGain(); } }

    private SoundKind _kind = SoundKind.Effects;
    /// <summary>Which level this source follows (short sounds unless set).</summary>
    public SoundKind Kind { get => _kind; set { _kind = value; ApplyGain(); } }

    /// <summary>The volume the backend plays at: the source's own times its kind's level.</summary>
    public float HeardVolume => _volume * (Engine.HasCurrent ? Engine.Current.Audio.Gain(_kind) : 1f);

    internal void ApplyGain()
    {
        if (_voice != null) _voice.Volume = HeardVolume;
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;
    public float Length => _clip?.Length ?? 0;

    /// <summary>Position in seconds.</summary>
    public float Time
    {
        get => _voice?.Position ?? 0;
        set { EnsureVoice(); if (_voice != null) _voice.Position = value; }
    }


    protected override void OnCloned() { base.OnCloned(); _voice = null; }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => _voice?.Stop();

    protected override void OnDestroy() => DisposeVoice();

    private void EnsureVoice()
    {
        if (_voice != null || _clip == null) return;
        try
        {
            _voice = Engine.Audio.Backend.CreateVoice(_clip);
            _voice.Loop = _loop;
            _voice.Volume = HeardVolume;
            Engine.Audio.Track(this);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"sound '{_clip.Address}' cannot play: {e.Message}");
        }
    }

    private void DisposeVoice()
    {
        if (_voice == null) return;
        _voice.Dispose();
        _voice = null;
        if (Engine.HasCurrent) Engine.Current.Audio.Untrack(this);
    }

    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled && Owner != null && !Owner.ActiveInHierarchy) return;
        EnsureVoice();
        _voice?.Play();
    }

    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();
    public void Stop() => _voice?.Stop();
}
