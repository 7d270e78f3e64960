using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Audio;

/// <summary>ffmpeg for OGG Vorbis, made bit-exact so a rebuild gives the same bytes.</summary>
public static class Encoder
{
    /// <summary>Flags that keep ffmpeg from stamping versions, times or random stream serials.</summary>
    public static readonly string[] BitExact = ["-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1"];

    public static byte[] Ogg(float[] samples, int sampleRate, double quality = 3)
    {
        Tools.Require("ffmpeg");
        string[] args =
        [
            "-hide_banner", "-loglevel", "error",
            "-f", "wav", "-i", "pipe:0",
            .. BitExact,
            "-ac", "1", "-ar", sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:a", "libvorbis", "-q:a", quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-serial_offset", "0",
            "-f", "ogg", "pipe:1",
        ];
        return Tools.Run("ffmpeg", args, Wav.Write(samples, sampleRate));
    }

    /// <summary>Samples as a player would hear them: decoded by ffmpeg to floats, overshoots past full scale kept.</summary>
    public static float[] Decode(byte[] encoded, int sampleRate)
    {
        var raw = Tools.Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-i", "pipe:0", "-f", "f32le", "-ac", "1",
            "-ar", sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "pipe:1"], encoded);
        var s = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, s, 0, s.Length * 4);
        return s;
    }
}
