using System.Text.Json;
using System.Text.Json.Nodes;

namespace Menuts.Platform;

/// <summary>
/// Key-value preferences saved as one JSON file, written to a temporary file and renamed, so a
/// crash never leaves half a file. A corrupt file is copied aside before anything can overwrite
/// it, and the keys that can still be read from it are kept.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    private readonly LogService _log;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by changes and lowered only by a successful Save; loading leaves it false, even after
    /// a salvage.
    /// </summary>
    private bool _dirty;

    public Preferences(string path, LogService log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    private void Load()
    {
        if (!File.Exists(_path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its bytes cannot be copied, so the file itself steps aside: the next save must not
            // overwrite settings that a fix of the permissions would bring back.
            string aside = $"{_path}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
            try
            {
                File.Move(_path, aside);
                _log.Error($"the preferences file {_path} cannot be read ({e.Message}); moved aside as {Path.GetFileName(aside)}, starting from the defaults");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                _log.Error($"the preferences file {_path} cannot be read ({e.Message}) nor moved aside ({m.Message}); the defaults are used");
            }
            return;
        }
        try
        {
            var node = JsonNode.Parse(bytes);
            if (node is not JsonObject obj) throw new JsonException("the file is not a JSON object");
            foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            int kept = Salvage(bytes, _values);
            string copy = KeepCorruptCopy(bytes);
            _log.Error($"the preferences file {_path} is damaged ({FirstLine(e.Message)}); kept as {Path.GetFileName(copy)}, {kept} settings read from it");
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    /// <summary>Copies the damaged bytes beside the file under a name with the time, so nothing a later save writes can lose them.</summary>
    private string KeepCorruptCopy(byte[] bytes)
    {
        string copy = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        // The atomic write replaces an existing target, so a second copy within the same second
        // takes the suffix -2, then -3, instead of overwriting the first.
        for (int i = 2; File.Exists(copy); i++) copy = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{i}";
        try { Files.WriteAllBytesAtomic(copy, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"the damaged preferences cannot be copied to {copy}: {e.Message}"); }
        return copy;
    }

    /// <summary>
    /// Reads the top-level keys of an object up to the first damage (a cut-off write, stray bytes):
    /// every whole key-value pair before it is kept.
    /// </summary>
    internal static int Salvage(byte[] bytes, Dictionary<string, JsonNode?> into)
    {
        int kept = 0;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!reader.Read()) break;
                // Parses one whole value, nested ones included, and leaves the reader on its last
                // token. With {"a":1,"b":tr the pair for a is stored, then reading b throws and 1
                // is returned. A repeated key counts each time, and its last value wins.
                into[key] = JsonNode.Parse(ref reader);
                kept++;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return kept;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue<string>(out var s)) return s;
            // Numbers and booleans come back as their JSON text, so a stored 5 reads as "5";
            // objects and arrays give the default.
            return jv.ToJsonString();
        }
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue<int>(out var i)) return i;
            // Text holding a whole number is accepted too, so "12" gives 12, while a stored 2.5
            // falls through to the default.
            if (jv.TryGetValue<string>(out var s) && int.TryParse(s, out i)) return i;
        }
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue<double>(out var d)) return (float)d;
        }
        return defaultValue;
    }

    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetInt(string key, int value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetFloat(string key, float value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    /// <summary>Writes the file now (temporary file, then rename).</summary>
    public void Save()
    {
        var obj = new JsonObject();
        foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal)) obj[key] = _values[key]?.DeepClone();
        var bytes = System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        try
        {
            Files.WriteAllBytesAtomic(_path, bytes);
            _dirty = false;
            if (_saveFailing) _log.Info($"the preferences are saved again to {_path}");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the old file stays whole; one line for the whole outage.
            if (!_saveFailing) _log.Error($"the preferences cannot be saved to {_path}: {e.Message}; they are kept until a save works");
            _saveFailing = true;
        }
    }

    /// <summary>Tries once more a save that failed (at quit): the disk may have room by now.</summary>
    public void RetryFailedSave()
    {
        if (_dirty && _saveFailing) Save();
    }

    private bool _saveFailing;

    public bool HasUnsavedChanges => _dirty;
}

/// <summary>Static access in the style of the other facades.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call rather than cached, so calls follow whichever engine is current.
    /// </summary>
    private static Preferences P => Engine.Current.Preferences;
    public static bool HasKey(string key) => P.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void Save() => P.Save();
}
