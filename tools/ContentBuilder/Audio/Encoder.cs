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

/// <summary>espeak-ng speech as samples at our rate, trimmed and normalised.</summary>
public sealed class Voice
{
    readonly Dictionary<string, float[]> cache = [];

    /// <summary>
    /// Our voice per language, for one- and two-year-olds: slow (118 words a minute, a quarter slower than
    /// the 140 we had) and warm (the f2 variant a little lower, at pitch 52, has less hiss in its highs
    /// than f3 at 60 while staying clear; the smoother klatt variants muffle the consonants small children need).
    /// </summary>
    public static (string Voice, int Speed, int Pitch) Settings(string lang) => lang switch
    {
        "es" => ("es+f2", 118, 52),
        "ca" => ("ca+f2", 118, 52),
        "en" or "en-gb" => ("en+f2", 118, 52), // "en-gb+f2" speaks with the male voice
        _ => throw new BuildError($"unknown voice language '{lang}' (es, ca, en)"),
    };

    public float[] Speak(string lang, string text, int sampleRate = Synth.DefaultRate, int? speed = null, int? pitch = null)
    {
        var (voice, defaultSpeed, defaultPitch) = Settings(lang);
        var (s, p) = (speed ?? defaultSpeed, pitch ?? defaultPitch);
        if (s is < 80 or > 450 || p is < 0 or > 99) throw new BuildError($"voice speed {s} (80–450) or pitch {p} (0–99) is out of range");
        var key = $"{lang}\n{text}\n{s}\n{p}\n{sampleRate}";
        if (cache.TryGetValue(key, out var hit)) return hit;
        Tools.Require("espeak-ng");
        var wav = Tools.Run("espeak-ng", ["-v", voice, "-s", s.ToString(), "-p", p.ToString(), "--stdout", "-b", "1", text], (byte[]?)null);
        var (samples, rate) = Wav.Read(wav);
        var clip = Loudness.Normalise(Loudness.TrimSilence(Wav.Resample(samples, rate, sampleRate), sampleRate));
        cache[key] = clip;
        return clip;
    }
}
