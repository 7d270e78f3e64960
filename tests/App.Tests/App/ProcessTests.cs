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
            Assert.True(p.WaitForExit(10_000), "the app kept running after SIGTERM");
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("\"key_language\": \"ES\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        }
        finally
        {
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
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = await p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(30_000), "the app kept running without a display");
            var lines = (stderr + await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines, l => l.StartsWith("[error]"));
            Assert.Contains("no display", line);
            Assert.DoesNotContain(lines, l => l.Contains("GLFW") || l.Contains("Unhandled"));
            Assert.Equal(2, p.ExitCode);
        }
        finally { Directory.Delete(data, true); }
    }
}
