/*
 * Checks the row-by-row thumbnail decoder against the full decoder followed by a shrink, using PNG
 * files built in memory. Encode makes the pixels, filters and compresses them and wraps them in
 * chunks, with Paeth, BE and Chunk supplying the format's details. TryDecode has three outcomes
 * here: a picture, null when the full decoder should take over, and an exception when the data is
 * broken.
 */
using System.IO.Compression;

namespace Menuts.Platform.Tests;

public class PngThumbnailTests
{
    // Every colour kind the row decoder reads, every row filter, odd sizes that leave a ragged
    // edge, and the shipped kind of card (RGBA) with soft transparent edges.
    [Theory]
    [InlineData(6, 97, 61, 32)]
    [InlineData(2, 50, 80, 16)]
    [InlineData(3, 64, 33, 20)]
    [InlineData(0, 41, 41, 10)]
    [InlineData(4, 90, 7, 30)]
    [InlineData(6, 300, 5, 64)]
    public void A_thumbnail_decoded_row_by_row_equals_the_whole_picture_shrunk(int colourType, int width, int height, int max)
    {
        var png = Encode(colourType, width, height);
        var thumb = PngThumbnail.TryDecode(png, max);
        var whole = DecodedPicture.FromPng(png).LimitedTo(max);
        // Each case has a side longer than its max, so null would mean the row decoder had
        // declined a kind it should handle.
        Assert.NotNull(thumb);
        Assert.Equal((whole.Width, whole.Height), (thumb!.Width, thumb.Height));
        Assert.Equal((width, height), (thumb.NativeWidth, thumb.NativeHeight));
        // Compared byte for byte, so both ways of shrinking have to round alike.
        Assert.Equal(whole.Rgba, thumb.Rgba);
    }

    [Fact]
    public void Pictures_already_small_enough_and_unusual_kinds_go_to_the_full_decoder()
    {
        Assert.Null(PngThumbnail.TryDecode(Encode(6, 20, 10), 64));
        var sixteenBit = Encode(6, 80, 80);
        // Offset 24 is 8 signature bytes, 8 for the chunk's length and type, and 8 for width and
        // height. The stored CRC is not recomputed.
        sixteenBit[8 + 8 + 8] = 16; // the header's bit depth
        Assert.Null(PngThumbnail.TryDecode(sixteenBit, 32));
        Assert.Null(PngThumbnail.TryDecode(new byte[] { 1, 2, 3 }, 32));
    }

    [Fact]
    public void A_truncated_picture_fails_as_a_bad_picture()
    {
        var png = Encode(6, 120, 120);
        // Points at the chunk's type; its length sits in the four bytes before, which is why the
        // new length goes to idat - 4.
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        // Keep the chunk's length honest but cut the compressed pixels short.
        var cut = png.AsSpan(0, idat + 4 + 40).ToArray();
        // PNG lengths are big-endian, so the little-endian bytes are reversed.
        var length = BitConverter.GetBytes(40); Array.Reverse(length);
        length.CopyTo(cut, idat - 4);
        // Four zero bytes fill the place of the cut chunk's CRC, and a closing chunk follows, so
        // the chunk layout is complete and only the pixel data runs out.
        var withEnd = cut.Concat(new byte[4]).Concat(new byte[] { 0, 0, 0, 0, 73, 69, 78, 68, 174, 66, 96, 130 }).ToArray();
        // Returning null would pass the picture on as merely unusual; broken data has to throw,
        // whatever the exception type.
        Assert.ThrowsAny<Exception>(() => PngThumbnail.TryDecode(withEnd, 32));
    }

    /// <summary>
    /// Returns the first match or -1; the loop bound keeps the slice inside the array.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    // A deterministic picture with gradients, noise and transparent patches, each row with the
    // next of the five filters.
    private static byte[] Encode(int colourType, int width, int height)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Seeded from the colour type and width, so equal arguments give the same picture: type 6
        // at width 97 uses 6097.
        var rnd = new Random(colourType * 1000 + width);
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            rows[y] = new byte[width * channels];
            for (int x = 0; x < width; x++)
                for (int c = 0; c < channels; c++)
                {
                    // Palette pixels stay within 0 to 15 because the palette written below has 16
                    // entries.
                    int v = colourType == 3 ? (x * 7 + y * 3) % 16 : (x * 5 + y * 3 + c * 60 + rnd.Next(20)) & 255;
                    if ((colourType is 4 or 6) && c == channels - 1) v = (x + y) % 11 == 0 ? 0 : (x * 9 + y) % 256;
                    rows[y][x * channels + c] = (byte)v;
                }
        }
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            int f = y % 5;
            raw.WriteByte((byte)f);
            var cur = rows[y];
            // The format treats the row above the first one as zeros.
            var prev = y > 0 ? rows[y - 1] : new byte[cur.Length];
            for (int i = 0; i < cur.Length; i++)
            {
                // Neighbours are one pixel back, so the step is the channel count. They are taken
                // from the unfiltered rows, which is what a decoder has rebuilt by then.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int pred = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256: 10 with a prediction of 20 is stored as 246,
                // and 246 + 20 wraps back to 10.
                raw.WriteByte((byte)(cur[i] - pred));
            }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the end of the
        // stream; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, width); BE(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = (byte)colourType;
        Chunk(png, "IHDR", ihdr);
        if (colourType == 3)
        {
            Chunk(png, "PLTE", Enumerable.Range(0, 16).SelectMany(i => new[] { (byte)(i * 16), (byte)(255 - i * 9), (byte)(i * 5) }).ToArray());
            // Twelve alpha values for sixteen colours: by the PNG rules, entries 12 to 15 are then
            // opaque.
            Chunk(png, "tRNS", Enumerable.Range(0, 12).Select(i => (byte)(i * 21)).ToArray());
        }
        var data = z.ToArray();
        // Split over two IDAT chunks, as encoders do for big pictures.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        // The cut falls inside one zlib stream, so a decoder has to join the chunks before or
        // while inflating.
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the CRC covers the type and the data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Fixtures.Crc32(td)); s.Write(crc);
    }
}
