/*
 * Draws each picture recipe onto an SkiaSharp bitmap and hands back the result with its address
 * and variant. Render is the way in: it picks a drawing routine by the recipe's kind, then stores
 * the bitmaps by address, so a recipe that uses another picture must come after it. Cards,
 * composites and scenes are stacks of layers that all pass through DrawLayer, while emoji drawing,
 * alone or inside a layer, ends in DrawEmoji. Bad input raises BuildError, which Render prefixes
 * with the recipe's address.
 */
using System.Text.Json.Nodes;
using Menuts.ContentBuilder.Core;
using SkiaSharp;

namespace Menuts.ContentBuilder.Pictures;

/// <summary>A made picture (and, for scenes, the places it used).</summary>
public sealed record PictureOutput(string Address, string Variant, SKBitmap Bitmap, JsonObject? Places = null);

/// <summary>Turns picture recipes into bitmaps. Pictures made earlier can be used by later ones.</summary>
public sealed class Painter(EmojiArt emoji, Func<string, SKTypeface> fonts)
{
    /// <summary>
    /// Keyed by address alone, so two variants with one address share an entry and the later one
    /// wins. The values are the same bitmap objects that Render returns, so disposing or repainting
    /// an output also changes what later recipes draw from it.
    /// </summary>
    readonly Dictionary<string, SKBitmap> made = new(StringComparer.Ordinal);
    static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>
    /// Makes a bitmap that Render did not produce available to "picture" layers and to silhouette
    /// or shadow sources. Call it before rendering the recipe that names the address; an existing
    /// entry is replaced.
    /// </summary>
    public void Remember(string address, SKBitmap bmp) => made[address] = bmp;

    public IReadOnlyList<PictureOutput> Render(PictureRecipe r)
    {
        // Checked outside the try block because the error prefix below needs an address to name.
        if (string.IsNullOrWhiteSpace(r.Address)) throw new BuildError("a picture recipe has no address");
        try
        {
            var outputs = RenderKind(r);
            // Reached only when the whole recipe succeeded, so a failed recipe leaves no entry
            // behind. A character registers two, its body and its "_eyes" overlay.
            foreach (var o in outputs) made[o.Address] = o.Bitmap;
            return outputs;
        }
        catch (BuildError ex) when (!ex.Message.StartsWith(r.Address + ":", StringComparison.Ordinal))
        {
            throw new BuildError($"{r.Address}: {ex.Message}");
        }
    }

    IReadOnlyList<PictureOutput> RenderKind(PictureRecipe r)
    {
        switch (r.Kind)
        {
            case "emoji":
            case "lineart":
            case "crayon":
            {
                var output = One(r, c =>
                {
                    var box = SKRect.Create(r.Padding, r.Padding, r.Width - 2 * r.Padding, r.Height - 2 * r.Padding);
                    if (r.Backdrop != null)
                    {
                        using var disc = new SKPaint { IsAntialias = true, Color = Colors.Parse(r.Backdrop) };
                        // With a 200 × 200 picture and padding 10, the disc's radius is 95. The
                        // 180-pixel box then loses 25.2 on each side and becomes 129.6 wide, so
                        // its corners lie about 91.6 from the centre, just within the disc.
                        c.DrawCircle(r.Width / 2f, r.Height / 2f, Math.Min(r.Width, r.Height) / 2f - r.Padding / 2, disc);
                        // The drawing stays inside the disc.
                        box.Inflate(-box.Width * 0.14f, -box.Height * 0.14f);
                    }
                    // The new box has the drawing's own proportions, so DrawEmoji fills it exactly
                    // and the covered area is kept.
                    if (r.Fit == "area") box = AreaBox(Need(r.Code, "code"), box);
                    DrawEmoji(c, Need(r.Code, "code"), r.Kind switch { "emoji" => "color", "lineart" => "line", _ => "crayon" },
                        r.Color ?? (r.Kind == "crayon" ? throw new BuildError("a crayon picture needs a color") : null), box, 0);
                });
                // A colouring page: the fill never reaches the paper without a line around it.
                if (r.Kind != "emoji" && r.Backdrop == null && r.Fit == null) OutlineRing.Apply(output.Bitmap, RingUnits * EmojiScale(Need(r.Code, "code"), r.Width - 2 * r.Padding, r.Height - 2 * r.Padding), SKColors.Black);
                return [output];
            }
            case "silhouette":
            {
                var src = SourceBitmap(r);
                // The result takes the source's size. For an earlier picture the recipe's width
                // and height play no part; they matter only when the source is an emoji drawn for
                // this recipe.
                return [new PictureOutput(r.Address, r.Variant, Bitmaps.Silhouette(src, Colors.Parse(r.Color ?? "#3A3A4A")))];
            }
            case "shadow":
            {
                var src = SourceBitmap(r);
                // Each side falls back to the source's size on its own when the recipe gives none.
                // A larger size only adds empty margin, since SoftShadow does not enlarge the
                // source.
                return [new PictureOutput(r.Address, r.Variant, Bitmaps.SoftShadow(src, r.Width > 0 ? r.Width : src.Width, r.Height > 0 ? r.Height : src.Height,
                    Colors.Parse(r.Color ?? "#000000"), r.Blur, r.Opacity))];
            }
            case "titlecard":
                return [One(r, c => DrawTitleCard(c, r))];
            case "composite":
                // Layers are painted in list order, so a later one covers an earlier one.
                return [One(r, c => { foreach (var l in r.Layers) DrawLayer(c, l); })];
            case "scene":
                return [RenderScene(r)];
            case "character":
                return RenderCharacter(r);
            default:
                throw new BuildError($"unknown picture kind '{r.Kind}' (emoji, lineart, crayon, silhouette, shadow, titlecard, composite, scene, character)");
        }
    }

    /// <summary>
    /// The box that gives a drawing the same covered area as a square filling 60 % of
    /// <paramref name="box"/>, shrunk only where a long side would leave the box.
    /// </summary>
    SKRect AreaBox(string code, SKRect box)
    {
        // In a 100 × 100 box the target area is 6000. A square drawing gets about 77.5 × 77.5; one
        // three times as wide as high would get 134.2 × 44.7, so it shrinks by 0.745 to 100 ×
        // 33.3.
        var (_, content) = emoji.Get("color", code);
        float aspect = content.Width / content.Height;
        float area = 0.6f * box.Width * box.Height;
        float w = MathF.Sqrt(area * aspect), h = MathF.Sqrt(area / aspect);
        float shrink = Math.Min(1f, Math.Min(box.Width / w, box.Height / h));
        w *= shrink;
        h *= shrink;
        return SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
    }

    /// <summary>How wide the ring around a colouring fill is, in OpenMoji's units (its lines are 2).</summary>
    const float RingUnits = 1.6f;

    /// <summary>Pixels per OpenMoji unit when an emoji's drawing fits a box of this size.</summary>
    float EmojiScale(string code, float width, float height)
    {
        // Must stay the same fit that DrawEmoji computes, because the ring's width in pixels is
        // derived from it and would otherwise not match the drawn lines.
        var (_, content) = emoji.Get("color", code);
        return Math.Min(width / content.Width, height / content.Height);
    }

    /// <summary>
    /// Rejects only null; an empty string passes through to the caller.
    /// </summary>
    static string Need(string? value, string name) => value ?? throw new BuildError($"missing '{name}'");

    /// <summary>
    /// Disposes the canvas before the bitmap is handed on, so the drawing is finished by the time
    /// anyone reads the pixels. Bitmaps.New rejects a width or height that is not positive.
    /// </summary>
    PictureOutput One(PictureRecipe r, Action<SKCanvas> draw)
    {
        var bmp = Bitmaps.New(r.Width, r.Height);
        using (var c = new SKCanvas(bmp)) draw(c);
        return new PictureOutput(r.Address, r.Variant, bmp);
    }

    SKBitmap SourceBitmap(PictureRecipe r)
    {
        var source = Need(r.Source, "source");
        // Earlier pictures are looked up first and returned as the shared object, not a copy, so
        // callers must only read from it.
        if (made.TryGetValue(source, out var bmp)) return bmp;
        if (source.StartsWith("emoji:", StringComparison.Ordinal))
        {
            // Without a size, an emoji source is 256 pixels wide, and a missing height follows the
            // width.
            var w = r.Width > 0 ? r.Width : 256;
            var h = r.Height > 0 ? r.Height : w;
            var b = Bitmaps.New(w, h);
            using var c = new SKCanvas(b);
            var pad = r.Kind == "shadow" ? r.Blur * 1.5f : r.Padding;
            DrawEmoji(c, source["emoji:".Length..], "color", null, SKRect.Create(pad, pad, w - 2 * pad, h - 2 * pad), 0);
            return b;
        }
        throw new BuildError($"source '{source}' is neither an earlier picture nor emoji:CODE");
    }

    /// <summary>Draws an emoji so that what it draws (not its padded box) fits <paramref name="box"/>, centred.</summary>
    public void DrawEmoji(SKCanvas c, string code, string style, string? color, SKRect box, float rotate, IReadOnlyList<Eye>? stripEyes = null)
    {
        // The bounds come from the colour picture even for the line styles. The black lines are
        // later drawn under the same transform, which keeps them registered with the fill.
        var (colour, content) = emoji.Get("color", code, stripEyes);
        var scale = Math.Min(box.Width / content.Width, box.Height / content.Height);
        c.Save();
        // Read these transforms from the bottom up: the content's centre moves to the origin, is
        // scaled, turned, then placed at the box's centre. Content of 60 × 40 in a 120 × 120 box
        // gets scale 2 and leaves 20 pixels free above and below. The fit ignores rotation, so a
        // turned drawing can reach past the box.
        c.Translate(box.MidX, box.MidY);
        if (rotate != 0) c.RotateDegrees(rotate);
        c.Scale(scale);
        c.Translate(-content.MidX, -content.MidY);
        switch (style)
        {
            case "color":
                c.DrawPicture(colour);
                break;
            case "line":
            case "crayon":
            case "silhouette":
            {
                // The shape of the coloured picture, filled with paper white or one crayon colour...
                var fill = Colors.Parse(color ?? (style == "line" ? "#FFFFFF" : "#3A3A4A"));
                // SrcIn keeps the drawing's coverage but replaces its colours. The fill's alpha
                // goes on the layer instead of the filter, so overlapping shapes inside the emoji
                // fade together as one.
                using (var layer = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(fill.WithAlpha(255), SKBlendMode.SrcIn), Color = SKColors.White.WithAlpha(fill.Alpha) })
                {
                    c.SaveLayer(layer);
                    c.DrawPicture(colour);
                    c.Restore();
                }
                // ...then OpenMoji's black lines on top, so the picture reads like a colouring page.
                if (style != "silhouette") c.DrawPicture(emoji.Get("black", code, stripEyes).Picture);
                break;
            }
            default:
                throw new BuildError($"unknown emoji style '{style}' (color, line, crayon, silhouette)");
        }
        c.Restore();
    }

    void DrawTitleCard(SKCanvas c, PictureRecipe r)
    {
        var pad = 10f;
        // The card ends 6 pixels higher than the padding alone would give, leaving room for the
        // shadow that falls 5 pixels down. At height 200 it spans 10 to 184, so its middle is 97,
        // the same (200 - 6) / 2 used for the text below.
        DrawLayer(c, new Layer
        {
            Type = "rect", X = pad, Y = pad, W = r.Width - 2 * pad, H = r.Height - 2 * pad - 6, Radius = r.Radius,
            Fill = r.Card ?? "#FFFFFF", Stroke = r.Outline, StrokeWidth = r.Outline == null ? 0 : 6,
            Shadow = new Shadow { Dy = 5, Blur = 6, Color = "#00000033" },
        });
        DrawLayer(c, new Layer
        {
            Type = "text", Text = Need(r.Text, "text"), Font = r.Font, Size = r.Size, X = r.Width / 2f, Y = (r.Height - 6) / 2f,
            W = r.Width - 2 * pad - 2 * r.Radius, Fill = r.TextColor ?? "#333333",
        });
    }

    PictureOutput RenderScene(PictureRecipe r)
    {
        var bmp = Bitmaps.New(r.Width, r.Height);
        var places = new JsonArray();
        using (var c = new SKCanvas(bmp))
        {
            if (r.Background != null) c.Clear(Colors.Parse(r.Background));
            foreach (var item in r.Items)
            {
                DrawLayer(c, item);
                // Items without an id are drawn but get no entry in the places. For a 1000 × 600
                // scene, an item at (100, 50) sized 200 × 100 is reported with centre (-300, 200).
                if (item.Id == null) continue;
                // Centre-origin, y-up coordinates, as the app lays out its scenes.
                places.Add(new JsonObject
                {
                    ["id"] = item.Id,
                    ["x"] = item.X, ["y"] = item.Y, ["w"] = item.W, ["h"] = item.H,
                    ["centerX"] = item.X + item.W / 2 - r.Width / 2f,
                    ["centerY"] = r.Height / 2f - (item.Y + item.H / 2),
                });
            }
        }
        var json = new JsonObject { ["width"] = r.Width, ["height"] = r.Height, ["items"] = places };
        return new PictureOutput(r.Address, r.Variant, bmp, json);
    }

    /// <summary>
    /// A body with open eyes and, on a second picture of the same size, closed eyes that cover
    /// them: the app shows the eyes layer for a moment, so the character blinks.
    /// </summary>
    IReadOnlyList<PictureOutput> RenderCharacter(PictureRecipe r)
    {
        var code = Need(r.Code, "code");
        if (r.Eyes.Count == 0) throw new BuildError("a character needs its eyes");
        var box = SKRect.Create(r.Padding, r.Padding, r.Width - 2 * r.Padding, r.Height - 2 * r.Padding);
        // Box, scale and stripped eyes must match what DrawEmoji uses, or ToPixels would put the
        // new eyes beside the old ones. With scale 5 and content centre (36, 36) mapped to pixel
        // (200, 200), an eye at (26, 30) lands on (150, 170).
        var (_, content) = emoji.Get("color", code, r.Eyes);
        var scale = Math.Min(box.Width / content.Width, box.Height / content.Height);
        SKPoint ToPixels(float ex, float ey) => new(box.MidX + (ex - content.MidX) * scale, box.MidY + (ey - content.MidY) * scale);

        var clean = Bitmaps.New(r.Width, r.Height);
        using (var c = new SKCanvas(clean)) DrawEmoji(c, code, "color", null, box, 0, r.Eyes);

        // The open eyes go on a copy, because the eyeless original is still needed as the source
        // of the lids.
        var body = clean.Copy();
        using (var c = new SKCanvas(body))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            foreach (var e in r.Eyes)
            {
                var p = ToPixels(e.Cx, e.Cy);
                var rr = e.R * scale;
                paint.Color = Colors.Parse(r.LidColor);
                c.DrawOval(p, new SKSize(rr * 1.0f, rr * 1.2f), paint);
                paint.Color = SKColors.White;
                c.DrawCircle(p.X - rr * 0.32f, p.Y - rr * 0.42f, rr * 0.36f, paint);
            }
        }

        // The lids are the body's own eyeless pixels around each eye, so they match fur, muzzle
        // or outline exactly and hide the open eyes wherever the overlay is shown.
        var lids = Bitmaps.New(r.Width, r.Height);
        using (var c = new SKCanvas(lids))
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, Color = Colors.Parse(r.LidColor) })
        using (var cleanImage = SKImage.FromBitmap(clean))
        {
            foreach (var e in r.Eyes)
            {
                var p = ToPixels(e.Cx, e.Cy);
                var rr = e.R * scale;
                using var discBuilder = new SKPathBuilder();
                // The patch has to cover the open eye entirely. For an eye radius of 20 pixels the
                // open oval reaches 24 at its tallest, and the patch reaches 34.
                discBuilder.AddCircle(p.X, p.Y, rr * 1.7f);
                using var disc = discBuilder.Detach();
                c.Save();
                c.ClipPath(disc, antialias: true);
                c.DrawImage(cleanImage, 0, 0, SKSamplingOptions.Default);
                // Lifts the clip before the lid line is drawn, and keeps it from intersecting with
                // the next eye's disc.
                c.Restore();
                // A gentle smile-shaped line: a happy closed eye.
                line.StrokeWidth = rr * 0.4f;
                using var pathBuilder = new SKPathBuilder();
                // Y grows downwards, so the middle of the curve, 0.4 radii below the eye's centre,
                // hangs under its ends and reads as a smile.
                pathBuilder.MoveTo(p.X - rr * 1.05f, p.Y - rr * 0.1f);
                pathBuilder.QuadTo(p.X, p.Y + rr * 0.9f, p.X + rr * 1.05f, p.Y - rr * 0.1f);
                using var path = pathBuilder.Detach();
                c.DrawPath(path, line);
            }
        }
        return [new PictureOutput(r.Address, r.Variant, body), new PictureOutput(r.Address + "_eyes", r.Variant, lids)];
    }

    public void DrawLayer(SKCanvas c, Layer l)
    {
        // Shadow and opacity are applied to the finished layer as a whole, so a fill does not show
        // through its own half-transparent stroke.
        var needsLayer = l.Shadow != null || l.Opacity < 1;
        if (needsLayer)
        {
            using var lp = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Clamp(l.Opacity * 255, 0, 255)) };
            if (l.Shadow != null)
            {
                var s = l.Shadow;
                // The filter takes a Gaussian sigma, set to half the blur: a blur of 6 gives sigma
                // 3.
                lp.ImageFilter = SKImageFilter.CreateDropShadow(s.Dx, s.Dy, s.Blur / 2, s.Blur / 2, Colors.Parse(s.Color));
            }
            c.SaveLayer(lp);
        }
        var rect = SKRect.Create(l.X, l.Y, l.W, l.H);
        var rotated = l.Rotate != 0;
        if (rotated)
        {
            // Turning inside the saved layer leaves the shadow's offset unrotated, so shadows fall
            // the same way whatever the item's angle.
            c.Save();
            c.RotateDegrees(l.Rotate, rect.MidX, rect.MidY);
        }
        switch (l.Type)
        {
            case "rect":
                FillAndStroke(c, l, rect, (cv, p) => cv.DrawRoundRect(rect, l.Radius, l.Radius, p));
                break;
            case "ellipse":
                FillAndStroke(c, l, rect, (cv, p) => cv.DrawOval(rect, p));
                break;
            case "path":
            {
                using var path = SKPath.ParseSvgPathData(Need(l.D, "d")) ?? throw new BuildError($"bad path data '{l.D}'");
                var vb = l.ViewBox ?? [0, 0, 100, 100];
                var sx = l.W / vb[2];
                var sy = l.H / vb[3];
                // Transforms the path and not the canvas, so stroke width stays in pixels and is
                // not stretched. With a view box starting at x 10 and 50 wide, drawn 100 wide at X
                // 20, the scale is 2 and path x 10 lands on 20.
                path.Transform(SKMatrix.CreateScaleTranslation(sx, sy, l.X - vb[0] * sx, l.Y - vb[1] * sy));
                FillAndStroke(c, l, rect, (cv, p) => cv.DrawPath(path, p));
                break;
            }
            case "emoji":
                // Rotation is passed as 0 because the canvas has already been turned above.
                DrawEmoji(c, Need(l.Code, "code"), l.Style, l.Color, rect, 0);
                break;
            case "picture":
            {
                var address = Need(l.Address, "address");
                if (!made.TryGetValue(address, out var bmp)) throw new BuildError($"picture '{address}' is not made yet (list it earlier)");
                // Allows 1 % for rounding on each axis: a bitmap 200 wide may be drawn up to 202.
                if (l.W > bmp.Width * 1.01f || l.H > bmp.Height * 1.01f)
                    throw new BuildError($"picture '{address}' ({bmp.Width} × {bmp.Height}) would be scaled up to {l.W} × {l.H}; make it at that size");
                c.DrawImage(SKImage.FromBitmap(bmp), rect, Smooth);
                break;
            }
            case "text":
                DrawText(c, l);
                break;
            default:
                throw new BuildError($"unknown layer type '{l.Type}' (rect, ellipse, path, emoji, picture, text)");
        }
        if (rotated) c.Restore();
        if (needsLayer) c.Restore();
    }

    static void FillAndStroke(SKCanvas c, Layer l, SKRect rect, Action<SKCanvas, SKPaint> draw)
    {
        using var p = new SKPaint { IsAntialias = true };
        if (l.Fill != null)
        {
            p.Style = SKPaintStyle.Fill;
            if (l.Fill2 != null)
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.MidX, rect.Top), new SKPoint(rect.MidX, rect.Bottom),
                    [Colors.Parse(l.Fill), Colors.Parse(l.Fill2)], SKShaderTileMode.Clamp);
            else p.Color = Colors.Parse(l.Fill);
            draw(c, p);
            // The same paint draws the stroke next, and a shader left in place would override the
            // stroke's colour.
            p.Shader = null;
        }
        if (l.Stroke != null && l.StrokeWidth > 0)
        {
            p.Style = SKPaintStyle.Stroke;
            p.StrokeWidth = l.StrokeWidth;
            p.StrokeCap = SKStrokeCap.Round;
            p.StrokeJoin = SKStrokeJoin.Round;
            p.Color = Colors.Parse(l.Stroke);
            // Round caps add half a stroke width to both ends of a dash. At width 4, the 10 on and
            // 8 off look like 14 on and 4 off.
            if (l.Dashed) p.PathEffect = SKPathEffect.CreateDash([l.StrokeWidth * 2.5f, l.StrokeWidth * 2f], 0);
            draw(c, p);
        }
    }

    /// <summary>Text centred on (X, Y); shrunk to fit W when W is set; outlined when Stroke is set.</summary>
    void DrawText(SKCanvas c, Layer l)
    {
        var text = Need(l.Text, "text");
        using var font = new SKFont(fonts(l.Font), l.Size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var width = font.MeasureText(text);
        if (l.W > 0 && width > l.W)
        {
            // Text width grows in proportion to font size: at size 80 and 400 wide, a limit of 300
            // gives size 60. The new width is measured again because the per-letter colouring
            // starts from it.
            font.Size = l.Size * l.W / width;
            width = font.MeasureText(text);
        }
        // Read after any shrinking, since the metrics follow the font's current size.
        var m = font.Metrics;
        // Centre the cap height on Y: looks centred for words and numerals alike.
        var capHeight = m.CapHeight > 0 ? m.CapHeight : -m.Ascent * 0.7f;
        var baseline = l.Y + capHeight / 2;
        using var p = new SKPaint { IsAntialias = true };
        // The outline goes first, so an opaque fill covers its inner half and the letters keep
        // their weight.
        if (l.Stroke != null && l.StrokeWidth > 0)
        {
            p.Style = SKPaintStyle.Stroke;
            p.StrokeWidth = l.StrokeWidth;
            p.StrokeJoin = SKStrokeJoin.Round;
            p.Color = Colors.Parse(l.Stroke);
            c.DrawText(text, l.X, baseline, SKTextAlign.Center, font, p);
        }
        p.Style = SKPaintStyle.Fill;
        if (l.Fills is { Count: > 0 })
        {
            // One colour a letter, for a playful wordmark; advances come from the font, so spacing stays true.
            var x = l.X - width / 2;
            var i = 0;
            // Runes keep a surrogate pair together as one character. Spaces use up a colour too,
            // and after the last colour the list starts again.
            foreach (var ch in text.EnumerateRunes())
            {
                var s = ch.ToString();
                p.Color = Colors.Parse(l.Fills[i++ % l.Fills.Count]);
                c.DrawText(s, x, baseline, SKTextAlign.Left, font, p);
                x += font.MeasureText(s);
            }
            return;
        }
        p.Color = Colors.Parse(l.Fill ?? "#333333");
        c.DrawText(text, l.X, baseline, SKTextAlign.Center, font, p);
    }
}
