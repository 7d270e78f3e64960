/*
 * Builds and verifies the index of shipped assets from the files on disk. A file's path gives
 * everything that names it: the first folder is the variant, the rest without its extension the
 * address, and the extension the kind. Scan walks AssetFiles, derives those, adds size, hash and
 * labels, and returns sorted entries, which Write serialises. Check goes the other way, reading
 * the index and comparing it with the same walk and the same path rules, so a change to either
 * rule affects both. Scan stops with a BuildError on a bad file, while Check collects problems as
 * lines.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Menuts.Formats;

namespace Menuts.ContentBuilder.Core;

/// <summary>
/// assets/catalogue.json: every shipped file with its address, variant, kind, size and hash.
/// It is made from the files on disk, so it can never list a file that is not there. The
/// file's shape, reading and writing are the shared <see cref="CatalogueFormat"/>; what is
/// here is how the builder names, scans and checks the files.
/// </summary>
public static class Catalogue
{
    public const string FileName = CatalogueFormat.FileName;
    public const string RequiredFileName = "required-addresses.txt";
    /// <summary>
    /// The only top-level folders an asset may lie in, apart from ignored files; compared with
    /// case.
    /// </summary>
    public static readonly string[] Variants = ["common", "ES", "VAL"];

    /// <summary>
    /// Keys are lower case because KindOf lowers the extension before looking it up.
    /// </summary>
    static readonly Dictionary<string, string> KindByExtension = new()
    {
        [".png"] = "picture",
        [".ogg"] = "sound",
        [".mp4"] = "video",
        [".ttf"] = "font",
        [".json"] = "data",
    };

    /// <summary>Files under assets/ that are not content: the index itself, the address list, licence texts.</summary>
    public const string ServerFolder = "server";

    /// <summary>
    /// Expects a path relative to assets/ with forward slashes, as AssetFiles gives it.
    /// </summary>
    public static bool IsIgnored(string relative)
    {
        if (relative == FileName || relative == RequiredFileName) return true;
        // The content server's own files (the videos) are served by id, not by the app's catalogue.
        if (relative.StartsWith(ServerFolder + "/", StringComparison.Ordinal)) return true;
        // Judged by name at any depth, so font licences such as "common/fonts/OFL-….txt" and the
        // extra required-address lists are left out too.
        var name = relative.Split('/').Last();
        return name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".md", StringComparison.Ordinal);
    }

    /// <summary>"common/Audios/pop.ogg" → ("Audios/pop", "common"). The fonts folder is lower case on disk.</summary>
    public static (string Address, string Variant) AddressOf(string relative)
    {
        var slash = relative.IndexOf('/');
        if (slash < 0) throw new BuildError($"asset {relative} is not inside common/, ES/ or VAL/");
        var variant = relative[..slash];
        if (!Variants.Contains(variant)) throw new BuildError($"asset {relative} is not inside common/, ES/ or VAL/");
        var rest = relative[(slash + 1)..];
        var dot = rest.LastIndexOf('.');
        // A dot counts as an extension only in the last segment: "Audios/pop.ogg" loses ".ogg",
        // but "v1.2/pop" keeps its dot. Only the last extension is removed.
        if (dot > rest.LastIndexOf('/')) rest = rest[..dot];
        // Undoes the folder change Builder.FileFor makes, so a font gets back the address its
        // recipe gave.
        if (rest.StartsWith("fonts/", StringComparison.Ordinal)) rest = "Fonts/" + rest["fonts/".Length..];
        return (rest, variant);
    }

    /// <summary>
    /// An unknown extension is an error, not a default kind, so a stray file under assets/ stops a
    /// scan.
    /// </summary>
    public static string KindOf(string relative)
    {
        var ext = Path.GetExtension(relative).ToLowerInvariant();
        return KindByExtension.TryGetValue(ext, out var kind) ? kind : throw new BuildError($"asset {relative} has an extension the app cannot load ({ext})");
    }

    /// <summary>
    /// The walk shared by Scan and Check, which keeps them agreed on what counts as an asset. Paths
    /// come out with forward slashes, in no promised order, and a missing folder yields none.
    /// </summary>
    public static IEnumerable<string> AssetFiles(string assetsDir)
    {
        if (!Directory.Exists(assetsDir)) yield break;
        foreach (var full in Directory.EnumerateFiles(assetsDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(assetsDir, full).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.EndsWith(".tmp", StringComparison.Ordinal) || IsIgnored(rel)) continue;
            yield return rel;
        }
    }

    /// <summary>
    /// Hashes from the stream, so a large video or sound is not read into memory whole. The hex is
    /// lower case, and Check compares it as plain text.
    /// </summary>
    public static string Sha256Of(string path)
    {
        using var f = System.IO.File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(f));
    }

    public static List<CatalogueEntry> Scan(string assetsDir, Func<string, IReadOnlyList<string>> labelsFor)
    {
        var entries = new List<CatalogueEntry>();
        foreach (var rel in AssetFiles(assetsDir))
        {
            var (address, variant) = AddressOf(rel);
            var full = Path.Combine(assetsDir, rel);
            // Labels are asked for by address, so the variants of one address are given the same
            // question.
            entries.Add(new CatalogueEntry(address, variant, rel, KindOf(rel), new FileInfo(full).Length, Sha256Of(full), labelsFor(address)));
        }
        // Two files that differ only by extension, such as pop.ogg and pop.png in one folder,
        // share an address and variant. All such clashes are reported in one error.
        var dupes = entries.GroupBy(e => (e.Address, e.Variant)).Where(g => g.Count() > 1).ToList();
        if (dupes.Count > 0)
            throw new BuildError(string.Join('\n', dupes.Select(d => $"address {d.Key.Address} ({d.Key.Variant}) has more than one file: {string.Join(", ", d.Select(e => e.File))}")));
        entries.Sort(Compare);
        return entries;
    }

    /// <summary>
    /// Ordinal, so the order does not change with the machine's culture. Check holds the index to
    /// this same order.
    /// </summary>
    public static int Compare(CatalogueEntry a, CatalogueEntry b)
    {
        var c = string.CompareOrdinal(a.Address, b.Address);
        return c != 0 ? c : string.CompareOrdinal(a.Variant, b.Variant);
    }

    public static string Serialize(IEnumerable<CatalogueEntry> entries) => CatalogueFormat.Write(entries);

    public static List<CatalogueEntry> Parse(string json)
    {
        var doc = CatalogueFormat.Read(json);
        if (doc.Format != CatalogueFormat.Version) throw new BuildError($"catalogue format is not {CatalogueFormat.Version}");
        return doc.Entries;
    }

    /// <summary>Writes assets/catalogue.json from the files present; returns the entries.</summary>
    public static List<CatalogueEntry> Write(string assetsDir, Func<string, IReadOnlyList<string>> labelsFor)
    {
        var entries = Scan(assetsDir, labelsFor);
        // The index is itself ignored by the scan, so writing it does not change what the next
        // scan finds.
        Repo.WriteIfChanged(Path.Combine(assetsDir, FileName), Encoding.UTF8.GetBytes(Serialize(entries)));
        return entries;
    }

    /// <summary>
    /// Every problem as one line: a listed file that is missing or changed, a file that is not
    /// listed, a required address with no entry, an index that is not in canonical form.
    /// Needs no outside tool.
    /// </summary>
    public static List<string> Check(string assetsDir)
    {
        var problems = new List<string>();
        var path = Path.Combine(assetsDir, FileName);
        if (!System.IO.File.Exists(path)) return [$"{FileName} is missing; run: dotnet run --project tools/ContentBuilder -- catalogue"];
        var text = System.IO.File.ReadAllText(path);
        List<CatalogueEntry> entries;
        // An index that cannot be parsed gives just this one problem, since there are no entries
        // to compare.
        try { entries = Parse(text); }
        catch (Exception ex) when (ex is JsonException or BuildError or InvalidDataException)
        {
            return [$"{FileName} cannot be read: {ex.Message}"];
        }

        foreach (var e in entries)
        {
            if (!Variants.Contains(e.Variant)) problems.Add($"{e.Address}: unknown variant {e.Variant}");
            var full = Path.Combine(assetsDir, e.File.Replace('/', Path.DirectorySeparatorChar));
            // Nothing more can be checked for a missing file, so the loop moves to the next entry.
            if (!System.IO.File.Exists(full)) { problems.Add($"{e.Address} ({e.Variant}): file {e.File} is missing"); continue; }
            var size = new FileInfo(full).Length;
            // The cheap comparison comes first; the file is hashed only when the size agrees.
            if (size != e.Size) problems.Add($"{e.Address} ({e.Variant}): {e.File} is {size} bytes, the catalogue says {e.Size}");
            else if (Sha256Of(full) != e.Sha256) problems.Add($"{e.Address} ({e.Variant}): {e.File} has a different SHA-256 from the catalogue");
            try
            {
                // The address, variant and kind are worked out afresh from the path, which catches
                // an entry edited by hand. A path that breaks the naming rules becomes a problem
                // line and the check goes on.
                var (addr, variant) = AddressOf(e.File);
                if (addr != e.Address || variant != e.Variant) problems.Add($"{e.Address} ({e.Variant}): file {e.File} belongs to address {addr} ({variant})");
                if (KindOf(e.File) != e.Kind) problems.Add($"{e.Address} ({e.Variant}): kind {e.Kind} does not match {e.File}");
            }
            catch (BuildError ex) { problems.Add(ex.Message); }
        }

        // The loop above finds entries without files; this finds files without entries.
        var listed = entries.Select(e => e.File).ToHashSet(StringComparer.Ordinal);
        foreach (var rel in AssetFiles(assetsDir))
            if (!listed.Contains(rel)) problems.Add($"{rel} is under assets/ but not in the catalogue");

        // A copy is sorted and compared with the entries as read, leaving their order untouched.
        var sorted = entries.ToList();
        sorted.Sort(Compare);
        // The canonical form is tested only when nothing else is wrong, as an index with wrong
        // entries would differ anyway. Windows line endings are evened out first, so a checkout
        // that converts them passes.
        if (!sorted.SequenceEqual(entries, EntryOrder.Instance)) problems.Add($"{FileName} entries are not sorted by address, then variant");
        else if (problems.Count == 0 && Serialize(entries) != text.Replace("\r\n", "\n")) problems.Add($"{FileName} is not in canonical form; run the catalogue command");

        // One entry in any variant satisfies a required address.
        var addresses = entries.Select(e => e.Address).ToHashSet(StringComparer.Ordinal);
        foreach (var req in RequiredAddresses(assetsDir))
            if (!addresses.Contains(req)) problems.Add($"required address {req} has no catalogue entry");
        return problems;
    }

    public static List<string> RequiredAddresses(string assetsDir)
    {
        // Each section may keep its own list beside the first: required-addresses-songs.txt ...
        if (!Directory.Exists(assetsDir)) return [];
        // The * may match nothing, so required-addresses.txt itself is included. Blank lines and
        // those starting with # are skipped, and an address listed twice is returned twice.
        return Directory.GetFiles(assetsDir, "required-addresses*.txt").Order(StringComparer.Ordinal)
            .SelectMany(System.IO.File.ReadAllLines)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToList();
    }

    /// <summary>
    /// Compares only the sort key, so the test above answers whether the order is right and nothing
    /// about the other fields.
    /// </summary>
    sealed class EntryOrder : IEqualityComparer<CatalogueEntry>
    {
        public static readonly EntryOrder Instance = new();
        public bool Equals(CatalogueEntry? a, CatalogueEntry? b) => a!.Address == b!.Address && a.Variant == b.Variant;
        public int GetHashCode(CatalogueEntry e) => HashCode.Combine(e.Address, e.Variant);
    }
}
