using System.Diagnostics;

namespace Menuts.Platform;

public interface ISystemBackend
{
    /// <summary>Hands an address to the system browser; false when that could not be done.</summary>
    bool OpenUrl(string url);
    /// <summary>Asks the desktop not to blank the screen; false when it cannot.</summary>
    bool SetKeepAwake(bool on);
}

/// <summary>Headless: nothing leaves the process; what would have been opened is recorded.</summary>
public sealed class NullSystemBackend : ISystemBackend
{
    public List<string> Opened { get; } = new();
    public bool KeepAwake { get; private set; }
    public bool OpenUrl(string url) { Opened.Add(url); return true; }
    public bool SetKeepAwake(bool on) { KeepAwake = on; return true; }
}

/// <summary>The Linux desktop: xdg-open for pages, xdg-screensaver for keeping the screen awake.</summary>
public sealed class DesktopSystemBackend : ISystemBackend
{
    private Process? _inhibitor;

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception) { return false; }
    }

    public bool SetKeepAwake(bool on)
    {
        try
        {
            if (!on)
            {
                if (_inhibitor is { HasExited: false }) _inhibitor.Kill();
                _inhibitor = null;
                return true;
            }
            if (_inhibitor is { HasExited: false }) return true;
            // systemd-inhibit holds an idle lock for as long as its child lives.
            var psi = new ProcessStartInfo("systemd-inhibit") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--what=idle", "--who=Menuts", "--why=Playing a song", "sleep", "infinity" }) psi.ArgumentList.Add(a);
            _inhibitor = Process.Start(psi);
            return _inhibitor != null;
        }
        catch (Exception) { return false; }
    }
}

public sealed class SystemServices
{
    private readonly Engine _engine;
    private bool _keepAwake;

    internal SystemServices(Engine engine, ISystemBackend backend)
    {
        _engine = engine;
        Backend = backend;
    }

    public ISystemBackend Backend { get; }
    public bool KeepScreenAwake => _keepAwake;

    /// <summary>Whether the window should cover the screen; the desktop host follows it (headless: only recorded).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Hands the address to the browser; false (and an error line) when no browser took it.</summary>
    public bool OpenUrl(string url)
    {
        _engine.Log.Info($"Abriendo {url}");
        if (Backend.OpenUrl(url)) return true;
        _engine.Log.Error($"the address could not be handed to the browser: {url}");
        return false;
    }

    public void Quit()
    {
        _engine.Log.Info("Saliendo de la aplicación");
        _engine.RequestQuit();
    }

    /// <summary>Keeps the screen awake while asked; best effort on the desktop.</summary>
    public void SetKeepScreenAwake(bool on)
    {
        if (_keepAwake == on) return;
        _keepAwake = on;
        if (!Backend.SetKeepAwake(on)) _engine.Log.Info("the screen cannot be kept awake on this desktop");
    }
}

public static class Application
{
    public static void OpenURL(string url) => Engine.Current.System.OpenUrl(url);
    public static void Quit() => Engine.Current.System.Quit();
}
