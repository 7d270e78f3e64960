using Menuts.App;
using Menuts.Platform;

namespace Menuts;

/// <summary>
/// The options of a run, checked before anything is opened: a wrong one is one clear line that
/// names it and what it accepts, and the run does not start.
/// </summary>
public static class StartupChecks
{
    /// <summary>Null when the options can be used; else the error line.</summary>
    public static string? Check(MenutsApp.Options o, BuildSettings settings)
    {
        return CheckLanguage(o.Language)
            ?? CheckServer("--content-server", o.ContentServer)
            ?? (string.IsNullOrEmpty(o.ContentServer) ? CheckServer("contentServer in appsettings.json", settings.ContentServer) : null)
            ?? CheckStall(o.DownloadStallSeconds ?? settings.DownloadStallSeconds)
            ?? CheckDataFolder(string.IsNullOrEmpty(o.DataDir) ? null : o.DataDir);
    }

    public static string? CheckLanguage(string? language)
    {
        var norm = MenutsApp.NormaliseLanguage(language ?? "");
        if (norm == Utils.kIdiomaCastellano || norm == Utils.kIdiomaValenciano) return null;
        return $"--lang '{language}' is not an app language: use ES or VAL, in any letter case (CAT reads as VAL)";
    }

    /// <summary>An http or https address with a host and a port from 1 to 65535; empty means none given.</summary>
    public static string? CheckServer(string name, string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        const string accepted = "an http:// or https:// address with a host and, if any, a port from 1 to 65535";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return $"{name} '{address}' is not an address: give {accepted}";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return $"{name} '{address}' is not http or https: give {accepted}";
        if (string.IsNullOrEmpty(uri.Host) || uri.Port is < 1 or > 65535 || !string.IsNullOrEmpty(uri.UserInfo))
            return $"{name} '{address}' has no usable host or port: give {accepted}";
        return null;
    }

    public static string? CheckStall(double? seconds)
    {
        if (seconds is not { } s) return null;
        return double.IsFinite(s) && s >= 1 && s <= 3600 ? null : $"--download-stall '{s}' is not a number of seconds from 1 to 3600";
    }

    /// <summary>The data folder is made if it is missing and must take a file.</summary>
    public static string? CheckDataFolder(string? given)
    {
        string folder = given ?? Files.DefaultDataFolder();
        string name = given != null ? "--data-dir" : "the data folder";
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{name} '{folder}' is not a folder name ({e.Message})";
        }
        if (File.Exists(full)) return $"{name} '{full}' is a file, not a folder: name a folder the app can create or write";
        try
        {
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, $".write-check.{Environment.ProcessId}.tmp");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{name} '{full}' cannot be made or written ({Reason(e)}): name a folder the app can create or write";
        }
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException or FileNotFoundException => "a part of the path is missing or is a file",
        _ => e.Message,
    };
}
