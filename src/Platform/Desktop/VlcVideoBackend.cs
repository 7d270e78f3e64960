using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Raylib_cs;

namespace Menuts.Platform.Desktop;

/// <summary>
/// Videos through the system's libvlc: pictures are decoded into memory and drawn in the app's
/// own window; the sound comes back as samples and plays through the app's own sound device.
/// libvlc starts on a worker (it reads its plugins, some tens of milliseconds), so the first
/// frame does not wait for it.
/// </summary>
public sealed class VlcVideoBackend : IVideoBackend
{
    public static readonly string InstallHint = OperatingSystem.IsWindows()
        ? "put 64-bit libvlc 3 (libvlc.dll, libvlccore.dll and the plugins folder) beside Menuts.exe"
        : "sudo apt-get install libvlc5 vlc-plugin-base";

    private readonly Func<IDisposable?> _sound;
    private readonly Task<string?> _start;
    private LibVLC? _vlc;

    /// <param name="soundDevice">A hold on the app's sound device, kept while a video is open; null without one (asked when a video starts).</param>
    public VlcVideoBackend(Func<IDisposable?> soundDevice)
    {
        _sound = soundDevice;
        _start = Task.Run(Start);
    }

    private string? Start()
    {
        try
        {
            VlcLibrary.UseVersionedNames();
            if (!VlcLibrary.Loadable(out var tried))
                return $"libvlc is not installed (looked for {tried}): {InstallHint}";
            // On Windows libvlc comes with the app, beside it or in the folder its NuGet package uses.
            if (OperatingSystem.IsWindows()) Core.Initialize(WindowsFolder());
            else Core.Initialize();
            // Pictures are scaled by libvlc's converter as it converts their colours: its fast
            // bilinear mode costs about 1 % of a core less than the bicubic default at 1024×576, with
            // no difference to see in the videos' flat drawings (benchmarks/desktop/compare.sh).
            var vlc = new LibVLC("--quiet", "--no-video-title-show", "--no-xlib", "--swscale-mode=0");
            // The plugins come in a package of their own; without them nothing opens.
            if (!vlc.AudioOutputs.Any(o => o.Name == "amem"))
            {
                vlc.Dispose();
                return $"libvlc has no plugins (vlc-plugin-base is missing): {InstallHint}";
            }
            _vlc = vlc;
            return null;
        }
        catch (Exception e) // whatever keeps libvlc from starting, the app goes on without videos
        {
            return $"libvlc cannot start ({e.GetType().Name}: {e.Message}): {InstallHint}";
        }
    }

    public string? Unavailable => _start.Result;

    private static string WindowsFolder()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "libvlc", "win-x64");
        return File.Exists(Path.Combine(packaged, "libvlc.dll")) ? packaged : AppContext.BaseDirectory;
    }

    public IVideoPlayback Open(string url)
    {
        if (Unavailable is { } why) throw new InvalidOperationException(why);
        var hold = _sound();
        try { return new VlcPlayback(_vlc!, url, hold); }
        catch { hold?.Dispose(); throw; }
    }

    public void Dispose()
    {
        try { _start.Wait(); } catch (AggregateException) { }
        _vlc?.Dispose();
        _vlc = null;
    }
}

/// <summary>
/// Where libvlc is. The runtime package installs it only by its versioned name (libvlc.so.5);
/// the plain libvlc.so that .NET would look for comes with the development package, which a
/// family's machine has no reason to have.
/// </summary>
public static class VlcLibrary
{
    private static int _resolverSet;

    /// <summary>The file names tried for a library LibVLCSharp asks for, in order; empty: the runtime's own search.</summary>
    public static IReadOnlyList<string> Candidates(string library) =>
        !OperatingSystem.IsLinux() ? [] : library switch
        {
            "libvlc" => ["libvlc.so.5", "libvlc.so"],
            "libvlccore" => ["libvlccore.so.9", "libvlccore.so"],
            _ => [],
        };

    /// <summary>The first candidate the loader opens, or zero to let the runtime search as usual.</summary>
    public static IntPtr Resolve(string library, Func<string, IntPtr> tryLoad)
    {
        foreach (var name in Candidates(library))
        {
            var handle = tryLoad(name);
            if (handle != IntPtr.Zero) return handle;
        }
        return IntPtr.Zero;
    }

    /// <summary>Sends LibVLCSharp's library look-ups through <see cref="Resolve"/> (once a process).</summary>
    public static void UseVersionedNames()
    {
        if (Interlocked.Exchange(ref _resolverSet, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (name, _, _) => Resolve(name, TryLoad));
    }

    /// <summary>Whether libvlc can be opened; <paramref name="tried"/> names what was looked for.</summary>
    public static bool Loadable(out string tried)
    {
        var names = Candidates("libvlc");
        tried = names.Count == 0 ? "libvlc" : string.Join(", ", names);
        if (names.Count == 0) return true; // elsewhere the runtime's own search decides
        return Resolve("libvlc", TryLoad) != IntPtr.Zero;
    }

    private static IntPtr TryLoad(string name) => NativeLibrary.TryLoad(name, out var handle) ? handle : IntPtr.Zero;
}

internal sealed unsafe class VlcPlayback : IVideoPlayback
{
    private const int MaxWidth = 1920;
    private const int Rate = 48000, Channels = 2, BufferFrames = 4096;

    private readonly Media _media;
    private readonly MediaPlayer _player;
    // The delegates are kept alive here: libvlc calls them from its own threads.
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly MediaPlayer.LibVLCAudioPlayCb _audioPlay;
    private readonly MediaPlayer.LibVLCAudioPauseCb _audioPause;
    private readonly MediaPlayer.LibVLCAudioResumeCb _audioResume;
    private readonly MediaPlayer.LibVLCAudioFlushCb _audioFlush;
    private readonly MediaPlayer.LibVLCAudioDrainCb _audioDrain;

    private readonly object _gate = new();
    // Three picture buffers the decoder writes into and the texture upload reads straight from:
    // one being written, the newest whole one, and one being read; no copies in between.
    private readonly IntPtr[] _buffers = new IntPtr[3];
    private int _writing = -1, _newest = -1, _reading = -1;
    private int _w, _h;
    private bool _fresh;
    // The box the picture is shown in (window pixels), and the size asked of the decoder for it.
    private int _boxW, _boxH;
    private bool _keepAspect = true;
    private int _srcW, _srcH;
    private volatile bool _ended;
    private volatile string? _error;
    private bool _wantPlaying;

    private readonly bool _sound;
    private readonly IDisposable? _soundHold;
    private AudioStream _stream;
    private bool _streamOpen;
    private readonly short[] _ring = new short[Rate * Channels * 2];
    private int _ringRead, _ringCount;
    private short[] _chunk = Array.Empty<short>();
    private long _samplesIn, _samplesOut;

    /// <summary>Sound frames libvlc handed over, and frames passed on to the device.</summary>
    public long SoundFramesIn => Interlocked.Read(ref _samplesIn);
    public long SoundFramesOut => _samplesOut;

    public VlcPlayback(LibVLC vlc, string url, IDisposable? soundHold)
    {
        _soundHold = soundHold;
        _sound = soundHold != null;
        _media = new Media(vlc, new Uri(url));
        _player = new MediaPlayer(_media);
        _format = Format;
        _cleanup = Cleanup;
        _lock = Lock;
        _unlock = (o, p, planes) => { };
        _display = Display;
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        _player.SetVideoCallbacks(_lock, _unlock, _display);
        _audioPlay = AudioPlay;
        _audioPause = (d, pts) => { };
        _audioResume = (d, pts) => { };
        _audioFlush = (d, pts) => { lock (_gate) { _ringRead = 0; _ringCount = 0; } };
        _audioDrain = d => { };
        _player.SetAudioFormat("S16N", Rate, Channels);
        _player.SetAudioCallbacks(_audioPlay, _audioPause, _audioResume, _audioFlush, _audioDrain);
        _player.EndReached += (_, _) => { _ended = true; Changed?.Invoke(); };
        _player.EncounteredError += (_, _) => { _error = "the video cannot be played"; Changed?.Invoke(); };
    }

    public bool IsPlaying => _wantPlaying && !_ended && _error == null;
    // Until the started-again player has its time, the time is where it was.
    public float Time
    {
        get
        {
            long t = _player.Time;
            if (_restartedAt >= 0 && t <= 0) return _restartedAt / 1000f;
            _restartedAt = -1;
            return Math.Max(0, t) / 1000f;
        }
    }
    private long _restartedAt = -1;
    public float Length => Math.Max(0, _player.Length) / 1000f;
    public bool Ended => _ended;
    public string? Error => _error;

    public void Play()
    {
        _wantPlaying = true;
        if (_ended)
        {
            // At its end libvlc stops; playing again starts over.
            _ended = false;
            StartAt(0);
            return;
        }
        _player.Play();
    }

    // Plays from a time (milliseconds) with a fresh start of libvlc's output, which asks the picture size again.
    private void StartAt(long ms)
    {
        _player.Stop();
        // A later option of the same name wins.
        _media.AddOption(":start-time=" + (ms / 1000.0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        _restartedAt = ms;
        _player.Play();
    }

    public void Pause()
    {
        _wantPlaying = false;
        _player.SetPause(true);
        if (_streamOpen) Raylib.PauseAudioStream(_stream);
    }

    public void Seek(float seconds)
    {
        if (_ended) { _ended = false; StartAt((long)(seconds * 1000)); return; }
        _player.Time = (long)(seconds * 1000);
    }

    /// <summary>The picture size for a source picture shown in a box: the box itself, or the
    /// largest size of the source's shape inside it; never wider than <see cref="MaxWidth"/>, and
    /// the source's own size while no box is known.</summary>
    public static (int Width, int Height) PictureSize(int sourceW, int sourceH, int boxW, int boxH, bool keepAspect)
    {
        int w = sourceW, h = sourceH;
        if (boxW > 0 && boxH > 0 && sourceW > 0 && sourceH > 0)
        {
            if (!keepAspect) { w = boxW; h = boxH; }
            else if ((long)boxW * sourceH <= (long)boxH * sourceW) { w = boxW; h = (int)Math.Round((double)boxW * sourceH / sourceW); }
            else { h = boxH; w = (int)Math.Round((double)boxH * sourceW / sourceH); }
        }
        if (w > MaxWidth) { h = (int)Math.Round(h * (double)MaxWidth / w); w = MaxWidth; }
        return (Math.Max(2, w), Math.Max(2, h));
    }

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // 32-bit RGB (BGRA in memory): the window's own byte order, which the texture keeps and
        // libvlc's converter writes fastest; it converts and scales in one pass.
        var c = (byte*)chroma;
        c[0] = (byte)'R'; c[1] = (byte)'V'; c[2] = (byte)'3'; c[3] = (byte)'2';
        // What the decoder offers may be padded; the stream's own size is the picture.
        int sw = (int)width, sh = (int)height;
        foreach (var track in _media.Tracks)
            if (track.TrackType == TrackType.Video && track.Data.Video.Width > 0 && track.Data.Video.Height > 0)
            {
                sw = (int)track.Data.Video.Width;
                sh = (int)track.Data.Video.Height;
                var v = track.Data.Video;
                if (v.SarNum > 0 && v.SarDen > 0 && v.SarNum != v.SarDen) sw = (int)Math.Round(sw * (double)v.SarNum / v.SarDen);
                break;
            }
        lock (_gate)
        {
            // A picture still being shown keeps its buffer until it is done.
            while (_reading >= 0) Monitor.Wait(_gate);
            _srcW = sw;
            _srcH = sh;
            var (w, h) = PictureSize(sw, sh, _boxW, _boxH, _keepAspect);
            FreeBuffers();
            _w = w;
            _h = h;
            for (int i = 0; i < _buffers.Length; i++) _buffers[i] = (IntPtr)NativeMemory.AlignedAlloc((nuint)(w * h * 4), 64);
            width = (uint)w;
            height = (uint)h;
        }
        pitches = width * 4;
        lines = height;
        return 1;
    }

    private void FreeBuffers()
    {
        for (int i = 0; i < _buffers.Length; i++)
        {
            if (_buffers[i] != IntPtr.Zero) NativeMemory.AlignedFree((void*)_buffers[i]);
            _buffers[i] = IntPtr.Zero;
        }
        _writing = _newest = -1;
        _fresh = false;
    }

    private void Cleanup(ref IntPtr opaque) { }

    private IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        lock (_gate)
        {
            int pick = 0;
            while (pick == _newest || pick == _reading) pick++;
            _writing = pick;
            *(IntPtr*)planes = _buffers[pick];
            return pick + 1;
        }
    }

    private void Display(IntPtr opaque, IntPtr picture)
    {
        lock (_gate)
        {
            int i = (int)picture - 1;
            if (i < 0 || i >= _buffers.Length || _buffers[i] == IntPtr.Zero) return;
            _newest = i;
            if (_writing == i) _writing = -1;
            _fresh = true;
        }
        Changed?.Invoke();
    }

    public Action? Changed { get; set; }

    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_streamOpen) Raylib.SetAudioStreamVolume(_stream, _volume);
        }
    }

    private void AudioPlay(IntPtr data, IntPtr samples, uint count, long pts)
    {
        if (!_sound) return;
        Interlocked.Add(ref _samplesIn, count);
        var src = new ReadOnlySpan<short>((void*)samples, (int)count * Channels);
        lock (_gate)
        {
            foreach (var s in src)
            {
                if (_ringCount == _ring.Length) { _ringRead = (_ringRead + 1) % _ring.Length; _ringCount--; }
                _ring[(_ringRead + _ringCount) % _ring.Length] = s;
                _ringCount++;
            }
        }
    }

    public bool TakeFrame(VideoFrameSink show)
    {
        int i, w, h;
        lock (_gate)
        {
            if (!_fresh || _newest < 0) return false;
            i = _reading = _newest;
            w = _w;
            h = _h;
            _fresh = false;
        }
        try { show(new ReadOnlySpan<byte>((void*)_buffers[i], w * h * 4), w, h); }
        finally
        {
            lock (_gate)
            {
                _reading = -1;
                Monitor.PulseAll(_gate);
            }
        }
        return true;
    }

    public void ShowIn(int width, int height, bool keepAspect)
    {
        lock (_gate)
        {
            _boxW = width;
            _boxH = height;
            _keepAspect = keepAspect;
        }
    }

    private double _clock, _resizedAt = -1;

    /// <summary>Seconds a new box size must hold before the decoder starts again at it.</summary>
    public const double ResizeSettle = 0.4;

    public void Update(float dt)
    {
        _clock += dt;
        FollowResize();
        if (!_sound) return;
        if (!_streamOpen)
        {
            // Buffers of the size filled below; the default goes back for everyone else's streams.
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(Rate, 16, Channels);
            Raylib.SetAudioStreamVolume(_stream, _volume);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            _streamOpen = true;
        }
        if (IsPlaying && !Raylib.IsAudioStreamPlaying(_stream)) Raylib.PlayAudioStream(_stream);
        // Raylib asks for whole buffers; a gap in the samples is filled with silence. A device
        // that drains without pause (a null one) must not hold the frame: two buffers at most.
        for (int refills = 0; refills < 2 && Raylib.IsAudioStreamProcessed(_stream); refills++)
        {
            const int frames = BufferFrames;
            if (_chunk.Length != frames * Channels) _chunk = new short[frames * Channels];
            lock (_gate)
            {
                int n = Math.Min(_ringCount, _chunk.Length);
                for (int i = 0; i < n; i++) _chunk[i] = _ring[(_ringRead + i) % _ring.Length];
                Array.Clear(_chunk, n, _chunk.Length - n);
                _ringRead = (_ringRead + n) % _ring.Length;
                _ringCount -= n;
                _samplesOut += n / Channels;
            }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(_stream, p, frames);
        }
    }

    /// <summary>How many times the decoder started again at a new size.</summary>
    public int Resizes { get; private set; }

    // libvlc asks the picture size only when its output starts: a window resized for good (the
    // size held a moment) starts it again where it was, at the new size. Until then the pictures
    // of the old size are scaled to the box as they are drawn.
    private void FollowResize()
    {
        (int, int) want, have;
        lock (_gate)
        {
            if (_srcW == 0 || _boxW <= 0) return;
            want = PictureSize(_srcW, _srcH, _boxW, _boxH, _keepAspect);
            have = (_w, _h);
        }
        if (want == have || !IsPlaying) { _resizedAt = -1; return; }
        if (_resizedAt < 0) { _resizedAt = _clock; return; }
        if (_clock - _resizedAt < ResizeSettle) return;
        _resizedAt = -1;
        StartAt(Math.Max(0, _player.Time));
        Resizes++;
    }

    public void Dispose()
    {
        _wantPlaying = false;
        // Stopping waits for libvlc's threads, so no callback runs after the buffers go.
        _player.Stop();
        _player.Dispose();
        _media.Dispose();
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        _soundHold?.Dispose();
        lock (_gate) FreeBuffers();
    }
}
