namespace Menuts.Platform;

/// <summary>
/// Shrinks a picture by a whole factor with a box filter, fed one source row at a time (RGBA8,
/// rows from the top), so a decoder can shrink as it goes and never hold the full-size picture.
/// The factor makes the longer side at most the limit; a side shorter than the factor (a thin
/// strip) is averaged over what it has.
/// </summary>
internal sealed class BoxShrink
{
    private readonly int _factor, _rowsPer, _colsPer, _count;
    private readonly long[] _sums; // premultiplied r, g, b and alpha of the output row being filled

    public BoxShrink(int width, int height, int max)
    {
        int longer = Math.Max(width, height);
        _factor = (longer + max - 1) / max;
        Width = Math.Max(1, width / _factor);
        Height = Math.Max(1, height / _factor);
        _rowsPer = Math.Min(_factor, height);
        _colsPer = Math.Min(_factor, width);
        _count = _rowsPer * _colsPer;
        _sums = new long[Width * 4];
        Rgba = new byte[Width * Height * 4];
    }

    /// <summary>The reduced size and pixels (complete once every source row is in).</summary>
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Whether source row <paramref name="y"/> counts (rows past the last whole box do not).</summary>
    public bool Wants(int y)
    {
        int outRow = y / _factor;
        return outRow < Height && y - outRow * _factor < _rowsPer;
    }

    /// <summary>Adds source row <paramref name="y"/>; a row it does not want is ignored.</summary>
    public void AddRow(int y, ReadOnlySpan<byte> row)
    {
        if (!Wants(y)) return;
        int outRow = y / _factor, dy = y - outRow * _factor;
        for (int x = 0; x < Width; x++)
        {
            int i = x * _factor * 4;
            long r = 0, g = 0, b = 0, a = 0;
            for (int dx = 0; dx < _colsPer; dx++, i += 4)
            {
                int al = row[i + 3];
                r += row[i] * al; g += row[i + 1] * al; b += row[i + 2] * al; a += al;
            }
            int k = x * 4;
            _sums[k] += r; _sums[k + 1] += g; _sums[k + 2] += b; _sums[k + 3] += a;
        }
        if (dy < _rowsPer - 1) return;
        // Averaged in premultiplied form so transparent edges do not darken.
        int o = outRow * Width * 4;
        var dst = Rgba;
        for (int x = 0; x < Width; x++, o += 4)
        {
            int k = x * 4;
            long a = _sums[k + 3];
            if (a > 0) { dst[o] = (byte)(_sums[k] / a); dst[o + 1] = (byte)(_sums[k + 1] / a); dst[o + 2] = (byte)(_sums[k + 2] / a); }
            dst[o + 3] = (byte)(a / _count);
        }
        Array.Clear(_sums);
    }
}
