namespace Menuts.Platform;

/// <summary>The app's private data folder and the files packed with the app.</summary>
public sealed class Files
{
    private readonly Engine? _engine;

    public Files(string dataFolder, string packagedFolder, Engine? engine = null)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        PackagedFolder = packagedFolder;
        _engine = engine;
        Directory.CreateDirectory(DataFolder);
    }

    public string DataFolder { get; }
    public string persistentDataPath => DataFolder;
    public string PackagedFolder { get; }

    /// <summary>$XDG_DATA_HOME/menuts, else ~/.local/share/menuts.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "menuts");
    }

    public bool Exists(string path) => File.Exists(path);

    public void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { _engine?.Log.Error($"cannot delete {path}: {e.Message}"); }
    }

    /// <summary>Writes a whole file under a temporary name and renames it into place.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public void WriteAllBytes(string path, byte[] bytes) => WriteAllBytesAtomic(path, bytes);

    /// <summary>A file packed with the app, or null (with a log line) when it cannot be read.</summary>
    public byte[]? ReadPackaged(string name)
    {
        var path = PackagedPath(name);
        try { return File.ReadAllBytes(path); }
        catch (Exception e)
        {
            _engine?.Log.Error($"packaged file '{name}' cannot be read: {e.Message}");
            return null;
        }
    }

    public string PackagedPath(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw new ArgumentException($"'{name}' is not a packaged file name", nameof(name));
        return Path.Combine(PackagedFolder, name);
    }
}
