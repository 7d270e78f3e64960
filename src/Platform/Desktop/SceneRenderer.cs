using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Menuts.Platform.Desktop;

/// <summary>Where the design canvas sits in the window: scale and offset of its top-left corner, in pixels.</summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static CanvasFit For(int windowWidth, int windowHeight)
    {
        float scale = Math.Min(windowWidth / Engine.CanvasWidth, windowHeight / Engine.CanvasHeight);
        if (!(scale > 0)) scale = 1e-3f;
        float w = Engine.CanvasWidth * scale, h = Engine.CanvasHeight * scale;
        return new CanvasFit(scale, (windowWidth - w) / 2, (windowHeight - h) / 2, windowWidth, windowHeight);
    }

    public float CanvasPixelWidth => Engine.CanvasWidth * Scale;
    public float CanvasPixelHeight => Engine.CanvasHeight * Scale;

    /// <summary>A window pixel to a canvas point (origin at the centre, y up).</summary>
    public Vector2 ToCanvas(Vector2 window) =>
        new((window.X - OffsetX) / Scale - Engine.CanvasWidth / 2, Engine.CanvasHeight / 2 - (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 canvas) =>
        new(OffsetX + (canvas.X + Engine.CanvasWidth / 2) * Scale, OffsetY + (Engine.CanvasHeight / 2 - canvas.Y) * Scale);
}

/// <summary>
/// Draws a scene tree straight into the window through one scale transform: pictures, plain and
/// rounded rectangles, fills, texts and clipping masks, depth first in child order.
/// </summary>
public sealed unsafe class SceneRenderer
{
    public static readonly RColor BarColour = new(232, 228, 222, 255);
    public static readonly RColor CanvasColour = new(255, 255, 255, 255);

    private readonly FontSet _fonts;
    private readonly ConditionalWeakTable<Label, TextLayout> _layouts = new();
    private readonly (int X, int Y, int W, int H)[] _clips = new (int, int, int, int)[32];
    private int _clipDepth;
    private CanvasFit _fit;
    private readonly Vector2[] _radial = new Vector2[80];

    public SceneRenderer(FontSet fonts) => _fonts = fonts;

    public CanvasFit Fit => _fit;

    /// <summary>Draws a whole frame (between BeginDrawing and EndDrawing).</summary>
    public void DrawFrame(Scene? scene, int windowWidth, int windowHeight) => DrawFrame(scene, windowWidth, windowHeight, null);

    /// <summary>
    /// Draws only the window pixels of a canvas box (x0, y0, x1, y1) again, over the last frame:
    /// for drivers that keep the back buffer between frames.
    /// </summary>
    public void DrawFrame(Scene? scene, int windowWidth, int windowHeight, Vector4? canvasBox)
    {
        _fit = CanvasFit.For(windowWidth, windowHeight);
        // The whole window is drawn: a scene's page and bars reach past the canvas to the window's
        // edges at any shape, while its layout stays on the canvas.
        var canvas = (0, 0, windowWidth, windowHeight);
        var visibleHalf = new Vector2(windowWidth / _fit.Scale / 2, windowHeight / _fit.Scale / 2);
        if (canvasBox is { } box)
        {
            var a = _fit.ToWindow(new Vector2(box.X, box.W));
            var b = _fit.ToWindow(new Vector2(box.Z, box.Y));
            int x0 = Math.Max(canvas.Item1, (int)MathF.Floor(a.X) - 1), y0 = Math.Max(canvas.Item2, (int)MathF.Floor(a.Y) - 1);
            int x1 = Math.Min(canvas.Item1 + canvas.Item3, (int)MathF.Ceiling(b.X) + 1), y1 = Math.Min(canvas.Item2 + canvas.Item4, (int)MathF.Ceiling(b.Y) + 1);
            if (x1 <= x0 || y1 <= y0) return;
            canvas = (x0, y0, x1 - x0, y1 - y0);
            // The scissor holds the clear to the box too.
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }
        Raylib.ClearBackground(BarColour);
        var cam = new Camera2D
        {
            Offset = new Vector2(_fit.OffsetX + _fit.CanvasPixelWidth / 2, _fit.OffsetY + _fit.CanvasPixelHeight / 2),
            Target = Vector2.Zero,
            Rotation = 0,
            Zoom = _fit.Scale,
        };
        _clipDepth = 0;
        _clips[0] = canvas;
        Raylib.BeginScissorMode(_clips[0].X, _clips[0].Y, _clips[0].W, _clips[0].H);
        Raylib.BeginMode2D(cam);
        // Under software GL every covered pixel costs: what an opaque full-canvas layer hides
        // (the blank canvas under a scene's own background, a whole scene under its closed
        // cover) is not drawn at all.
        int first = scene != null && scene.Root.ActiveInHierarchy ? CoveringChild(scene.Root, visibleHalf) : -1;
        if (first < 0)
            Raylib.DrawRectangleRec(new Rectangle(-Engine.CanvasWidth / 2, -Engine.CanvasHeight / 2, Engine.CanvasWidth, Engine.CanvasHeight), CanvasColour);
        if (scene != null && scene.Root.ActiveInHierarchy) Walk(scene.Root, 1f, Math.Max(0, first));
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    /// <summary>The last child of the root that hides the whole window under one opaque colour, or -1.</summary>
    private static int CoveringChild(SceneObject root, Vector2 visibleHalf)
    {
        if (GroupAlpha(root) < 1f) return -1;
        for (int i = 0; i < root.Components.Count; i++) if (root.Components[i] is RectMask) return -1;
        var children = root.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].ActiveInHierarchy && Covers(children[i], visibleHalf)) return i;
        return -1;
    }

    private static float GroupAlpha(SceneObject o)
    {
        float a = 1f;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is CanvasGroup g) a *= g.Alpha;
        return a;
    }

    private static bool Covers(SceneObject o, Vector2 visibleHalf)
    {
        if (GroupAlpha(o) < 1f || o.WorldRotation != 0) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Image img) continue;
            if (img.Sprite != null || !img.DrawWhenEmpty || img.FillAmount < 1 || img.CornerRadius > 0.5f) return false;
            if (Tint(img.Color, 1f).A != 255) return false;
            var (c, h) = o.WorldRect;
            return MathF.Abs(c.X) + visibleHalf.X <= h.X && MathF.Abs(c.Y) + visibleHalf.Y <= h.Y;
        }
        return false;
    }

    /// <summary>A frame of one colour over the whole window (between BeginDrawing and EndDrawing).</summary>
    public static void DrawCover(Color cover, int windowWidth, int windowHeight) => Raylib.ClearBackground(Tint(cover, 1f));

    private void Walk(SceneObject o, float groupAlpha, int firstChild = 0)
    {
        var comps = o.Components;
        float alpha = groupAlpha;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g) alpha *= g.Alpha;
            else if (comps[i] is RectMask) masked = true;
        }
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { Enabled: true } img: DrawImage(o, img, alpha); break;
                case Label { Enabled: true } label: DrawLabel(o, label, alpha); break;
            }
        }
        var children = o.Children;
        if (children.Count == 0) return;
        if (masked && !PushClip(o)) return;
        for (int i = firstChild; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveInHierarchy) Walk(c, alpha);
        }
        if (masked) PopClip();
    }

    // ---- clipping ----

    private bool PushClip(SceneObject o)
    {
        var (c, h) = o.WorldRect;
        var a = _fit.ToWindow(new Vector2(c.X - h.X, c.Y + h.Y));
        var b = _fit.ToWindow(new Vector2(c.X + h.X, c.Y - h.Y));
        var top = _clips[_clipDepth];
        int x0 = Math.Max(top.X, (int)MathF.Floor(a.X)), y0 = Math.Max(top.Y, (int)MathF.Floor(a.Y));
        int x1 = Math.Min(top.X + top.W, (int)MathF.Ceiling(b.X)), y1 = Math.Min(top.Y + top.H, (int)MathF.Ceiling(b.Y));
        if (x1 <= x0 || y1 <= y0 || _clipDepth + 1 >= _clips.Length) return false;
        _clips[++_clipDepth] = (x0, y0, x1 - x0, y1 - y0);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private void PopClip()
    {
        var r = _clips[--_clipDepth];
        Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    // ---- pictures and rectangles ----

    private static RColor Tint(Color c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255), 0, 255));

    private void DrawImage(SceneObject o, Image img, float groupAlpha)
    {
        var tint = Tint(img.Color, groupAlpha);
        if (tint.A == 0 || img.FillAmount <= 0) return;
        var tex = img.Sprite?.Texture as RaylibTexture;
        if (tex is { Alive: false }) tex = null;
        if (tex == null && (!img.DrawWhenEmpty || img.Sprite != null)) return;

        var scale = o.WorldScale;
        var pos = o.Position;
        float w = MathF.Abs(o.Size.X * scale.X), h = MathF.Abs(o.Size.Y * scale.Y);
        if (w <= 0 || h <= 0) return;
        float rot = o.WorldRotation;
        var centre = new Vector2(pos.X, -pos.Y); // screen space: y down

        if (tex != null)
        {
            float tw = tex.Texture.Width, th = tex.Texture.Height;
            if (img.PreserveAspect && tw > 0 && th > 0)
            {
                float aspect = tw / th;
                if (w / h > aspect) w = h * aspect; else h = w / aspect;
            }
            tex.Owner.SampleFor(tex, w * _fit.Scale);
            bool flipX = scale.X < 0, flipY = scale.Y < 0;
            if (img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1)
            {
                DrawRadial(tex.Texture.Id, centre, w, h, rot, img.FillAmount, tint, flipX, flipY);
                return;
            }
            var src = new Rectangle(0, 0, tw, th);
            var dst = new Rectangle(centre.X, centre.Y, w, h);
            var origin = new Vector2(w / 2, h / 2);
            ApplyLinearFill(img, ref src, ref dst, ref origin, w, h, tw, th);
            if (flipX) src.Width = -src.Width;
            if (flipY) src.Height = -src.Height;
            Raylib.DrawTexturePro(tex.Texture, src, dst, origin, -rot, tint);
            return;
        }

        // A plain rectangle of the image's colour.
        if (img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1)
        {
            DrawRadial(Rlgl.GetTextureIdDefault(), centre, w, h, rot, img.FillAmount, tint, false, false);
            return;
        }
        float fx = 0, fy = 0, fw = w, fh = h; // filled part, from the rect's top-left, y down
        if (img.FillAmount < 1)
        {
            if (img.FillMethod == FillMethod.Horizontal) fw = w * img.FillAmount;
            else { fh = h * img.FillAmount; fy = h - fh; }
        }
        float radius = img.CornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        bool transform = rot != 0;
        float left = transform ? -w / 2 : centre.X - w / 2, top = transform ? -h / 2 : centre.Y - h / 2;
        if (transform)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(-rot, 0, 0, 1);
        }
        var rect = new Rectangle(left + fx, top + fy, fw, fh);
        if (img.ShadowOffset > 0 && img.FillAmount >= 1)
        {
            // A soft shadow: two layers below the panel, the outer one wider and fainter.
            float off = img.ShadowOffset * MathF.Abs(scale.Y);
            var sc = Tint(img.ShadowColor, groupAlpha * img.Color.A);
            var faint = new RColor(sc.R, sc.G, sc.B, (byte)(sc.A / 2));
            float grow = off * 0.6f;
            var outer = new Rectangle(rect.X - grow, rect.Y + off - grow / 2, rect.Width + 2 * grow, rect.Height + 2 * grow);
            var inner = new Rectangle(rect.X, rect.Y + off, rect.Width, rect.Height);
            if (tint.A == 255)
            {
                // An opaque panel hides most of its shadow: only the rim that shows is filled.
                float pr = MathF.Min(radius, MathF.Min(fw, fh) / 2);
                DrawShadowRim(outer, radius + grow, faint, rect, pr);
                DrawShadowRim(inner, radius, sc, rect, pr);
            }
            else
            {
                DrawRounded(outer, radius + grow, faint);
                DrawRounded(inner, radius, sc);
            }
        }
        if (radius > 0.5f)
        {
            // The radius stays the same in design units whatever the rectangle's size.
            float r = MathF.Min(radius, MathF.Min(fw, fh) / 2);
            float roundness = r * 2 / MathF.Max(1e-3f, MathF.Min(fw, fh));
            int segments = Math.Clamp((int)(r * _fit.Scale / 2), 4, 24);
            Raylib.DrawRectangleRounded(rect, Math.Clamp(roundness, 0f, 1f), segments, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, tint);
        }
        if (transform) Rlgl.PopMatrix();
    }

    private void DrawRounded(Rectangle rect, float radius, RColor colour)
    {
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(rect, colour); return; }
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        float roundness = r * 2 / MathF.Max(1e-3f, MathF.Min(rect.Width, rect.Height));
        int segments = Math.Clamp((int)(r * _fit.Scale / 2), 4, 24);
        Raylib.DrawRectangleRounded(rect, Math.Clamp(roundness, 0f, 1f), segments, colour);
    }

    private readonly Vector2[] _poly = new Vector2[160];
    private readonly Vector2[] _clipped = new Vector2[170];

    /// <summary>
    /// A rounded rectangle less what an opaque panel drawn over it hides: the bottom band and the
    /// two side columns beyond the panel's straight middle, each a convex piece.
    /// </summary>
    private void DrawShadowRim(Rectangle shadow, float radius, RColor colour, Rectangle panel, float panelRadius)
    {
        int n = RoundedPolygon(shadow, radius);
        float inf = 1e6f;
        float cut = panel.Y + panel.Height - panelRadius;
        FillClipped(n, -inf, cut, inf, inf, colour);
        FillClipped(n, -inf, -inf, panel.X + panelRadius, cut, colour);
        FillClipped(n, panel.X + panel.Width - panelRadius, -inf, inf, cut, colour);
    }

    private int RoundedPolygon(Rectangle r, float radius)
    {
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2));
        int segments = Math.Clamp((int)(rad * _fit.Scale / 2), 4, 24);
        if (rad <= 0.5f) segments = 0;
        int n = 0;
        // Clockwise on screen (y down): top-right, bottom-right, bottom-left, top-left corners.
        Span<float> cx = stackalloc float[] { r.X + r.Width - rad, r.X + r.Width - rad, r.X + rad, r.X + rad };
        Span<float> cy = stackalloc float[] { r.Y + rad, r.Y + r.Height - rad, r.Y + r.Height - rad, r.Y + rad };
        for (int c = 0; c < 4; c++)
        {
            float a0 = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int k = 0; k <= segments; k++)
            {
                float a = a0 + (MathF.PI / 2) * k / Math.Max(1, segments);
                _poly[n++] = new Vector2(cx[c] + rad * MathF.Cos(a), cy[c] + rad * MathF.Sin(a));
            }
        }
        return n;
    }

    // Sutherland-Hodgman against an axis-aligned box, then a triangle fan.
    private void FillClipped(int n, float x0, float y0, float x1, float y1, RColor colour)
    {
        n = ClipAxis(_poly, n, _clipped, 0, x0, false);
        n = ClipAxis(_clipped, n, _poly2, 0, x1, true);
        n = ClipAxis(_poly2, n, _clipped, 1, y0, false);
        n = ClipAxis(_clipped, n, _poly2, 1, y1, true);
        if (n < 3) return;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 1; i + 1 < n; i++)
        {
            Rlgl.Vertex2f(_poly2[0].X, _poly2[0].Y);
            Rlgl.Vertex2f(_poly2[i + 1].X, _poly2[i + 1].Y);
            Rlgl.Vertex2f(_poly2[i].X, _poly2[i].Y);
        }
        Rlgl.End();
    }

    private readonly Vector2[] _poly2 = new Vector2[170];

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

    private static void ApplyLinearFill(Image img, ref Rectangle src, ref Rectangle dst, ref Vector2 origin, float w, float h, float tw, float th)
    {
        float f = img.FillAmount;
        if (f >= 1) return;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            // From the left: keep the left edge, show the left part of the picture.
            src.Width = tw * f;
            dst.Width = w * f;
        }
        else
        {
            // From the bottom: keep the bottom edge, show the bottom part of the picture.
            src.Y = th * (1 - f);
            src.Height = th * f;
            dst.Height = h * f;
            origin.Y = h / 2 - h * (1 - f);
        }
    }

    /// <summary>A pie of the rectangle, clockwise from twelve o'clock, as a fan of textured triangles.</summary>
    private void DrawRadial(uint textureId, Vector2 centre, float w, float h, float rot, float fill, RColor tint, bool flipX, bool flipY)
    {
        float hx = w / 2, hy = h / 2;
        int n = 0;
        float sweep = fill * MathF.Tau;
        int steps = Math.Clamp((int)(fill * 64) + 1, 2, _radial.Length - 6);
        // Clockwise on screen (y down) from straight up; the rectangle's corners are added exactly.
        float start = -MathF.PI / 2;
        Span<float> corners = stackalloc float[4];
        float ca = MathF.Atan2(hy, hx);
        corners[0] = MathF.PI / 2 - ca; corners[1] = MathF.PI / 2 + ca;
        corners[2] = 1.5f * MathF.PI - ca; corners[3] = 1.5f * MathF.PI + ca;
        int ci = 0;
        for (int s = 0; s <= steps; s++)
        {
            float t = sweep * s / steps;
            while (ci < 4 && corners[ci] < t) { _radial[n++] = OnRect(start + corners[ci], hx, hy); ci++; }
            _radial[n++] = OnRect(start + t, hx, hy);
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        if (rot != 0) Rlgl.Rotatef(-rot, 0, 0, 1);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            // Quads with a repeated vertex, the way Raylib batches textured triangles.
            Vertex(Vector2.Zero, hx, hy, flipX, flipY);
            Vertex(_radial[i + 1], hx, hy, flipX, flipY);
            Vertex(_radial[i], hx, hy, flipX, flipY);
            Vertex(_radial[i], hx, hy, flipX, flipY);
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

    private static Vector2 OnRect(float angle, float hx, float hy)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float t = MathF.Min(MathF.Abs(c) < 1e-6f ? float.MaxValue : hx / MathF.Abs(c), MathF.Abs(s) < 1e-6f ? float.MaxValue : hy / MathF.Abs(s));
        return new Vector2(c * t, s * t);
    }

    // ---- texts ----

    private TextLayout LayoutFor(Label label, float w, float h)
    {
        var layout = _layouts.GetValue(label, static _ => new TextLayout());
        if (!layout.IsFor(label, w, h)) layout.Build(label, w, h, _fonts);
        return layout;
    }

    /// <summary>The height a plain text takes at a size and width, with the fonts the window draws.</summary>
    public float MeasureHeight(string text, float fontSize, float width, float lineSpacing)
    {
        var l = new TextLayout();
        l.Build(text, fontSize, width, float.MaxValue, TextAlign.UpperLeft, true, false, false, false, lineSpacing, FontFamily.Body, _fonts);
        return l.LineCount * l.Size * lineSpacing;
    }

    private void DrawLabel(SceneObject o, Label label, float groupAlpha)
    {
        if (label.Text.Length == 0) return;
        var tint = Tint(label.Color, groupAlpha);
        if (tint.A == 0) return;
        var size = o.Size;
        var layout = LayoutFor(label, size.X, size.Y);
        if (layout.GlyphCount == 0) return;
        var scale = o.WorldScale;
        var pos = o.Position;
        float rot = o.WorldRotation;
        // Laid out in the object's own units; scale and rotation come from the transform.
        Rlgl.PushMatrix();
        Rlgl.Translatef(pos.X, -pos.Y, 0);
        if (rot != 0) Rlgl.Rotatef(-rot, 0, 0, 1);
        if (scale.X != 1 || scale.Y != 1) Rlgl.Scalef(scale.X, scale.Y, 1);
        float left = -size.X / 2, top = -size.Y / 2;
        float fs = layout.Size;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Codepoint is ' ' or '\t') continue;
            var font = _fonts.Face(label.Font, g.Style, out bool fakeBold);
            var p = new Vector2(left + g.X, top + g.Y);
            Raylib.DrawTextCodepoint(font, g.Codepoint, p, fs, tint);
            if (fakeBold) Raylib.DrawTextCodepoint(font, g.Codepoint, p + new Vector2(fs * 0.035f, 0), fs, tint);
        }
        var lines = layout.Underlines;
        float thick = MathF.Max(1.5f, fs * 0.06f);
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawRectangleRec(new Rectangle(left + lines[i].X0, top + lines[i].Y, lines[i].X1 - lines[i].X0, thick), tint);
        Rlgl.PopMatrix();
    }
}
