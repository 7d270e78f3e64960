/*
 * Builds the address lookup once, in the constructor, with common entries first and the chosen
 * language's over them, so resolving an address later is a single case-sensitive dictionary read.
 */
using Menuts.Formats;

namespace Menuts.Platform;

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
            if (e.Variant == CatalogueFormat.CommonVariant) _resolved.TryAdd(e.Address, e);
        }
        // Must follow the common pass: it assigns rather than adds, so a language entry replaces
        // the common one. Among duplicates the last wins here, the first among common entries.
        foreach (var e in All)
        {
            if (string.Equals(e.Variant, language, StringComparison.OrdinalIgnoreCase)) _resolved[e.Address] = e;
        }
    }

    public string Language { get; }
    public IReadOnlyList<CatalogueEntry> All { get; }
    public IEnumerable<CatalogueEntry> Resolved => _resolved.Values;

    public CatalogueEntry? Resolve(string address) => _resolved.TryGetValue(address, out var e) ? e : null;

    public static CatalogueIndex Load(string path, string language) =>
        new(CatalogueFormat.Read(File.ReadAllText(path), path).Entries, language);

    public static CatalogueIndex Empty(string language) => new(Array.Empty<CatalogueEntry>(), language);
}
