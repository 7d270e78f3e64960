namespace Menuts.App;

/// <summary>
/// The texts of the parents' corner, the gate and the goodbye, in their own table
/// (Data/messages-parents.json: entries {"key", "ES", "VAL", "EN"}), read and checked on first use.
/// They are for grown-ups, so they follow the app language, not the child's content language.
/// </summary>
public static class ParentsTexts
{
    internal const string kTableFile = "messages-parents.json";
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

    // The message tables' own reader, with their three columns; a blank text is a slip here too.
    internal static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Parse(string json, string fileName)
    {
        var result = LocalizedMessages.Parse(json, fileName, expectedKeys: null, LocalizedMessages.kMoreTableColumns);
        foreach (var (key, texts) in result)
            foreach (var (column, text) in texts)
                if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"{fileName}: entry {key} has no {column} text.");
        return result;
    }
}
