using System.Diagnostics;
using System.Globalization;
using Menuts.App;
using Menuts.Formats;
using Menuts.Platform.Desktop;
using Menuts.Platform;

namespace Menuts.Benchmarks;

/// <summary>
/// How far the karaoke lines trail the music, with the real audio backend and the frame loop of the
/// window (real frame times, capped at 0.1 s, paced to 60 fps). A song of one line a second plays
/// for a while; for every line the frame where the audio position passes its time key is set
/// against the frame where the label shows it, and the follower's own clock against the audio
/// position. Run with and without the follower correcting its clock, on a steady loop and on one
/// with a stall now and then (a slow frame the window would have: a big picture, a busy machine).
///
///   benchmarks/desktop/sync-lag.sh          (a null sound device in a temporary HOME)
///   dotnet run -c Release --project benchmarks -- sync-lag [seconds]
/// </summary>
public static class SyncLagBenchmark
{
    private const string Song = "Karaoke1_9"; // one line a second, keys 1 to 47
    private const int SongIndex = 8;
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        Console.WriteLine($"sync lag: '{Song}' for {seconds:0} s a run, 60 fps loop, real frame times capped at 0.1 s");
        Console.WriteLine("loop                       clock     lag frames (0/1/2/more)  worst  clock-audio gap ms: mean  worst  at end   audio/wall");
        foreach (var (name, stallEvery, stallMs) in new[] { ("steady", 0.0, 0), ("stall 180 ms every 4 s", 4.0, 180) })
            foreach (bool follow in new[] { false, true })
            {
                var r = Measure(seconds, follow, stallEvery, stallMs);
                if (r == null) return 1;
                Console.WriteLine($"{name,-26} {(follow ? "follows" : "frames "),-9} {r.Histogram,-24} {r.WorstLag,5}  {r.MeanGapMs,24:0.0} {r.WorstGapMs,6:0.0} {r.EndGapMs,7:0.0}   {r.AudioRate,8:0.000}");
            }
        return 0;
    }

    private sealed record Result(string Histogram, int WorstLag, double MeanGapMs, double WorstGapMs, double EndGapMs, double AudioRate);

    private static Result? Measure(double seconds, bool followAudio, double stallEvery, int stallMs)
    {
        GameState.Reset();
        var data = Directory.CreateTempSubdirectory("menuts-sync-").FullName;
        var audio = new RaylibAudioBackend();
        if (!audio.DeviceReady)
        {
            Console.Error.WriteLine("no sound device (for a null one: HOME with an .asoundrc of 'pcm.!default { type null }')");
            return null;
        }
        var options = new EngineOptions { DataFolder = data, LogToConsole = false, LogToFile = false, Seed = 1, AssetLanguage = "ES" };
        using var engine = new Engine(options, audio: audio);
        LyricClock.FollowAudio = followAudio;
        try
        {
            MenutsApp.Boot(engine, "ES");
            ServeSilence(engine);
            GameState.Instance.ActiveUserAge = 1;
            engine.Scenes.LoadSceneImmediate(Utils.kSceneKaraoke);
            var clock = Stopwatch.StartNew();
            double last = 0;
            void Frame()
            {
                double now = clock.Elapsed.TotalSeconds;
                engine.Step((float)Math.Clamp(now - last, 0, 0.1));
                last = now;
                double spare = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
                if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
            var scene = engine.Scenes.Find("KaraokeSceneController")!.GetComponent<KaraokeSceneController>()!;
            for (int i = 0; i < 600 && !engine.Log.Contains("Hemos terminado de crear los items"); i++) Frame();
            var player = scene.audioPlayer!;
            scene.onSongChangedFromSongItem(scene.listSongControllers[SongIndex].Owner);
            for (int i = 0; i < 600 && (player.blocked || player.audioSource!.Clip == null); i++) Frame();
            for (int i = 0; i < 30; i++) Frame();

            var follower = scene.karaokeSongController!;
            var label = scene.lblLyricLine1!;
            var timeline = KaraokeLyrics.getLyricsForSong(Song);
            var keys = timeline.Keys.ToList();
            var source = player.audioSource!;
            player.Play();
            var crossed = new Dictionary<int, long>();
            var shown = new Dictionary<int, long>();
            double gapSum = 0, gapWorst = 0, gapEnd = 0;
            long frames = 0;
            double startWall = clock.Elapsed.TotalSeconds, nextStall = stallEvery;
            float startAudio = source.Time;
            while (clock.Elapsed.TotalSeconds - startWall < seconds && source.IsPlaying)
            {
                // The audio position as this frame begins is what the follower walks against.
                float heard = source.Time;
                for (int k = 1; k < keys.Count; k++) if (heard >= keys[k] && !crossed.ContainsKey(k)) crossed[k] = frames;
                double gap = (follower.timePlaying - heard) * 1000;
                gapSum += gap;
                if (Math.Abs(gap) > Math.Abs(gapWorst)) gapWorst = gap;
                gapEnd = gap;
                Frame();
                for (int k = 1; k < keys.Count; k++) if (!shown.ContainsKey(k) && label.Text == timeline[keys[k]]) shown[k] = frames;
                frames++;
                if (stallEvery > 0 && clock.Elapsed.TotalSeconds - startWall >= nextStall)
                {
                    Thread.Sleep(stallMs);
                    nextStall += stallEvery;
                }
            }
            double wall = clock.Elapsed.TotalSeconds - startWall;
            double rate = (source.Time - startAudio) / wall;
            // The first line's announcement is the one the scene ignores, so lines count from the second key.
            var lags = crossed.Keys.Where(shown.ContainsKey).Select(k => (int)(shown[k] - crossed[k])).ToList();
            int missed = crossed.Keys.Count(k => !shown.ContainsKey(k));
            string histogram = $"{lags.Count(l => l <= 0)}/{lags.Count(l => l == 1)}/{lags.Count(l => l == 2)}/{lags.Count(l => l > 2) + missed}";
            return new Result(histogram, lags.Count == 0 ? 0 : lags.Max(), frames == 0 ? 0 : gapSum / frames, gapWorst, gapEnd, rate);
        }
        finally
        {
            LyricClock.FollowAudio = true;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The karaoke tracks are made elsewhere: a silent clip of two minutes stands in for the song.</summary>
    private static void ServeSilence(Engine engine)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Menuts.slnx"))) dir = dir.Parent;
        var clip = Path.Combine(dir?.FullName ?? ".", "tests", "App.Tests", "Songs", "Fixtures", "silence-120s.ogg");
        var index = engine.Assets.Index;
        var entries = index.All.Where(e => !e.Address.StartsWith("KaraokeSongs/", StringComparison.Ordinal)).ToList();
        for (int n = 1; n <= 16; n++)
            entries.Add(new CatalogueEntry { Address = "KaraokeSongs/Karaoke1_" + n, File = clip, Kind = "sound", Size = new FileInfo(clip).Length });
        engine.Assets.UseIndex(new CatalogueIndex(entries, index.Language));
    }
}
