using System.Numerics;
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

    /// <summary>The outline as a convex polygon, clockwise on screen (y down) from the top-right corner; returns its vertex count.</summary>
    public static int Outline(Rectangle r, float radius, float pixelScale, Vector2[] into)
    {
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2));
        int segments = rad <= 0.5f ? 0 : Segments(rad, pixelScale);
        int n = 0;
        Span<float> cx = stackalloc float[] { r.X + r.Width - rad, r.X + r.Width - rad, r.X + rad, r.X + rad };
        Span<float> cy = stackalloc float[] { r.Y + rad, r.Y + r.Height - rad, r.Y + r.Height - rad, r.Y + rad };
        for (int c = 0; c < 4; c++)
        {
            float a0 = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int k = 0; k <= segments; k++)
            {
                float a = a0 + (MathF.PI / 2) * k / Math.Max(1, segments);
                into[n++] = new Vector2(cx[c] + rad * MathF.Cos(a), cy[c] + rad * MathF.Sin(a));
            }
        }
        return n;
    }
}
