/*
 * Walks the PNG's chunks to gather the header, palette, transparency and compressed pixels, then
 * inflates one row at a time, undoes its filter, expands it to RGBA and feeds it to the box
 * filter. Null hands the picture to the full decoder, while data found broken throws and ends the
 * decode. Nothing is kept between calls; within one, two raw rows swap roles as current and
 * previous.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Menuts.Platform;

/// <summary>
/// Decodes a PNG straight to a reduced copy, one row at a time: a 760-pixel card shown as a
/// thumbnail never exists at full size in memory. The result is the same as decoding the whole
/// picture and shrinking it with <see cref="DecodedPicture.LimitedTo"/> (one <see cref="BoxShrink"/>
/// serves both). Handles the common kinds (8 bits a sample, not interlaced); anything else
/// returns null for the full decoder.
/// </summary>
internal static class PngThumbnail
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static DecodedPicture? TryDecode(byte[] png, int max)
    {
        // 33 bytes are the 8 of the signature plus a whole header chunk: 12 of framing and 13 of
        // data.
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null, paletteAlpha = null;
        // No byte equals -1, so without a colour key no pixel is made transparent by it.
        int keyR = -1, keyG = -1, keyB = -1;
        using var idat = new MemoryStream();
        int pos = 8;
        bool header = false;
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The long 12L keeps a huge length from wrapping the sum negative and passing the
            // check.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("not a picture (a chunk runs past the end)");
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("not a picture (short header)");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colourType = data[9];
                if (depth != 8 || data[12] != 0 || colourType is not (0 or 2 or 3 or 4 or 6)) return null;
                if (width <= 0 || height <= 0 || width > 1 << 14 || height > 1 << 14) return null;
                header = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Key samples take two bytes each, and at 8 bits a sample the value is in the
                // second. The meaning depends on the colour type, so the header must have been
                // read.
                if (colourType == 3) paletteAlpha = data.ToArray();
                else if (colourType == 0 && length >= 2) keyR = keyG = keyB = data[1];
                else if (colourType == 2 && length >= 6) { keyR = data[1]; keyG = data[3]; keyB = data[5]; }
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        if (!header) return null;
        // Small enough already: the full decoder gives the picture as it is.
        if (Math.Max(width, height) <= max) return null;
        // ToRgba relies on this check when it reads the palette without a null test.
        if (colourType == 3 && palette == null) throw new InvalidDataException("not a picture (no palette)");

        // Bytes per pixel, which is also how far back Unfilter looks for the left neighbour.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var shrink = new BoxShrink(width, height, max);
        // Starts as zeros, which is what the filters take as the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * 4];

        // Writing left the position at the end; the inflater reads from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            if (filter < 0) throw new InvalidDataException("not a picture (the pixels end early)");
            z.ReadExactly(cur);
            Unfilter(filter, cur, prev, channels);
            // Unfiltering comes before this test because the next row may build on this one; only
            // the conversion can be skipped. At height 1001 and limit 500 the factor is 3, giving
            // 333 output rows, so rows 999 and 1000 are not wanted.
            if (shrink.Wants(y))
            {
                ToRgba(cur, rgba, colourType, palette, paletteAlpha, keyR, keyG, keyB);
                shrink.AddRow(y, rgba);
            }
            (prev, cur) = (cur, prev);
        }
        // Measured on the reduced pixels, so the one-pixel margin is a pixel of the reduced copy.
        var visible = DecodedPicture.Coverage(shrink.Rgba, shrink.Width, shrink.Height, out bool opaque);
        return new DecodedPicture { Width = shrink.Width, Height = shrink.Height, Rgba = shrink.Rgba, NativeWidth = width, NativeHeight = height, Opaque = opaque, Visible = visible };
    }

    /// <summary>
    /// Works in place from left to right, so the left neighbour is already restored when it is
    /// read. Sums wrap at 256, as the format requires.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is an int, so it keeps its carry before halving: left 200 and above 101
                // give 150.
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    // Picks whichever of left, above and upper left is nearest to a + b - c, ties
                    // going to left, then above. With 100, 110 and 105 the estimate is 105, so c
                    // is added.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"not a picture (row filter {filter})");
        }
    }

    /// <summary>
    /// The output buffer is reused for each row, so every case writes all four bytes of each pixel.
    /// </summary>
    private static void ToRgba(byte[] row, byte[] rgba, int colourType, byte[]? palette, byte[]? paletteAlpha, int keyR, int keyG, int keyB)
    {
        int width = rgba.Length / 4;
        switch (colourType)
        {
            case 6: Buffer.BlockCopy(row, 0, rgba, 0, rgba.Length); break;
            case 2:
                for (int x = 0; x < width; x++)
                {
                    byte r = row[x * 3], g = row[x * 3 + 1], b = row[x * 3 + 2];
                    rgba[x * 4] = r; rgba[x * 4 + 1] = g; rgba[x * 4 + 2] = b;
                    rgba[x * 4 + 3] = r == keyR && g == keyG && b == keyB ? (byte)0 : (byte)255;
                }
                break;
            case 0:
                for (int x = 0; x < width; x++)
                {
                    byte v = row[x];
                    rgba[x * 4] = rgba[x * 4 + 1] = rgba[x * 4 + 2] = v;
                    rgba[x * 4 + 3] = v == keyR ? (byte)0 : (byte)255;
                }
                break;
            case 4:
                for (int x = 0; x < width; x++)
                {
                    rgba[x * 4] = rgba[x * 4 + 1] = rgba[x * 4 + 2] = row[x * 2];
                    rgba[x * 4 + 3] = row[x * 2 + 1];
                }
                break;
            case 3:
                for (int x = 0; x < width; x++)
                {
                    int i = row[x];
                    // Index 5 needs palette bytes 15 to 17, so a palette of 15 bytes fails here.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("not a picture (a colour outside the palette)");
                    rgba[x * 4] = palette[i * 3]; rgba[x * 4 + 1] = palette[i * 3 + 1]; rgba[x * 4 + 2] = palette[i * 3 + 2];
                    // The alpha table may be shorter than the palette; colours past its end are
                    // opaque.
                    rgba[x * 4 + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                }
                break;
        }
    }
}
