using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The result of one download: whether it failed, why, and whose file it was.</summary>
public readonly record struct DownloadedItemInfo(bool error, string errorInfo, string fileName)
{
    public static DownloadedItemInfo initWithInfo(bool error, string errorInfo, string fileName) => new(error, errorInfo, fileName);
}

public delegate void delegateTaskFinished(DownloadedItemInfo info);

/// <summary>
/// The network and file work of the videos: downloads with progress, the file checks, the
/// connectivity probe and the usage report. Everything is class-wide; callers own the tasks.
/// </summary>
public static class Downloader
{
    public const float kTimeOut = 100f;
    public const float maxTimeDownlading = 60f;
    /// <summary>Suffix of a download still arriving; such a file is never taken as a video.</summary>
    public const string kPartialSuffix = ".download";

    private static delegateTaskFinished? _onTaskFinished;
    private static readonly HashSet<string> Running = new(StringComparer.Ordinal);

    /// <summary>Raised once at the end of every download, for every listener of the app.</summary>
    public static event delegateTaskFinished onTaskFinished
    {
        add
        {
            delegateTaskFinished? seen, now = _onTaskFinished;
            do { seen = now; now = Interlocked.CompareExchange(ref _onTaskFinished, (delegateTaskFinished?)Delegate.Combine(seen, value), seen); }
            while (!ReferenceEquals(seen, now));
        }
        remove
        {
            delegateTaskFinished? seen, now = _onTaskFinished;
            do { seen = now; now = Interlocked.CompareExchange(ref _onTaskFinished, (delegateTaskFinished?)Delegate.Remove(seen, value), seen); }
            while (!ReferenceEquals(seen, now));
        }
    }

    internal static int ListenerCount => _onTaskFinished?.GetInvocationList().Length ?? 0;

    /// <summary>The content server's address, without a trailing slash.</summary>
    public static string ContentServer => (Engine.Current.Options.ContentServerUrl ?? "").TrimEnd('/');

    /// <summary>The usage report's base: the content server's /s/.</summary>
    public static string kUrlServerVorlen => ContentServer + "/s/";

    /// <summary>The probe asks the content server itself unless the build names another address.</summary>
    public static string ProbeUrl => string.IsNullOrEmpty(BuildSettings.Current.ProbeUrl) ? ContentServer + "/" : BuildSettings.Current.ProbeUrl;

    /// <summary>A file name with no folder in it, so a download can only land in the folder given.</summary>
    public static bool IsPlainFileName(string? fileName) =>
        !string.IsNullOrWhiteSpace(fileName) && fileName != "." && fileName != ".." && !fileName.Contains("..", StringComparison.Ordinal)
        && fileName.IndexOfAny(['/', '\\', '\0']) < 0 && !Path.IsPathRooted(fileName);

    private static void Raise(DownloadedItemInfo info) => Volatile.Read(ref _onTaskFinished)?.Invoke(info);

    /// <summary>
    /// Downloads into savePath/fileName with progress once a frame. The body streams to a temporary
    /// file beside it, renamed into place only when it is whole and looks like a video, so a crash,
    /// a stall or an error never leaves a file that would count as downloaded.
    /// </summary>
    public static IEnumerator downloadFromUrl(string url, string savePath, string fileName, Action<float> callbackProgress)
    {
        if (!IsPlainFileName(fileName))
        {
            Log.Error("Nombre de fichero no valido: " + fileName);
            Raise(DownloadedItemInfo.initWithInfo(true, "invalid file name", fileName));
            yield break;
        }
        string target = Path.Combine(savePath, fileName);
        string partial = target + kPartialSuffix;
        var request = WebRequest.Get(url).ToFile(partial);
        lock (Running) Running.Add(partial);
        var guard = new Guard(request, partial);
        try
        {
            request.Send();
            float stall = 0, lastProgress = -1;
            long lastBytes = -1;
            bool first = true;
            while (true)
            {
                if (!first)
                {
                    float progress = request.DownloadProgress;
                    callbackProgress(progress * 100f);
                    long bytes = request.DownloadedBytes;
                    // Bytes that keep coming count as progress even when the length is unknown.
                    if (progress > lastProgress || bytes > lastBytes)
                    {
                        lastProgress = Math.Max(lastProgress, progress);
                        lastBytes = bytes;
                        stall = 0;
                    }
                }
                first = false;
                if (request.IsDone)
                {
                    bool error = request.Error != null;
                    string errorInfo = request.Error ?? "";
                    if (!error)
                    {
                        var problem = Finish(partial, target);
                        if (problem != null) { error = true; errorInfo = problem; }
                    }
                    guard.Done();
                    Raise(DownloadedItemInfo.initWithInfo(error, errorInfo, fileName));
                    yield break;
                }
                stall += Time.deltaTime;
                if (stall > maxTimeDownlading)
                {
                    guard.Dispose();
                    Raise(DownloadedItemInfo.initWithInfo(true, LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kSinConexion), fileName));
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            // The owning object went away (or the task ended): nothing is left half-written.
            guard.Dispose();
        }
    }

    /// <summary>Moves a finished download into place, or says why it is not a video.</summary>
    private static string? Finish(string partial, string target)
    {
        try
        {
            if (!LooksLikeMp4(partial))
            {
                File.Delete(partial);
                return "the server sent something that is not a video";
            }
            File.Move(partial, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(partial); } catch (IOException) { }
            return e.Message;
        }
    }

    /// <summary>An MP4 starts with a box whose type is "ftyp".</summary>
    public static bool LooksLikeMp4(string path)
    {
        Span<byte> head = stackalloc byte[12];
        using var f = File.OpenRead(path);
        if (f.Read(head) < 12) return false;
        return head[4] == 'f' && head[5] == 't' && head[6] == 'y' && head[7] == 'p';
    }

    /// <summary>Removes downloads left half-way by an earlier run that ended suddenly.</summary>
    public static void removeStalePartials(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var f in Directory.EnumerateFiles(path, "*" + kPartialSuffix + "*"))
        {
            bool mine;
            lock (Running) mine = Running.Contains(f) || Running.Any(r => f.StartsWith(r, StringComparison.Ordinal));
            if (mine) continue;
            try { File.Delete(f); } catch (IOException) { }
        }
    }

    private sealed class Guard(WebRequest request, string partial) : IDisposable
    {
        private bool _over;

        public void Done()
        {
            if (_over) return;
            _over = true;
            lock (Running) Running.Remove(partial);
        }

        public void Dispose()
        {
            if (_over) return;
            _over = true;
            request.Abort();
            // The request removes its own ".part"; this removes a whole body not yet moved into place.
            try { if (File.Exists(partial)) File.Delete(partial); } catch (IOException) { }
            lock (Running) Running.Remove(partial);
        }
    }

    public static bool checkIfFileExists(string file, string path) => File.Exists(Path.Combine(path, file));

    public static bool deleteFile(string file, string path)
    {
        if (!checkIfFileExists(file, path)) return false;
        try
        {
            File.Delete(Path.Combine(path, file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se ha podido borrar {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>Calls action(online) once, when the probe has an answer.</summary>
    public static IEnumerator checkInternetConnection(Action<bool> action)
    {
        using var request = WebRequest.Get(ProbeUrl).Send();
        while (!request.IsDone) yield return null;
        action(request.Error == null);
    }

    /// <summary>Reports one use of a video to the content server; the outcome only goes to the log.</summary>
    public static IEnumerator server_sendVideoInfo(string idVideo)
    {
        using var request = WebRequest.Get(kUrlServerVorlen + idVideo + "/" + "app_android").Send();
        float timer = 0;
        while (!request.IsDone)
        {
            if (timer > kTimeOut) yield break;
            timer += Time.deltaTime;
            yield return null;
        }
        if (request.Error != null)
        {
            Log.Error("Se ha producido un error enviado la info del video " + idVideo + " al server de Vorlen...");
            Log.Error("Error: " + request.Error);
        }
        else Log.Info("Informacion del video " + idVideo + " enviada correctamente al server de Vorlen");
    }
}
