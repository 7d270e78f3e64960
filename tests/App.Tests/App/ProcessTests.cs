/*
 * Runs the built app as a separate dotnet process, waits for its output to report the change to
 * Main, sends SIGTERM and checks for exit code 0 and a saved language. The output handler runs on
 * another thread, so the StringBuilder is both the shared buffer and its own lock. The data folder
 * is passed on the command line, which lets the test read preferences.json after the exit.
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
            var output = new System.Text.StringBuilder();
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                lock (output) if (output.ToString().Contains("Cambio de escena...Main")) break;
                Thread.Sleep(50);
            }
            lock (output) Assert.Contains("Cambio de escena...Main", output.ToString());
            Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!.WaitForExit();
            // WaitForExit returns false on a timeout, so a hung app fails here before ExitCode is
            // read.
            Assert.True(p.WaitForExit(10_000), "the app kept running after SIGTERM");
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("\"key_language\": \"ES\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        }
        finally
        {
            // Reached after a failed assertion too, so the child does not outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
