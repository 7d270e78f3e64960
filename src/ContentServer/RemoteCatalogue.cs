using System.Text.Json;
using Menuts.Formats;

namespace Menuts.ContentServer;

/// <summary>
/// The remote part of the asset catalogue: the entries labelled "download". Only their files are
/// served. The file is read again when it changes on disk, so a rebuilt catalogue needs no restart.
/// </summary>
internal sealed class RemoteCatalogue
{
    public const string RemoteLabel = CatalogueFormat.RemoteLabel;

    private readonly string _path;
    private readonly object _gate = new();
    private Snapshot _snapshot = Snapshot.Empty;

    public RemoteCatalogue(string root) => _path = Path.Combine(root, CatalogueFormat.FileName);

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
        var doc = CatalogueFormat.Parse(bytes);
        var files = new HashSet<string>(StringComparer.Ordinal);
        var remote = new List<CatalogueEntry>();
        foreach (var e in doc.Entries ?? [])
        {
            if (e?.Labels == null || !e.HasLabel(RemoteLabel)) continue;
            if (e.File == null || !SafePaths.IsPlainRelative(e.File)) continue;
            files.Add(e.File);
            remote.Add(e);
        }
        return new Snapshot(stamp, length, CatalogueFormat.WriteCompact(doc.Format, remote), files);
    }
}
