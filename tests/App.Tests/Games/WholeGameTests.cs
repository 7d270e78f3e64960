namespace Menuts.App.Tests;

/// <summary>
/// Whole games played the way a program driving the app plays them: it reads the help panel
/// after each step, chooses its tap from what it read, and checks what the app did.
/// </summary>
public class WholeGameTests
{
    private static readonly string[] Crayons = { "verde", "rojo", "amarillo", "azul" };

    // The crayon a Valencian instruction names ("Tria el groc per acolorir ...").
    private static string CrayonIn(string help) =>
        help.Contains(" groc ") ? "amarillo" : help.Contains(" blau ") ? "azul" : help.Contains(" roig ") ? "rojo" : help.Contains(" verd ") ? "verde"
        : throw new Xunit.Sdk.XunitException($"no crayon named in '{help}'");

    private static void CloseDescription(ScriptDriver app)
    {
        app.Send("tap btnCloseInfo");
        app.Send("wait 0.6");
        app.Send("wait-idle");
    }

    /// <summary>A right tap, then the checks of the pause (below six) or of the end sequence (the sixth).</summary>
    private static void RightTapAndAfter(ScriptDriver app, int question, string answer, string logLine, string? marker, string anotherButton, float pause)
    {
        var logs = ScriptDriver.Logs(app.Send($"tap {answer}"));
        logs.AddRange(ScriptDriver.Logs(app.Send("frames 2")));
        Assert.Contains(logLine, logs);
        if (question < 5)
        {
            if (marker != null) Assert.True(app.Shown(marker));
            Assert.DoesNotContain("Se acabó", logs);
            // Taps during the pause are ignored: no log line, no change.
            Assert.DoesNotContain(anotherButton.Replace("objetivo", ""), ScriptDriver.Logs(app.Send($"tap {anotherButton}")));
            // The next question starts loading after the pause, not before.
            app.Send($"wait {(pause - 0.2f).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            Assert.Equal(question / 6.0, app.Fill("slider"), 3);
            if (marker != null) Assert.True(app.Shown(marker));
            app.Send("wait 0.3");
            app.Send("wait-idle");
            Assert.Equal((question + 1) / 6.0, app.Fill("slider"), 3);
            if (marker != null) Assert.False(app.Shown(marker));
            return;
        }
        Assert.Contains("Se acabó", logs);
        if (marker != null) Assert.False(app.Shown(marker)); // the last answer shows no marker
        Assert.Equal(1.0, app.Fill("slider"), 3);
        app.Send("wait 1.8");
        Assert.False(app.Shown("exitoScreen"));
        app.Send("wait 0.3");
        Assert.True(app.Shown("exitoScreen"));
    }

    private static void PlayAgainStartsANewGame(ScriptDriver app, string scene)
    {
        app.Send("tap btnPlayAgain");
        app.Send("wait 1.5");
        app.Send("wait-idle");
        app.Send("wait 0.5");
        Assert.Equal(scene, app.Scene());
        Assert.False(app.Shown("exitoScreen"));
        Assert.True(app.Shown("infoPanel"));
        Assert.Equal(0.0, app.Fill("slider"), 3);
        Assert.Equal(0, app.Quit());
        // Nothing the game asked for was missing, on a first run that fetches it on demand.
        Assert.DoesNotContain(app.Transcript, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_whole_colours_game_through_standard_input()
    {
        using var app = new ScriptDriver("VAL", seed: 11);
        app.OpenGame(0);
        Assert.Equal("Colores", app.Scene());
        Assert.Equal("colors", app.Text("lblTitulo"));
        CloseDescription(app);
        var asked = new List<string>();
        for (int q = 0; q < 6; q++)
        {
            Assert.Equal(q / 6.0, app.Fill("slider"), 3);
            var help = app.ReadHelp();
            asked.Add(help);
            var answer = CrayonIn(help);
            var line = app.Dump("opcion").GetProperty("sprite").GetString()!;
            Assert.EndsWith("_init", line); // the uncoloured drawing until the right crayon
            if (q == 2)
            {
                foreach (var wrong in Crayons.Where(c => c != answer).Take(2))
                {
                    Assert.Contains(wrong, ScriptDriver.Logs(app.Send($"tap {wrong}")));
                    app.Send("wait 0.3"); // the shake
                    Assert.Equal(q / 6.0, app.Fill("slider"), 3);
                    Assert.EndsWith("_init", app.Dump("opcion").GetProperty("sprite").GetString()!);
                }
            }
            RightTapAndAfter(app, q, answer, answer, $"{answer}/activoBtn", Crayons.First(c => c != answer), 3f);
            if (q == 5) Assert.EndsWith("_fin", app.Dump("opcion").GetProperty("sprite").GetString()!);
        }
        Assert.Equal(6, asked.Distinct().Count());
        PlayAgainStartsANewGame(app, "Colores");
    }

    [Fact]
    public void A_whole_emotions_game_through_standard_input()
    {
        using var app = new ScriptDriver("ES", seed: 5);
        app.OpenGame(5);
        Assert.Equal("Emociones", app.Scene());
        CloseDescription(app);
        for (int q = 0; q < 6; q++)
        {
            var help = app.ReadHelp();
            bool girl = help.Contains("niña");
            bool happy = help.Contains("contenta");
            // Only the asked child's faces are offered.
            Assert.Equal(girl, app.Shown("nenas"));
            Assert.Equal(!girl, app.Shown("nenes"));
            var answer = (girl ? "nina_" : "nino_") + (happy ? (girl ? "cantenta" : "contento") : "triste");
            var other = (girl ? "nina_" : "nino_") + (!happy ? (girl ? "cantenta" : "contento") : "triste");
            if (q == 1)
            {
                Assert.Contains(other, ScriptDriver.Logs(app.Send($"tap {other}")));
                app.Send("wait 0.3");
                Assert.Contains(other, ScriptDriver.Logs(app.Send($"tap {other}")));
                app.Send("wait 0.3");
                Assert.Equal(1 / 6.0, app.Fill("slider"), 3);
            }
            RightTapAndAfter(app, q, answer, answer, $"{answer}/activoBtn", other, 3f);
        }
        PlayAgainStartsANewGame(app, "Emociones");
    }

    [Fact]
    public void A_whole_vocabulary_game_through_standard_input()
    {
        using var app = new ScriptDriver("ES", seed: 3);
        app.OpenGame(4);
        Assert.Equal("Vocabulary", app.Scene());
        CloseDescription(app);
        var picture = app.Dump("opcion").GetProperty("sprite").GetString()!;
        var entry = PreguntasVocabulary.All.Single(p => p.fondoImage == picture);
        var found = new List<int>();
        for (int q = 0; q < 6; q++)
        {
            var help = app.ReadHelp();
            int answer = entry.objetivos.Single(o => o.text_ES == help).solucion;
            if (q == 1)
            {
                // Two things in the picture that are not asked for: wrong, and the question stays open.
                foreach (var wrong in entry.objetivos.Select(o => o.solucion).Where(n => n != answer && !found.Contains(n)).Take(2))
                {
                    Assert.Contains(wrong.ToString(), ScriptDriver.Logs(app.Send($"tap objetivo{wrong}")));
                    app.Send("frames 2");
                    Assert.Equal(1 / 6.0, app.Fill("slider"), 3);
                }
            }
            if (q == 2)
            {
                // A found thing ignores taps: no log line, no sound, the question stays.
                var again = ScriptDriver.Logs(app.Send($"tap objetivo{found[0]}"));
                Assert.DoesNotContain(found[0].ToString(), again);
                Assert.Empty(again);
            }
            if (q == 5)
            {
                // The things never asked in this game stay tappable to the end, and are wrong.
                var extras = entry.objetivos.Select(o => o.solucion).Where(n => n != answer && !found.Contains(n)).ToList();
                Assert.Equal(entry.objetivos.Count - 6, extras.Count);
                foreach (var extra in extras)
                {
                    Assert.Contains(extra.ToString(), ScriptDriver.Logs(app.Send($"tap objetivo{extra}")));
                    app.Send("frames 2");
                    Assert.Equal(5 / 6.0, app.Fill("slider"), 3);
                }
            }
            RightTapAndAfter(app, q, $"objetivo{answer}", answer.ToString(), null, $"objetivo{entry.objetivos.First(o => o.solucion != answer && !found.Contains(o.solucion)).solucion}", 2f);
            found.Add(answer);
            Assert.Equal(1.0, app.Dump($"objetivo{answer}/activoBtn").GetProperty("scale")[0].GetDouble(), 3);
        }
        // Every thing of the picture has its hot-spot, the three never asked as well.
        foreach (var o in entry.objetivos) Assert.True(app.Shown($"objetivo{o.solucion}"));
        PlayAgainStartsANewGame(app, "Vocabulary");
    }
}
