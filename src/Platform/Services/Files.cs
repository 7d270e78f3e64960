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
    public string PackagedFolder { get; }

    /// <summary>$XDG_DATA_HOME/menuts, else ~/.local/share/menuts; on Windows the user's local application data.</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Menuts");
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
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk must not also leave a half-written temporary file taking what space is left.
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public void WriteAllBytes(string path, byte[] bytes) => WriteAllBytesAtomic(path, bytes);

    private static readonly System.Text.RegularExpressions.Regex AtomicTemp = new(@"\A\..+\.(\d{1,10})\.tmp\z");

    /// <summary>
    /// Removes what a crash of an earlier run left behind, of our own kinds only: downloads cut
    /// off ("*.part" here and under "remote") and whole-file writes that never got renamed
    /// (".NAME.PID.tmp"). A temporary file of another live run of the app is left alone.
    /// </summary>
    public List<string> RemoveLeftovers()
    {
        var removed = new List<string>();
        void Remove(string f)
        {
            try { File.Delete(f); removed.Add(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _engine?.Log.Error($"cannot remove the leftover {f}: {e.Message}"); }
        }
        try
        {
            foreach (var f in Directory.EnumerateFiles(DataFolder, "*.part")) Remove(f);
            string remote = Path.Combine(DataFolder, "remote");
            if (Directory.Exists(remote))
                foreach (var f in Directory.EnumerateFiles(remote, "*", SearchOption.AllDirectories))
                    if (f.EndsWith(".part", StringComparison.Ordinal) || IsStaleAtomicTemp(f)) Remove(f);
            foreach (var f in Directory.EnumerateFiles(DataFolder, ".*.tmp"))
                if (IsStaleAtomicTemp(f)) Remove(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _engine?.Log.Error($"leftover files cannot be listed: {e.Message}"); }
        return removed;
    }

    private static bool IsStaleAtomicTemp(string path)
    {
        var m = AtomicTemp.Match(Path.GetFileName(path));
        if (!m.Success) return false;
        if (!int.TryParse(m.Groups[1].Value, out int pid) || pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            // A live process with that id: it may be writing the file right now, unless it is old.
            return DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > TimeSpan.FromMinutes(10);
        }
        catch (ArgumentException) { return true; } // no such process
        catch (InvalidOperationException) { return true; }
    }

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
