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
    private readonly RadialFill _pies = new();
    private readonly PanelFill _panels = new();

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
        _cull = null;
        _hiddenUntil = null;
        bool underVideo = false;
        // A whole frame finds the video's picture again as it draws it.
        if (canvasBox == null) _video = null;
        bool live = scene != null && scene.Root.ActiveInHierarchy;
        // Under software GL every covered pixel costs: what an opaque full-canvas layer hides
        // (the blank canvas under a scene's own background, a whole scene under its closed
        // cover) is not drawn at all.
        int first = live ? CoveringChild(scene!.Root, visibleHalf) : -1;
        _opaque.Clear();
        _covers.Clear();
        _coversReached = 0;
        if (live) CollectCovers(scene!.Root, true, Math.Max(0, first));
        if (canvasBox is { } box)
        {
            var px = WindowBox(box);
            if (px.W <= 0 || px.H <= 0) return;
            // A box within the video's picture (a new picture came): what lies under the opaque
            // picture is neither cleared nor drawn, and the box is the picture's own pixels.
            if (_video != null && !VideoPixels(_video, out _)) _video = null;
            if (_video != null && VideoPixels(_video, out var v) && Within(px, v, 2))
            {
                px = Intersect(px, v);
                _hiddenUntil = _video;
                underVideo = true;
            }
            canvas = px;
            // Objects wholly outside the box are not drawn; the scissor holds the clear to it too.
            _cull = box;
            Raylib.BeginScissorMode(px.X, px.Y, px.W, px.H);
            // Under the last opaque thing that covers the whole box (a panel, a picture without
            // transparency) nothing shows: it is where the drawing of the box starts.
            if (!underVideo && CoverOf(px) is { } cover)
            {
                _hiddenUntil = cover;
                underVideo = true;
            }
        }
        if (!underVideo) Raylib.ClearBackground(BarColour);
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
        if (first < 0 && !underVideo)
            Raylib.DrawRectangleRec(new Rectangle(-Engine.CanvasWidth / 2, -Engine.CanvasHeight / 2, Engine.CanvasWidth, Engine.CanvasHeight), CanvasColour);
        if (live) Walk(scene!.Root, 1f, Math.Max(0, first));
        if (_hiddenUntil != null && scene != null)
        {
            // The picture was not reached after all: the box is drawn whole after all.
            _hiddenUntil = null;
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(BarColour);
            if (first < 0)
                Raylib.DrawRectangleRec(new Rectangle(-Engine.CanvasWidth / 2, -Engine.CanvasHeight / 2, Engine.CanvasWidth, Engine.CanvasHeight), CanvasColour);
            _coversReached = 0;
            Walk(scene!.Root, 1f, Math.Max(0, first));
        }
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    // ---- video pictures ----

    // The last video picture drawn 1:1, and while a box inside it is drawn, the picture before
    // which nothing is drawn (it hides all of it).
    private SceneObject? _video;
    private SceneObject? _hiddenUntil;

    private static bool Within((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b, int slack) =>
        a.X >= b.X - slack && a.Y >= b.Y - slack && a.X + a.W <= b.X + b.W + slack && a.Y + a.H <= b.Y + b.H + slack;

    private static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.W, b.X + b.W), y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Where a video's picture lands in whole window pixels, when it is drawn 1:1 and opaque
    /// (a picture decoded at the size it is shown at: nothing under it shows, and it needs no filtering).</summary>
    private bool VideoPixels(SceneObject o, out (int X, int Y, int W, int H) px)
    {
        px = default;
        if (!o.ActiveInHierarchy || o.GetComponent<Image>() is not { Enabled: true } img) return false;
        if (img.Sprite?.Texture is not RaylibTexture { Alive: true, Changing: true } tex) return false;
        if (img.FillAmount < 1 || img.EffectiveAlpha < 1 || Tint(img.Color, 1f) is not { R: 255, G: 255, B: 255, A: 255 }) return false;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<RectMask>() != null) return false;
        if (!PictureGeometry.TryFor(o, out var g) || g.Rotation != 0 || g.FlipX || g.FlipY) return false;
        g = g.KeptInProportion(img.PreserveAspect, tex.Texture.Width, tex.Texture.Height);
        float w = g.Width * _fit.Scale, h = g.Height * _fit.Scale;
        if (MathF.Abs(w - tex.Texture.Width) > 1.01f || MathF.Abs(h - tex.Texture.Height) > 1.01f) return false;
        var centre = _fit.ToWindow(new Vector2(g.Centre.X, -g.Centre.Y));
        px = ((int)MathF.Round(centre.X - tex.Texture.Width / 2f), (int)MathF.Round(centre.Y - tex.Texture.Height / 2f), tex.Texture.Width, tex.Texture.Height);
        return true;
    }

    // Raylib's own, with the corners of both boxes (its binding here takes none).
    [System.Runtime.InteropServices.DllImport("raylib")]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    // One texel a pixel, on whole pixels: copied into the window's buffer where the driver can
    // (a software one copies rows of memory), else drawn at the nearest texel without blending.
    private void DrawVideo(RaylibTexture tex, (int X, int Y, int W, int H) px)
    {
        // Only what the current clip (the box being drawn) lets through is written.
        var clip = _clips[_clipDepth];
        var cut = Intersect(px, clip);
        if (cut.W <= 0 || cut.H <= 0) return;
        uint fbo = tex.Video ? tex.Owner.ReadBuffer(tex) : 0;
        if (fbo is not 0 and not uint.MaxValue)
        {
            Rlgl.DrawRenderBatchActive();
            // Texture rows run from the picture's top, the window's from its bottom: the copy flips.
            int sx0 = cut.X - px.X, sy0 = cut.Y - px.Y;
            int wh = _fit.WindowHeight;
            Rlgl.DisableScissorTest();
            Rlgl.BindFramebuffer(GlReadFramebuffer, fbo);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            rlBlitFramebuffer(sx0, sy0, sx0 + cut.W, sy0 + cut.H, cut.X, wh - cut.Y, cut.X + cut.W, wh - (cut.Y + cut.H), GlColorBufferBit);
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
            return;
        }
        if (tex.Filter != TextureFilter.Point) { Raylib.SetTextureFilter(tex.Texture, TextureFilter.Point); tex.Filter = TextureFilter.Point; }
        float s = _fit.Scale;
        float ox = _fit.OffsetX + _fit.CanvasPixelWidth / 2, oy = _fit.OffsetY + _fit.CanvasPixelHeight / 2;
        var dst = new Rectangle((px.X - ox) / s, (px.Y - oy) / s, px.W / s, px.H / s);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex.Texture, new Rectangle(0, 0, px.W, px.H), dst, Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The window pixels a canvas box (x0, y0, x1, y1) covers, a pixel wider each way, within the window.</summary>
    public (int X, int Y, int W, int H) WindowBox(Vector4 box)
    {
        var a = _fit.ToWindow(new Vector2(box.X, box.W));
        var b = _fit.ToWindow(new Vector2(box.Z, box.Y));
        int x0 = Math.Max(0, (int)MathF.Floor(a.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(a.Y) - 1);
        int x1 = Math.Min(_fit.WindowWidth, (int)MathF.Ceiling(b.X) + 1), y1 = Math.Min(_fit.WindowHeight, (int)MathF.Ceiling(b.Y) + 1);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Sets the fit for a window size before <see cref="WindowBox"/> is asked.</summary>
    public void FitTo(int windowWidth, int windowHeight) => _fit = CanvasFit.For(windowWidth, windowHeight);

    private Vector4? _cull;

    // Outside the box being drawn, or wholly under a cover still to come.
    private bool Culled(SceneObject o)
    {
        bool covers = _covers.Count > _coversReached;
        if (_cull == null && !covers) return false;
        var b = o.Bounds(false);
        if (_cull is { } k && (b.X >= k.Z || b.Z <= k.X || b.Y >= k.W || b.W <= k.Y)) return true;
        for (int i = _coversReached; covers && i < _covers.Count; i++)
            if (Contains(_covers[i].Rect, b)) return true;
        return false;
    }

    // ---- what hides a box ----

    /// <summary>Draws everything, hidden or not (for tests that compare the two).</summary>
    internal bool NoCovers { get; set; }

    /// <summary>The last object in drawing order whose own opaque picture or panel covers the window box, or null.</summary>
    private SceneObject? CoverOf((int X, int Y, int W, int H) px)
    {
        // The box in canvas units (y up), a pixel wider each way for the edges' sampling.
        var a = _fit.ToCanvas(new Vector2(px.X - 1, px.Y - 1));
        var b = _fit.ToCanvas(new Vector2(px.X + px.W + 1, px.Y + px.H + 1));
        var box = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        for (int i = _opaque.Count - 1; i >= 0; i--)
            if (Contains(_opaque[i].Rect, box)) return _opaque[i].Object;
        return null;
    }

    private static bool Contains(Vector4 r, Vector4 b) => r.X <= b.X && r.Z >= b.Z && r.Y <= b.Y && r.W >= b.W;

    /// <summary>The canvas rectangle (y up) where the object's own picture or panel is wholly opaque, if it has one.</summary>
    private static bool OpaqueRect(SceneObject o, out Vector4 rect)
    {
        rect = default;
        if (o.WorldRotation != 0) return false;
        Image? img = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count && img == null; i++) if (comps[i] is Image { Enabled: true } found) img = found;
        if (img == null || img.FillAmount < 1 || Tint(img.Color, 1f).A != 255) return false;
        if (!PictureGeometry.TryFor(o, out var g)) return false;
        float inset = 0;
        if (img.Sprite == null)
        {
            if (!img.DrawWhenEmpty) return false;
            inset = img.CornerRadius * MathF.Min(MathF.Abs(g.Scale.X), MathF.Abs(g.Scale.Y)); // rounded corners let the box's corners through
        }
        else
        {
            if (!img.Sprite.Opaque || img.Sprite.Texture is not RaylibTexture { Alive: true, Changing: false } tex) return false;
            g = g.KeptInProportion(img.PreserveAspect, tex.Texture.Width, tex.Texture.Height);
        }
        float cx = g.Centre.X, cy = -g.Centre.Y, hw = g.Width / 2 - inset, hh = g.Height / 2 - inset;
        if (hw <= 0 || hh <= 0) return false;
        rect = new Vector4(cx - hw, cy - hh, cx + hw, cy + hh);
        return true;
    }

    // Opaque panels and pictures of this frame, in drawing order (a box starts at the last that
    // covers it), and of those the big ones, each with whether the walk has reached it: what
    // lies wholly under one not yet reached is hidden by it and not drawn.
    private readonly List<(SceneObject Object, Vector4 Rect)> _opaque = new();
    private readonly List<(SceneObject Object, Vector4 Rect)> _covers = new();
    private const float MinCoverShare = 0.08f;
    private int _coversReached;

    private void CollectCovers(SceneObject o, bool clear, int firstChild)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Alpha < 1f) { if (g.Alpha <= 0.001f) return; clear = false; }
            else if (comps[i] is RectMask) clear = false; // its children may be clipped away
        }
        if (clear && OpaqueRect(o, out var r))
        {
            // A pixel and a half in from its edges, where sampling and rounding may let the old show.
            // Only big ones (a sheet, a panel over a list): checking every object against many
            // small covers (a grid's cards) costs more than the little they hide.
            _opaque.Add((o, r));
            float m = 1.5f / _fit.Scale;
            if (!NoCovers && (r.Z - r.X) * (r.W - r.Y) >= MinCoverShare * Engine.CanvasWidth * Engine.CanvasHeight)
                _covers.Add((o, new Vector4(r.X + m, r.Y + m, r.Z - m, r.W - m)));
        }
        var children = o.Children;
        for (int i = firstChild; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) CollectCovers(children[i], clear, 0);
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
        int culled = -1; // worked out once, for the first thing to draw
        if (_hiddenUntil != null && !ReferenceEquals(o, _hiddenUntil)) culled = 1; // under the video
        else _hiddenUntil = null;
        // The walk reaches the covers in the order they were found, drawn or not.
        if (_coversReached < _covers.Count && ReferenceEquals(_covers[_coversReached].Object, o)) _coversReached++;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not (Image { Enabled: true } or Label { Enabled: true })) continue;
            if (culled < 0) culled = Culled(o) ? 1 : 0;
            if (culled == 1) break;
            if (comps[i] is Image img) DrawImage(o, img, alpha);
            else DrawLabel(o, (Label)comps[i], alpha);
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

    // Each kind of fill has its own routine (Desktop/Fills); this picks one.
    private void DrawImage(SceneObject o, Image img, float groupAlpha)
    {
        var tint = Tint(img.Color, groupAlpha);
        if (tint.A == 0 || img.FillAmount <= 0) return;
        var tex = img.Sprite?.Texture as RaylibTexture;
        if (tex is { Alive: false }) tex = null;
        if (tex == null && (!img.DrawWhenEmpty || img.Sprite != null)) return;
        if (!PictureGeometry.TryFor(o, out var g)) return;
        bool pie = img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1;
        if (tex is { Changing: true } && VideoPixels(o, out var px))
        {
            DrawVideo(tex, px);
            _video = o;
            return;
        }
        if (ReferenceEquals(o, _video)) _video = null;
        if (tex is { Changing: true, Filter: TextureFilter.Point })
        {
            Raylib.SetTextureFilter(tex.Texture, TextureFilter.Bilinear);
            tex.Filter = TextureFilter.Bilinear;
        }
        if (tex != null)
        {
            g = g.KeptInProportion(img.PreserveAspect, tex.Texture.Width, tex.Texture.Height);
            tex.Owner.SampleFor(tex, g.Width * _fit.Scale);
            if (pie) _pies.Draw(tex.Texture.Id, g, img.FillAmount, tint, g.FlipX, g.FlipY);
            else TextureFill.Draw(tex.Texture, g, img.FillMethod, img.FillAmount, tint);
        }
        else if (pie) _pies.Draw(Rlgl.GetTextureIdDefault(), g, img.FillAmount, tint, false, false);
        else _panels.Draw(g, img, tint, Tint(img.ShadowColor, groupAlpha * img.Color.A), _fit.Scale);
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
