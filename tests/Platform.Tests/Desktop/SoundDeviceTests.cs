using System.Diagnostics;
using System.Runtime.InteropServices;
using Menuts.Platform.Desktop;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>
/// The sound device closes in silence and opens again for the next sound. Played through a
/// PulseAudio server of the test's own with a null sink, whose monitor is recorded: what matters
/// is that a sound after the reopening is heard, not only that Raylib says it plays.
/// </summary>
public sealed class SoundDeviceTests : IDisposable
{
    private readonly PrivateSoundServer _server = PrivateSoundServer.Start();
    private readonly RaylibAudioBackend _backend;
    private readonly AudioClip _clip;
    private readonly string _repo;

    public SoundDeviceTests()
    {
        _backend = new RaylibAudioBackend();
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Menuts.slnx"))) dir = dir.Parent!;
        _repo = dir.FullName;
        _clip = AudioClip.FromOgg("Audios/acierto", File.ReadAllBytes(Path.Combine(dir.FullName, "assets", "common", "Audios", "acierto.ogg")));
    }

    public void Dispose()
    {
        _backend.Dispose();
        _server.Dispose();
    }

    // Real time for the device, the same seconds for the backend's clock.
    private void Run(float seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(20);
            _backend.Update(0.02f);
        }
    }

    // Silence as the backend counts it, without waiting for it.
    private void Silence(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.5f) _backend.Update(0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_silence_the_device_closes_and_the_next_sound_opens_it_and_is_heard(bool stream)
    {
        Assert.True(_backend.DeviceReady);
        using var voice = _backend.CreateVoice(_clip, stream);
        voice.Play();
        // A stream ends once the device has taken its last buffer, some way past its length.
        var sw = Stopwatch.StartNew();
        while (voice.IsPlaying && sw.Elapsed.TotalSeconds < _clip.Length + 4) Run(0.1f);
        Assert.False(voice.IsPlaying);
        Silence(RaylibAudioBackend.CloseAfterSilence - 1);
        Assert.True(_backend.IsOpen);
        Silence(1.5f);
        Assert.False(_backend.IsOpen);

        using var recording = _server.Record();
        voice.Volume = 0.8f; // set while closed: reaches the sound when it opens
        voice.Play();
        Assert.True(_backend.IsOpen);
        Assert.Equal(1, _backend.Reopened);
        Assert.True(voice.IsPlaying);
        Run(PrivateSoundServer.Latency);
        Assert.True(recording.Loudness() > 500, $"loudness {recording.Loudness():0} after the device opened again");
    }

    [Fact]
    public void A_paused_song_resumes_after_the_device_closed_under_it()
    {
        using var song = _backend.CreateVoice(_clip, stream: true);
        song.Play();
        Run(0.6f);
        song.Pause();
        float at = song.Position;
        Silence(RaylibAudioBackend.CloseAfterSilence + 1);
        Assert.False(_backend.IsOpen);

        using var recording = _server.Record();
        song.Resume();
        Assert.True(song.IsPlaying);
        Run(PrivateSoundServer.Latency);
        Assert.True(song.Position > at, $"position {song.Position} after {at}");
        Assert.True(recording.Loudness() > 500, $"loudness {recording.Loudness():0} after the resume");
    }

    [Fact]
    public void A_sound_made_before_the_device_closed_keeps_its_pitch_when_the_device_opens_at_another_rate()
    {
        var tone = AudioClip.FromOgg("tone", File.ReadAllBytes(Path.Combine(_repo, "tests", "Platform.Tests", "Desktop", "tone-1k.ogg")));
        using var voice = _backend.CreateVoice(tone, stream: false);
        voice.Play();
        Run(tone.Length + 0.3f);
        Silence(RaylibAudioBackend.CloseAfterSilence + 1);
        Assert.False(_backend.IsOpen);

        // A 48 kHz recording makes the idle sink switch to 48 kHz, as another program's sound would.
        using var recording = _server.Record(48000);
        voice.Play();
        Run(PrivateSoundServer.Latency);
        Assert.InRange(recording.Pitch(), 980, 1020);
    }

    [Fact]
    public void A_hold_keeps_the_device_open_and_letting_go_lets_it_close()
    {
        var hold = _backend.HoldDevice();
        Assert.NotNull(hold);
        Silence(RaylibAudioBackend.CloseAfterSilence * 2);
        Assert.True(_backend.IsOpen);
        hold!.Dispose();
        hold.Dispose(); // twice is harmless
        Silence(RaylibAudioBackend.CloseAfterSilence + 1);
        Assert.False(_backend.IsOpen);
    }

    [Fact]
    public void Voices_let_go_while_the_device_is_closed_are_unloaded_when_it_opens()
    {
        var a = _backend.CreateVoice(_clip, stream: true);
        var b = _backend.CreateVoice(_clip, stream: false);
        Silence(RaylibAudioBackend.CloseAfterSilence + 1);
        Assert.False(_backend.IsOpen);
        a.Dispose();
        b.Dispose();
        Assert.Equal(0, _backend.LiveVoices);
        Assert.False(_backend.IsOpen); // letting go alone does not open it

        using var c = _backend.CreateVoice(_clip, stream: false);
        c.Play();
        Assert.True(_backend.IsOpen);
        Assert.True(c.IsPlaying);
    }
}

/// <summary>
/// A PulseAudio server of a test's own with one null sink, reached through PULSE_SERVER; open to
/// clients without its cookie, which lives in the server's home, not the test's.
/// </summary>
internal sealed class PrivateSoundServer : IDisposable
{
    private readonly string _dir;
    private readonly Process _server;
    private readonly string _address;
    private readonly string? _previous = Environment.GetEnvironmentVariable("PULSE_SERVER");

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private PrivateSoundServer(string dir, Process server, string address)
    {
        _dir = dir;
        _server = server;
        _address = address;
    }

    public static PrivateSoundServer Start()
    {
        var dir = Directory.CreateTempSubdirectory("menuts-pulse-").FullName;
        var run = Path.Combine(dir, "run");
        Directory.CreateDirectory(run);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var info = new ProcessStartInfo("pulseaudio")
        {
            ArgumentList = { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--realtime=no", "--high-priority=no",
                "-L", "module-native-protocol-unix auth-anonymous=1", "-L", "module-null-sink sink_name=tests rate=44100", "-L", "module-always-sink" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["HOME"] = dir;
        info.Environment["XDG_RUNTIME_DIR"] = run;
        var server = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var socket = Path.Combine(run, "pulse", "native");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && sw.ElapsedMilliseconds < 10000 && !server.HasExited) Thread.Sleep(20);
        if (!File.Exists(socket)) throw new InvalidOperationException("pulseaudio gave no socket (is the pulseaudio package installed?)");
        var address = "unix:" + socket;
        // Both the managed copy of the environment and the C library's, which libpulse reads.
        Environment.SetEnvironmentVariable("PULSE_SERVER", address);
        setenv("PULSE_SERVER", address, 1);
        return new PrivateSoundServer(dir, server, address);
    }

    /// <summary>
    /// Seconds from a sound started to its last sample in a recording of the sink: the device's
    /// buffer and the recorder's lag (about a second and a half here), with room.
    /// </summary>
    public const float Latency = 3.5f;

    /// <summary>Records the null sink from now until disposed or read.</summary>
    public Recording Record(int rate = 44100) => new(_address, rate);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PULSE_SERVER", _previous);
        if (_previous == null) unsetenv("PULSE_SERVER"); else setenv("PULSE_SERVER", _previous, 1);
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal sealed class Recording : IDisposable
    {
        // At the sink's own rate (44.1 kHz) unless a test wants the idle sink to switch rates.
        private readonly int _rate;
        private readonly Process _rec;
        private readonly string _file = Path.GetTempFileName();

        public Recording(string address, int rate)
        {
            _rate = rate;
            var info = new ProcessStartInfo("parec")
            {
                ArgumentList = { "-d", "tests.monitor", "--format=s16le", $"--rate={rate}", "--channels=1", "--latency-msec=20", _file },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.Environment["PULSE_SERVER"] = address;
            _rec = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
            _rec.OutputDataReceived += (_, _) => { };
            _rec.ErrorDataReceived += (_, _) => { };
            _rec.BeginOutputReadLine();
            _rec.BeginErrorReadLine();
            Thread.Sleep(300); // connected before the sound starts
        }

        /// <summary>The loudest 50 ms (root mean square of 16-bit samples) of what was recorded.</summary>
        public double Loudness()
        {
            var samples = Samples();
            int window = _rate / 20;
            double best = 0;
            for (int i = 0; i + window <= samples.Length; i += window)
            {
                double sum = 0;
                for (int j = i; j < i + window; j++) sum += samples[j] * (double)samples[j];
                best = Math.Max(best, Math.Sqrt(sum / window));
            }
            return best;
        }

        /// <summary>The frequency of a recorded tone, in Hz: rising zero crossings within its loud stretch.</summary>
        public double Pitch()
        {
            var samples = Samples();
            int from = Array.FindIndex(samples, x => Math.Abs((int)x) >= 3000);
            int to = Array.FindLastIndex(samples, x => Math.Abs((int)x) >= 3000);
            int first = -1, last = -1, crossings = 0;
            for (int i = Math.Max(1, from); from >= 0 && i <= to; i++)
                if (samples[i - 1] < 0 && samples[i] >= 0)
                {
                    if (first < 0) first = i;
                    last = i;
                    crossings++;
                }
            return crossings > 10 ? (crossings - 1) * (double)_rate / (last - first) : 0;
        }

        private short[] Samples()
        {
            Stop();
            var bytes = File.ReadAllBytes(_file);
            return MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, bytes.Length & ~1)).ToArray();
        }

        private void Stop()
        {
            if (_rec.HasExited) return;
            kill(_rec.Id, 15); // asked to end, it writes out what it holds
            _rec.WaitForExit(5000);
        }

        public void Dispose()
        {
            Stop();
            _rec.Dispose();
            File.Delete(_file);
        }
    }
}
