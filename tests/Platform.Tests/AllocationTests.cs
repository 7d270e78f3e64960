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
        t.Frames(120);
        // What every frame allocates shows in every stretch; a one-off (a worker's result handed
        // back, code compiled again meanwhile on a loaded machine) in one stretch only.
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Frames(200);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least / 200);
    }
}
