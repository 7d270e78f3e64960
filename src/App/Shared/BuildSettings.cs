using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Menuts.App;

/// <summary>Settings of the build: web pages, the connectivity probe, the content server.</summary>
public sealed class BuildSettings
{
    public sealed class PageSettings
    {
        [JsonPropertyName("projectES")] public string ProjectES { get; set; } = "";
        [JsonPropertyName("projectCAT")] public string ProjectCAT { get; set; } = "";
        [JsonPropertyName("publisherES")] public string PublisherES { get; set; } = "";
        [JsonPropertyName("publisherCAT")] public string PublisherCAT { get; set; } = "";
        [JsonPropertyName("privacy")] public string Privacy { get; set; } = "";
    }

    [JsonPropertyName("pages")] public PageSettings Pages { get; set; } = new();
    [JsonPropertyName("probeUrl")] public string ProbeUrl { get; set; } = "";
    [JsonPropertyName("contentServer")] public string ContentServer { get; set; } = "";
    /// <summary>Seconds without bytes after which the remote download gives up until the next visit.</summary>
    [JsonPropertyName("downloadStallSeconds")] public double DownloadStallSeconds { get; set; } = 20;

    public static BuildSettings Current { get; set; } = new();

    public static BuildSettings Load(string path)
    {
        if (!File.Exists(path)) return new BuildSettings();
        // Read before the window opens: the generated reader spares the reflection and emitted
        // code the serializer would otherwise build first (about 20 ms of the first frame).
        return JsonSerializer.Deserialize(File.ReadAllText(path), BuildSettingsJson.Default.BuildSettings) ?? new BuildSettings();
    }

    /// <summary>The app language this binary was built for (project property AppLanguage).</summary>
    public static string BuiltLanguage =>
        typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "AppLanguage")?.Value ?? "ES";
}

[JsonSerializable(typeof(BuildSettings))]
internal sealed partial class BuildSettingsJson : JsonSerializerContext;
