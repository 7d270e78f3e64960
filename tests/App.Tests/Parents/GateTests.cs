/*
 * Tests the task that keeps children out of the grown-ups' functions: three different digits,
 * written as words, to be tapped in order on nine buttons. Pass solves it from the gate's own
 * Answer and is shared with the other parents' tests. What got through is seen in the list of
 * opened items kept by the system backend, or in the callback given to askThen. The cases cover
 * the wording and layout, a wrong digit, touches beside the card, and long random tapping.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class GateTests
{
    private static ParentsGate Gate(AppRun run) => run.Find("containerGate").GetComponent<ParentsGate>()!;

    /// <summary>Does the gate's task as a grown-up would: the digits the words name, in order.</summary>
    internal static void Pass(AppRun run)
    {
        // The gate must already be open: callers that have just tapped its button wait for it
        // first where needed. The answer is copied before the taps, so the loop does not depend on
        // a list the gate may change meanwhile.
        var gate = Gate(run);
        Assert.True(gate.IsOpen);
        foreach (int d in gate.Answer.ToList()) run.Host.Tap("gate" + d);
        run.Host.StepFrame();
    }

    private static AppRun OnMain(string language = "ES")
    {
        var run = new AppRun(language: language);
        BuildSettings.Current = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        run.Wait(1.5f);
        return run;
    }

    /// <summary>
    /// The cast holds only while the run uses the null backend, which records what would have been
    /// opened.
    /// </summary>
    private static List<string> Opened(AppRun run) => ((NullSystemBackend)run.Engine.System.Backend).Opened;

    [Theory]
    [InlineData("ES", new[] { "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve" })]
    [InlineData("VAL", new[] { "un", "dos", "tres", "quatre", "cinc", "sis", "set", "huit", "nou" })]
    public void The_task_is_written_in_words_of_the_app_language_and_drawn_anew(string lang, string[] words)
    {
        using var run = OnMain(lang);
        var seen = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            run.Host.Tap("btnLibros");
            run.Wait(0.35f);
            var gate = Gate(run);
            var answer = gate.Answer.ToList();
            Assert.Equal(3, answer.Distinct().Count());
            // Digits start at 1 and the words at index 0, so the answer 4, 1, 7 must read "cuatro,
            // uno, siete" in Spanish.
            Assert.Equal(string.Join(", ", answer.Select(d => words[d - 1])), run.Find("lblGateNumeros").GetComponent<Label>()!.Text);
            // Nine digit buttons, each whole on the card and none over another.
            var card = run.Find("sprGateCard").WorldRect;
            var rects = Enumerable.Range(1, 9).Select(d => run.Find("gate" + d).WorldRect).ToList();
            // A button fits when the distance between centres plus its half size stays within the
            // card's half size. With a card half width of 400, a button of half width 50 may lie
            // up to 350 from the centre.
            foreach (var r in rects)
                Assert.True(Vector2.Abs(r.Centre - card.Centre).X + r.HalfSize.X <= card.HalfSize.X && Vector2.Abs(r.Centre - card.Centre).Y + r.HalfSize.Y <= card.HalfSize.Y);
            for (int a = 0; a < 9; a++)
                for (int b = a + 1; b < 9; b++)
                {
                    // What is left between two buttons on each axis. Centres 120 apart with half
                    // widths of 50 leave 20; one positive axis is enough to keep them apart, and
                    // buttons that only touch fail.
                    var gap = Vector2.Abs(rects[a].Centre - rects[b].Centre) - rects[a].HalfSize - rects[b].HalfSize;
                    Assert.True(gap.X > 0 || gap.Y > 0, $"gate{a + 1} over gate{b + 1}");
                }
            // Digits and button positions together make up one drawing, so a repeated answer is
            // accepted if the buttons moved.
            seen.Add(string.Join(",", answer) + "|" + string.Join(";", rects.Select(r => r.Centre)));
            gate.close();
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void One_wrong_tap_closes_the_gate_and_opens_nothing()
    {
        using var run = OnMain();
        run.Host.Tap("btnLibros");
        run.Wait(0.35f);
        var answer = Gate(run).Answer.ToList();
        run.Host.Tap("gate" + answer[0]);
        Assert.True(Gate(run).IsOpen);
        // Picks the lowest digit that is wrong in second place. For 4, 1, 7 that is 2; for 4, 7, 1
        // it is 1, a digit of the answer tapped too early.
        int wrong = Enumerable.Range(1, 9).First(d => d != answer[1]);
        run.Host.Tap("gate" + wrong);
        Assert.False(Gate(run).IsOpen);
        Assert.Empty(Opened(run));
        // A new try asks a new task from the start.
        run.Host.Tap("btnLibros");
        run.Wait(0.35f);
        Pass(run);
        Assert.Single(Opened(run));
    }

    [Fact]
    public void Taps_and_holds_beside_the_card_do_nothing()
    {
        using var run = OnMain();
        run.Host.Tap("btnLibros");
        run.Wait(0.35f);
        var input = run.Engine.Input;
        foreach (var p in new[] { new Vector2(-950, 700), new Vector2(950, -700), new Vector2(0, -720), new Vector2(-850, 0) })
        {
            input.SetPointer(p, true);
            run.Wait(4f); // a long hold is nothing either
            input.SetPointer(p, false);
            run.Host.StepFrame();
        }
        Assert.True(Gate(run).IsOpen);
        Assert.Equal("Main", run.SceneName);
        Assert.Empty(Opened(run));
        Pass(run);
        Assert.Single(Opened(run));
    }

    /// <summary>
    /// A toddler tapping at random over the whole screen, through the real gate: each attempt opens a
    /// fresh gate and taps seeded random points until the gate passes or closes.
    /// </summary>
    [Fact]
    public void Random_tapping_passes_at_most_once_in_a_hundred_attempts()
    {
        using var run = OnMain();
        // The engine and the finger have separate fixed seeds, so the count of passes can be
        // repeated from run to run.
        run.Engine.Random.Reseed(11);
        var finger = new Random(2027);
        var gate = Gate(run);
        var input = run.Engine.Input;
        int passes = 0, taps = 0;
        const int attempts = 10_000;
        for (int a = 0; a < attempts; a++)
        {
            bool passed = false;
            // The flag is declared inside the loop, so each callback sets only its own attempt's
            // result.
            gate.askThen(() => passed = true);
            run.Host.StepFrame();
            // The cap keeps a gate that never closes from hanging the test; such an attempt then
            // fails in the else branch below.
            for (int t = 0; t < 400 && gate.IsOpen; t++)
            {
                // Points spread over the whole canvas around its centre: a draw of 0.75 lands a
                // quarter of the width to the right.
                var p = new Vector2((float)(finger.NextDouble() - 0.5) * Engine.CanvasWidth, (float)(finger.NextDouble() - 0.5) * Engine.CanvasHeight);
                input.SetPointer(p, true);
                run.Host.StepFrame();
                input.SetPointer(p, false);
                run.Host.StepFrame();
                taps++;
            }
            if (passed) passes++;
            else Assert.False(gate.IsOpen, "an attempt that neither passed nor closed");
        }
        Console.WriteLine($"random tapping: {passes} passes in {attempts} attempts ({taps} taps), 1 in {(passes == 0 ? "never" : (attempts / (double)passes).ToString("0"))}");
        // At most 100 passes in 10,000. If all nine digits were equally likely at each tap, three
        // right ones in a row would come once in 9 × 9 × 9 = 729 attempts, about 14 passes.
        Assert.InRange(passes, 0, attempts / 100);
        Assert.Equal("Main", run.SceneName);
        Assert.Empty(Opened(run));
    }
}
