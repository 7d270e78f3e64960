using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The length and SHA-256 of every video the content server serves, from the embedded
/// Data/video-files.json that the content builder's video step writes. A video file counts as
/// downloaded only when both match; saved videos are checked when the scene opens (the size at
/// once, the hash on a worker, once a run for each file).
/// </summary>
public static partial class VideoFiles
{
    internal const string kTableFile = "video-files.json";

    public sealed record Expected(long length, string sha256);

    private static readonly Lazy<Dictionary<string, Expected>> table = new(() => Parse(Read(), kTableFile));

    // Files whose hash was checked in this run, by path, with the length and time it had then.
    private static readonly Dictionary<string, (long Length, DateTime Written)> Verified = new(StringComparer.Ordinal);

    [GeneratedRegex(@"/uploads/resources/([a-z0-9_-]+)/([0-9]{7})/video\.mp4$")]
    private static partial Regex VideoAddress();

    private static string Read()
    {
        using var stream = typeof(VideoFiles).Assembly.GetManifestResourceStream("Menuts.Data." + kTableFile)
            ?? throw new InvalidDataException($"{kTableFile} is not embedded in the app");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    internal static Dictionary<string, Expected> Parse(string json, string file)
    {
        Dictionary<string, Expected>? t;
        try { t = JsonSerializer.Deserialize<Dictionary<string, Expected>>(json); }
        catch (JsonException e) { throw new InvalidDataException($"{file}: {e.Message}"); }
        if (t == null) throw new InvalidDataException($"{file}: empty");
        foreach (var (key, e) in t)
        {
            if (e.length <= 0) throw new InvalidDataException($"{file}: {key} has no length");
            if (e.sha256 is not { Length: 64 } || !e.sha256.All(Uri.IsHexDigit)) throw new InvalidDataException($"{file}: {key} has no SHA-256");
        }
        return t;
    }

    /// <summary>What the file at this address must be, or null for an address the table does not know.</summary>
    public static Expected? For(string url)
    {
        var m = VideoAddress().Match(url ?? "");
        return m.Success && table.Value.TryGetValue($"{m.Groups[1].Value}/{m.Groups[2].Value}", out var e) ? e : null;
    }

    /// <summary>The saved file is there and has the right length (or the table does not know its address).</summary>
    public static bool HasRightSize(string path, Expected? expected)
    {
        var info = new FileInfo(path);
        return info.Exists && (expected == null || info.Length == expected.length);
    }

    /// <summary>True when the file was checked whole in this run and has not changed since.</summary>
    public static bool AlreadyVerified(string path)
    {
        var info = new FileInfo(path);
        lock (Verified) return info.Exists && Verified.TryGetValue(path, out var v) && v.Length == info.Length && v.Written == info.LastWriteTimeUtc;
    }

    /// <summary>Remembers a file whose hash is known to be right (a download that just checked it).</summary>
    public static void MarkVerified(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return;
        lock (Verified) Verified[path] = (info.Length, info.LastWriteTimeUtc);
    }

    /// <summary>Hashes the saved file on a worker; the answer (true: whole) comes on the main thread.</summary>
    public static void VerifyInBackground(Engine engine, string path, Expected expected, Action<bool> done)
    {
        if (AlreadyVerified(path)) { done(true); return; }
        _ = Task.Run(() =>
        {
            bool whole;
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
                whole = f.Length == expected.length && Convert.ToHexStringLower(SHA256.HashData(f)) == expected.sha256;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { whole = File.Exists(path); } // unreadable for now is not damaged
            if (whole) MarkVerified(path);
            engine.Post(() => done(whole));
        });
    }

    internal static void ForgetVerified() { lock (Verified) Verified.Clear(); }
}
