/*
 * Converts between float samples and WAV bytes so audio can pass through the pipes of external
 * tools. Write produces a mono stream with a fixed 44-byte header; Read walks the chunks of a
 * stream until it reaches the data. Resample then brings what was read to the rate the synthesiser
 * works at.
 */
using System.Buffers.Binary;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Audio;

/// <summary>16-bit PCM WAV in memory: the hand-over format between us, espeak-ng and ffmpeg.</summary>
public static class Wav
{
    public static byte[] Write(ReadOnlySpan<float> samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // Format block: 16 bytes long, type 1 (PCM), one channel, rate, bytes per second, 2 bytes
        // per frame, 16 bits.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamped before the cast, since a value beyond the range of short would not survive
            // it. Both ends map to 32767 in size, so -32768 is not produced.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), v);
        }
        return b;
    }

    /// <summary>Reads mono or the first channel of 16-bit PCM; tolerates the unknown lengths espeak-ng writes to a pipe.</summary>
    public static (float[] Samples, int SampleRate) Read(byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new BuildError("not a WAV stream");
        int pos = 12, rate = 0, channels = 1, bits = 16;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            // May be zero, negative or too large when the sender did not know its length.
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            var body = pos + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if (bits != 16) throw new BuildError($"WAV has {bits}-bit samples; 16 expected");
                // A size that is unset or runs past the buffer means "everything that is left".
                var len = size <= 0 || body + size > b.Length ? b.Length - body : size;
                // Whole frames only; a trailing partial frame is dropped.
                var frames = len / (2 * channels);
                var s = new float[frames];
                for (int i = 0; i < frames; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + i * 2 * channels)) / 32768f;
                return (s, rate);
            }
            // Chunks are padded to an even length, hence size & 1. Max keeps a negative size from
            // moving pos backwards and looping for ever.
            pos = body + Math.Max(0, size) + (size & 1);
        }
        throw new BuildError("WAV has no data");
    }

    /// <summary>Linear resampling; good enough for speech mixed under music.</summary>
    public static float[] Resample(float[] s, int from, int to)
    {
        if (from == to) return s;
        // Multiplied as long: 100,000 samples times 22,050 already exceeds int.
        var n = (int)((long)s.Length * to / from);
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            var x = i * (double)from / to;
            var j = (int)x;
            var f = (float)(x - j);
            // The last positions have no right-hand neighbour and repeat the final sample.
            r[i] = j + 1 < s.Length ? s[j] * (1 - f) + s[j + 1] * f : s[Math.Min(j, s.Length - 1)];
        }
        return r;
    }
}
