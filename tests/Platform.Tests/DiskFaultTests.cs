/*
 * Runs LogService and Preferences against real file-system failures, using Linux's /dev/full and
 * /proc/self/mem and a directory that blocks a temporary file's name. xUnit builds a new instance
 * for each test, so each has its own temporary directory, which Dispose removes. The log tests
 * write through to a path and read the file back. The preferences tests use a log with no file as
 * a witness of reported errors, and open a second Preferences on the same path to see what really
 * reached the disk.
 */
namespace Menuts.Platform.Tests;

/// <summary>
/// A full disk (writes to /dev/full fail with "no space left") and files that cannot be read or
/// replaced: nothing throws, nothing already saved is lost, and work resumes once the disk does.
/// </summary>
public sealed class DiskFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("menuts-disk-").FullName;

    /// <summary>
    /// The recursive delete removes symbolic links themselves, not the device files they point to.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    private LogService Log(string? file = null, Action<LogService>? setup = null)
    {
        // A zero RetryInterval leaves no waiting time between attempts, so the very next line or
        // save can try a failed file again without the test sleeping.
        var log = new LogService(() => 1.5) { WriteToConsole = false, RetryInterval = TimeSpan.Zero };
        setup?.Invoke(log);
        if (file != null) log.OpenFile(file);
        return log;
    }

    [Fact]
    public void A_log_on_a_full_disk_keeps_the_latest_lines_and_writes_them_out_with_a_note_once_there_is_room()
    {
        string path = Path.Combine(_dir, "menuts.log");
        File.CreateSymbolicLink(path, "/dev/full");
        var log = Log(path);
        for (int i = 0; i < LogService.MaxPending + 10; i++) log.Info($"line {i}");
        Assert.True(log.FileFailing);

        // Room again: the next line brings the waiting ones, with a note of the eleven that fell off.
        File.Delete(path);
        log.Info("after");
        log.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.Contains("11 lines are missing", lines[0]);
        Assert.EndsWith(" line 11", lines[1]);
        Assert.EndsWith($" line {LogService.MaxPending + 9}", lines[^2]);
        Assert.EndsWith(" after", lines[^1]);
        Assert.Equal(LogService.MaxPending + 1, lines.Length);
    }

    [Fact]
    public void A_log_that_cannot_even_be_opened_still_captures_and_never_throws()
    {
        // /dev/full is a device and not a directory, so no path below it can be opened.
        var log = Log("/dev/full/menuts.log");
        log.Error("still here");
        log.Dispose();
        Assert.True(log.Contains("still here"));
    }

    [Fact]
    public void The_log_steps_aside_at_its_cap_within_a_run_and_its_capture_keeps_only_the_latest_lines()
    {
        string path = Path.Combine(_dir, "menuts.log");
        using var log = Log(path);
        string filler = new('x', 100);
        int n = LogService.MaxCaptured + 10_000;
        for (int i = 0; i < n; i++) log.Info($"{i} {filler}");
        Assert.InRange(new FileInfo(path).Length, 1, LogService.MaxFileBytes);
        // The file set aside ends within about a line of the cap, which shows that it was moved
        // when full and not earlier.
        Assert.InRange(new FileInfo(path + ".1").Length, LogService.MaxFileBytes - 200, LogService.MaxFileBytes + 200);
        Assert.Equal(LogService.MaxCaptured, log.Entries.Count);
        Assert.StartsWith($"{n - 1} ", log.Entries[^1].Message);
        Assert.EndsWith($" {n - 1} {filler}", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void Preferences_that_cannot_be_saved_keep_their_values_and_the_old_file_and_save_again_later()
    {
        string path = Path.Combine(_dir, "preferences.json");
        var log = Log();
        var p = new Preferences(path, log);
        p.SetString("LanguageSelected", "EN");
        p.Save();
        var saved = File.ReadAllBytes(path);

        // The temporary file cannot be made (as on a full or read-only disk).
        string tmp = Path.Combine(_dir, $".preferences.json.{Environment.ProcessId}.tmp");
        // A directory under the temporary file's exact name, process id included, makes creating
        // that file fail even for root, whom read-only permissions would not stop.
        Directory.CreateDirectory(tmp);
        p.SetString("LanguageSelected", "ES");
        for (int i = 0; i < 9; i++) p.Save();
        Assert.Equal("ES", p.GetString("LanguageSelected"));
        Assert.Equal(saved, File.ReadAllBytes(path));
        // Nine failed saves give one error, so a lasting fault does not flood the log.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(p.HasUnsavedChanges);

        Directory.Delete(tmp);
        p.RetryFailedSave();
        Assert.False(p.HasUnsavedChanges);
        Assert.Equal("ES", new Preferences(path, log).GetString("LanguageSelected"));
        Assert.Contains(log.Entries, e => e.Message.Contains("saved again"));
    }

    [Fact]
    public void Unreadable_preferences_are_moved_aside_instead_of_being_overwritten()
    {
        // A file whose every read fails with an I/O error, even for root.
        string path = Path.Combine(_dir, "preferences.json");
        File.CreateSymbolicLink(path, "/proc/self/mem");
        var log = Log();
        var p = new Preferences(path, log);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "preferences.json.unreadable-*"));
        Assert.Contains(Path.GetFileName(aside), error.Message);
        // The link target shows that the unreadable entry itself was renamed; its content could
        // not have been copied.
        Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);

        p.SetString("LanguageSelected", "EN");
        p.Save();
        Assert.Equal("EN", new Preferences(path, log).GetString("LanguageSelected"));
        Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
    }
}
