/*
 * Runs the built app headless on a short script and judges it from outside, by its exit code, its
 * output lines and the files it leaves. ServerFaultTrials pairs it with a server that has one
 * fault, KillTrials kills it repeatedly over one data folder that carries over from run to run,
 * and InputTrials gives it bad options or damaged files. Trial holds the script and the output
 * checks they share. The app must already be built in the tests' own configuration, since Built
 * only works out paths, and some cases need Linux's /proc and /sys.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Menuts.FaultTrials.Tests;

/// <summary>
/// The real app and content server in child processes, attacked the way a careful tester would:
/// a server that stalls, drips, resets or fails; kill -9 in the middle of the first-run download
/// and of a preferences save; data folders and options that cannot work; damaged files. Each
/// trial asserts what the user gets: a clear error, nothing lost, no hang.
/// </summary>
internal static class Trial
{
    /// <summary>
    /// Child.Wait kills a run that lasts longer than this and returns null, so a hang fails the
    /// exit code check instead of blocking the tests.
    /// </summary>
    public static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>The home screen, until its download has ended, then the card's state.</summary>
    public static string[] HomeDownloadScript => ["wait 1", "wait-idle 90", "wait 0.5", "wait-idle 90", "dump descargaPanel", "quit"];

    /// <summary>
    /// Looks in both streams for .NET's stack frame lines, which start with "at " once trimmed.
    /// Ordinary output that starts with "at " would fail here too.
    /// </summary>
    public static void NoStackTrace(Child run)
    {
        bool trace = run.Out.Split('\n').Concat(run.Err.Split('\n'))
            .Any(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
        Assert.False(trace, "a stack trace reached the user:\n" + run.Out + run.Err);
    }

    public static bool PanelShown(Child run) => Shown(run, "descargaPanel");

    public static bool Shown(Child run, string name)
    {
        // The last match is the object's latest dumped state. Last throws when the object was
        // never dumped, so a missing dump fails the trial instead of passing for hidden. The match
        // expects no space after the colon in the JSON.
        var line = run.Lines.Last(l => l.StartsWith('{') && l.Contains($"\"name\":\"{name}\"", StringComparison.Ordinal));
        return JsonNode.Parse(line)!["active"]!.GetValue<bool>();
    }
}

/// <summary>The content server misbehaving while the home screen downloads.</summary>
public sealed class ServerFaultTrials
{
    /// <summary>
    /// At one byte every 250 ms the drip brings about 8 bytes in its stall time of 2 s, yet it must
    /// end just as silence does.
    /// </summary>
    [Theory]
    // fault of every asset request, stall seconds, what the user gets
    [InlineData("stall", 2, "offline")]          // headers, then nothing
    [InlineData("drip:250", 2, "offline")]       // a byte every 250 ms: moving, but not a download
    [InlineData("reset:2000", 2, "failures")]    // each body cut after 2000 bytes
    [InlineData("status:503", 2, "failures")]
    [InlineData("slow:250000", 1, "complete")]   // takes several stall times in all, never quiet for one
    public void Server_faults_end_the_first_run_download_in_bounded_time(string fault, int stallSeconds, string outcome)
    {
        using var scratch = new Scratch();
        using var server = new ServerChild(fault);
        string data = scratch.Sub("data");
        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--content-server", server.Url,
            "--download-stall", stallSeconds.ToString(), "--script", scratch.Script(Trial.HomeDownloadScript));

        // A failed download is not a failed run: the app must still finish its script and exit
        // with 0, whatever the server does.
        Assert.Equal(0, run.Wait(Trial.Hang));
        Trial.NoStackTrace(run);
        // Silence from the server leaves the friendly offline card up for a moment; anything else clears the card.
        if (outcome == "offline") Assert.True(Trial.PanelShown(run) && Trial.Shown(run, "sprOffline"), "the offline card is not shown");
        else Assert.False(Trial.PanelShown(run), "the download card is still up");
        var errors = run.ErrorLines;
        // The marker "progreso: " is 10 characters long, so the number starts 10 past its index.
        // It is parsed with the invariant culture, so the machine's own decimal sign does not
        // matter.
        var progress = run.Lines.Where(l => l.Contains("progreso: ", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(l.IndexOf("progreso: ", StringComparison.Ordinal) + 10)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The whole percents from 0 to 100 make 101 values.
        Assert.True(progress.Count <= 101, $"{progress.Count} progress lines: one per whole percent at most");
        // Equal to its sorted copy means progress never goes back; equal to its distinct values
        // means it never repeats. Together they make it strictly rising.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(progress.Distinct(), progress);
        switch (outcome)
        {
            case "offline":
                // One line says the server is silent and how much is left; the pass stops at once, not file by file.
                var line = Assert.Single(errors);
                Assert.Contains("cannot be reached", line);
                Assert.Contains($"nothing came for {stallSeconds} s", line);
                Assert.Contains("files left for next time", line);
                // The run cannot give up before the stall time has passed. The 20 s on top leave
                // room for starting the app and playing the script: a stall of 2 must end within 2
                // to 22 s.
                Assert.InRange(run.Elapsed.TotalSeconds, stallSeconds, stallSeconds + 20);
                break;
            case "failures":
                // At least one line must tell of the failure, and no more than six may.
                Assert.InRange(errors.Length, 1, 6);
                Assert.DoesNotContain(errors, e => e.Contains("cannot be reached", StringComparison.Ordinal));
                // A body cut short must not end up under its final name.
                Assert.Empty(Built.DamagedRemoteFiles(data));
                break;
            case "complete":
                Assert.Empty(errors);
                Assert.Equal(Built.Remote.Value.Count, Built.CompleteRemoteFiles(data));
                // With a stall time of 1 s the run must last over 2 s. This shows that the limit
                // applies to quiet time and not to the length of the whole download.
                Assert.True(run.Elapsed.TotalSeconds > 2 * stallSeconds, "the slow server was not slow enough to show anything");
                Assert.True(progress.Count > 20, "progress is by bytes, so a slow pass reports many steps");
                break;
        }
        // Holds for every outcome: a pass that gave up must clear its temporary files as well.
        Assert.Empty(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories));
    }

}

/// <summary>kill -9 at seeded random moments.</summary>
public sealed class KillTrials
{
    [Fact]
    public void Kill_9_during_the_first_run_download_never_leaves_a_damaged_file_and_the_next_start_completes()
    {
        using var scratch = new Scratch();
        // Slow enough that a kill up to 1.5 s after the start of the download should still land
        // inside it.
        using var slow = new ServerChild("slow:100000");
        string data = scratch.Sub("data");
        // The fixed seed gives the same delays on each test run, though where a kill lands still
        // depends on the machine.
        var random = new Random(15);
        int killedMidway = 0;
        const int trials = 6;
        for (int i = 0; i < trials; i++)
        {
            // The data folder is the same for all six runs, so each start faces what the kills
            // before it left behind.
            using var run = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--content-server", slow.Url,
                "--script", scratch.Script(Trial.HomeDownloadScript));
            // The delay is counted from this line, not from the start of the process, whose
            // startup time varies.
            Assert.True(run.WaitForOutput("resultado ", TimeSpan.FromSeconds(30)), "the home screen never measured the download");
            Thread.Sleep(random.Next(50, 1500));
            // Read just before the kill, so a run that had already ended by itself is not counted.
            if (!run.Exited) killedMidway++;
            run.Kill9();
            // Checked before the next start, which could otherwise repair the damage and hide it.
            Assert.Empty(Built.DamagedRemoteFiles(data));
        }
        // Five of the six kills must land while the app runs; one may come too late.
        Assert.True(killedMidway >= trials - 1, $"only {killedMidway} of {trials} kills landed during the download");
        int before = Built.CompleteRemoteFiles(data);
        // Some files must be complete and some missing, or the last run could not show that it
        // keeps the former and fetches the latter.
        Assert.InRange(before, 1, Built.Remote.Value.Count - 1);

        // The next start clears what the kills left and fetches only what is missing.
        using var last = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--script", scratch.Script(Trial.HomeDownloadScript));
        // This run is not pointed at the slow server, so it has time to finish within the limit.
        Assert.Equal(0, last.Wait(Trial.Hang));
        Assert.Empty(last.ErrorLines);
        Assert.Equal(Built.Remote.Value.Count, Built.CompleteRemoteFiles(data));
        Assert.Empty(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories));
        // The number after "resultado " is what the app measured as still to download. Being below
        // the sum of all sizes shows that files kept from the killed runs were not counted again.
        long left = long.Parse(last.Lines.First(l => l.Contains("resultado ", StringComparison.Ordinal)).Split("resultado ")[1]);
        Assert.InRange(left, 1, Built.Remote.Value.Values.Sum(v => v.Size) - 1);
    }

    [Fact]
    public void Kill_9_during_a_preferences_save_never_loses_a_setting()
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");
        string prefs = Path.Combine(data, "preferences.json");
        // The app is expected to rewrite key_language; LanguageSelected is the setting that must
        // survive every save untouched.
        File.WriteAllText(prefs, "{ \"LanguageSelected\": \"EN\", \"key_language\": \"ES\" }");
        var random = new Random(23);
        var script = scratch.Script("wait 1", "quit");
        const int trials = 10;
        // The language alternates between ES and VAL, so that one start after another has a
        // different value to save.
        for (int i = 0; i < trials; i++)
        {
            // Every start saves the app language in its first frame; the kill lands around that save.
            using var run = Child.App("--headless", "--lang", i % 2 == 0 ? "ES" : "VAL", "--data-dir", data, "--seed", "3", "--content-server", "http://127.0.0.1:9", "--script", script);
            Assert.True(run.WaitForOutput("Init GAMESTATE", TimeSpan.FromSeconds(30)));
            // The upper bound is exclusive, so the delay is 0 to 11 ms, spreading the kills over
            // the moments around the save.
            Thread.Sleep(random.Next(0, 12));
            run.Kill9();
            // Parse throws on a half-written file, so this line is itself the check that a kill
            // never leaves one.
            var saved = JsonNode.Parse(File.ReadAllText(prefs))!.AsObject();
            Assert.Equal("EN", saved["LanguageSelected"]!.GetValue<string>());
            // Either value is right: a kill before the save leaves the earlier language, one after
            // it the new one.
            Assert.Contains(saved["key_language"]!.GetValue<string>(), new[] { "ES", "VAL" });
        }
        using var last = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--content-server", "http://127.0.0.1:9", "--script", script);
        Assert.Equal(0, last.Wait(Trial.Hang));
        // The last run must find nothing to repair: no complaint about preferences and no
        // .corrupt- copy. Temporary files, whose names start with a dot, must be gone as well.
        Assert.DoesNotContain(last.ErrorLines, l => l.Contains("preferences", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
        Assert.Empty(Directory.GetFiles(data, ".*.tmp"));
        Assert.Equal("EN", JsonNode.Parse(File.ReadAllText(prefs))!["LanguageSelected"]!.GetValue<string>());
    }

}

/// <summary>Inputs that cannot work, and files that a crash or a disk damaged.</summary>
public sealed class InputTrials
{
    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    [InlineData("cannot be made")]
    [InlineData("cannot be written")]
    public void A_data_folder_that_cannot_be_used_is_one_clear_error(string kind)
    {
        using var scratch = new Scratch();
        string file = Path.Combine(scratch.Folder, "a-file");
        File.WriteAllText(file, "x");
        // A path below an ordinary file cannot be made because its parent is not a folder. /proc
        // and /sys belong to the kernel and refuse new folders even to root, so these cases do not
        // depend on who runs the tests.
        string folder = kind switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            "cannot be made" => "/proc/menuts-trial/data",
            _ => "/sys/menuts-trial",
        };
        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", folder, "--script", scratch.Script("quit"));

        // Exit code 2 marks input that the app refuses, unlike 0 for a finished run or null for a
        // killed one.
        Assert.Equal(2, run.Wait(Trial.Hang));
        Trial.NoStackTrace(run);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[error] --data-dir", line);
        Assert.Contains(folder, line);
        // The error goes to stderr alone, and the app must stop before it prints anything else.
        Assert.Equal("", run.Out.Trim());
    }

    /// <summary>
    /// EN is refused as a --lang although the preferences file may hold it as LanguageSelected.
    /// 70000 is above the highest port, 65535. NaN parses as a double and fails every comparison,
    /// so a plain "less than or equal to zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData("--lang XX", "--lang", "ES or VAL")]
    [InlineData("--lang ", "--lang", "ES or VAL")]
    [InlineData("--lang EN", "--lang", "ES or VAL")]
    [InlineData("--content-server not-an-address", "--content-server", "http")]
    [InlineData("--content-server ftp://127.0.0.1/", "--content-server", "http")]
    [InlineData("--content-server http://127.0.0.1:70000", "--content-server", "65535")]
    [InlineData("--download-stall 0", "--download-stall", "seconds")]
    [InlineData("--download-stall NaN", "--download-stall", "seconds")]
    public void A_bad_option_names_itself_and_what_it_accepts_and_nothing_is_written(string option, string named, string accepted)
    {
        using var scratch = new Scratch();
        // Only the path is built here. Scratch.Sub would create the folder and spoil the last
        // check, that the app did not make it.
        string data = Path.Combine(scratch.Folder, "data");
        var args = new List<string> { "--headless", "--data-dir", data, "--script", scratch.Script("quit") };
        // The limit of 2 keeps everything after the first space together, so "--lang " still gives
        // two parts, the second one empty.
        var split = option.Split(' ', 2);
        args.Add(split[0]);
        args.Add(split[1]);
        // A valid language is added unless the language is what is being tested, so that each run
        // has just one thing wrong.
        if (split[0] != "--lang") args.AddRange(["--lang", "ES"]);
        using var run = Child.App(args.ToArray());

        Assert.Equal(2, run.Wait(Trial.Hang));
        Trial.NoStackTrace(run);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[error] " + named, line);
        Assert.Contains(accepted, line);
        Assert.False(Directory.Exists(data), "a refused run must not have made its data folder");
    }

    /// <summary>
    /// Infinity parses as a double, 1e30 is finite but would never pass in practice, and
    /// 99999999999 is beyond the int limit of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("wait Infinity")]
    [InlineData("wait 1e30")]
    [InlineData("frames 99999999999")]
    public void A_script_number_that_never_ends_is_an_error_not_a_hang(string command)
    {
        using var scratch = new Scratch();
        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", scratch.Sub("data"), "--content-server", "http://127.0.0.1:9",
            "--script", scratch.Script("wait 0.5", command, "quit"));
        Assert.Equal(2, run.Wait(Trial.Hang));
        // The bad command is the second line of the script, so the error must count lines from
        // one.
        Assert.Contains(run.ErrorLines, l => l.Contains("script line 2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("preferences cut short")]
    [InlineData("preferences of zero bytes")]
    [InlineData("a damaged downloaded picture")]
    [InlineData("leftover temporary files")]
    public void Damaged_or_leftover_files_are_put_right_and_nothing_readable_is_lost(string kind)
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");
        string prefs = Path.Combine(data, "preferences.json");
        // Ordinal order makes the choice the same on each run and each machine.
        string picture = Built.Remote.Value.Keys.Order(StringComparer.Ordinal).First(f => f.EndsWith(".png", StringComparison.Ordinal));
        string local = Path.Combine(data, "remote", picture);
        // The cut comes inside the second key, so the first pair is whole and can still be
        // recovered. The second case is six NUL bytes, not an empty file, and holds nothing to
        // recover. Other kinds write no preferences, and the app has to create the file itself.
        byte[] written = kind switch
        {
            "preferences cut short" => "{\"LanguageSelected\": \"EN\", \"key_lang"u8.ToArray(),
            "preferences of zero bytes" => [0, 0, 0, 0, 0, 0],
            _ => [],
        };
        if (written.Length > 0) File.WriteAllBytes(prefs, written);
        if (kind == "a damaged downloaded picture")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            // The size is right and only the content is wrong, so a check of length alone would
            // take this picture for a good one.
            File.WriteAllBytes(local, new byte[Built.Remote.Value[picture].Size]);
        }
        // The temporary preferences file has a process id in its name. The first id from 400,000
        // to 400,999 without a folder in /proc belongs to no running process, so the file is
        // plainly a leftover.
        int deadPid = Enumerable.Range(400_000, 1000).First(p => !Directory.Exists($"/proc/{p}"));
        if (kind == "leftover temporary files")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            // Together with the next two this makes three leftovers, one deep under remote and two
            // directly in the data folder, which is the 3 expected in the "removed" line below.
            File.WriteAllBytes(local + ".0123456789abcdef0123456789abcdef.part", [1, 2, 3]);
            File.WriteAllText(Path.Combine(data, $".preferences.json.{deadPid}.tmp"), "{\"LanguageSelected\": \"E");
            File.WriteAllBytes(Path.Combine(data, "video_ES.mp4.part"), [1]);
        }

        using var run = Child.App("--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--script", scratch.Script(Trial.HomeDownloadScript));
        Assert.Equal(0, run.Wait(Trial.Hang));
        Trial.NoStackTrace(run);
        // Each kind must end with a full download; for the damaged picture this means that the
        // zeros were replaced by the real content.
        Assert.Equal(Built.Remote.Value.Count, Built.CompleteRemoteFiles(data));
        var saved = JsonNode.Parse(File.ReadAllText(prefs))!.AsObject();
        Assert.Equal("ES", saved["key_language"]!.GetValue<string>());
        switch (kind)
        {
            case "preferences cut short":
            case "preferences of zero bytes":
                var copy = Assert.Single(Directory.GetFiles(data, "preferences.json.corrupt-*"));
                // The damaged file is kept aside byte for byte, and the only error line must name
                // that copy, so the user can find it.
                Assert.Equal(written, File.ReadAllBytes(copy));
                Assert.Contains(Path.GetFileName(copy), Assert.Single(run.ErrorLines));
                // Only the file that was cut short still held a readable setting, so only there
                // can EN be expected back.
                if (kind == "preferences cut short") Assert.Equal("EN", saved["LanguageSelected"]!.GetValue<string>());
                break;
            case "a damaged downloaded picture":
                // A damaged picture is fetched again without an error line, since the user has
                // nothing to do about it.
                Assert.Empty(run.ErrorLines);
                break;
            case "leftover temporary files":
                Assert.Empty(run.ErrorLines);
                Assert.Contains(run.Lines, l => l.Contains("removed 3 temporary files left by an earlier run", StringComparison.Ordinal));
                Assert.Empty(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories));
                Assert.Empty(Directory.GetFiles(data, ".*.tmp"));
                break;
        }
    }
}
