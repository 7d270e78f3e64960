/*
 * Drives whole games, songs and cards through the app's own scenes, then checks that the progress
 * page of the parents' corner reports them. Both page tests start on the main scene, produce or
 * insert activity, go back to the main scene, open the corner and read the labels, stars and bars
 * of the progress tab. The database file in the run's data folder is the shared state: one test
 * reads a score row from it, the other writes past days into it before playing. A separate theory
 * checks the step from wrong answers to stars by itself.
 */
using Dapper;
using Menuts.App.Tests.Storage;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class ProgressTests
{
    private static string Text(AppRun run, string path) => run.Find(path).GetComponent<Label>()!.Text;

    /// <summary>A whole colours game as a child plays it, with <paramref name="wrong"/> wrong taps on the third question.</summary>
    private static void PlayColours(AppRun run, int wrong)
    {
        run.Open(Utils.kSceneColores, 2);
        run.Wait(1f);
        run.Host.WaitIdle();
        run.Wait(0.5f);
        run.Host.Tap("btnCloseInfo");
        run.Wait(0.6f);
        var game = run.Engine.Scenes.ActiveScene!.Root.GetComponentInChildren<ColoresSceneScript>()!;
        for (int q = 0; q < 6; q++)
        {
            run.Host.WaitIdle();
            // The right option changes with the question, so it is read again on each pass; the
            // buttons carry the enum names, which lets the answer serve as the tap target.
            var answer = ((SolucionColores)game.opcionCorrecta).ToString();
            if (q == 2)
                foreach (var other in Enum.GetNames<SolucionColores>().Where(c => c != answer).Take(wrong))
                {
                    run.Host.Tap(other);
                    run.Wait(0.4f);
                }
            run.Host.Tap(answer);
            // The next question, or the success screen after the sixth, has to arrive within this
            // wait, as the assert after the loop does not wait again.
            run.Wait(3.2f);
        }
        Assert.True(run.Find("exitoScreen").ActiveSelf);
    }

    /// <summary>
    /// The cases sit on both sides of the drop from three stars to two, which falls between one and
    /// two wrong answers.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void Stars_follow_the_wrong_answers_of_the_round(int wrong, int stars) => Assert.Equal(stars, ParentsData.StarsFor(wrong));

    [Fact]
    public void A_colours_game_with_two_wrong_taps_is_saved_as_a_score_and_shown_on_the_progress_page()
    {
        using var run = ParentsCornerTests.OnMain();
        PlayColours(run, wrong: 2);
        Assert.Contains(run.Log.Entries, e => e.Message == "Juego terminado: Colores, 2 fallos, 2 estrellas (mejor marca)");
        using (var db = DbRun.OpenRaw(Path.Combine(run.DataFolder, "tempDatabase.db")))
        {
            // QuerySingle also fails on no row or on several, so this checks that one finished
            // game leaves exactly one score row.
            var row = db.QuerySingle<(string, string, long, long)>("SELECT cuaderno, ficha, level, puntuacion FROM Marcadores");
            Assert.Equal(("Colores", "1", 2L, 2L), row);
        }
        // A worse round later keeps the best.
        PlayColours(run, wrong: 3);
        // Three wrong answers still give two stars, equal to the first round, so the message must
        // come without its best-mark ending; the comparison is on the whole text.
        Assert.Contains(run.Log.Entries, e => e.Message == "Juego terminado: Colores, 3 fallos, 2 estrellas");

        run.Engine.Scenes.LoadSceneImmediate(Utils.kSceneMain);
        run.Wait(1.5f);
        ParentsCornerTests.OpenCorner(run);
        run.Host.Tap("btnTabProgreso");
        run.Host.StepFrame();
        Assert.Equal("Colores", Text(run, "lblJuego0"));
        var gold = FavouritesPage.kStar;
        Assert.Equal([gold, gold], Enumerable.Range(0, 2).Select(s => run.Find($"sprEstrella0_{s}").GetComponent<Image>()!.Color));
        Assert.NotEqual(gold, run.Find("sprEstrella0_2").GetComponent<Image>()!.Color);
        // Both rounds count as plays, although only the first set the best mark.
        Assert.Equal("2 veces", Text(run, "lblJuegoVeces0"));
        // Today's bar is the last, and the only one above the floor.
        var bars = Enumerable.Range(0, 7).Select(i => run.Find("sprBarraDia" + i).Size.Y).ToList();
        Assert.True(bars[6] > 6 && bars.Take(6).All(h => h == 6), string.Join(",", bars));
        Assert.Equal("hoy", Text(run, "lblDia6"));
    }

    [Fact]
    public void Songs_and_cards_heard_are_counted_per_day_and_the_page_shows_the_last_seven()
    {
        using var run = ParentsCornerTests.OnMain();
        // Two days ago, and eight days ago (outside the week), as a finished day of another run left them.
        var today = run.Engine.Clock.Now.Date;
        using (var db = DbRun.OpenRaw(Path.Combine(run.DataFolder, "tempDatabase.db")))
        {
            // IF NOT EXISTS lets the insert work whether or not the app has created the table by
            // now.
            db.Execute("CREATE TABLE IF NOT EXISTS ActividadDiaria (dia TEXT NOT NULL, tipo TEXT NOT NULL, clave TEXT NOT NULL, veces INTEGER NOT NULL, PRIMARY KEY (dia, tipo, clave))");
            db.Execute("INSERT INTO ActividadDiaria VALUES (@d, 'tiempo', '', 1800), (@d, 'cancion', 'La mariquita', 4), (@old, 'cancion', 'El mar azul', 50)",
                new { d = ParentsData.Day(today.AddDays(-2)), old = ParentsData.Day(today.AddDays(-8)) });
        }
        run.Open("Oraciones", 2);
        run.Wait(1.5f);
        // The title is read before the tap because this scene is gone by the time the page is
        // checked.
        string first = run.Find("containerSongItems/0").GetComponent<SongItemController>()!.songTitle;
        run.Host.Tap("containerSongItems/0");
        run.Wait(1.5f);
        run.Open("Bits", 2);
        run.Wait(3f);
        run.Host.WaitIdle();
        run.Host.Tap("imageItemsContainer/6");
        run.Wait(1f);
        run.Host.Tap("sprButtonAudioApp");
        run.Wait(1f);

        run.Engine.Scenes.LoadSceneImmediate(Utils.kSceneMain);
        run.Wait(1.5f);
        ParentsCornerTests.OpenCorner(run);
        run.Host.Tap("btnTabProgreso");
        run.Host.StepFrame();
        // Day 6 is today, so two days ago is day 4, and its 1800 seconds show as 30 minutes.
        Assert.Equal("30", Text(run, "lblMinDia4"));
        // Had the week let in the song of eight days ago, its 50 plays would outrank these 4 and
        // take this first row.
        Assert.Equal(("La mariquita", "4 veces"), (Text(run, "lblCancion0"), Text(run, "lblCancionVeces0")));
        Assert.Equal((first, "1 vez"), (Text(run, "lblCancion1"), Text(run, "lblCancionVeces1")));
        Assert.Throws<ScriptException>(() => run.Find("lblCancion2")); // the old day is outside the week
        // The card tapped was child 6, counted from zero, which is name 7 in the message keys.
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKey("kBitsNamesForAge2_7"), Text(run, "lblTarjeta0"));
        Assert.Equal("1 vez", Text(run, "lblTarjetaVeces0"));
    }
}
