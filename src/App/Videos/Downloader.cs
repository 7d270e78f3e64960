using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The result of one download: whether it failed, why, whose file it was, and the message to show.</summary>
public readonly record struct DownloadedItemInfo(bool error, string errorInfo, string fileName, string messageKey = LocalizedMessages.kSinConexion)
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
    /// Downloads into savePath/fileName with progress once a frame. The body goes to a partial file
    /// beside it ("NAME.mp4.download"), carried on from where an earlier try stopped with a range
    /// request, and renamed into place only when its length and SHA-256 are the video list's, so a
    /// crash, a stall or an error never leaves a file that would count as downloaded. A download
    /// that keeps moving is never cut, however slow; one that brings nothing for a minute stops.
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
        var expected = VideoFiles.For(url);
        DropPartialThatCannotFit(partial, expected);
        var request = WebRequest.Get(url).ResumeFile(partial);
        request.StallTimeout = Engine.Current.Options.FileStall;
        request.ComputeSha256 = expected != null;
        lock (Running) Running.Add(partial);
        var guard = new Guard(request, partial);
        try
        {
            request.Send();
            bool first = true;
            while (true)
            {
                if (!first) callbackProgress(request.DownloadProgress * 100f);
                first = false;
                if (request.IsDone)
                {
                    guard.Done();
                    if (request.ResumedFrom > 0) Log.Info($"Descarga continuada de {fileName} desde {request.ResumedFrom} bytes; recibidos {request.FetchedBytes}");
                    if (request.Error != null)
                    {
                        Raise(new DownloadedItemInfo(true, request.Error, fileName, MessageFor(request.Failure)));
                        yield break;
                    }
                    var (problem, key) = Finish(partial, target, expected, request);
                    Raise(problem == null ? new DownloadedItemInfo(false, "", fileName) : new DownloadedItemInfo(true, problem, fileName, key));
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            // The owning object went away (or the task ended): the request stops, the partial stays to resume.
            guard.Dispose();
        }
    }

    /// <summary>The message a failure shows: no space, no permission, gone, a web page, or a lost connection.</summary>
    public static string MessageFor(WebFailure failure) => failure switch
    {
        WebFailure.NoSpace => LocalizedMessages.kSinEspacio,
        WebFailure.Permission => LocalizedMessages.kSinPermiso,
        WebFailure.NotFound => LocalizedMessages.kVideoNoEncontrado,
        WebFailure.Html => LocalizedMessages.kRespuestaWeb,
        WebFailure.Damaged => LocalizedMessages.kVideoDanado,
        _ => LocalizedMessages.kSinConexion,
    };

    // A partial longer than the video is no piece of it.
    private static void DropPartialThatCannotFit(string partial, VideoFiles.Expected? expected)
    {
        try
        {
            if (expected != null && File.Exists(partial) && new FileInfo(partial).Length > expected.length) File.Delete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Moves a finished download into place, or says why it is not the video (and what to show).</summary>
    private static (string? Problem, string Key) Finish(string partial, string target, VideoFiles.Expected? expected, WebRequest request)
    {
        try
        {
            string? problem = null;
            if (expected != null && request.DownloadedBytes != expected.length)
                problem = $"the server sent {request.DownloadedBytes} bytes, the video has {expected.length}";
            else if (expected != null && request.Sha256 != expected.sha256)
                problem = "the bytes that came are not the video's (SHA-256 differs)";
            else if (!LooksLikeMp4(partial))
                problem = "the server sent something that is not a video";
            if (problem != null)
            {
                File.Delete(partial);
                return (problem, LocalizedMessages.kVideoDanado);
            }
            File.Move(partial, target, overwrite: true);
            VideoFiles.MarkVerified(target);
            return (null, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var kind = DiskErrors.Of(e);
            return (e.Message, MessageFor(kind == WebFailure.None ? WebFailure.Connection : kind));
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

    /// <summary>
    /// Removes pieces of downloads left by an earlier run that are of no use; a partial video
    /// ("NAME.mp4.download") stays, for its download to carry on from.
    /// </summary>
    public static void removeStalePartials(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var f in Directory.EnumerateFiles(path, "*" + kPartialSuffix + "*"))
        {
            if (f.EndsWith(".mp4" + kPartialSuffix, StringComparison.Ordinal)) continue;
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
