using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Menuts.Platform.Desktop;

/// <summary>Rectangles with round corners whose radius stays the same in design units whatever the rectangle's size.</summary>
internal static class RoundedRect
{
    /// <summary>Corner segments for a radius drawn at this many window pixels a design unit.</summary>
    public static int Segments(float radius, float pixelScale) => Math.Clamp((int)(radius * pixelScale / 2), 4, 24);

    public static void Draw(Rectangle rect, float radius, RColor colour, float pixelScale)
    {
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(rect, colour); return; }
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        float roundness = r * 2 / MathF.Max(1e-3f, MathF.Min(rect.Width, rect.Height));
        Raylib.DrawRectangleRounded(rect, Math.Clamp(roundness, 0f, 1f), Segments(r, pixelScale), colour);
    }
}
