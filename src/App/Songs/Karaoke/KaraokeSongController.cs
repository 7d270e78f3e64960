using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The lyric follower: counts the playing time from the player's events and announces the current
/// line and the two after it whenever the current line changes.
/// </summary>
public sealed class KaraokeSongController : Behaviour
{
    public bool playing;
    public KaraokeSong? thisSong;
    public float currentKey;
    public float lastKey;
    public float timePlaying;

    /// <summary>The player whose audio position keeps the clock honest (see <see cref="LyricClock"/>).</summary>
    public KaraokePlayerController? audioPlayer;

    /// <summary>The current line, the next and the one after (empty past the end); three empty lines on stop.</summary>
    public static event Action<List<string>>? onLyricUpdated;

    protected override void OnEnable()
    {
        KaraokePlayerController.onPlayerPlay += onPlayerPlay;
        KaraokePlayerController.onPlayerPause += onPlayerPause;
        KaraokePlayerController.onPlayerStop += onPlayerStop;
    }

    protected override void OnDisable()
    {
        KaraokePlayerController.onPlayerPlay -= onPlayerPlay;
        KaraokePlayerController.onPlayerPause -= onPlayerPause;
        KaraokePlayerController.onPlayerStop -= onPlayerStop;
    }

    public void loadSongForKaraoke(string songFileName)
    {
        var lyrics = KaraokeLyrics.getLyricsForSong(songFileName);
        thisSong = new KaraokeSong { dictLyrics = lyrics, listKeys = new List<float>(lyrics.Keys) };
    }

    public KaraokeSong? GetSong() => thisSong;

    public List<string> getFirstLyricLines(int numLyricsLinesToGet)
    {
        var lines = new List<string>(numLyricsLinesToGet);
        var song = thisSong;
        for (int i = 0; i < numLyricsLinesToGet; i++)
            lines.Add(song != null && i < song.listKeys.Count ? song.dictLyrics[song.listKeys[i]] : "");
        return lines;
    }

    public void stopKaraoke() => onPlayerStop();

    public void onPlayerPlay(float time)
    {
        Log.Info("Play en el player. Time: " + time);
        playing = true;
        timePlaying = time;
    }

    public void onPlayerPause(float atTime)
    {
        Log.Info("Pause en el player...");
        playing = false;
    }

    public void onPlayerStop()
    {
        Log.Info("Stop en el player...");
        timePlaying = 0;
        playing = false;
        onLyricUpdated?.Invoke(["", "", ""]);
    }

    protected override void Update()
    {
        if (!playing || thisSong == null) return;
        // The keys in stored order, up to the first one still ahead of the clock; a later, smaller
        // key is not reached (the order is part of the data).
        var keys = thisSong.listKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] > timePlaying) break;
            currentKey = keys[i];
        }
        if (currentKey > 0 && currentKey != lastKey)
        {
            lastKey = currentKey;
            if (thisSong.dictLyrics.TryGetValue(currentKey, out var lyric)) updateLyricLines(currentKey, lyric);
            else Log.Error("No se ha encontrado la letra para la clave: " + currentKey);
        }
        timePlaying = LyricClock.Advance(timePlaying, audioPlayer?.audioSource);
    }

    private void updateLyricLines(float key, string lyric)
    {
        var song = thisSong!;
        int i = song.listKeys.IndexOf(key);
        int count = song.listKeys.Count;
        string next = i < count - 1 ? song.dictLyrics[song.listKeys[i + 1]] : "";
        string after = i < count - 2 ? song.dictLyrics[song.listKeys[i + 2]] : "";
        onLyricUpdated?.Invoke([lyric, next, after]);
    }

    /// <summary>Forgets every listener (a new run in tests).</summary>
    internal static void ResetForTests() => onLyricUpdated = null;
}
