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

    // A rounded rectangle drawn as four corner fans around their centres and axis-aligned
    // rectangles, less the rectangles the opaque panel over it hides. Under software GL every
    // triangle's box costs: fans around a corner's centre and plain rectangles stay compact,
    // where a fan across the whole rim would make long slivers.
    private void Rim(Rectangle shadow, float radius, RColor colour, Rectangle panel, float panelRadius, float pixelScale)
    {
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(shadow.Width, shadow.Height) / 2));
        int segments = rad <= 0.5f ? 0 : RoundedRect.Segments(rad, pixelScale);
        float x0 = shadow.X + rad, x1 = shadow.X + shadow.Width - rad, y0 = shadow.Y + rad, y1 = shadow.Y + shadow.Height - rad;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        if (segments > 0)
        {
            // Clockwise on screen (y down) from the top-right corner, the outline's own points.
            Span<float> cx = stackalloc float[] { x1, x1, x0, x0 };
            Span<float> cy = stackalloc float[] { y0, y1, y1, y0 };
            for (int c = 0; c < 4; c++)
            {
                float a0 = -MathF.PI / 2 + c * MathF.PI / 2;
                var prev = new Vector2(cx[c] + rad * MathF.Cos(a0), cy[c] + rad * MathF.Sin(a0));
                for (int k = 1; k <= segments; k++)
                {
                    float a = a0 + (MathF.PI / 2) * k / segments;
                    var next = new Vector2(cx[c] + rad * MathF.Cos(a), cy[c] + rad * MathF.Sin(a));
                    Rlgl.Vertex2f(cx[c], cy[c]);
                    Rlgl.Vertex2f(next.X, next.Y);
                    Rlgl.Vertex2f(prev.X, prev.Y);
                    prev = next;
                }
            }
        }
        // What the panel hides for sure: its rectangle less its corners, as two rectangles.
        var wide = new Rectangle(panel.X, panel.Y + panelRadius, panel.Width, panel.Height - 2 * panelRadius);
        var tall = new Rectangle(panel.X + panelRadius, panel.Y, panel.Width - 2 * panelRadius, panel.Height);
        Visible(new Rectangle(x0, shadow.Y, x1 - x0, rad), wide, tall);
        Visible(new Rectangle(shadow.X, y0, shadow.Width, y1 - y0), wide, tall);
        Visible(new Rectangle(x0, y1, x1 - x0, rad), wide, tall);
        Rlgl.End();
    }

    // The parts of a rectangle outside both hidden rectangles, as quads (two triangles each).
    private static void Visible(Rectangle r, Rectangle a, Rectangle b)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Span<Rectangle> first = stackalloc Rectangle[4];
        int n = Subtract(r, a, first);
        Span<Rectangle> pieces = stackalloc Rectangle[4];
        for (int i = 0; i < n; i++)
        {
            int m = Subtract(first[i], b, pieces);
            for (int j = 0; j < m; j++) Quad(pieces[j]);
        }
    }

    // r less hole: up to four rectangles (above, below, left, right of the hole).
    private static int Subtract(Rectangle r, Rectangle hole, Span<Rectangle> into)
    {
        float rx1 = r.X + r.Width, ry1 = r.Y + r.Height, hx1 = hole.X + hole.Width, hy1 = hole.Y + hole.Height;
        if (hole.Width <= 0 || hole.Height <= 0 || hole.X >= rx1 || hx1 <= r.X || hole.Y >= ry1 || hy1 <= r.Y) { into[0] = r; return 1; }
        int n = 0;
        float top = MathF.Max(r.Y, hole.Y), bottom = MathF.Min(ry1, hy1);
        if (hole.Y > r.Y) into[n++] = new Rectangle(r.X, r.Y, r.Width, hole.Y - r.Y);
        if (hy1 < ry1) into[n++] = new Rectangle(r.X, hy1, r.Width, ry1 - hy1);
        if (hole.X > r.X) into[n++] = new Rectangle(r.X, top, hole.X - r.X, bottom - top);
        if (hx1 < rx1) into[n++] = new Rectangle(hx1, top, rx1 - hx1, bottom - top);
        return n;
    }

    private static void Quad(Rectangle q)
    {
        float x1 = q.X + q.Width, y1 = q.Y + q.Height;
        // Counter-clockwise on screen, as Raylib draws its own shapes.
        Rlgl.Vertex2f(q.X, q.Y); Rlgl.Vertex2f(q.X, y1); Rlgl.Vertex2f(x1, y1);
        Rlgl.Vertex2f(q.X, q.Y); Rlgl.Vertex2f(x1, y1); Rlgl.Vertex2f(x1, q.Y);
    }
}
