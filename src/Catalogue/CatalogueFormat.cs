using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Menuts.Formats;

/// <summary>
/// The catalogue file as the content builder writes it, the app reads it and the content server
/// serves its remote part: one place for its shape, its reading, its writing and its checks.
/// </summary>
public static class CatalogueFormat
{
    public const string FileName = "catalogue.json";
    public const int Version = 1;
    public const string CommonVariant = "common";
    /// <summary>The label of the entries that live on the content server and are downloaded.</summary>
    public const string RemoteLabel = "download";

    /// <summary>The document as it stands, entries unchecked; a field of the wrong type throws <see cref="JsonException"/>.</summary>
    public static CatalogueDocument Parse(string json) =>
        JsonSerializer.Deserialize(json, CatalogueJson.Default.CatalogueDocument) ?? throw new InvalidDataException("empty catalogue");

    /// <inheritdoc cref="Parse(string)"/>
    public static CatalogueDocument Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, CatalogueJson.Default.CatalogueDocument) ?? throw new InvalidDataException("empty catalogue");

    /// <summary>
    /// Reads and checks a catalogue: every entry has an address and a file, and no file points
    /// outside the assets folder. Throws <see cref="InvalidDataException"/> naming the entry and,
    /// when given, <paramref name="source"/>.
    /// </summary>
    public static CatalogueDocument Read(string json, string? source = null)
    {
        string prefix = source == null ? "" : source + ": ";
        CatalogueDocument doc;
        try { doc = Parse(json); }
        catch (InvalidDataException) { throw new InvalidDataException(prefix + "empty catalogue"); }
        if (Problem(doc.Entries) is { } problem) throw new InvalidDataException(prefix + problem);
        return doc;
    }

    /// <summary>The first entry that cannot be used, as a line, or null.</summary>
    public static string? Problem(IEnumerable<CatalogueEntry> entries)
    {
        foreach (var e in entries)
        {
            if (string.IsNullOrEmpty(e.Address) || string.IsNullOrEmpty(e.File)) return "an entry has no address or file";
            if (PointsOutside(e.File)) return $"entry '{e.Address}' points outside the assets folder";
        }
        return null;
    }

    public static bool PointsOutside(string file) => file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file);

    /// <summary>The file the content builder writes: two-space indent, text as it is, one line feed at the end.</summary>
    public static string Write(IEnumerable<CatalogueEntry> entries)
    {
        var json = Node(Version, entries).ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            IndentSize = 2,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        return json.Replace("\r\n", "\n") + "\n";
    }

    /// <summary>A catalogue on one line, as the content server sends it.</summary>
    public static byte[] WriteCompact(int format, IEnumerable<CatalogueEntry> entries) =>
        System.Text.Encoding.UTF8.GetBytes(Node(format, entries).ToJsonString());

    private static JsonObject Node(int format, IEnumerable<CatalogueEntry> entries)
    {
        var arr = new JsonArray();
        foreach (var e in entries)
        {
            var labels = new JsonArray();
            foreach (var l in e.Labels) labels.Add(l);
            arr.Add(new JsonObject
            {
                ["address"] = e.Address,
                ["variant"] = e.Variant,
                ["file"] = e.File,
                ["kind"] = e.Kind,
                ["size"] = e.Size,
                ["sha256"] = e.Sha256,
                ["labels"] = labels,
            });
        }
        return new JsonObject { ["format"] = format, ["entries"] = arr };
    }
}

// The app reads the catalogue while its first scene loads: a generated reader spares the
// reflection and emitted code the serializer would build for it first.
[System.Text.Json.Serialization.JsonSerializable(typeof(CatalogueDocument))]
internal sealed partial class CatalogueJson : System.Text.Json.Serialization.JsonSerializerContext;
