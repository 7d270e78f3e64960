namespace Menuts.App;

/// <summary>A habit song to follow: its picture timeline and its audio address.</summary>
public struct HabitoItemInfo
{
    /// <summary>Time key → picture address, ascending; null when the song has no timeline.</summary>
    public IReadOnlyDictionary<float, string>? dictSpritesPathForTimeLine;
    public string songPath;

    public HabitoItemInfo(IReadOnlyDictionary<float, string>? timeline, string path)
    {
        dictSpritesPathForTimeLine = timeline;
        songPath = path;
    }
}
