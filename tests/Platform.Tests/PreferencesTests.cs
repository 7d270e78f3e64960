/*
 * Tests that preferences and the log file survive restarts, damage and failed writes. Each test
 * works in its own temporary folder, and opening a second Preferences on the same path plays the
 * part of a new start, because the two share nothing but the file and the log. Loading happens in
 * the constructor and writing in Save, so the tests damage or inspect the folder between those
 * calls. The log shows whether a problem was reported.
 */
namespace Menuts.Platform.Tests;

public class PreferencesTests
{
    /// <summary>
    /// A new folder for each call, so the later folder listings find only what that test produced.
    /// </summary>
    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("menuts-prefs-").FullName, "preferences.json");

    [Fact]
    public void Values_survive_a_save_and_a_new_start()
    {
        var path = TempFile();
        var log = new LogService(() => 0) { WriteToConsole = false };
        var p = new Preferences(path, log);
        // No file exists yet; this is an ordinary first start, and the empty log at the end shows
        // that it is not reported as a problem.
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
    [InlineData("{\"LanguageSelected\": \"EN\"", "LanguageSelected=EN")]                              // cut short after a whole pair
    [InlineData("{\"key_language\": \"VAL\", \"LanguageSelected\": \"E", "key_language=VAL")]         // cut inside a value
    [InlineData("{\"LanguageSelected\": \"EN\", \"plays\": 3 }}garbage", "LanguageSelected=EN plays=3")] // stray bytes after it
    [InlineData("[1, 2, 3]", "")]                                                                       // not an object
    [InlineData("\u0000\u0000\u0000\u0000", "")]                                                        // a write that never landed
    [InlineData("", "")]
    public void A_corrupt_file_is_kept_beside_it_and_every_readable_key_survives_the_next_save(string content, string readable)
    {
        var path = TempFile();
        File.WriteAllText(path, content);
        var original = File.ReadAllBytes(path);
        var log = new LogService(() => 0) { WriteToConsole = false };
        // Only the constructor has run before the next checks, so the error and the copy must come
        // from loading, before a save could overwrite the damaged file.
        var p = new Preferences(path, log);

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        var copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "preferences.json.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(copy));
        // The message has to name the copy, so that someone reading the log can find it.
        Assert.Contains(Path.GetFileName(copy), error.Message);

        // The first save (the app saves in its first frame) keeps what could be read, and the copy stays.
        p.SetString("key_language", "ES");
        p.Save();
        var again = new Preferences(path, log);
        // The expected pairs are separated by spaces; an empty text gives no rounds, meaning
        // nothing could be recovered.
        foreach (var pair in readable.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            // key_language was set to ES before the save, so its recovered value can no longer be
            // seen here. A number is read back as text: plays=3 must give "3".
            if (key != "key_language") Assert.Equal(value, again.GetString(key));
        }
        // Covers the value cut off after "E": a partial value must be dropped, not kept as a short
        // string.
        if (!readable.Contains("LanguageSelected")) Assert.False(again.HasKey("LanguageSelected"));
        Assert.Equal("ES", again.GetString("key_language"));
        Assert.Equal(original, File.ReadAllBytes(copy));
        // Still the one error from the first load, so the rewritten file was read without
        // complaint.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_reader_of_the_old_file_never_sees_a_half_written_one_while_a_save_replaces_it()
    {
        // A save goes to a new file that is renamed over the old one; writing into the file
        // itself would let a crash mid-write leave half of it, and shows here as a changed old file.
        var path = TempFile();
        var log = new LogService(() => 0) { WriteToConsole = false };
        var p = new Preferences(path, log);
        p.SetString("LanguageSelected", "EN");
        p.Save();
        var before = File.ReadAllBytes(path);
        // Opened before the second save and held through it. FileShare.Delete permits the file to
        // be replaced meanwhile, and the handle stays with the old contents.
        using var oldFile = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        p.SetString("LanguageSelected", "VAL");
        // Makes the new contents much longer than the old, so writing in place would be plain to
        // see.
        p.SetString("padding", new string('x', 10_000));
        p.Save();

        // One byte more than the old length, so a file that had grown would give a longer read and
        // fail the comparison.
        var seen = new byte[before.Length + 1];
        int n = oldFile.Read(seen, 0, seen.Length);
        Assert.Equal(before, seen[..n]);
        Assert.Equal("VAL", new Preferences(path, log).GetString("LanguageSelected"));
        // After a successful save no temporary file may remain, whether it is known by its ending
        // or by a leading dot.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(Path.GetDirectoryName(path)!, ".*")));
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
        // The leftover file is neither loaded nor reported as damage.
        Assert.Empty(log.Entries);
        // A leftover from an earlier crash must not stop later saves either.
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
        // Both the constructor and Save have to get through this without throwing.
        var p = new Preferences(Path.Combine(blocker, "preferences.json"), log); // a file where a folder should be
        p.SetString("k", "v");
        p.Save();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be saved"));
    }
}

/// <summary>
/// Checks the log file by writing through a LogService and reading the result from disk.
/// </summary>
public class LogFileTests
{
    [Fact]
    public void The_log_file_gets_every_line_and_a_large_one_steps_aside_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("menuts-log-").FullName;
        var path = Path.Combine(dir, "menuts.log");
        // One byte per character, so the file is 10 bytes over the limit.
        File.WriteAllText(path, new string('x', (int)LogService.MaxFileBytes + 10));
        // The fixed clock gives the 1.500 in the expected lines. Leaving the block disposes the
        // log, so the file is closed before it is read.
        using (var log = new LogService(() => 1.5) { WriteToConsole = false })
        {
            log.OpenFile(path);
            log.Info("Cambio de escena...Main");
            log.Error("algo falló");
        }
        Assert.True(new FileInfo(path + ".1").Length > LogService.MaxFileBytes);
        // Exactly two lines: the old contents moved to the ".1" file and the new one began empty.
        Assert.Equal(new[] { "[info] 1.500 Cambio de escena...Main", "[error] 1.500 algo falló" }, File.ReadAllLines(path));
    }
}
