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
}
