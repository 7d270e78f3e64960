using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Menuts.ContentBuilder.Core;

namespace Menuts.ContentBuilder.Audio;

/// <summary>
/// Our speaking voice in each language, as samples at our rate, trimmed and loudness-matched.
/// Catalan (the Valencian build) is Festival's HTS voice "ona" and English its American HTS
/// voice "slt"; Spanish, with no better voice packaged, is espeak-ng. Each phrase is said on its
/// own and then shaped as adults speak to toddlers (<see cref="Prosody"/>), with a breath
/// between phrases. Thread-safe: each text is made once.
/// </summary>
public sealed class Voice
{
    readonly ConcurrentDictionary<string, Lazy<float[]>> cache = new();

    /// <summary>False for the engine's own voice, unshaped: to compare against.</summary>
    public bool Shaped { get; init; } = true;

    public enum Engine { Espeak, FestivalOna, FestivalSlt }

    public static Engine EngineFor(string lang) => lang switch
    {
        "es" => Engine.Espeak,
        "ca" => Engine.FestivalOna,
        // "en-gb" too: one English throughout, the American voice.
        "en" or "en-us" or "en-gb" => Engine.FestivalSlt,
        _ => throw new BuildError($"unknown voice language '{lang}' (es, ca, en)"),
    };

    /// <summary>The tools a language's voice needs, to check before a build starts.</summary>
    public static string[] ToolsFor(IEnumerable<string> langs) =>
        [.. langs.Select(EngineFor).Distinct().Select(e => e == Engine.Espeak ? "espeak-ng" : "text2wave").Distinct(), "ffmpeg"];

    /// <summary>
    /// espeak-ng's Spanish, the raw voice before shaping: the f2 woman at a natural speed (the
    /// shaping slows the vowels, not the consonants) and her own middle pitch.
    /// </summary>
    public const int EspeakSpeed = 125, EspeakPitch = 50;

    public float[] Speak(string lang, string text, int sampleRate = Synth.DefaultRate, int? speed = null, int? pitch = null)
    {
        var (s, p) = (speed ?? EspeakSpeed, pitch ?? EspeakPitch);
        if (s is < 80 or > 450 || p is < 0 or > 99) throw new BuildError($"voice speed {s} (80–450) or pitch {p} (0–99) is out of range");
        var engine = EngineFor(lang);
        var key = $"{lang}\n{text}\n{s}\n{p}\n{sampleRate}";
        return cache.GetOrAdd(key, _ => new Lazy<float[]>(() =>
        {
            var parts = new List<float[]>();
            var phrases = Prosody.Phrases(text);
            if (phrases.Count == 0) throw new BuildError($"nothing to say in \"{text}\"");
            for (int i = 0; i < phrases.Count; i++)
            {
                var phrase = phrases[i];
                var raw = Raw(engine, phrase, sampleRate, s, p);
                var kind = Prosody.KindOf(phrase);
                var shaped = !Shaped ? raw : Prosody.Shape(Loudness.TrimSilence(raw, sampleRate), sampleRate, Measure.Report.SyllableCount(lang, phrase), kind);
                parts.Add(Loudness.Normalise(Loudness.TrimSilence(shaped, sampleRate)));
                if (i + 1 < phrases.Count) parts.Add(new float[(int)(Prosody.PauseAfter(kind) * sampleRate)]);
            }
            return Loudness.Normalise([.. parts.SelectMany(x => x)]);
        })).Value;
    }

    /// <summary>One phrase from the engine, at our rate.</summary>
    public static float[] Raw(Engine engine, string phrase, int rate, int speed, int pitch)
    {
        byte[] wav;
        switch (engine)
        {
            case Engine.Espeak:
                Tools.Require("espeak-ng");
                wav = Tools.Run("espeak-ng", ["-v", "es+f2", "-s", speed.ToString(CultureInfo.InvariantCulture), "-p", pitch.ToString(CultureInfo.InvariantCulture), "--stdout", "-b", "1", phrase], (byte[]?)null);
                break;
            default:
                Tools.Require("text2wave");
                var voice = engine == Engine.FestivalOna ? "voice_upc_ca_ona_hts" : "voice_cmu_us_slt_arctic_hts";
                wav = Tools.Run("text2wave", ["-eval", $"({voice})", "-o", "-"], FestivalText(engine, phrase));
                break;
        }
        // Festival's voices drift on a low rumble under the speech: nothing below 70 Hz is kept.
        return Biquad.HighPass(Resample(wav, rate), rate, 70);
    }

    /// <summary>
    /// Festival reads Latin-1 and says opening marks aloud or stumbles on them: ¡ and ¿ go, the
    /// apostrophe becomes plain, and the rest is encoded for it.
    /// </summary>
    public static byte[] FestivalText(Engine engine, string phrase)
    {
        var t = phrase.Replace("¡", "").Replace("¿", "").Replace('’', '\'').Replace('“', '"').Replace('”', '"').Replace("…", "...").Trim();
        return Encoding.Latin1.GetBytes(t + "\n");
    }

    /// <summary>ffmpeg's resampler: Festival's voices speak at 16 and 32 kHz.</summary>
    static float[] Resample(byte[] wav, int rate)
    {
        var (samples, from) = Wav.Read(wav);
        if (from == rate) return samples;
        var raw = Tools.Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-f", "wav", "-i", "pipe:0", .. Encoder.BitExact,
            "-ar", rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1"], Wav.Write(samples, from));
        var s = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, s, 0, s.Length * 4);
        return s;
    }
}
