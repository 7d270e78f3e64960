/*
 * Tries the app on a disk that is too small or becomes full, using a real tmpfs mounted as its
 * data folder. SmallDisk mounts, resizes, fills and unmounts that disk by running system commands,
 * and SmallDiskFact skips the trials where mounting is not possible. Each trial starts a content
 * server without faults and runs the app headless against it, by a script file or by commands sent
 * one at a time. It then reads the app's output and the files left on the disk, makes room, and
 * starts the app again on the same folder to see that work goes on.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Menuts.FaultTrials.Tests;

/// <summary>A fact that needs to mount a small disk of its own (root, with tmpfs); skipped elsewhere.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        // xUnit skips a fact whose Skip text is set. Left null, as for root on Linux, the trial
        // runs.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root to mount a small tmpfs data folder";
    }
}

/// <summary>A tmpfs of a given size as the data folder, made bigger or smaller while the app runs.</summary>
internal sealed class SmallDisk : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("menuts-disk-").FullName;

    /// <summary>
    /// Mounts over the new empty folder. A failed mount throws, so a trial cannot go on by mistake
    /// on the ordinary disk.
    /// </summary>
    public SmallDisk(string size) => Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", Folder);

    /// <summary>
    /// A remount changes the limit and keeps the files, so the next run starts from what the
    /// previous one left.
    /// </summary>
    public void Resize(string size) => Run("mount", "-o", "remount,size=" + size, Folder);

    /// <summary>Fills the disk up to its last few kilobytes with a file of its own.</summary>
    public void Fill(long leaveBytes)
    {
        // DriveInfo reports on the file system mounted at this folder, so the free space is that
        // of the small disk.
        var d = new DriveInfo(Folder);
        // Zero when less than the wanted rest is free already; the filler is then an empty file.
        long fill = Math.Max(0, d.AvailableFreeSpace - leaveBytes);
        using var f = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
        var block = new byte[1 << 16];
        for (long done = 0; done < fill; done += block.Length)
        {
            // Writes 64 KiB at a time and a shorter last piece: 150,000 bytes go out as 65,536,
            // 65,536 and 18,928. The app may use up space meanwhile, so running out early simply
            // ends the filling.
            try { f.Write(block, 0, (int)Math.Min(block.Length, fill - done)); }
            catch (IOException) { break; }
        }
    }

    public void Unfill() => File.Delete(Path.Combine(Folder, "filler"));

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // Failure of the command becomes an exception that carries its error text, which shows why
        // a mount was refused.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        // Unmounting comes first, since a folder cannot be removed while it is a mount point. The
        // -l option detaches it even if a file is still open. Errors are ignored, so cleanup
        // cannot hide the result of the trial.
        try { Run("umount", "-l", Folder); } catch (InvalidOperationException) { }
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A full disk at start and in the middle of a run: nothing crashes, nothing saved is lost, and work goes on once there is room.</summary>
public sealed class DiskFaultTrials
{
    /// <summary>
    /// Waits for the app to go idle twice with a pause between, so that work begun after the first
    /// idle moment is finished too. Then it dumps the download label and panel for the trial to
    /// read.
    /// </summary>
    private static readonly string[] Home = ["wait 1", "wait-idle 90", "wait 0.5", "wait-idle 90", "dump lblDescarga", "dump descargaPanel", "quit"];

    [SmallDiskFact]
    public void A_first_run_on_a_disk_too_small_for_the_content_says_no_space_and_the_next_start_with_room_completes()
    {
        using var scratch = new Scratch();
        using var server = new ServerChild(null);
        using var disk = new SmallDisk("1m");
        using (var run = Child.App("--headless", "--lang", "ES", "--data-dir", disk.Folder, "--seed", "3", "--content-server", server.Url, "--script", scratch.Script(Home)))
        {
            // Exit code 0 rules out both a crash and a hang, since a run killed after the timeout
            // gives null.
            Assert.Equal(0, run.Wait(Trial.Hang));
            Trial.NoStackTrace(run);
            Assert.True(Trial.PanelShown(run), "the download card is gone: the child sees nothing");
            // Each dump is a line of JSON that carries the name of its element, and the last one
            // for the label holds its final text.
            var text = JsonNode.Parse(run.Lines.Last(l => l.Contains("\"name\":\"lblDescarga\"", StringComparison.Ordinal)))!["text"]!.GetValue<string>();
            Assert.Equal("No queda espacio en este ordenador.", text);
        }

        // The second start uses the same folder, with the remains of the failed run still in it.
        disk.Resize("64m");
        using var again = Child.App("--headless", "--lang", "ES", "--data-dir", disk.Folder, "--seed", "3", "--content-server", server.Url, "--script", scratch.Script(Home));
        Assert.Equal(0, again.Wait(Trial.Hang));
        Assert.Empty(again.ErrorLines);
        // All remote files of the catalogue must be present and whole, including any that the
        // first run had cut short.
        Assert.Equal(Built.Remote.Value.Count, Built.CompleteRemoteFiles(disk.Folder));
    }

    [SmallDiskFact]
    public void A_disk_that_fills_mid_run_loses_no_setting_crashes_nothing_and_says_no_space_for_a_video()
    {
        using var scratch = new Scratch();
        using var server = new ServerChild(null);
        using var disk = new SmallDisk("64m");
        using (var first = Child.App("--headless", "--lang", "ES", "--data-dir", disk.Folder, "--seed", "3", "--content-server", server.Url, "--script", scratch.Script(Home)))
            Assert.Equal(0, first.Wait(Trial.Hang));
        string prefs = Path.Combine(disk.Folder, "preferences.json");
        // The first run had room to save, so these bytes are the last good copy to compare with
        // later.
        var before = File.ReadAllBytes(prefs);

        // The app runs; then the disk fills up: nine language switches (each
        // saves the preferences), a video download and a hundred more commands, the log writing all along.
        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", disk.Folder, "--seed", "3", "--content-server", server.Url, "--script", "-");
        // Time allowed for the answer to each command. The script is "-", so the trial sends
        // commands itself and can fill the disk between two of them.
        var step = TimeSpan.FromSeconds(60);
        foreach (var c in new[] { "wait 3", "tap btnLevel1", "wait 2", "tap containerMenuItems/1", "wait 2" }) Assert.True(run.Send(c, step), run.Out + run.Err);
        // Filled only after the app has reached the video menu, so that starting up is not what
        // fails.
        disk.Fill(0);
        for (int i = 0; i < 9; i++) { Assert.True(run.Send("tap containerLanguageSelector", step), run.Out + run.Err); Assert.True(run.Send("wait 0.5", step), run.Out + run.Err); }
        foreach (var c in new[] { "tap scrollContainer/0/containerTopBar/containerDescargar/btnDescargar", "wait 1", "wait-idle 60", "wait 1", "dump lblModal" }) Assert.True(run.Send(c, step));
        for (int i = 0; i < 50; i++) { Assert.True(run.Send("wait 0.1", step)); Assert.True(run.Send("scene", step)); }
        // The answer to quit is not checked; the exit code below decides.
        run.Send("quit", step);
        Assert.Equal(0, run.Wait(Trial.Hang));
        Trial.NoStackTrace(run);
        var modal = JsonNode.Parse(run.Lines.Last(l => l.Contains("\"name\":\"lblModal\"", StringComparison.Ordinal)))!["text"]!.GetValue<string>();
        Assert.Equal("No queda espacio en este ordenador.", modal);
        // Nine failed saves must give one error line, not nine.
        Assert.Single(run.ErrorLines, l => l.Contains("preferences cannot be saved", StringComparison.Ordinal));
        // The file must match byte for byte: a save that fails may not cut or empty the older
        // copy.
        Assert.Equal(before, File.ReadAllBytes(prefs));
        // The failed download must leave nothing under a finished video's name.
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.mp4"));

        // Room again: the next start saves and downloads as ever.
        disk.Unfill();
        // Taken before the run, for the failure message alone.
        long free = new DriveInfo(disk.Folder).AvailableFreeSpace;
        using var after = Child.App("--headless", "--lang", "ES", "--data-dir", disk.Folder, "--seed", "3", "--content-server", server.Url,
            "--script", scratch.Script("wait 3", "tap btnLevel1", "wait 2", "tap containerMenuItems/1", "wait 2", "tap containerLanguageSelector", "wait 0.5",
                "tap scrollContainer/0/containerTopBar/containerDescargar/btnDescargar", "wait 1", "wait-idle 60", "quit"));
        Assert.Equal(0, after.Wait(Trial.Hang));
        Assert.True(after.ErrorLines.Length == 0, $"{free} bytes free: " + string.Join("\n", after.ErrorLines) + string.Join(" ", Directory.GetFiles(disk.Folder).Select(f => Path.GetFileName(f) + "=" + new FileInfo(f).Length)));
        Assert.Single(Directory.GetFiles(disk.Folder, "*.mp4"));
        // The language switch changes the preferences, so a different file shows that saving works
        // again.
        Assert.NotEqual(before, File.ReadAllBytes(prefs));
    }
}
