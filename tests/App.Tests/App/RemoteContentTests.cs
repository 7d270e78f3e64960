/*
 * Runs the app with an embedded content server, or with one that cannot be reached, and checks how
 * the home screen measures and downloads remote content. Passing remoteInstalled as false leaves
 * the content out, so that there is something to fetch. The tests step frames themselves and
 * follow progress in two places: log messages starting with "resultado " (the size found) or
 * "progreso: ", and the objects around descargaPanel.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class RemoteContentTests
{
    private static List<string> Messages(AppRun run) => run.Log.Entries.Select(e => e.Message).ToList();

    [Fact]
    public void A_first_run_downloads_the_remote_content_with_a_growing_bar_and_a_later_run_finds_nothing_to_do()
    {
        var data = Directory.CreateTempSubdirectory("menuts-remote-").FullName;
        using (var first = new AppRun(dataFolder: data, embeddedServer: true, remoteInstalled: false))
        {
            first.Wait(0.6f);
            Assert.Equal("Main", first.SceneName);
            var panel = first.Find("descargaPanel");
            var fill = first.Find("descargaPercent").GetComponent<Image>()!;
            var seen = new List<float>();
            bool panelShown = false;
            // The frame limit ends the loop when no result arrives; First on the next statement
            // then throws, so the test fails instead of hanging.
            for (int i = 0; i < 20000 && !Messages(first).Any(m => m.StartsWith("resultado ")); i++) first.Host.StepFrame();
            var size = long.Parse(Messages(first).First(m => m.StartsWith("resultado ")).Substring("resultado ".Length));
            Assert.True(size > 1_000_000, $"the remote content is {size} bytes");
            // The download runs in real time beside the frames, so this wait is limited by the
            // clock and not by a frame count.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 60)
            {
                first.Host.StepFrame();
                // The bar is sampled while the panel is up. The loop ends when the panel has been
                // seen and is hidden again, so a panel that has not opened yet does not end it
                // early.
                if (panel.ActiveSelf) { panelShown = true; seen.Add(fill.FillAmount); }
                else if (panelShown) break;
                Thread.Sleep(1);
            }
            Assert.True(panelShown);
            Assert.False(panel.ActiveSelf);
            Assert.Contains(Messages(first), m => m.StartsWith("progreso: "));
            // Equal neighbours are allowed, as several frames can pass without new data; a fall
            // from 0.4 to 0.3 would fail.
            for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
            Assert.True(seen.Max() > 0.5f);
            Assert.DoesNotContain(first.Log.Entries, e => e.Level == LogLevel.Error);
        }
        // The first run's files are still here: AppRun deletes a data folder on Dispose if it made
        // the folder itself, and this one was passed in.
        using (var second = new AppRun(dataFolder: data, embeddedServer: true))
        {
            second.Wait(0.6f);
            second.Host.WaitIdle(10);
            // A measured size of 0 means nothing to fetch, so the panel stays hidden and no
            // progress is logged.
            Assert.Contains("resultado 0", Messages(second));
            Assert.False(second.Find("descargaPanel").ActiveSelf);
            Assert.DoesNotContain(Messages(second), m => m.StartsWith("progreso: "));
        }
    }

    [Fact]
    public void The_download_card_shows_a_whole_percentage_as_it_fills()
    {
        using var run = new AppRun(embeddedServer: true, remoteInstalled: false);
        var seen = new HashSet<string>();
        run.Wait(0.6f);
        // Contains on the list compares whole messages, so "progreso: 1" ends the loop but
        // "progreso: 0.1" would not.
        for (int i = 0; i < 20000 && !Messages(run).Contains("progreso: 1"); i++)
        {
            run.Host.StepFrame();
            var panel = run.Find("descargaPanel");
            if (panel.ActiveSelf) seen.Add(run.Find("lblPorcentaje").GetComponent<Label>()!.Text);
            Thread.Sleep(0);
        }
        Assert.Contains("0 %", seen);
        // The pattern takes "7 %" or "100 %" and rejects a fraction such as "7.5 %".
        Assert.All(seen, t => Assert.Matches("^[0-9]{1,3} %$", t));
    }

    [Fact]
    public void A_slow_size_check_is_waited_for_and_then_starts_the_download()
    {
        using var run = new AppRun(embeddedServer: true, remoteInstalled: false);
        var gate = new TaskCompletionSource();
        // The size check awaits this task, which stays unfinished until SetResult below, so the
        // test decides how long measuring takes.
        run.Engine.Assets.MeasureGate = () => gate.Task;
        run.Wait(2f); // the home screen is up and its check is still measuring
        Assert.Equal("Main", run.SceneName);
        Assert.DoesNotContain(Messages(run), m => m.StartsWith("resultado "));
        Assert.False(run.Find("descargaPanel").ActiveSelf);

        gate.SetResult();
        for (int i = 0; i < 20000 && !Messages(run).Any(m => m.StartsWith("resultado ")); i++) { run.Host.StepFrame(); Thread.Sleep(0); }
        var size = long.Parse(Messages(run).First(m => m.StartsWith("resultado ")).Substring("resultado ".Length));
        Assert.True(size > 0);
        // One more frame lets the home screen act on the logged result before the panel is
        // checked.
        run.Host.StepFrame();
        Assert.True(run.Find("descargaPanel").ActiveSelf);
    }

    [Fact]
    public void With_the_server_unreachable_the_home_screen_stays_usable()
    {
        using var run = new AppRun(contentServer: "http://127.0.0.1:9", remoteInstalled: false);
        run.Wait(0.6f);
        // Idle waits and frame waits alternate: the failed request has to finish off the frame,
        // then frames must run for the screen to show it.
        run.Host.WaitIdle(20);
        run.Wait(1f);
        run.Host.WaitIdle(20);
        // No server: a sleeping cloud and a short line instead of a bar that never moves...
        Assert.True(run.Find("descargaPanel").ActiveSelf);
        Assert.True(run.Find("sprOffline").ActiveSelf);
        Assert.False(run.Find("sprDescargaBar").ActiveSelf);
        Assert.StartsWith("Sin conexión", run.Find("lblDescarga").GetComponent<Label>()!.Text);
        // ...that steps aside by itself, while the age buttons work all along.
        run.Wait(MainController.kOfflineCardSeconds);
        Assert.False(run.Find("descargaPanel").ActiveSelf);
        run.Host.Tap("btnLevel2");
        run.Wait(1.1f);
        Assert.Equal("Menu", run.SceneName);
    }
}
