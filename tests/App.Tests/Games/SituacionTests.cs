/*
 * Plays the game of dragging animals to their places in a park, through DragGameRun. The 18
 * questions form three sets of six, and startIndex (0, 6 or 12) selects the set. The controller's
 * index counts right drops within the set, so the current question is pregutnas[startIndex +
 * index]. Spots are named by their number among all 18, but the pieces animal0 to animal5 are
 * shuffled, so PieceShowing has to find a piece by its picture.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class SituacionTests
{
    /// <summary>
    /// Single throws when no piece, or more than one, shows the address, so each lookup also checks
    /// that the animal appears exactly once.
    /// </summary>
    private static string PieceShowing(DragGameRun g, string animalAddress) =>
        Enumerable.Range(0, 6).Select(i => "animal" + i).Single(p => g.Picture(p).Sprite?.Address == animalAddress);

    /// <summary>
    /// Looks the controller up on each call, which matters where the scene is loaded again and
    /// again and an earlier controller would be out of date.
    /// </summary>
    private static int StartIndex(DragGameRun g) => g.Controller<SituacionSceneScript>().startIndex;

    [Fact]
    public void A_whole_game_asks_six_animals_in_order_judges_wrong_drops_and_ends_on_the_success_screen()
    {
        // The description is left open so that the silence before its close can be observed.
        using var g = new DragGameRun("Situacion", closeInfo: false);
        var c = g.Controller<SituacionSceneScript>();
        int start = c.startIndex;
        Assert.True(g.Log.Contains("startIndex: " + start));
        // Only the chosen set's spots are there, invisible, each holding its animal.
        for (int q = 0; q < 18; q++)
        {
            // With start 6, for example, spots 6 to 11 must be shown and 0 to 5 and 12 to 17 must
            // not.
            bool inSet = q >= start && q < start + 6;
            Assert.Equal(inSet, g.Shown("spot" + q));
            if (inSet)
            {
                Assert.Equal(0f, g.Picture("spot" + q).Color.A);
                Assert.Equal(c.pregutnas[q].animal, g.Picture("spot" + q).Sprite!.Address);
            }
        }
        // The first instruction waits for the description to close: heard 0.5 s after the close.
        Assert.False(c.orden!.IsPlaying);
        g.Host.Tap("btnCloseInfo");
        g.Run.Wait(0.45f);
        Assert.False(c.orden.IsPlaying);
        g.Run.Wait(0.1f);
        Assert.True(c.orden.IsPlaying);
        Assert.Equal(c.pregutnas[start].orden_languaje, c.orden.Clip!.Address);

        for (int n = 0; n < 6; n++)
        {
            var q = c.pregutnas[start + n];
            Assert.Equal(n / 6f, c.slider!.FillAmount, 3);
            var piece = PieceShowing(g, q.animal);
            var spot = "spot" + (start + n);
            // The sixth animal has no successor in the set, so the wrong drops are tried only for
            // the first five.
            if (n < 5)
            {
                // The asked animal on the next animal's spot, and the next animal on its own spot: both wrong.
                var nextSpot = "spot" + (start + n + 1);
                var nextPiece = PieceShowing(g, c.pregutnas[start + n + 1].animal);
                foreach (var (from, to) in new[] { (piece, nextSpot), (nextPiece, nextSpot) })
                {
                    g.Host.Drag(from, to);
                    g.Host.StepFrame();
                    // The pair is (right sound, wrong sound); a right drop further down gives the
                    // reverse.
                    Assert.Equal((false, true), g.Sounds(c));
                    // Gives the refused piece time to become visible again; the spot must stay
                    // invisible and the index unchanged.
                    g.Run.Wait(0.4f);
                    Assert.Equal(1f, g.Picture(from).Color.A);
                    Assert.Equal(0f, g.Picture(nextSpot).Color.A);
                    Assert.Equal(n, c.index);
                    g.Quiet(c);
                }
            }
            g.Host.Drag(piece, spot);
            g.Host.StepFrame();
            Assert.Equal((true, false), g.Sounds(c));
            Assert.Equal(1f, g.Picture(spot).Color.A); // the animal shows at its spot
            Assert.Equal(0f, g.Picture(piece).Color.A);
            // The index advances with the drop itself and not after the pause, so the next animal
            // can be accepted before its instruction is heard.
            Assert.Equal(n + 1, c.index);
            if (n < 5)
            {
                // The next instruction is heard 1.5 s later.
                g.Run.Wait(SituacionSceneScript.kEsperaNuevaOrden + 0.1f);
                Assert.True(c.orden.IsPlaying);
                Assert.Equal(c.pregutnas[start + n + 1].orden_languaje, c.orden.Clip!.Address);
            }
        }
        Assert.Equal(1f, c.slider!.FillAmount);
        Assert.True(g.Log.Contains("Se acabó"));
        // Brackets the success screen: absent 1.9 s after the last drop, present by about 2.1 s.
        g.Run.Wait(1.9f);
        Assert.False(g.Shown("exitoScreen"));
        g.Run.Wait(0.2f);
        Assert.True(g.Shown("exitoScreen"));
        Assert.False(c.orden.IsPlaying);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void During_the_pause_after_a_right_drop_the_next_animal_already_counts()
    {
        using var g = new DragGameRun("Situacion");
        var c = g.Controller<SituacionSceneScript>();
        int s = c.startIndex;
        g.Host.Drag(PieceShowing(g, c.pregutnas[s].animal), "spot" + s);
        // Follows the first drop without a wait, so it falls inside the 1.5 s pause. It is right
        // only because the index is already 1, and it brings it to 2.
        g.Host.Drag(PieceShowing(g, c.pregutnas[s + 1].animal), "spot" + (s + 1));
        g.Host.StepFrame();
        Assert.Equal(2, c.index);
        Assert.Equal(1f, g.Picture("spot" + (s + 1)).Color.A);
        // Both pending loads ask for the question now current.
        g.Run.Wait(2f);
        Assert.Equal(c.pregutnas[s + 2].orden_languaje, c.orden!.Clip!.Address);
    }

    [Fact]
    public void Help_in_the_pause_after_a_right_drop_repeats_the_question_its_voice_holds()
    {
        using var g = new DragGameRun("Situacion");
        var c = g.Controller<SituacionSceneScript>();
        int s = c.startIndex;
        g.Host.Drag(PieceShowing(g, c.pregutnas[s].animal), "spot" + s);
        g.Host.StepFrame();
        g.Host.Tap("btnHelp");
        string Help() => g.Run.Find("orderColor").GetComponent<Label>()!.Text;
        // The index already points to the next question, yet the text and the clip must both still
        // belong to the one just solved. They change together once the next instruction has
        // loaded.
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage(c.pregutnas[s].orderName, "ES"), Help());
        Assert.Equal(c.pregutnas[s].orden_languaje, c.orden!.Clip!.Address);
        g.Run.Wait(0.3f);
        g.Host.Tap("btnCloseHelp");
        g.Run.Wait(2f); // the help has gone and the next instruction has loaded
        g.Host.Tap("btnHelp");
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage(c.pregutnas[s + 1].orderName, "ES"), Help());
        Assert.Equal(c.pregutnas[s + 1].orden_languaje, c.orden.Clip!.Address);
    }

    [Theory]
    [InlineData("ES", "ES")]
    [InlineData("VAL", "CAT")]
    [InlineData("ES", "EN")]
    public void Help_shows_the_written_instruction_in_the_content_language_and_replays_it(string app, string content)
    {
        using var g = new DragGameRun("Situacion", language: app, contentLanguage: content);
        var c = g.Controller<SituacionSceneScript>();
        var q = c.pregutnas[c.startIndex];
        g.Run.Wait(3f); // the instruction has been heard
        // Silences the voice so that any playing seen later comes from the help panel; the
        // position below 0.1 s then shows that the clip began from its start.
        c.orden!.Stop();
        g.Host.Tap("btnHelp");
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage(q.orderName, content), g.Run.Find("orderColor").GetComponent<Label>()!.Text);
        g.Run.Wait(0.35f);
        Assert.True(c.orden.IsPlaying);
        Assert.True(c.orden.Time < 0.1f);
        Assert.Equal(content == "EN" ? q.orden_EN : q.orden_languaje, c.orden.Clip!.Address);
        // Spanish and Valencian use the same clip address, so only the resolved file's folder
        // tells them apart, and it follows the app language: VAL with CAT content expects
        // VAL/Games. English is told by its address, so its folder is not checked.
        var expected = content == "EN" ? "en" : app == "VAL" ? "VAL" : "ES";
        if (expected != "en") Assert.Contains($"{expected}/Games", g.Run.Engine.Assets.Index.Resolve(c.orden.Clip.Address)!.File);
    }

    [Fact]
    public void The_three_sets_come_about_equally_often_and_the_animals_stand_in_shuffled_places()
    {
        using var g = new DragGameRun("Situacion", closeInfo: false);
        // Only the three valid starts are keys, so any other startIndex makes the increment below
        // throw.
        var counts = new Dictionary<int, int> { [0] = 0, [6] = 0, [12] = 0 };
        var places = new HashSet<string>();
        const int runs = 150;
        // Held here, the park and the animals stay decoded from one visit to the next.
        var data = DragGameData.Instance.situacion;
        var held = new[] { data.picture, data.front }.Concat(data.preguntas.Select(q => q.animal).Distinct())
            .Select(a => g.Run.Engine.Assets.LoadAsync<Sprite>(a)).ToList();
        // Finishes the held loads before the first visit, so the loop does not begin while they
        // are still pending.
        g.Host.WaitIdle();
        for (int seed = 1; seed <= runs; seed++)
        {
            // Reseeding with 1 to 150 gives each visit its own fixed seed, so the counts do not
            // vary by chance between test runs.
            g.Run.Engine.Random.Reseed(seed);
            g.Run.Engine.Scenes.LoadSceneImmediate("Situacion");
            g.Host.Frames(6);
            counts[StartIndex(g)]++;
            if (seed <= 40) places.Add(string.Join(",", Enumerable.Range(0, 6).Select(i => g.Run.Find("animal" + i).LocalPosition)));
        }
        // With 150 visits the even share is 50, and each set may come 28 to 72 times.
        foreach (var n in counts.Values) Assert.InRange(n, runs / 3 - 22, runs / 3 + 22);
        // Positions are recorded for the first 40 seeds only, so more than 30 of those 40 layouts
        // must differ.
        Assert.True(places.Count > 30);
    }
}
