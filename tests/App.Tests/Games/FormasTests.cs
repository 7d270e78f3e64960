using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class FormasTests
{
    private static readonly string[] Pieces = ["pieza0", "pieza1", "pieza2", "pieza3"];
    private static readonly string[] Cells = ["celda0", "celda1", "celda2", "celda3"];

    /// <summary>The target whose silhouette belongs to a piece's shape, read off the screen.</summary>
    private static string CellFor(DragGameRun g, string piece)
    {
        var name = g.PictureName(piece)!;
        return Cells.Single(c => g.PictureName(c) == name + "_silueta");
    }

    // An empty place between the two rows, straight below a target or above a piece, so that a
    // drag there crosses no other target.
    private static string Nowhere(DragGameRun g, string under)
    {
        var o = g.Run.Engine.Scenes.ActiveScene!.Root.Find("nowhere") ?? new SceneObject("nowhere", g.Run.Engine.Scenes.ActiveScene!.Root);
        o.LocalPosition = new Vector3(g.Run.Find(under).Position.X, -190, 0);
        return "nowhere";
    }

    [Fact]
    public void A_whole_game_with_wrong_drops_pass_overs_and_the_board_pauses_ends_on_the_success_screen()
    {
        using var g = new DragGameRun("Formas");
        var c = g.Controller<FormasSceneScript>();
        var homes = Pieces.Select(p => g.Run.Find(p).LocalPosition).ToHashSet();
        var targetsAt = Cells.Select(t => g.Run.Find(t).LocalPosition).ToList();
        var arrangements = new HashSet<string>();

        for (int board = 0; board < 6; board++)
        {
            Assert.Equal(board / 6f, c.slider!.FillAmount, 3);
            // Four different shapes on pieces that stand in the four piece places, in some order.
            Assert.Equal(4, Pieces.Select(p => g.PictureName(p)).Distinct().Count());
            Assert.True(homes.SetEquals(Pieces.Select(p => g.Run.Find(p).LocalPosition)));
            Assert.Equal(targetsAt, Cells.Select(t => g.Run.Find(t).LocalPosition));
            arrangements.Add(string.Join(",", Pieces.Select(p => g.Run.Find(p).LocalPosition.X)));

            if (board == 0)
            {
                var first = Pieces[0];
                var wrongCell = Cells.First(x => x != CellFor(g, first));
                var before = Cells.Select(x => g.PictureName(x)).ToList();
                // Onto another shape's silhouette, onto nothing, and over a wrong one to nowhere.
                foreach (var path in new[] { new[] { first, wrongCell }, new[] { first, "above" }, new[] { first, wrongCell, "below" } })
                {
                    if (path[^1] == "above") path[^1] = Nowhere(g, first);
                    if (path[^1] == "below") path[^1] = Nowhere(g, wrongCell);
                    g.Host.Drag(path);
                    g.Host.StepFrame();
                    Assert.Equal((false, true), g.Sounds(c));
                    g.Run.Wait(0.4f); // the piece has flown back
                    Assert.Equal(1f, g.Picture(first).Color.A);
                    Assert.Equal(Vector3.Zero, g.Picture(first).Owner.LocalPosition);
                    Assert.Equal(before, Cells.Select(x => g.PictureName(x)).ToList());
                    Assert.Equal(0, c.aciertos);
                    Assert.False(g.Shown("arrastrable"));
                    g.Quiet(c);
                }
                // Over its own silhouette and on to nowhere: judged against the silhouette, so right.
                var cell = CellFor(g, first);
                var shape = g.PictureName(first);
                g.Host.Drag(first, cell, Nowhere(g, cell));
                g.Host.StepFrame();
                Assert.Equal((true, false), g.Sounds(c));
                Assert.Equal(shape, g.PictureName(cell));
                g.Quiet(c);
            }

            foreach (var p in Pieces)
            {
                if (g.Picture(p).Color.A == 0) continue; // placed already
                var cell = CellFor(g, p);
                var shape = g.PictureName(p);
                g.Host.Drag(p, cell);
                g.Host.StepFrame();
                Assert.Equal(shape, g.PictureName(cell)); // the silhouette is filled with the shape
                Assert.Equal(0f, g.Picture(p).Color.A);
            }
            Assert.Equal(4, c.aciertos);
            Assert.True(c.acirto!.IsPlaying);
            Assert.False(c.sonidoTren!.IsPlaying);
            Assert.Equal(board, c.index);

            // The complete board stays a moment, then its sound; the next board three seconds later.
            g.Run.Wait(FormasSceneScript.kPausaTablero + 0.05f);
            Assert.True(c.sonidoTren.IsPlaying);
            Assert.Equal(board + 1, c.index);
            if (board < 5)
            {
                g.Run.Wait(FormasSceneScript.kEsperaNuevoTablero - 0.2f);
                Assert.Equal(4, Cells.Count(x => g.PictureName(x)!.EndsWith("_silueta") == false)); // not yet
                g.Run.Wait(0.3f);
                Assert.All(Cells, x => Assert.EndsWith("_silueta", g.PictureName(x)));
                Assert.All(Pieces, p => Assert.Equal(1f, g.Picture(p).Color.A));
            }
        }
        Assert.Equal(1f, c.slider!.FillAmount);
        Assert.True(g.Log.Contains("Se acabó"));
        Assert.False(g.Shown("exitoScreen"));
        g.Run.Wait(2.05f);
        Assert.True(g.Shown("exitoScreen"));
        Assert.True(arrangements.Count > 1); // pieces change places between boards
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Entering_a_silhouette_names_the_shape_expected_and_leaving_it_without_a_drag_forgets_it()
    {
        using var g = new DragGameRun("Formas");
        var c = g.Controller<FormasSceneScript>();
        var shape = g.PictureName("celda2")!.Split('_')[0];
        g.Host.Pointer.Enter(g.Run.Find("celda2"));
        Assert.Equal(shape, c.solucion);
        Assert.True(g.Log.Contains("In " + shape));
        g.Host.Pointer.Exit(g.Run.Find("celda2"));
        Assert.Equal("", c.solucion);
        Assert.Null(c.celdaOver);
        Assert.True(g.Log.Contains("out"));
    }
}
