/*
 * Reads JSON tables embedded in the assembly and checks what is in them. ReadEmbedded gives the
 * text, ParseJson the document, and the other helpers test the elements read from it. Their own
 * checks throw InvalidDataException with the file or entry the caller named, so reading stops at
 * the first fault found.
 */
using System.Text.Json;

namespace Menuts.App;

/// <summary>Reading of the embedded song tables: JSON helpers that fail with the file and the entry named.</summary>
internal static class SongTables
{
    internal static string ReadEmbedded(string fileName)
    {
        var name = "Menuts.Data." + fileName;
        using var stream = typeof(SongTables).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"{fileName}: the embedded table is missing (resource {name}).");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    internal static JsonDocument ParseJson(string json, string fileName)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    /// <summary>
    /// A property that is present but null passes the name test and fails on its kind.
    /// </summary>
    internal static JsonElement Property(JsonElement obj, string name, JsonValueKind kind, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: expected an object, found {obj.ValueKind}.");
        if (!obj.TryGetProperty(name, out var value))
            throw new InvalidDataException($"{where}: has no \"{name}\".");
        if (value.ValueKind != kind)
            throw new InvalidDataException($"{where}: \"{name}\" is {value.ValueKind}, expected {kind}.");
        return value;
    }

    internal static string Text(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{where}: expected a text, found {element.ValueKind}.");
        return element.GetString()!;
    }

    /// <summary>
    /// The element must already be known to be an array, for instance through Property with
    /// JsonValueKind.Array: EnumerateArray throws InvalidOperationException on another kind.
    /// </summary>
    internal static string[] TextArray(JsonElement array, string where)
    {
        var list = new List<string>();
        int i = 0;
        // The index goes into the place name, so a number in second position is reported at "[1]".
        foreach (var e in array.EnumerateArray()) list.Add(Text(e, $"{where}[{i++}]"));
        return list.ToArray();
    }

    internal static void ExpectCount(int found, int expected, string where, string what)
    {
        if (found != expected)
            throw new InvalidDataException($"{where}: expected {expected} {what}, found {found}.");
    }
}
