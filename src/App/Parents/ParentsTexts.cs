using System.Text.Json;

namespace Menuts.App;

/// <summary>
/// The texts of the parents' corner, the gate and the goodbye, in their own table
/// (Data/messages-parents.json: entries {"key", "ES", "VAL", "EN"}), read and checked on first use.
/// They are for grown-ups, so they follow the app language, not the child's content language.
/// </summary>
public static class ParentsTexts
{
    internal const string kTableFile = "messages-parents.json";
    private static readonly string[] kColumns = [Utils.kIdiomaCastellano, Utils.kIdiomaValenciano, Utils.kIdiomaEnglish];

    private static readonly Lazy<IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>> table =
        new(() => Parse(ContentTable.ReadEmbedded(kTableFile), kTableFile));

    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Table => table.Value;

    /// <summary>The text in the app language; a missing key is a fault of the build, so it throws.</summary>
    public static string Get(string key) => Get(key, GameState.Instance.Language);

    public static string Get(string key, string language)
    {
        if (!Table.TryGetValue(key, out var texts)) throw new KeyNotFoundException($"{kTableFile}: no entry '{key}'");
        if (language == Utils.kIdiomaCatalan) language = Utils.kIdiomaValenciano;
        return texts.TryGetValue(language, out var text) ? text : texts[Utils.kIdiomaCastellano];
    }

    public static string Format(string key, params object[] args) => string.Format(Get(key), args);

    /// <summary>A number from one to nine written in words.</summary>
    public static string Number(int n) => Get("kNumero" + n);

    internal static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Parse(string json, string fileName)
    {
        using var doc = ContentTable.ParseJson(json, fileName);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{fileName}: expected an array of entries.");
        var result = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        int index = 0;
        foreach (var entry in doc.RootElement.EnumerateArray())
        {
            index++;
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{fileName}: entry {index} has no key text.");
            string key = k.GetString()!;
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var column in kColumns)
            {
                if (!entry.TryGetProperty(column, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                    throw new InvalidDataException($"{fileName}: entry {index} ({key}) has no {column} text.");
                texts[column] = v.GetString()!;
            }
            if (!result.TryAdd(key, texts)) throw new InvalidDataException($"{fileName}: entry {index} repeats the key '{key}'.");
        }
        return result;
    }
}
