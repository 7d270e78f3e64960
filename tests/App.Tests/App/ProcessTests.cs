/*
 * Starts the built Menuts.dll as a separate dotnet process and judges it from outside, by its exit
 * code, its output lines and the files in its data folder. One test stops a running headless app
 * with SIGTERM; the other two start windowed runs with no usable display or with options to be
 * refused or accepted. Each test gives the child its own temporary folder and waits with a time
 * limit before it reads ExitCode, which throws while the process is still running.
 */
using System.Diagnostics;

namespace Menuts.App.Tests;

public class ProcessTests
{
    [Fact]
    // With the embedded content server running, as in a normal run.
    public void A_terminate_signal_ends_a_run_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("menuts-proc-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Menuts.dll"), "--headless", "--realtime", "--lang", "ES", "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            // The output handler runs on other threads while the loop below reads the text, and
            // StringBuilder is not thread-safe, so both sides lock it.
            var output = new System.Text.StringBuilder();
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            // The signal must reach an app that is already on its first scene, so the log is
            // polled for that line. On a timeout the loop just ends, and the assertion after it
            // fails showing the output so far.
            while (sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                lock (output) if (output.ToString().Contains("Cambio de escena...Main")) break;
                Thread.Sleep(50);
            }
            lock (output) Assert.Contains("Cambio de escena...Main", output.ToString());
            // Process.Kill sends SIGKILL on Unix, which an app cannot handle, so the kill command
            // delivers SIGTERM instead. This WaitForExit waits for that command, not for the app.
            Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!.WaitForExit();
            Assert.True(p.WaitForExit(10_000), "the app kept running after SIGTERM");
            // Zero means the app handled the signal and left by itself; a process ended by
            // SIGTERM's default action would report 143 (128 + 15).
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("\"key_language\": \"ES\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        }
        finally
        {
            // A failed assertion can leave the child running, so it is killed here with its own
            // children.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData(null)]      // no display set
    [InlineData(":4242")]   // one that is not there
    public async Task Without_a_display_the_app_says_so_on_one_error_line_and_exits_with_2(string? display)
    {
        var data = Directory.CreateTempSubdirectory("menuts-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Menuts.dll"), "--lang", "ES", "--data-dir", data })
                psi.ArgumentList.Add(a);
            // The child inherits the test runner's environment, so both variables are removed
            // first; the second row then puts back a DISPLAY that points nowhere.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            // Reading stdout starts before stderr is awaited. Reading one to its end before
            // touching the other could block the child on a full pipe.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = await p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(30_000), "the app kept running without a display");
            // Both streams are joined, so the checks hold whichever one the app writes to.
            var lines = (stderr + await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines, l => l.StartsWith("[error]"));
            Assert.Contains("no display", line);
            Assert.DoesNotContain(lines, l => l.Contains("GLFW") || l.Contains("Unhandled"));
            Assert.Equal(2, p.ExitCode);
        }
        finally { Directory.Delete(data, true); }
    }

    // The command line and the options are read and checked while the window opens: a refused
    // windowed run still names the option (not the display), draws no frame and writes
    // nothing; a command line that is not a window run goes its own way; a good one opens and
    // runs its script on the home screen.
    [Theory]
    [InlineData("--lang XX", true, 2, "[error] --lang")]
    [InlineData("--lang XX", false, 2, "[error] --lang")]
    [InlineData("--download-stall 0", true, 2, "[error] --download-stall")]
    [InlineData("--no-such-option", true, 1, "Unrecognized command or argument '--no-such-option'")]
    [InlineData("--help", true, 0, "Usage:")]
    [InlineData("--lang ES", true, 0, null)]
    public async Task A_windowed_run_checks_its_options_before_its_window_shows(string option, bool display, int exitCode, string? error)
    {
        var folder = Directory.CreateTempSubdirectory("menuts-window-start-").FullName;
        try
        {
            // The data path is only named here, not created, so its existence at the end shows
            // whether the app made it.
            string data = Path.Combine(folder, "data"), script = Path.Combine(folder, "quit.txt");
            // The script ends the accepted run by itself, which is how that row reaches exit code
            // 0.
            File.WriteAllText(script, "wait 1.5\nquit\n");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Menuts.dll"), "--data-dir", data, "--content-server", "http://127.0.0.1:9", "--script", script }.Concat(option.Split(' ')))
                psi.ArgumentList.Add(a);
            psi.Environment["MENUTS_NO_MESSAGE_WINDOW"] = "1";
            psi.Environment["MENUTS_FRAME_STATS"] = "1";
            // On a machine without a display, the rows that need one return here and pass without
            // starting the app; only the row with display false still runs it.
            if (!display) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
            else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // no display to open a window on
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = await p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the app kept running");
            var lines = (stderr + await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(exitCode, p.ExitCode);
            if (error == null)
            {
                // Home's pictures resolve through the catalogue read while the window opened (the
                // download from the silent server fails, as it should).
                Assert.DoesNotContain(lines, l => l.StartsWith("[error]") && l.Contains("asset"));
                Assert.Contains(lines, l => l.Contains("first frame drawn"));
                Assert.Contains(lines, l => l.Contains("scene Main loaded"));
                return;
            }
            Assert.Single(lines, l => l.StartsWith(error));
            // Reads as "exit code 2 implies exactly one error line". The rows that exit with 0 or
            // 1 pass whatever the count, since their expected text has no [error] prefix.
            Assert.True(exitCode != 2 || lines.Count(l => l.StartsWith("[error]")) == 1, "one error line");
            Assert.DoesNotContain(lines, l => l.Contains("first frame drawn") || l.Contains("Unhandled"));
            Assert.False(Directory.Exists(data), "a refused run must not have made its data folder");
        }
        finally { Directory.Delete(folder, true); }
    }
}
