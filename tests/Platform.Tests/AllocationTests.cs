/*
 * Builds a scene of images, labels and a grid, lets it settle, then requires that further
 * unchanged frames allocate nothing on the test's thread.
 */
using System.Numerics;

namespace Menuts.Platform.Tests;

public class AllocationTests
{
    [Fact]
    public void A_still_scene_allocates_nothing_per_frame()
    {
        using var t = new TestEngine();
        for (int i = 0; i < 50; i++)
        {
            var o = t.Add("img" + i, null, new Vector2(10, 10));
            o.AddComponent<Image>();
            t.Add("lbl" + i).AddComponent<Label>().Text = "hola";
        }
        var grid = t.Add("grid");
        grid.AddComponent<GridLayoutGroup>().Columns = 3;
        for (int i = 0; i < 9; i++) t.Add("cell" + i, grid, new Vector2(10, 10));
        // Warm-up, so that first-use allocations fall outside the measured span.
        t.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(600);
        // Integer division: a total below 600 bytes still counts as 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        Assert.Equal(0, perFrame);
    }
}
