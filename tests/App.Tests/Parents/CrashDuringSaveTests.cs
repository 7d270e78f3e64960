using Menuts.Platform;

namespace Menuts.App.Tests;

public class CrashDuringSaveTests
{
    /// <summary>
    /// The app killed (SIGKILL) in the middle of a burst of settings saves, again and again: each
    /// restart finds whole settings, the music level one of the two being saved, and the other
    /// settings untouched. A temporary file left beside the preferences shows the kill fell inside a save.
    /// </summary>
    [Fact]
    public void A_kill_during_a_settings_save_leaves_whole_settings()
    {
        string data = Directory.CreateTempSubdirectory("menuts-kill-").FullName;
        try
        {
            using (var first = new AppRun(dataFolder: data))
            {
                ParentsSettings.DailyMinutes = 20;
                ParentsSettings.SetMuted(SoundKind.Voice, true);
            }
            var rng = new Random(31);
            int midSave = 0;
            const int rounds = 6;
            var words = Enumerable.Range(1, 9).Select(n => ParentsTexts.Get("kNumero" + n, "ES")).ToList();
            for (int round = 0; round < rounds; round++)
            {
                using (var app = new ScriptDriver("ES", seed: round, dataFolder: data))
                {
                    app.Send("wait 1.5");
                    app.Send("tap btnSettings");
                    app.Send("wait 0.4");
                    foreach (var w in app.Text("lblGateNumeros").Split(", ")) app.Send($"tap gate{words.IndexOf(w) + 1}");
                    app.Send("wait 1.2");
                    Assert.Equal("Padres", app.Scene());
                    // Every tap is one save of the whole file; the kill falls somewhere in the burst.
                    var input = app.Process.StandardInput;
                    for (int i = 0; i < 300; i++) input.WriteLine(i % 2 == 0 ? "tap btnVolMusica0" : "tap btnVolMusica5");
                    input.Flush();
                    Thread.Sleep(rng.Next(40, 300));
                    app.Process.Kill();
                    app.Process.WaitForExit();
                }
                if (Directory.EnumerateFiles(data, ".preferences.json.*.tmp").Any()) midSave++;

                using var run = new AppRun(dataFolder: data);
                Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
                Assert.Contains(ParentsSettings.Volume(SoundKind.Music), new[] { 0, 5 });
                Assert.Equal(ParentsSettings.Level(ParentsSettings.Volume(SoundKind.Music)), run.Engine.Audio.Gain(SoundKind.Music));
                Assert.Equal(20, ParentsSettings.DailyMinutes);
                Assert.True(ParentsSettings.Muted(SoundKind.Voice));
                Assert.Empty(Directory.EnumerateFiles(data, ".preferences.json.*.tmp")); // the start cleared what the kill left
            }
            Console.WriteLine($"kills inside a save: {midSave} of {rounds}");
            Assert.True(midSave > 0, "no kill fell inside a save: the test shows nothing");
        }
        finally { Directory.Delete(data, true); }
    }
}
