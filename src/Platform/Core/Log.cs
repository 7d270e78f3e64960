using System.Text;

namespace Menuts.Platform;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(LogLevel Level, double Time, string Message);

/// <summary>
/// The platform log: info and error lines to standard output, a log file and a test capture.
/// Logging never throws: a full or read-only disk only moves the lines into a bounded ring that
/// is written out once the file takes them again, and the file steps aside at its cap.
/// </summary>
public sealed class LogService : IDisposable
{
    private readonly object _gate = new();
    private FileStream? _file;
    private string? _path;
    private long _fileBytes;
    private readonly Queue<LogEntry> _captured = new();
    private readonly Queue<string> _pending = new();
    private long _lostLines;
    private long _retryAt;
    private bool _failing;
    private readonly Func<double> _clock;

    public const long MaxFileBytes = 1 << 20;
    /// <summary>Lines kept for tests and the automation; older ones drop off.</summary>
    public const int MaxCaptured = 20_000;
    /// <summary>Lines that wait in memory while the file cannot be written.</summary>
    public const int MaxPending = 2_000;

    public LogService(Func<double> clock) => _clock = clock;

    public bool WriteToConsole { get; set; } = true;
    /// <summary>How often a log file that refused a line is tried again.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(5);
    private long RetryTicks => (long)(RetryInterval.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
    public bool Capture { get; set; } = true;

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while other threads write.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _captured.ToArray(); } }

    /// <summary>True while lines wait in memory because the log file refuses them.</summary>
    public bool FileFailing { get { lock (_gate) return _path != null && _file == null; } }

    public event Action<LogEntry>? Written;

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _path = path;
            if (!TryOpen(out string? why)) { _failing = true; ConsoleError($"[error] cannot open the log file {path}: {why}; the latest lines are kept in memory"); }
        }
    }

    private bool TryOpen(out string? why)
    {
        why = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path!))!);
            // Keep the log from growing for ever: past its cap the old one steps aside.
            var info = new FileInfo(_path!);
            if (info.Exists && info.Length >= MaxFileBytes) File.Move(_path!, _path + ".1", overwrite: true);
            // Unbuffered: a write the disk refuses fails there and then, with nothing left to flush later.
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _fileBytes = _file.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            CloseFile();
            _retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + RetryTicks;
            return false;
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
            if (Capture)
            {
                if (_captured.Count >= MaxCaptured) _captured.Dequeue();
                _captured.Enqueue(entry);
            }
            if (WriteToConsole)
            {
                try { Console.Out.WriteLine(line); }
                catch (IOException) { } // a closed or full standard output is no reason to stop
            }
            if (_path != null) ToFile(line);
        }
        Written?.Invoke(entry);
    }

    private void ToFile(string line)
    {
        if (_file != null && _pending.Count == 0) { if (!WriteLine(line)) Hold(line); return; }
        Hold(line);
        Recover();
    }

    /// <summary>Reopens a file that failed, at most every few seconds, and writes out what waited.</summary>
    private void Recover()
    {
        if (_file == null && (System.Diagnostics.Stopwatch.GetTimestamp() < _retryAt || !TryOpen(out _))) return;
        if (_lostLines > 0)
        {
            if (!WriteLine(Format(new LogEntry(LogLevel.Error, _clock(), $"the log file could not be written for a while: {_lostLines} lines are missing")))) return;
            _lostLines = 0;
        }
        while (_pending.Count > 0)
        {
            if (!WriteLine(_pending.Peek())) return;
            _pending.Dequeue();
        }
        _failing = false;
    }

    /// <summary>Writes one line to the open file, stepping it aside at its cap; false when the disk refuses it.</summary>
    private bool WriteLine(string line)
    {
        try
        {
            if (_fileBytes >= MaxFileBytes)
            {
                CloseFile();
                File.Move(_path!, _path + ".1", overwrite: true);
                if (!TryOpen(out _)) return false;
            }
            var bytes = Utf8.GetBytes(line + "\n");
            _file!.Write(bytes);
            _fileBytes += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            bool first = !_failing;
            _failing = true;
            CloseFile();
            _retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + RetryTicks;
            if (first) ConsoleError($"[error] the log file {_path} cannot be written ({e.Message}); the latest {MaxPending} lines wait in memory");
            return false;
        }
    }

    private void Hold(string line)
    {
        if (_pending.Count >= MaxPending) { _pending.Dequeue(); _lostLines++; }
        _pending.Enqueue(line);
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
    }

    private static void ConsoleError(string line)
    {
        try { Console.Error.WriteLine(line); } catch (IOException) { }
    }

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// An Error at 1.5 with message "x" gives "[error] 1.500 x"; the invariant culture keeps the
    /// decimal point a dot.
    /// </summary>
    public static string Format(LogEntry e) =>
        $"[{(e.Level == LogLevel.Info ? "info" : "error")}] {e.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} {e.Message}";

    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var e in _captured) if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void ClearCapture() { lock (_gate) _captured.Clear(); }

    public void Dispose()
    {
        lock (_gate)
        {
            // One last try for lines still waiting (the disk may have room again by now).
            if (_pending.Count > 0 && _path != null) { _retryAt = 0; Recover(); }
            CloseFile();
            _path = null;
        }
    }
}

/// <summary>Static access for app code, in the spirit of the platform's other services.</summary>
public static class Log
{
    public static void Info(string message) => Engine.Current.Log.Info(message);
    public static void Error(string message) => Engine.Current.Log.Error(message);
}
