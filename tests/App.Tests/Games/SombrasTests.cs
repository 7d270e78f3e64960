/*
 * Plays the game of matching pictures to their shadows, in which six boards of two to four pieces
 * are solved in turn. ShadowFor links a piece to its shadow through the picture's name, and Copies
 * collects the objects a board has created. The first test plays through the real drag path, while
 * the last calls the controller's board loader directly to sample many boards. Board contents
 * change in number and order, so they are read afresh for every board.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class SombrasTests
{
    /// <summary>
    /// Returns the objects present at the time of the call. The list keeps its references after a
    /// board is replaced, which lets a caller ask whether the old copies were destroyed.
    /// </summary>
    private static List<SceneObject> Copies(DragGameRun g, string name)
    {
        var all = new List<SceneObject>();
        g.Run.Engine.Scenes.ActiveScene!.Root.FindAll(name, all);
        return all;
    }

    /// <summary>
    /// Must be called before the piece is dropped: a solved shadow shows the picture itself, so its
    /// address no longer ends in _sombra and the search fails.
    /// </summary>
    private static string ShadowFor(DragGameRun g, int piece)
    {
        var name = g.PictureName($"parentArrastrable/{piece}")!;
        var shadows = g.Run.Find("parentContainer").Children;
        // The slash before the name makes the whole file name match, so a name that is merely the
        // tail of a longer one is not taken for it.
        int at = shadows.ToList().FindIndex(s => s.GetComponent<Image>()!.Sprite!.Address.EndsWith("/" + name + "_sombra"));
        Assert.True(at >= 0, $"no shadow for {name}");
        return $"parentContainer/{at}";
    }

    [Fact]
    public void A_whole_game_of_six_boards_with_wrong_drops_ends_on_the_success_screen()
    {
        using var g = new DragGameRun("SombrasNew");
        var c = g.Controller<SombrasSceneScript>();
        // An object with no picture that only marks a place to let go; it is moved below the first
        // piece before use.
        var nowhere = new SceneObject("nowhere", g.Run.Engine.Scenes.ActiveScene!.Root) { LocalPosition = new Vector3(0, -190, 0) };
        for (int board = 0; board < 6; board++)
        {
            int n = c.numeroDeOpciones;
            Assert.InRange(n, 2, 4);
            Assert.Equal(n, Copies(g, SombrasSceneScript.kTargetCopy).Count);
            Assert.Equal(n, Copies(g, SombrasSceneScript.kPieceCopy).Count);
            // The pieces in the order of the shuffled list; no picture twice.
            var names = Enumerable.Range(0, n).Select(i => g.PictureName($"parentArrastrable/{i}")).ToList();
            Assert.Equal(c.figuras.Take(n).Select(f => f.id), names);
            Assert.Equal(board / 6f, c.slider!.FillAmount, 3);

            if (board == 0)
            {
                // Onto another picture's shadow, then onto nothing: wrong, and nothing else changes.
                var other = ShadowFor(g, 1);
                nowhere.LocalPosition = new Vector3(g.Run.Find("parentArrastrable/0").Position.X, -190, 0);
                foreach (var to in new[] { other, "nowhere" })
                {
                    g.Host.Drag("parentArrastrable/0", to);
                    g.Host.StepFrame();
                    Assert.Equal((false, true), g.Sounds(c));
                    g.Run.Wait(0.4f);
                    Assert.Equal(1f, g.Picture("parentArrastrable/0").Color.A);
                    Assert.Equal(0, c.aciertos);
                    Assert.Contains("_sombra", g.Picture(other).Sprite!.Address);
                    g.Quiet(c);
                }
            }
            for (int i = 0; i < n; i++)
            {
                var shadow = ShadowFor(g, i);
                g.Host.Drag($"parentArrastrable/{i}", shadow);
                g.Host.StepFrame();
                Assert.Equal(names[i], g.PictureName(shadow)); // the shadow now shows the picture
            }
            // The board's last drop plays only the right sound; the board stays for 2 s.
            Assert.True(c.acirto!.IsPlaying);
            // A missing train sound counts as silent.
            Assert.False(c.sonidoTren?.IsPlaying ?? false);
            Assert.Equal(board + 1, c.index);
            if (board < 5)
            {
                // Taken before the wait, since a later search would find the next board's copies.
                // These must survive 1.9 s and be destroyed by about 2.1 s.
                var old = Copies(g, SombrasSceneScript.kTargetCopy);
                g.Run.Wait(SombrasSceneScript.kEsperaNuevoTablero - 0.1f);
                Assert.All(old, o => Assert.False(o.IsDestroyed));
                g.Run.Wait(0.2f);
                Assert.All(old, o => Assert.True(o.IsDestroyed));
            }
        }
        Assert.Equal(1f, c.slider!.FillAmount);
        g.Run.Wait(1.9f);
        Assert.False(g.Shown("exitoScreen"));
        g.Run.Wait(0.2f);
        Assert.True(g.Shown("exitoScreen"));
        // This game ends without the closing log line that the animals game writes.
        Assert.False(g.Log.Contains("Se acabó"));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_dragged_picture_floats_fifty_units_above_the_finger()
    {
        using var g = new DragGameRun("SombrasNew");
        // Presses and moves without letting go, so the checks see the drag in progress: the
        // floating image follows the finger while the piece itself is transparent.
        g.Host.Down("parentArrastrable/0");
        g.Host.Move("parentContainer/0");
        var finger = g.Run.Engine.Input.PointerPosition;
        var image = g.Run.Find("arrastrable");
        Assert.True(image.ActiveInHierarchy);
        Assert.Equal(finger.X, image.Position.X, 0.01);
        Assert.Equal(finger.Y + 50, image.Position.Y, 0.01);
        Assert.Equal(0f, g.Picture("parentArrastrable/0").Color.A);
    }

    [Fact]
    public void Boards_hold_two_three_and_four_pictures_about_equally_often_never_one_twice_and_shadows_scrambled()
    {
        using var g = new DragGameRun("SombrasNew", closeInfo: false);
        var c = g.Controller<SombrasSceneScript>();
        // Indexed by the number of pictures, 0 to 4; a board of five or more would run past the
        // end and throw.
        var counts = new int[5];
        int scrambled = 0;
        const int boards = 900;
        for (int b = 0; b < boards; b++)
        {
            // Boards are built one after another with no frame stepped, so each new board must be
            // complete, and the previous copies gone from the container, as soon as the call
            // returns.
            c.StartTask(c.loadNewObjetivo(0));
            int n = c.numeroDeOpciones;
            counts[n]++;
            var pieces = c.containersarrastrables.Select(p => DragGameData.PictureName(p.figura!.Sprite!.Address)).ToList();
            Assert.Equal(n, pieces.Distinct().Count());
            // Cuts the name at its first underscore to drop _sombra, which lets shadows compare
            // with pieces as long as no picture name has an underscore of its own.
            var shadows = g.Run.Find("parentContainer").Children.Select(s => DragGameData.PictureName(s.GetComponent<Image>()!.Sprite!.Address).Split('_')[0]).ToList();
            Assert.Equal(pieces.Order(), shadows.Order()); // only this board's copies remain
            if (!pieces.SequenceEqual(shadows)) scrambled++;
        }
        Assert.Equal(0, counts[0] + counts[1]);
        // The even share of 900 boards is 300, so each size may come 240 to 360 times.
        foreach (var n in new[] { 2, 3, 4 }) Assert.InRange(counts[n], boards / 3 - 60, boards / 3 + 60);
        // Not every board can be expected to look scrambled: an even shuffle leaves two pictures
        // in order half the time, and four only once in 24.
        Assert.InRange(scrambled, boards / 2, boards);
    }
}
