using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The picture follower of the habits scene: loads a song's pictures and, while the player plays,
/// shows the picture of the time key the playback has reached.
/// </summary>
public sealed class HabitoItemController : Behaviour
{
    public Image? renderer;
    public HabitoItemInfo habitoInfo;
    public bool playing;
    public float timePlaying;
    public float currentKey;
    public float lastKey;
    /// <summary>The pictures of the current song that loaded, in timeline order.</summary>
    public OrderedDictionary<float, Sprite> dictSpritesForTimeLine = new();
    /// <summary>The claims on the current song's pictures.</summary>
    public List<AssetHandle<Sprite>> vaciar = new();

    /// <summary>The player whose audio position keeps the clock honest (see <see cref="LyricClock"/>).</summary>
    public KaraokePlayerController? audioPlayer;

    // Claims of earlier songs, given back once the new song's first picture is on screen (until
    // then the old picture is still shown, so its texture must live).
    private readonly List<AssetHandle<Sprite>> retired = new();
    private int loadGeneration;

    protected override void OnEnable()
    {
        KaraokePlayerController.onPlayerPlay += onPlayerPlay;
        KaraokePlayerController.onPlayerPause += onPlayerPause;
        KaraokePlayerController.onPlayerStop += onPlayerStop;
        KaraokePlayerController.onPlayerSongFinished += onPlayerSongFinished;
    }

    protected override void OnDisable()
    {
        KaraokePlayerController.onPlayerPlay -= onPlayerPlay;
        KaraokePlayerController.onPlayerPause -= onPlayerPause;
        KaraokePlayerController.onPlayerStop -= onPlayerStop;
        KaraokePlayerController.onPlayerSongFinished -= onPlayerSongFinished;
        if (renderer != null) renderer.Sprite = null;
        ReleaseAll(vaciar);
        ReleaseAll(retired);
        dictSpritesForTimeLine.Clear();
    }

    /// <summary>Loads the song's pictures one after another; when all are in, shows the picture of time 0.</summary>
    public IEnumerator loadHabito(HabitoItemInfo info)
    {
        int generation = ++loadGeneration;
        retired.AddRange(vaciar);
        vaciar = new List<AssetHandle<Sprite>>();
        habitoInfo = info;
        dictSpritesForTimeLine.Clear();
        var timeline = info.dictSpritesPathForTimeLine;
        if (timeline != null)
        {
            foreach (var (key, address) in timeline)
            {
                Log.Info("Cargando sprite: " + address);
                var handle = Engine.Assets.LoadAsync<Sprite>(address);
                yield return handle;
                if (generation != loadGeneration)
                {
                    // Another song was chosen meanwhile; its load owns the picture area now.
                    Engine.Assets.Release(handle);
                    yield break;
                }
                if (handle.Status == AsyncStatus.Succeeded && handle.Result != null) dictSpritesForTimeLine[key] = handle.Result;
                vaciar.Add(handle);
            }
        }
        // An empty area rather than a picture whose claim is about to go.
        if (!ShowKeyZero() && renderer != null) renderer.Sprite = null;
        ReleaseAll(retired);
    }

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
        ShowKeyZero();
    }

    public void onPlayerSongFinished()
    {
        Log.Info("fin de la cancion...");
        timePlaying = 0;
        playing = false;
    }

    protected override void Update()
    {
        if (!playing) return;
        // Walk the keys in timeline order up to the first one still ahead of the clock.
        int count = dictSpritesForTimeLine.Count;
        for (int i = 0; i < count; i++)
        {
            float key = dictSpritesForTimeLine.GetAt(i).Key;
            if (key > timePlaying) break;
            currentKey = key;
        }
        if (currentKey > 0 && currentKey != lastKey)
        {
            lastKey = currentKey;
            if (renderer != null && dictSpritesForTimeLine.TryGetValue(currentKey, out var sprite)) renderer.Sprite = sprite;
        }
        timePlaying = LyricClock.Advance(timePlaying, audioPlayer?.audioSource);
    }

    /// <summary>Shows the title picture (time 0); false when it did not load (a stop then keeps what is shown).</summary>
    private bool ShowKeyZero()
    {
        if (!dictSpritesForTimeLine.TryGetValue(0f, out var first)) return false;
        if (renderer != null) renderer.Sprite = first;
        return true;
    }

    private void ReleaseAll(List<AssetHandle<Sprite>> handles)
    {
        foreach (var h in handles) Engine.Assets.Release(h);
        handles.Clear();
    }
}
