/*
 * Draws the PNG files under a folder into one labelled grid and saves it as a PNG. Each grid item
 * holds a list of bitmaps drawn over one another: one for a plain picture, two for a character
 * with its "_eyes.png" layer on top. All items are decoded before drawing, because their number
 * sets the sheet's height.
 */
using Menuts.ContentBuilder.Core;
using SkiaSharp;

namespace Menuts.ContentBuilder.Pictures;

/// <summary>
/// Every picture under assets/ on one sheet, for a person to look over: a checkerboard shows
/// transparency, and each character is also shown mid-blink, its closed eyes layered on, as the app draws it.
/// </summary>
public static class ContactSheet
{
    public static void Write(string assetsDir, string outPath, Func<string, SKTypeface> font, Func<string, bool>? selected = null, int cell = 300)
    {
        // The filter receives the catalogue address, such as "Audios/pop", not the path. AddressOf
        // throws for a picture outside the variant folders, but only when a filter is given.
        var files = Directory.GetFiles(assetsDir, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where(f => selected == null || selected(Catalogue.AddressOf(Path.GetRelativePath(assetsDir, f).Replace('\\', '/')).Address)).ToList();
        var items = files.Select(f => (Label: Path.GetRelativePath(assetsDir, f).Replace('\\', '/'), Bitmaps: new List<SKBitmap> { Bitmaps.Decode(File.ReadAllBytes(f)) })).ToList();
        foreach (var f in files.Where(f => f.EndsWith("_eyes.png", StringComparison.Ordinal)))
        {
            var body = f.Replace("_eyes.png", ".png");
            // The body is looked up on disk, so the blink item appears even if the filter left the
            // body out.
            if (File.Exists(body))
                items.Add(("blink: " + Path.GetFileNameWithoutExtension(body), [Bitmaps.Decode(File.ReadAllBytes(body)), Bitmaps.Decode(File.ReadAllBytes(f))]));
        }
        var cols = 6;
        // Rounds up: 13 items give 18 / 6 = 3 rows. With no items the height is 0 and Bitmaps.New
        // throws.
        var rows = (items.Count + cols - 1) / cols;
        using var sheet = Bitmaps.New(cols * cell, rows * (cell + 30));
        using var c = new SKCanvas(sheet);
        c.Clear(SKColors.White);
        using var dark = new SKPaint { Color = new SKColor(0xDD, 0xDD, 0xE4) };
        using var text = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var f14 = new SKFont(font("Nunito-Regular"), 15);
        for (int i = 0; i < items.Count; i++)
        {
            var (label, layers) = items[i];
            // Item 8 with the default cell lands in column 2, row 1, at x 600 and y 330; the extra
            // 30 pixels hold the label.
            float x0 = i % cols * cell, y0 = i / cols * (cell + 30);
            for (int cy = 0; cy < cell; cy += 20)
                for (int cx = 0; cx < cell; cx += 20)
                    if ((cx + cy) / 20 % 2 == 0) c.DrawRect(x0 + cx, y0 + cy, 20, 20, dark);
            var b = layers[0];
            // Fits the picture with at least 5 pixels free on each side, enlarging small ones.
            var s = Math.Min((cell - 10f) / b.Width, (cell - 10f) / b.Height);
            var dest = SKRect.Create(x0 + (cell - b.Width * s) / 2, y0 + (cell - b.Height * s) / 2, b.Width * s, b.Height * s);
            // Every layer is stretched into the first layer's rectangle, so the eyes line up only
            // if both files share the same framing.
            foreach (var layer in layers) c.DrawImage(SKImage.FromBitmap(layer), dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            c.DrawText($"{label} {b.Width}×{b.Height}", x0 + 4, y0 + cell + 20, SKTextAlign.Left, f14, text);
        }
        File.WriteAllBytes(outPath, Bitmaps.Png(sheet));
        Console.WriteLine($"contact sheet of {items.Count} pictures: {outPath}");
    }
}
