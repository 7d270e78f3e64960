using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Menuts.Platform.Desktop;

/// <summary>
/// A soft shadow under a panel: two rounded layers, the outer one wider and fainter. Under an
/// opaque panel only the rim that shows is filled, since every covered pixel costs in software GL.
/// </summary>
internal sealed class DropShadow
{
    private readonly Vector2[] _poly = new Vector2[160];
    private readonly Vector2[] _a = new Vector2[170];
    private readonly Vector2[] _b = new Vector2[170];

    /// <param name="panel">The panel's rectangle in the space it is drawn in.</param>
    /// <param name="offset">How far the shadow falls below, in that space.</param>
    public void Draw(Rectangle panel, float radius, float offset, RColor colour, bool panelOpaque, float pixelScale)
    {
        var faint = new RColor(colour.R, colour.G, colour.B, (byte)(colour.A / 2));
        float grow = offset * 0.6f;
        var outer = new Rectangle(panel.X - grow, panel.Y + offset - grow / 2, panel.Width + 2 * grow, panel.Height + 2 * grow);
        var inner = new Rectangle(panel.X, panel.Y + offset, panel.Width, panel.Height);
        if (panelOpaque)
        {
            float pr = MathF.Min(radius, MathF.Min(panel.Width, panel.Height) / 2);
            Rim(outer, radius + grow, faint, panel, pr, pixelScale);
            Rim(inner, radius, colour, panel, pr, pixelScale);
        }
        else
        {
            RoundedRect.Draw(outer, radius + grow, faint, pixelScale);
            RoundedRect.Draw(inner, radius, colour, pixelScale);
        }
    }

    // A rounded rectangle less what the opaque panel over it hides: the bottom band and the two
    // side columns beyond the panel's straight middle, each a convex piece.
    private void Rim(Rectangle shadow, float radius, RColor colour, Rectangle panel, float panelRadius, float pixelScale)
    {
        int n = RoundedRect.Outline(shadow, radius, pixelScale, _poly);
        float inf = 1e6f;
        float cut = panel.Y + panel.Height - panelRadius;
        FillClipped(n, -inf, cut, inf, inf, colour);
        FillClipped(n, -inf, -inf, panel.X + panelRadius, cut, colour);
        FillClipped(n, panel.X + panel.Width - panelRadius, -inf, inf, cut, colour);
    }

    // Sutherland-Hodgman against an axis-aligned box, then a triangle fan.
    private void FillClipped(int n, float x0, float y0, float x1, float y1, RColor colour)
    {
        n = ClipAxis(_poly, n, _a, 0, x0, false);
        n = ClipAxis(_a, n, _b, 0, x1, true);
        n = ClipAxis(_b, n, _a, 1, y0, false);
        n = ClipAxis(_a, n, _b, 1, y1, true);
        if (n < 3) return;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 1; i + 1 < n; i++)
        {
            Rlgl.Vertex2f(_b[0].X, _b[0].Y);
            Rlgl.Vertex2f(_b[i + 1].X, _b[i + 1].Y);
            Rlgl.Vertex2f(_b[i].X, _b[i].Y);
        }
        Rlgl.End();
    }

    private static int ClipAxis(Vector2[] src, int n, Vector2[] dst, int axis, float limit, bool keepBelow)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float va = axis == 0 ? a.X : a.Y, vb = axis == 0 ? b.X : b.Y;
            bool ina = keepBelow ? va <= limit : va >= limit, inb = keepBelow ? vb <= limit : vb >= limit;
            if (ina) dst[m++] = a;
            if (ina != inb && m < dst.Length)
            {
                float t = (limit - va) / (vb - va);
                dst[m++] = a + (b - a) * t;
            }
            if (m >= dst.Length - 1) break;
        }
        return m;
    }
}
