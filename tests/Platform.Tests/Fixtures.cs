/*
 * Encodes single-colour PNGs by hand and writes asset folders with a matching catalogue.json. Png
 * builds the pixel rows, compresses them and wraps them with Chunk, which adds the length and the
 * checksum from Crc32. Catalogue works apart from that: it takes finished bytes of any kind,
 * stores them and records the size and SHA-256 of those same bytes.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Menuts.Platform.Tests;

/// <summary>Small files made on the spot: PNGs and a catalogue that lists them.</summary>
public static class Fixtures
{
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 90, byte a = 255)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a); }
        }
        var z = new MemoryStream();
        // The stream must be closed before z is read, since closing writes the last compressed
        // data and the checksum; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, width); WriteBE(ihdr, 4, height);
        // Eight bits a channel, colour type 6 (RGBA), which matches the four bytes written per
        // pixel. The three bytes left at zero select the standard compression and filtering, and
        // no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void WriteBE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum below covers the type and the data.
        var len = new byte[4]; WriteBE(len, 0, data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; WriteBE(crc, 0, (int)Crc32(td)); s.Write(crc);
    }

    internal static uint Crc32(byte[] data)
    {
        // The bitwise form of the CRC-32 that PNG uses: start with all bits set, shift right,
        // invert at the end.
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>Writes files under an assets folder and a catalogue listing them.</summary>
    public static void Catalogue(string assetsFolder, params (string Address, string Variant, string File, byte[] Bytes, string[] Labels)[] files)
    {
        var entries = new List<object>();
        foreach (var f in files)
        {
            var path = Path.Combine(assetsFolder, f.File);
            // File may name subfolders, which have to exist before the write.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, f.Bytes);
            // These property names become the JSON keys as written, so renaming one changes the
            // catalogue's format.
            entries.Add(new
            {
                address = f.Address,
                variant = f.Variant,
                file = f.File,
                kind = f.File.EndsWith(".png") ? "picture" : "data",
                size = f.Bytes.LongLength,
                sha256 = Convert.ToHexStringLower(SHA256.HashData(f.Bytes)),
                labels = f.Labels,
            });
        }
        File.WriteAllText(Path.Combine(assetsFolder, "catalogue.json"), JsonSerializer.Serialize(new { format = 1, entries }));
    }
}
