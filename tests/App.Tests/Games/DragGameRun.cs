using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>A drag game opened as from the games menu, its description read and closed, ready to play.</summary>
public sealed class DragGameRun : IDisposable
{
    public DragGameRun(string scene, string language = "ES", string contentLanguage = "ES", int seed = 7, bool closeInfo = true)
    {
        Run = new AppRun(language: language, seed: seed);
        Run.Wait(0.6f);
        GameState.Instance.ActiveUserLanguaje = contentLanguage;
        Run.Open(scene, 2);
        Run.Host.WaitIdle();
        Run.Wait(1f); // the cover has gone and the description panel has grown
        if (closeInfo) CloseInfo();
    }

    public AppRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public LogService Log => Run.Log;

    public void CloseInfo()
    {
        Host.Tap("btnCloseInfo");
        Run.Wait(0.6f);
    }

    public T Controller<T>() where T : ParentFichasHelper => Run.Find(typeof(T).Name).GetComponent<T>()!;

    public Image Picture(string path) => Run.Find(path).GetComponentInChildren<Image>()!;

    /// <summary>The picture name an object shows (the last part of its address), or null.</summary>
    public string? PictureName(string path) => Picture(path).Sprite is { } s ? DragGameData.PictureName(s.Address) : null;

    /// <summary>Error lines of the run: a missing picture or sound, a failed handler.</summary>
    public List<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public bool Shown(string path) => Run.Find(path).ActiveInHierarchy;

    /// <summary>Sounds a drop may start, read right after it.</summary>
    public (bool right, bool wrong) Sounds(ParentFichasHelper c) => (c.acirto!.IsPlaying, c.fallo!.IsPlaying);

    /// <summary>Lets the sounds of a drop end, so the next drop's are its own.</summary>
    public void Quiet(ParentFichasHelper c)
    {
        c.acirto!.Stop();
        c.fallo!.Stop();
    }

    public void Dispose() => Run.Dispose();
}
