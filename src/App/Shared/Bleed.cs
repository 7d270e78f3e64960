using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Lets a scene reach the window's edges at any window shape while its layout stays on the design
/// canvas: the bars along the canvas's top edge reach up and sideways past it. (Full-screen layers
/// are made big enough to begin with, <see cref="Style.FullScreen"/>.)
/// </summary>
public static class Bleed
{
    private const float W = Engine.CanvasWidth, H = Engine.CanvasHeight;

    /// <summary>Wraps a scene builder so every scene it builds bleeds to the window's edges.</summary>
    public static Action<Scene> Around(Action<Scene> build) => scene =>
    {
        build(scene);
        Apply(scene.Root);
    };

    public static void Apply(SceneObject root)
    {
        foreach (var o in root.Children)
            if (o.Name.StartsWith("sprTop", StringComparison.Ordinal)) TopBar(o);
    }

    // A bar whose edge lies on the canvas's edge carries on past it; its inner edges stay put.
    private static void TopBar(SceneObject bar)
    {
        var (centre, half) = (new Vector2(bar.LocalPosition.X, bar.LocalPosition.Y), bar.Size / 2);
        float left = centre.X - half.X, right = centre.X + half.X, top = centre.Y + half.Y, bottom = centre.Y - half.Y;
        if (top < H / 2 - 2) return;
        top = H * 2;
        if (left <= -W / 2 + 2) left = -W * 2;
        if (right >= W / 2 - 2) right = W * 2;
        bar.Size = new Vector2(right - left, top - bottom);
        bar.LocalPosition = new Vector3((left + right) / 2, (top + bottom) / 2, bar.LocalPosition.Z);
    }
}
