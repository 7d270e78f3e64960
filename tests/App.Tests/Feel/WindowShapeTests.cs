/*
 * Checks that the page and top bars of each listed scene cover windows of several shapes. No
 * window is resized: VisibleHalf works out how much of the canvas plane a shape would show, and
 * the objects' world rectangles, read once the scene has settled, are compared with that.
 * Coordinates have their origin in the middle of the canvas, so half sizes are enough.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>At any window shape the page and the top bars reach the window's edges; the layout stays on the canvas.</summary>
public class WindowShapeTests
{
    public static TheoryData<string, int> Scenes() => new()
    {
        { "Main", 0 }, { "Menu", 1 }, { "Bits", 2 }, { "Oraciones", 1 }, { "CardsMenu", 2 }, { "Colores", 2 },
        { "Formas", 2 }, { "Videos", 1 }, { "VideoCuentos", 2 }, { "Karaoke", 1 }, { "Habitos", 2 },
    };

    // 16:9, 16:10, a tall window and a very wide one, as width over height.
    private static readonly float[] Aspects = [16f / 9, 16f / 10, 9f / 16, 21f / 9];

    /// <summary>
    /// A window wider than the canvas keeps the full canvas height and shows more at the sides; a
    /// narrower one keeps the width and shows more above and below. When 21:9 is the wider, half
    /// the visible width is CanvasHeight / 2 * 21 / 9, or 7/6 of CanvasHeight.
    /// </summary>
    private static Vector2 VisibleHalf(float aspect) => aspect >= Engine.CanvasWidth / Engine.CanvasHeight
        ? new Vector2(Engine.CanvasHeight / 2 * aspect, Engine.CanvasHeight / 2)
        : new Vector2(Engine.CanvasWidth / 2, Engine.CanvasWidth / 2 / aspect);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_page_and_the_bars_reach_every_window_edge(string scene, int age)
    {
        using var run = new AppRun();
        run.Wait(0.6f);
        if (scene != "Main") run.Open(scene, age);
        run.Wait(0.6f);
        var root = run.Engine.Scenes.ActiveScene!.Root;
        var page = root.Children.First(c => c.Name == "background");
        // Inactive bars are left out. A scene with none skips both bar checks and is tested on its
        // page alone.
        var bars = root.Children.Where(c => c.Name.StartsWith("sprTop", StringComparison.Ordinal) && c.ActiveSelf).ToList();
        foreach (var aspect in Aspects)
        {
            var half = VisibleHalf(aspect);
            var (pc, ph) = page.WorldRect;
            // Half sizes prove that the edges are reached only if the page is centred, hence the
            // limit of one unit on its offset.
            Assert.True(ph.X >= half.X && ph.Y >= half.Y && Math.Abs(pc.X) < 1 && Math.Abs(pc.Y) < 1, $"{scene}: the page misses the edges of a {aspect:0.00} window");
            foreach (var bar in bars)
            {
                var (c, h) = bar.WorldRect;
                Assert.True(c.Y + h.Y >= half.Y, $"{scene}: {bar.Name} stops below the top of a {aspect:0.00} window");
            }
        }
        // The bars together span the window's width.
        if (bars.Count > 0)
        {
            float left = bars.Min(b => b.WorldRect.Centre.X - b.WorldRect.HalfSize.X), right = bars.Max(b => b.WorldRect.Centre.X + b.WorldRect.HalfSize.X);
            // 21:9 is the widest of the tested shapes, so bars that reach its sides reach those of
            // the others too.
            var wide = VisibleHalf(21f / 9);
            Assert.True(left <= -wide.X && right >= wide.X, $"{scene}: the bars end before the sides of a wide window");
        }
    }
}
