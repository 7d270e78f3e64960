/*
 * Turns the JSON asset list into a lookup from address to one entry for a chosen app language.
 * Load parses the document and checks each entry, then passes the list to the CatalogueIndex
 * constructor, which settles the variants once, so Resolve is a plain dictionary lookup. Resolved
 * gives just the winning entries, while All keeps every variant.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Menuts.Platform;

public sealed class CatalogueEntry
{
    [JsonPropertyName("address")] public string Address { get; set; } = "";
    [JsonPropertyName("variant")] public string Variant { get; set; } = "common";
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    [JsonPropertyName("labels")] public string[] Labels { get; set; } = Array.Empty<string>();

    public bool HasLabel(string label) => Array.IndexOf(Labels, label) >= 0;
}

public sealed class CatalogueDocument
{
    [JsonPropertyName("format")] public int Format { get; set; } = 1;
    [JsonPropertyName("entries")] public List<CatalogueEntry> Entries { get; set; } = new();
}

/// <summary>The catalogue index: address → file, with app-language variants over common ones.</summary>
public sealed class CatalogueIndex
{
    private readonly Dictionary<string, CatalogueEntry> _resolved = new(StringComparer.Ordinal);

    public CatalogueIndex(IEnumerable<CatalogueEntry> entries, string language)
    {
        Language = language;
        All = entries.ToList();
        foreach (var e in All)
        {
            // With two common entries for one address, the first in the list wins.
            if (e.Variant == "common") _resolved.TryAdd(e.Address, e);
        }
        foreach (var e in All)
        {
            // Runs after the common pass so that a language entry replaces the common one; among
            // duplicates here the last wins. An address that has only other languages' variants
            // stays unresolved.
            if (string.Equals(e.Variant, language, StringComparison.OrdinalIgnoreCase)) _resolved[e.Address] = e;
        }
    }

    public string Language { get; }
    public IReadOnlyList<CatalogueEntry> All { get; }
    public IEnumerable<CatalogueEntry> Resolved => _resolved.Values;

    public CatalogueEntry? Resolve(string address) => _resolved.TryGetValue(address, out var e) ? e : null;

    public static CatalogueIndex Load(string path, string language)
    {
        // A file holding just the JSON literal null deserialises to null and is refused here.
        var doc = JsonSerializer.Deserialize<CatalogueDocument>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path}: empty catalogue");
        foreach (var e in doc.Entries)
        {
            if (string.IsNullOrEmpty(e.Address) || string.IsNullOrEmpty(e.File))
                throw new InvalidDataException($"{path}: an entry has no address or file");
            // LocalPath joins File to a folder with Path.Combine, which discards the folder when
            // the second part is rooted. Any ".." is refused, even inside a name such as
            // "a..b.png".
            if (e.File.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(e.File))
                throw new InvalidDataException($"{path}: entry '{e.Address}' points outside the assets folder");
        }
        return new CatalogueIndex(doc.Entries, language);
    }

    public static CatalogueIndex Empty(string language) => new(Array.Empty<CatalogueEntry>(), language);
}
