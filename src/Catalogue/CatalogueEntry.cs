using System.Text.Json.Serialization;

namespace Menuts.Formats;

/// <summary>One file of the catalogue: its address, the variant it serves, where it is, its kind, size, hash and labels.</summary>
public sealed class CatalogueEntry
{
    public CatalogueEntry() { }

    public CatalogueEntry(string address, string variant, string file, string kind, long size, string sha256, IEnumerable<string> labels)
    {
        Address = address;
        Variant = variant;
        File = file;
        Kind = kind;
        Size = size;
        Sha256 = sha256;
        Labels = labels.ToArray();
    }

    [JsonPropertyName("address")] public string Address { get; set; } = "";
    /// <summary>"common", or the app language the file is for ("ES", "VAL").</summary>
    [JsonPropertyName("variant")] public string Variant { get; set; } = CatalogueFormat.CommonVariant;
    /// <summary>The file's path below the assets folder, with '/' between folders.</summary>
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    /// <summary>Lower-case hex.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    [JsonPropertyName("labels")] public string[] Labels { get; set; } = Array.Empty<string>();

    public bool HasLabel(string label) => Array.IndexOf(Labels, label) >= 0;
}
