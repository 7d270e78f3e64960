namespace Menuts.Platform;

/// <summary>A decoded PNG: straight RGBA8 pixels, rows from the top.</summary>
public sealed class DecodedPicture
{
    public int Width { get; init; }
    public int Height { get; init; }
    public byte[] Rgba { get; init; } = Array.Empty<byte>();
    /// <summary>The picture's own size, which a reduced copy keeps.</summary>
    public int NativeWidth { get; init; }
    public int NativeHeight { get; init; }
    /// <summary>Every pixel fully opaque: what lies under the picture never shows.</summary>
    public bool Opaque { get; init; }
    /// <summary>Where its visible pixels are: left, top, right, bottom as shares of its size.</summary>
    public System.Numerics.Vector4 Visible { get; init; } = new(0, 0, 1, 1);

    /// <summary>A copy no larger than <paramref name="max"/> pixels on its longer side (box filter).</summary>
    public DecodedPicture LimitedTo(int max)
    {
        if (Math.Max(Width, Height) <= max) return this;
        var shrink = new BoxShrink(Width, Height, max);
        int stride = Width * 4;
        for (int y = 0; y < Height; y++) shrink.AddRow(y, Rgba.AsSpan(y * stride, stride));
        return new DecodedPicture { Width = shrink.Width, Height = shrink.Height, Rgba = shrink.Rgba, NativeWidth = NativeWidth, NativeHeight = NativeHeight, Opaque = Opaque, Visible = Visible };
    }

    public static DecodedPicture FromPng(byte[] bytes)
    {
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"not a picture ({e.Message})"); }
        if (img == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException("not a picture");
        var visible = Coverage(img.Data, img.Width, img.Height, out bool opaque);
        return new DecodedPicture { Width = img.Width, Height = img.Height, Rgba = img.Data, NativeWidth = img.Width, NativeHeight = img.Height, Opaque = opaque, Visible = visible };
    }

    // Most pictures with transparency show it in their first row: the scan ends there.
    /// <summary>The box of the pixels that are not wholly transparent, a pixel wider each way (sampling blurs edges).</summary>
    internal static System.Numerics.Vector4 VisiblePart(byte[] rgba, int width, int height) => Coverage(rgba, width, height, out _);

    /// <summary>
    /// In one pass over the pixels: the box of those not wholly transparent, a pixel wider each
    /// way, as shares of the size (left, top, right, bottom), and whether every one is opaque.
    /// </summary>
    internal static System.Numerics.Vector4 Coverage(byte[] rgba, int width, int height, out bool opaque)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        opaque = true;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                byte a = rgba[row + x * 4 + 3];
                if (a != 255) opaque = false;
                if (a == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return new(0, 0, 0, 0);
        return new(Math.Max(0, x0 - 1) / (float)width, Math.Max(0, y0 - 1) / (float)height,
            Math.Min(width, x1 + 2) / (float)width, Math.Min(height, y1 + 2) / (float)height);
    }
}
