using System.Text.Json.Serialization;

namespace Menuts.Formats;

/// <summary>A whole catalogue file: its format number and its entries.</summary>
public sealed class CatalogueDocument
{
    [JsonPropertyName("format")] public int Format { get; set; } = CatalogueFormat.Version;
    [JsonPropertyName("entries")] public List<CatalogueEntry> Entries { get; set; } = new();
}
