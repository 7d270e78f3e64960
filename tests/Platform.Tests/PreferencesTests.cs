namespace Menuts.Platform.Tests;

public class PreferencesTests
{
    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("menuts-prefs-").FullName, "preferences.json");

    [Fact]
    public void Values_survive_a_save_and_a_new_start()
    {
        var path = TempFile();
        var log = new LogService(() => 0) { WriteToConsole = false };
        var p = new Preferences(path, log);
        Assert.False(p.HasKey("LanguageSelected"));
        p.SetString("LanguageSelected", "EN");
        p.SetInt("plays", 3);
        p.Save();
        var q = new Preferences(path, log);
        Assert.True(q.HasKey("LanguageSelected"));
        Assert.Equal("EN", q.GetString("LanguageSelected"));
        Assert.Equal(3, q.GetInt("plays"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("{\"LanguageSelected\": \"EN\"")]   // cut short
    [InlineData("[1, 2, 3]")]                          // not an object
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_once_and_read_as_empty(string content)
    {
        var path = TempFile();
        File.WriteAllText(path, content);
        var log = new LogService(() => 0) { WriteToConsole = false };
        var p = new Preferences(path, log);
        Assert.False(p.HasKey("LanguageSelected"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // It can still be written and read back whole.
        p.SetString("LanguageSelected", "VAL");
        p.Save();
        Assert.Equal("VAL", new Preferences(path, log).GetString("LanguageSelected"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_keeps_the_old_file()
    {
        var path = TempFile();
        var log = new LogService(() => 0) { WriteToConsole = false };
        var p = new Preferences(path, log);
        p.SetString("LanguageSelected", "EN");
        p.Save();
        // What a crash mid-save leaves: a half-written temporary file beside the real one.
        var dir = Path.GetDirectoryName(path)!;
        File.WriteAllText(Path.Combine(dir, ".preferences.json.999.tmp"), "{\"LanguageSelected\": \"V");
        var q = new Preferences(path, log);
        Assert.Equal("EN", q.GetString("LanguageSelected"));
        Assert.Empty(log.Entries);
        q.SetString("LanguageSelected", "ES");
        q.Save();
        Assert.Equal("ES", new Preferences(path, log).GetString("LanguageSelected"));
    }

    [Fact]
    public void Saving_into_a_folder_that_cannot_be_written_is_logged_not_thrown()
    {
        var dir = Directory.CreateTempSubdirectory("menuts-prefs-").FullName;
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        var log = new LogService(() => 0) { WriteToConsole = false };
        var p = new Preferences(Path.Combine(blocker, "preferences.json"), log); // a file where a folder should be
        p.SetString("k", "v");
        p.Save();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be saved"));
    }
}

public class LogFileTests
{
    [Fact]
    public void The_log_file_gets_every_line_and_a_large_one_steps_aside_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("menuts-log-").FullName;
        var path = Path.Combine(dir, "menuts.log");
        File.WriteAllText(path, new string('x', (int)LogService.MaxFileBytes + 10));
        using (var log = new LogService(() => 1.5) { WriteToConsole = false })
        {
            log.OpenFile(path);
            log.Info("Cambio de escena...Main");
            log.Error("algo falló");
        }
        Assert.True(new FileInfo(path + ".1").Length > LogService.MaxFileBytes);
        Assert.Equal(new[] { "[info] 1.500 Cambio de escena...Main", "[error] 1.500 algo falló" }, File.ReadAllLines(path));
    }
}
