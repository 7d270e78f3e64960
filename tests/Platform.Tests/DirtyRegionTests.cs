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
    [InlineData("move")]
    [InlineData("text")]
    [InlineData("scale")]
    public void A_move_or_a_new_text_redraws_everything_even_after_a_small_change(string change)
    {
        var (t, eyes, other) = Scene();
        using var run = t;
        eyes.SetActive(false);
        switch (change)
        {
            case "move": other.LocalPosition += new Vector3(5, 0, 0); break;
            case "text": other.GetComponent<Label>()!.Text = "adiós"; break;
            case "scale": eyes.Parent!.LocalScale = new Vector3(1.1f, 1.1f, 1); break;
        }
        Assert.True(t.Engine.IsDirty);
        Assert.False(t.Engine.TryGetDirtyRegion(out _));
        // And a small change after it does not shrink the frame back to a box.
        eyes.SetActive(true);
        Assert.False(t.Engine.TryGetDirtyRegion(out _));
    }
}
