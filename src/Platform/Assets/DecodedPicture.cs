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

    /// <summary>A copy no larger than <paramref name="max"/> pixels on its longer side (box filter).</summary>
    public DecodedPicture LimitedTo(int max)
    {
        if (Math.Max(Width, Height) <= max) return this;
        var shrink = new BoxShrink(Width, Height, max);
        int stride = Width * 4;
        for (int y = 0; y < Height; y++) shrink.AddRow(y, Rgba.AsSpan(y * stride, stride));
        return new DecodedPicture { Width = shrink.Width, Height = shrink.Height, Rgba = shrink.Rgba, NativeWidth = NativeWidth, NativeHeight = NativeHeight, Opaque = Opaque };
    }

    public static DecodedPicture FromPng(byte[] bytes)
    {
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"not a picture ({e.Message})"); }
        if (img == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException("not a picture");
        return new DecodedPicture { Width = img.Width, Height = img.Height, Rgba = img.Data, NativeWidth = img.Width, NativeHeight = img.Height, Opaque = AllOpaque(img.Data) };
    }

    // Most pictures with transparency show it in their first row: the scan ends there.
    internal static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }
}
