namespace Menuts.App;

/// <summary>The karaoke song being followed: its lyric timeline and that timeline's keys in stored order.</summary>
public sealed class KaraokeSong
{
    public int level;
    public int id;
    public string? title;
    public IReadOnlyDictionary<float, string> dictLyrics = new Dictionary<float, string>();
    /// <summary>The keys in the timeline's own order, not sorted (the walk relies on that order).</summary>
    public List<float> listKeys = new();
}
