using System.Numerics;

namespace Menuts.Platform.Tests;

/// <summary>
/// What the window must draw again after a change: only the box of a picture shown, hidden or
/// recoloured in place, or the whole canvas when anything may have moved or a text changed.
/// </summary>
public class DirtyRegionTests
{
    private static (TestEngine T, SceneObject Eyes, SceneObject Other) Scene()
    {
        var t = new TestEngine();
        var face = t.Add("face", size: new Vector2(400, 400));
        face.LocalPosition = new Vector3(-600, 100, 0);
        face.AddComponent<Image>();
        var eyes = t.Add("eyes", face, new Vector2(200, 80));
        eyes.LocalPosition = new Vector3(0, 50, 0);
        eyes.AddComponent<Image>();
        var other = t.Add("other", size: new Vector2(100, 100));
        other.LocalPosition = new Vector3(700, -500, 0);
        other.AddComponent<Image>();
        other.AddComponent<Label>().Text = "hola";
        t.Frames(2);
        t.Engine.ClearDirty();
        return (t, eyes, other);
    }

    private static bool Inside(Vector4 box, float x0, float y0, float x1, float y1) =>
        box.X <= x0 && box.Y <= y0 && box.Z >= x1 && box.W >= y1;

    [Fact]
    public void Hiding_showing_or_recolouring_a_picture_marks_only_its_box()
    {
        var (t, eyes, other) = Scene();
        using var run = t;
        eyes.SetActive(false);
        Assert.True(t.Engine.IsDirty);
        Assert.True(t.Engine.TryGetDirtyRegion(out var box));
        Assert.True(Inside(box, -700, 110, -500, 190));
        Assert.True(box.Z - box.X < 260 && box.W - box.Y < 140);

        // A second change in the same frame widens the box to hold both.
        other.GetComponent<Image>()!.Color = Color.FromHex("#FF0000");
        Assert.True(t.Engine.TryGetDirtyRegion(out box));
        Assert.True(Inside(box, -700, -550, 750, 190));

        t.Engine.ClearDirty();
        Assert.False(t.Engine.IsDirty);
        eyes.SetActive(true);
        Assert.True(t.Engine.TryGetDirtyRegion(out box));
        Assert.True(Inside(box, -700, 110, -500, 190));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("destroy")]
    public void A_new_text_or_a_removed_object_redraws_everything_even_after_a_small_change(string change)
    {
        var (t, eyes, other) = Scene();
        using var run = t;
        eyes.SetActive(false);
        switch (change)
        {
            case "text": other.GetComponent<Label>()!.Text = "adiós"; break;
            case "destroy": other.Destroy(); break;
        }
        Assert.True(t.Engine.IsDirty);
        Assert.False(t.Engine.TryGetDirtyRegion(out _));
        // And a small change after it does not shrink the frame back to a box.
        eyes.SetActive(true);
        Assert.False(t.Engine.TryGetDirtyRegion(out _));
    }

    [Theory]
    // face: 400 × 400 at (-600, 100), so x -800..-400, y -100..300, with its eyes inside
    [InlineData("move", -800, -100, -400, 300, -700, -100, -300, 300)]
    [InlineData("turn", -800, -100, -400, 300, -883, -183, -317, 383)]
    [InlineData("scale", -800, -100, -400, 300, -900, -200, -300, 400)]
    [InlineData("resize", -800, -100, -400, 300, -850, -100, -350, 300)]
    public void A_move_turn_or_resize_redraws_where_the_object_was_and_where_it_is(string change,
        float wx0, float wy0, float wx1, float wy1, float nx0, float ny0, float nx1, float ny1)
    {
        var (t, eyes, _) = Scene();
        using var run = t;
        var face = eyes.Parent!;
        switch (change)
        {
            case "move": face.LocalPosition += new Vector3(100, 0, 0); break;
            case "turn": face.Rotation = 45; break;
            case "scale": face.LocalScale = new Vector3(1.5f, 1.5f, 1); break;
            case "resize": face.Size = new Vector2(500, 400); break;
        }
        Assert.True(t.Engine.TryGetDirtyBoxes(out var boxes));
        // Where it was and where it is overlap, so they are one box holding both, with a little room.
        Assert.Equal(1, boxes.Length);
        var box = boxes[0];
        Assert.True(Inside(box, MathF.Min(wx0, nx0), MathF.Min(wy0, ny0), MathF.Max(wx1, nx1), MathF.Max(wy1, ny1)), $"{box}");
        Assert.True(box.X > MathF.Min(wx0, nx0) - 20 && box.Z < MathF.Max(wx1, nx1) + 20, $"{box} is wider than the change");
    }

    [Fact]
    public void Changes_far_apart_keep_separate_boxes_and_a_fifth_joins_its_nearest()
    {
        var t = new TestEngine();
        using var run = t;
        var dots = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var d = t.Add($"dot{i}", size: new Vector2(50, 50));
            d.LocalPosition = i < 4 ? new Vector3(-900 + i * 400, 0, 0) : new Vector3(300, -150, 0);
            d.AddComponent<Image>();
            dots.Add(d);
        }
        t.Frames(2);
        t.Engine.ClearDirty();
        for (int i = 0; i < 4; i++) dots[i].Rotation = 10;
        Assert.True(t.Engine.TryGetDirtyBoxes(out var boxes));
        Assert.Equal(4, boxes.Length);
        foreach (var b in boxes) Assert.True(b.Z - b.X < 120, $"{b}");

        // The fifth, just under the fourth dot, merges with that one (the least growth); the other three stay small.
        dots[4].GetComponent<Image>()!.Color = Color.Black;
        Assert.True(t.Engine.TryGetDirtyBoxes(out boxes));
        Assert.Equal(4, boxes.Length);
        var sizes = boxes.ToArray().Select(b => b.W - b.Y).OrderBy(h => h).ToArray();
        Assert.True(sizes[2] < 120 && sizes[3] > 200, string.Join(" ", sizes));

        // A change that touches a box already marked joins it instead of adding one.
        dots[0].LocalPosition += new Vector3(5, 0, 0);
        Assert.True(t.Engine.TryGetDirtyBoxes(out boxes));
        Assert.Equal(4, boxes.Length);
    }
}
