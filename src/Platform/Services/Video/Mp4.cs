/*
 * Walks the length-prefixed boxes from the front, enters moov by calling itself on the contents,
 * and divides mvhd's duration by its time scale; null when no usable header is found in the bytes
 * given.
 */
namespace Menuts.Platform;

/// <summary>Reads an MP4's duration from its movie header.</summary>
public static class Mp4
{
    public static double? Duration(ReadOnlySpan<byte> data)
    {
        int i = 0;
        while (i + 8 <= data.Length)
        {
            long size = ReadU32(data, i);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(i + 4, 4));
            int header = 8;
            if (size == 1 && i + 16 <= data.Length) { size = (long)ReadU64(data, i + 8); header = 16; }
            if (size < header) return null;
            if (type == "moov")
            {
                // Cut to the bytes at hand, so the start of a file is enough if mvhd lies within
                // it.
                int end = (int)Math.Min(data.Length, i + size);
                return Duration(data[(i + header)..end]);
            }
            if (type == "mvhd")
            {
                var b = data[(i + header)..];
                if (b.Length < 32) return null;
                int version = b[0];
                // Version 1 has 64-bit times, which moves the fields; in version 0, 90500 at scale
                // 1000 gives 90.5 seconds.
                if (version == 1) return ReadU64(b, 24) / (double)ReadU32(b, 20);
                uint scale = ReadU32(b, 12);
                return scale == 0 ? null : ReadU32(b, 16) / (double)scale;
            }
            if (size > int.MaxValue) return null;
            i += (int)size;
        }
        return null;
    }

    private static uint ReadU32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    private static ulong ReadU64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b[at..]);
}
