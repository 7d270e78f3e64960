using System.Text.Json;

namespace Menuts.App;

/// <summary>
/// The one reader of the app's content tables (the JSON files of Data/, embedded in the app):
/// reading, parsing and the checks every table shares, each failing with
/// <see cref="InvalidDataException"/> that names the file and the entry.
/// </summary>
internal static class ContentTable
{
    /// <summary>The text of an embedded table.</summary>
    internal static string ReadEmbedded(string fileName)
    {
        var name = "Menuts.Data." + fileName;
        using var stream = typeof(ContentTable).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"{fileName}: the embedded table is missing (resource {name}).");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A table to walk by hand.</summary>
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

    /// <summary>A table read into its own types; what the serializer refuses is named with the file.</summary>
    internal static T Deserialize<T>(string json, string fileName, JsonSerializerOptions options, string emptyText) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: {e.Message}", e);
        }
        return value ?? throw new InvalidDataException($"{fileName}: {emptyText}");
    }

    /// <summary>Runs the check of every entry; its complaint is prefixed with the file and the entry's number from 1.</summary>
    internal static void CheckEntries<T>(IReadOnlyList<T> entries, string fileName, Action<T, int> check)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            try
            {
                check(entries[i], i);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{fileName}: entry {i + 1}: {e.Message}", e);
            }
        }
    }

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

    internal static string[] TextArray(JsonElement array, string where)
    {
        var list = new List<string>();
        int i = 0;
        foreach (var e in array.EnumerateArray()) list.Add(Text(e, $"{where}[{i++}]"));
        return list.ToArray();
    }

    internal static void ExpectCount(int found, int expected, string where, string what)
    {
        if (found != expected)
            throw new InvalidDataException($"{where}: expected {expected} {what}, found {found}.");
    }
}
