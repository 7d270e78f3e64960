/*
 * Reads catalogue.json and reduces it to the entries that may be fetched remotely. Current
 * compares the file's time and length with the cached Snapshot and calls Read only when one
 * differs. Each Snapshot pairs the JSON to send with the set of file names that may be served, so
 * the two always agree.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Menuts.ContentServer;

/// <summary>
/// The remote part of the asset catalogue: the entries labelled "download". Only their files are
/// served. The file is read again when it changes on disk, so a rebuilt catalogue needs no restart.
/// </summary>
internal sealed class RemoteCatalogue
{
    public const string RemoteLabel = "download";

    private readonly string _path;
    private readonly object _gate = new();
    private Snapshot _snapshot = Snapshot.Empty;

    public RemoteCatalogue(string root) => _path = Path.Combine(root, "catalogue.json");

    public sealed record Snapshot(DateTime Stamp, long Length, byte[] Json, HashSet<string> Files)
    {
        /// <summary>
        /// No file has length -1, so the first call to Current always reads.
        /// </summary>
        public static readonly Snapshot Empty = new(DateTime.MinValue, -1, [], new(StringComparer.Ordinal));
    }

    /// <summary>The current remote catalogue, or null when there is no readable catalogue.</summary>
    public Snapshot? Current(Action<string>? errorLog)
    {
        var info = new FileInfo(_path);
        if (!info.Exists) return null;
        lock (_gate)
        {
            if (_snapshot.Stamp == info.LastWriteTimeUtc && _snapshot.Length == info.Length) return _snapshot;
            try
            {
                // The stamp was taken before the bytes were read, so a change in between shows up
                // as a mismatch on the next call. If Read throws, the old snapshot stays and the
                // next call tries again.
                _snapshot = Read(File.ReadAllBytes(_path), info.LastWriteTimeUtc, info.Length);
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidDataException)
            {
                errorLog?.Invoke($"content server: the catalogue cannot be read: {e.Message}");
                return null;
            }
            return _snapshot;
        }
    }

    internal static Snapshot Read(byte[] bytes, DateTime stamp, long length)
    {
        var doc = JsonNode.Parse(bytes) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        var remote = new JsonArray();
        var files = new HashSet<string>(StringComparer.Ordinal);
        if (doc["entries"] is JsonArray entries)
        {
            foreach (var e in entries)
            {
                if (e is not JsonObject o || o["labels"] is not JsonArray labels) continue;
                // The match is exact: ["audio","download"] is kept, ["Download"] is not.
                if (!labels.Any(l => l is JsonValue v && v.TryGetValue(out string? s) && s == RemoteLabel)) continue;
                if (o["file"] is not JsonValue fv || !fv.TryGetValue(out string? file) || !SafePaths.IsPlainRelative(file)) continue;
                files.Add(file);
                // A JsonNode can have only one parent, so adding the entry without cloning it
                // would throw.
                remote.Add(o.DeepClone());
            }
        }
        // Only format and entries are passed on; a missing format becomes 1.
        var output = new JsonObject { ["format"] = doc["format"]?.DeepClone() ?? 1, ["entries"] = remote };
        return new Snapshot(stamp, length, System.Text.Encoding.UTF8.GetBytes(output.ToJsonString()), files);
    }
}
