using System.Text.Json;
using System.Text.Json.Serialization;

namespace Menuts.App;

/// <summary>
/// The games' question lists: JSON tables embedded from Data/, read once and checked on load.
/// A malformed table is a clear error naming the file and the entry.
/// </summary>
public static class GameTables
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Reads an embedded table and checks every entry (the check throws with a reason).</summary>
    public static List<T> Load<T>(string fileName, Action<T, int> check)
    {
        return Parse(ContentTable.ReadEmbedded(fileName), fileName, check);
    }

    public static List<T> Parse<T>(string json, string fileName, Action<T, int> check)
    {
        var list = ContentTable.Deserialize<List<T>>(json, fileName, Options, "the table is empty.");
        ContentTable.CheckEntries(list, fileName, check);
        return list;
    }

    public static void Need(bool ok, string why)
    {
        if (!ok) throw new InvalidDataException(why);
    }

    public static void NeedText(string? value, string field) => Need(!string.IsNullOrWhiteSpace(value), $"'{field}' is missing");

    /// <summary>The app-language text of a pair kept for both builds: the Spanish one for "ES", the Valencian one otherwise.</summary>
    public static string ForAppLanguage(string es, string val) => GameState.Instance.Language == Utils.kIdiomaCastellano ? es : val;
}
