using System.Globalization;
using System.Text.RegularExpressions;
using Menuts.ContentBuilder.Core;
using SkiaSharp;
using Svg.Skia;

namespace Menuts.ContentBuilder.Pictures;

public static class Colors
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static SKColor Parse(string text)
    {
        var hex = text.TrimStart('#');
        // The length is tested separately because TryParse alone would accept shorter numbers such
        // as "FFF".
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new BuildError($"bad colour '{text}' (use #RRGGBB or #RRGGBBAA)");
        // Each byte cast keeps the low 8 bits: for "#112233", v >> 8 is 0x1122 and gives green
        // 0x22. With eight digits the last pair is alpha; with six the colour is opaque.
        return hex.Length == 6
            ? new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>OpenMoji vector pictures, with the bounds of what they actually draw.</summary>
public sealed class EmojiArt(Sources sources)
{
    readonly Dictionary<string, (SKPicture Picture, SKRect Content)> cache = [];

    static readonly Regex EyeShape = new(@"<(circle|ellipse)\b[^>]*?/>", RegexOptions.Compiled);
    static readonly Regex Attr = new(@"\b(cx|cy)=""([-\d.]+)""", RegexOptions.Compiled);

    /// <summary>
    /// The picture of <paramref name="code"/> in "color" or "black" (line) style; with
    /// <paramref name="stripEyes"/>, the round shapes centred on those eyes are removed, so a
    /// character's eyes can live on their own layer.
    /// </summary>
    public (SKPicture Picture, SKRect Content) Get(string style, string code, IReadOnlyList<Eye>? stripEyes = null)
    {
        var key = $"{style}/{code}/{string.Join(",", (stripEyes ?? []).Select(e => $"{e.Cx}:{e.Cy}"))}";
        if (cache.TryGetValue(key, out var hit)) return hit;
        var svgText = sources.EmojiSvgText(style, code);
        if (stripEyes is { Count: > 0 })
        {
            var removed = 0;
            svgText = EyeShape.Replace(svgText, m =>
            {
                var attrs = Attr.Matches(m.Value).ToDictionary(a => a.Groups[1].Value, a => float.Parse(a.Groups[2].Value, CultureInfo.InvariantCulture));
                if (!attrs.TryGetValue("cx", out var cx) || !attrs.TryGetValue("cy", out var cy)) return m.Value;
                if (!stripEyes.Any(e => MathF.Abs(e.Cx - cx) < 0.6f && MathF.Abs(e.Cy - cy) < 0.6f)) return m.Value;
                removed++;
                return "";
            });
            if (removed != stripEyes.Count)
                throw new BuildError($"emoji {code}: found {removed} eye shapes to remove, expected {stripEyes.Count}; check the eye centres");
        }
        var svg = SKSvg.CreateFromSvg(svgText);
        var picture = svg.Picture ?? throw new BuildError($"emoji {code} ({style}) could not be read");
        var result = (picture, ContentBounds(picture));
        cache[key] = result;
        return result;
    }

    /// <summary>Bounds of the drawn pixels, in the picture's own units (OpenMoji pads its 72-unit box).</summary>
    static SKRect ContentBounds(SKPicture picture)
    {
        const int scale = 8;
        var cull = picture.CullRect;
        int w = (int)Math.Ceiling(cull.Width * scale), h = (int)Math.Ceiling(cull.Height * scale);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(scale);
            c.Translate(-cull.Left, -cull.Top);
            c.DrawPicture(picture);
        }
        var alpha = Bitmaps.AlphaBounds(bmp);
        if (alpha.IsEmpty) return cull;
        return new SKRect(cull.Left + alpha.Left / (float)scale, cull.Top + alpha.Top / (float)scale,
            cull.Left + alpha.Right / (float)scale, cull.Top + alpha.Bottom / (float)scale);
    }
}

public static class Bitmaps
{
    public static SKBitmap New(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new BuildError($"picture size {w} × {h} is not positive");
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>
    /// Reads the fourth byte of each pixel as alpha, so the bitmap must have four bytes per pixel
    /// with alpha last, as New creates it. Rows are stepped by RowBytes, which may be larger than
    /// width × 4.
    /// </summary>
    public static SKRectI AlphaBounds(SKBitmap bmp)
    {
        int minX = bmp.Width, minY = bmp.Height, maxX = -1, maxY = -1;
        var span = bmp.GetPixelSpan();
        int stride = bmp.RowBytes;
        for (int y = 0; y < bmp.Height; y++)
        {
            for (int x = 0; x < bmp.Width; x++)
            {
                // Even the faintest alpha counts, so antialiased edges lie inside the bounds.
                if (span[y * stride + x * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        // Right and bottom are exclusive: columns 3 to 7 give Left 3, Right 8 and a width of 5.
        return maxX < 0 ? SKRectI.Empty : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>Same alpha, every pixel one colour: the shape of a picture.</summary>
    public static SKBitmap Silhouette(SKBitmap source, SKColor color)
    {
        var bmp = New(source.Width, source.Height);
        using var c = new SKCanvas(bmp);
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(color.WithAlpha(255), SKBlendMode.SrcIn) };
        c.DrawBitmap(source, 0, 0, SKSamplingOptions.Default, paint);
        return bmp;
    }

    /// <summary>A blurred, see-through silhouette, for a shadow on the ground or behind a card.</summary>
    public static SKBitmap SoftShadow(SKBitmap source, int width, int height, SKColor color, float blur, float opacity)
    {
        var bmp = New(width, height);
        using var c = new SKCanvas(bmp);
        using var paint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(color.WithAlpha((byte)Math.Clamp(opacity * 255, 0, 255)), SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(blur / 2, blur / 2),
        };
        // Leave room for the blur on every side, never scaling the source up.
        var pad = blur * 1.5f;
        // On a 200 × 200 canvas with blur 20 the pad is 30, leaving 140, so a source 280 square is
        // halved. Both canvas sides must exceed three times the blur, or no room is left for the
        // source.
        var fit = Math.Min(1f, Math.Min((width - 2 * pad) / source.Width, (height - 2 * pad) / source.Height));
        var w = source.Width * fit;
        var h = source.Height * fit;
        var dest = SKRect.Create((width - w) / 2, (height - h) / 2, w, h);
        c.DrawImage(SKImage.FromBitmap(source), dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return bmp;
    }

    /// <summary>PNG at the strongest compression; the same pixels always give the same bytes.</summary>
    public static byte[] Png(SKBitmap bmp)
    {
        using var pixmap = bmp.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new BuildError("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>
    /// SKBitmap.Decode returns null for bytes it cannot read, which becomes a BuildError here.
    /// </summary>
    public static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new BuildError("not a picture");
}

/// <summary>
/// A dark line around the outer edge of a colouring picture's fill. OpenMoji's colour shapes
/// reach past its black lines in places (a car's underside, a tomato's side), so on their own the
/// fill would spill onto the paper; ringing every fill pixel near the outside closes the outline.
/// </summary>
public static class OutlineRing
{
    /// <summary>
    /// Darkens, towards <paramref name="line"/>, every drawn pixel within <paramref name="width"/> pixels
    /// of the outside (pixels less than half opaque), by an exact Euclidean distance transform.
    /// </summary>
    public static void Apply(SKBitmap bmp, float width, SKColor line)
    {
        int w = bmp.Width, h = bmp.Height;
        var pixels = bmp.Pixels;
        var d2 = DistanceSquaredToOutside(w, h, (x, y) => pixels[y * w + x].Alpha < 128);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var i = y * w + x;
                var p = pixels[i];
                if (p.Alpha == 0) continue;
                // A soft pixel at the ring's inner edge, so the new line is as smooth as the drawn ones.
                var t = Math.Clamp(width + 0.5f - MathF.Sqrt(d2[i]), 0f, 1f);
                if (t <= 0) continue;
                pixels[i] = new SKColor(Mix(p.Red, line.Red, t), Mix(p.Green, line.Green, t), Mix(p.Blue, line.Blue, t), p.Alpha);
            }
        bmp.Pixels = pixels;
    }

    static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    /// <summary>Squared distance of every pixel to the nearest outside pixel (0 on the outside itself); the picture's border counts as outside.</summary>
    public static float[] DistanceSquaredToOutside(int w, int h, Func<int, int, bool> outside)
    {
        const float Far = 1e12f;
        var grid = new float[w * h];
        // Columns first, then rows (Felzenszwalb and Huttenlocher's two passes of lower envelopes).
        var f = new float[Math.Max(w, h) + 2];
        var dOut = new float[Math.Max(w, h) + 2];
        for (int x = 0; x < w; x++)
        {
            // Outside just beyond the top and bottom edges.
            f[0] = 0;
            for (int y = 0; y < h; y++) f[y + 1] = outside(x, y) ? 0 : Far;
            f[h + 1] = 0;
            Envelope(f, h + 2, dOut);
            for (int y = 0; y < h; y++) grid[y * w + x] = dOut[y + 1];
        }
        for (int y = 0; y < h; y++)
        {
            f[0] = 0;
            for (int x = 0; x < w; x++) f[x + 1] = grid[y * w + x];
            f[w + 1] = 0;
            Envelope(f, w + 2, dOut);
            for (int x = 0; x < w; x++) grid[y * w + x] = dOut[x + 1];
        }
        return grid;
    }

    /// <summary>The lower envelope of the parabolas rooted at the finite samples of f: d[q] = min over p of (q − p)² + f[p].</summary>
    static void Envelope(float[] f, int n, float[] d)
    {
        var v = new int[n];
        var z = new double[n + 1];
        int k = -1;
        for (int q = 0; q < n; q++)
        {
            if (f[q] >= 1e11f) continue;
            while (true)
            {
                if (k < 0)
                {
                    k = 0;
                    v[0] = q;
                    z[0] = double.NegativeInfinity;
                    z[1] = double.PositiveInfinity;
                    break;
                }
                double s = ((f[q] + (double)q * q) - (f[v[k]] + (double)v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
                if (s <= z[k]) { k--; continue; }
                k++;
                v[k] = q;
                z[k] = s;
                z[k + 1] = double.PositiveInfinity;
                break;
            }
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            double dq = q - v[k];
            d[q] = (float)(dq * dq + f[v[k]]);
        }
    }
}
