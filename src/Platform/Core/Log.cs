/*
 * Stamps each message with the caller-supplied clock and sends it to up to three places: an
 * in-memory list, standard output and a log file. One lock guards the list and the file writer, so
 * lines from several threads don't interleave. Lines reach the file only after OpenFile has
 * succeeded; the static class forwards to the current engine's log.
 */
using System.Text;

namespace Menuts.Platform;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(LogLevel Level, double Time, string Message);

/// <summary>The platform log: info and error lines to standard output, a log file and any test capture.</summary>
public sealed class LogService : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<LogEntry> _captured = new();
    private readonly Func<double> _clock;

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. The size is compared only in OpenFile, so a file can pass
    /// it during a run.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    public LogService(Func<double> clock) => _clock = clock;

    public bool WriteToConsole { get; set; } = true;
    public bool Capture { get; set; } = true;

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while other threads write.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _captured.ToArray(); } }

    public event Action<LogEntry>? Written;

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Keep the log from growing for ever: past a megabyte the old one steps aside.
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                // A failure here isn't rethrown: _file keeps its earlier value, and writing goes
                // on without the new file.
                Console.Error.WriteLine($"[error] cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, _clock(), message);
        string line = Format(entry);
        lock (_gate)
        {
            if (Capture) _captured.Add(entry);
            if (WriteToConsole) Console.Out.WriteLine(line);
            _file?.WriteLine(line);
        }
        // Raised after the lock is released, on the writing thread, so a slow handler doesn't hold
        // up other writers.
        Written?.Invoke(entry);
    }

    /// <summary>
    /// An Error at 1.5 with message "x" gives "[error] 1.500 x"; the invariant culture keeps the
    /// decimal point a dot.
    /// </summary>
    public static string Format(LogEntry e) =>
        $"[{(e.Level == LogLevel.Info ? "info" : "error")}] {e.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} {e.Message}";

    public bool Contains(string text)
    {
        lock (_gate) return _captured.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void ClearCapture() { lock (_gate) _captured.Clear(); }

    public void Dispose()
    {
        // Clearing the field lets a later Write skip the file instead of using a closed writer.
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}

/// <summary>Static access for app code, in the spirit of the platform's other services.</summary>
public static class Log
{
    public static void Info(string message) => Engine.Current.Log.Info(message);
    public static void Error(string message) => Engine.Current.Log.Error(message);
}
