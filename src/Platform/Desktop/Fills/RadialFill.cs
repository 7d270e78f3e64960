/*
 * Builds a pie slice by walking clockwise along the box's edge, collecting rim points in a reused
 * buffer, then joining neighbouring points to the centre. OnBox places each point on the edge and
 * Vertex maps it to its texture coordinates. The buffer is overwritten by each Draw.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Menuts.Platform.Desktop;

/// <summary>A pie of a box, clockwise from twelve o'clock, as a fan of textured triangles (the plain white texture for a panel).</summary>
internal sealed class RadialFill
{
    private readonly Vector2[] _rim = new Vector2[80];

    public void Draw(uint textureId, in PictureGeometry g, float fill, RColor tint, bool flipX, bool flipY)
    {
        float hx = g.Width / 2, hy = g.Height / 2;
        int n = 0;
        float sweep = fill * MathF.Tau;
        // The cap leaves room for steps + 1 points and four corners: 74 steps need at most 79 of
        // the 80 slots.
        int steps = Math.Clamp((int)(fill * 64) + 1, 2, _rim.Length - 6);
        // Clockwise on screen (y down) from straight up; the box's corners are added exactly.
        float start = -MathF.PI / 2;
        Span<float> corners = stackalloc float[4];
        float ca = MathF.Atan2(hy, hx);
        // Angles clockwise from twelve, in rising order as the walk needs; a square gives 45, 135,
        // 225 and 315 degrees.
        corners[0] = MathF.PI / 2 - ca; corners[1] = MathF.PI / 2 + ca;
        corners[2] = 1.5f * MathF.PI - ca; corners[3] = 1.5f * MathF.PI + ca;
        int ci = 0;
        for (int s = 0; s <= steps; s++)
        {
            float t = sweep * s / steps;
            // Without its exact corner, a slice would cut straight across it. A square filled 0.25
            // gets 18 stepped points and one corner, so 18 triangles.
            while (ci < 4 && corners[ci] < t) { _rim[n++] = OnBox(start + corners[ci], hx, hy); ci++; }
            _rim[n++] = OnBox(start + t, hx, hy);
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(g.Centre.X, g.Centre.Y, 0);
        if (g.Rotation != 0) Rlgl.Rotatef(-g.Rotation, 0, 0, 1);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            // Quads with a repeated vertex, the way Raylib batches textured triangles.
            Vertex(Vector2.Zero, hx, hy, flipX, flipY);
            // The later point goes first, making the winding counter-clockwise on screen although
            // the rim runs clockwise.
            Vertex(_rim[i + 1], hx, hy, flipX, flipY);
            Vertex(_rim[i], hx, hy, flipX, flipY);
            Vertex(_rim[i], hx, hy, flipX, flipY);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    private static void Vertex(Vector2 p, float hx, float hy, bool flipX, bool flipY)
    {
        float u = (p.X + hx) / (2 * hx), v = (p.Y + hy) / (2 * hy);
        if (flipX) u = 1 - u;
        if (flipY) v = 1 - v;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 OnBox(float angle, float hx, float hy)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        // The nearer side limits the ray; a direction almost parallel to a side gets a huge
        // distance, avoiding division by zero and losing the Min.
        float t = MathF.Min(MathF.Abs(c) < 1e-6f ? float.MaxValue : hx / MathF.Abs(c), MathF.Abs(s) < 1e-6f ? float.MaxValue : hy / MathF.Abs(s));
        return new Vector2(c * t, s * t);
    }
}
