using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The look of a section whose content is neither downloaded nor reachable: the sleeping cloud and
/// one line on a soft card (<c>containerOffline</c>, <c>sprOffline</c>, <c>lblOffline</c>). The same
/// card in the flash cards, the songs and the games.
/// </summary>
public static class OfflineCard
{
    /// <summary>Seconds between two tries of what is missing while the card is up.</summary>
    public const float kRetrySeconds = 3f;

    public static SceneObject Build(SceneObject parent, Vector2? size = null)
    {
        var box = size ?? new Vector2(1300, 700);
        var card = Style.Panel("containerOffline", parent, box, Style.Mist, 60);
        card.LocalPosition = new Vector3(0, -40, 0);
        // Laid out for the flash cards' 1300 × 700 and shrunk with a smaller card.
        float k = MathF.Min(1f, box.Y / 700f);
        var cloud = Style.Picture("sprOffline", card, new Vector2(260, 220) * k);
        cloud.Owner.LocalPosition = new Vector3(0, 150 * k, 0);
        SpriteLoader.Attach(cloud, "UI/offline_cloud");
        var line = Style.Text("lblOffline", card, "", 64, Style.Ink, new Vector2(box.X - 160, 260 * k));
        line.Owner.LocalPosition = new Vector3(0, -150 * k, 0);
        line.Wrap = true;
        line.ShrinkToFit = true;
        card.SetActive(false);
        return card;
    }

    /// <summary>Shows the card with the line of this message key.</summary>
    public static void Show(SceneObject card, string messageKey)
    {
        if (card.Find("lblOffline")?.GetComponent<Label>() is { } line) line.Text = LocalizedMessages.getLocalizedMessageForKey(messageKey);
        card.SetActive(true); // where it was built: above the content, below the fade cover
    }

    /// <summary>
    /// While the card is up, asks for the address again every few seconds (the server may be back);
    /// once it loads, hides the card, gives the probe back and calls <paramref name="back"/>.
    /// </summary>
    public static IEnumerator RetryUntilLoaded(Engine engine, SceneObject card, string address, Action back)
    {
        while (card.ActiveSelf)
        {
            yield return Wait.Seconds(kRetrySeconds);
            if (!card.ActiveSelf) yield break;
            engine.Assets.GiveServerAnotherChance();
            var probe = engine.Assets.LoadAsync<byte[]>(address);
            yield return probe;
            bool ok = probe.Status == AsyncStatus.Succeeded;
            engine.Assets.Release(probe);
            if (!ok) continue;
            engine.Log.Info("Ya hay conexión: " + address);
            card.SetActive(false);
            back();
            yield break;
        }
    }
}

/// <summary>
/// Watches a scene's pictures once they have had time to load: when one of them could not be
/// had (not downloaded yet and no server), the offline card covers the scene with its own line,
/// and the scene opens again by itself as soon as the picture comes.
/// </summary>
public sealed class OfflineWatch : Behaviour
{
    public SceneObject? card;
    public SceneObject? watched;
    public string messageKey = "";
    /// <summary>Seconds of loading a scene gets before a missing picture counts.</summary>
    public const float kSettleSeconds = 0.5f;

    public static OfflineWatch Attach(SceneObject root, SceneObject watched, string messageKey)
    {
        var w = new SceneObject("offlineWatch", root).AddComponent<OfflineWatch>();
        w.card = OfflineCard.Build(root);
        w.watched = watched;
        w.messageKey = messageKey;
        return w;
    }

    protected override void Start() => StartCoroutine(Watch());

    private System.Collections.IEnumerator Watch()
    {
        yield return Wait.Seconds(kSettleSeconds);
        // Remote loads go on until the server answers or is found silent.
        for (int i = 0; i < 600 && Engine.InFlight > 0; i++) yield return null;
        if (card == null || watched == null) yield break;
        var loaders = new List<SpriteLoader>();
        watched.GetComponentsInChildren(loaders);
        var missing = loaders.FirstOrDefault(l => l.Failed);
        if (missing == null) yield break;
        string scene = Engine.Scenes.ActiveSceneName;
        Log.Info($"Sin conexión: {missing.address} no está; {scene} se abrirá cuando llegue");
        OfflineCard.Show(card, messageKey);
        yield return OfflineCard.RetryUntilLoaded(Engine, card, missing.address, () => Engine.Scenes.LoadScene(scene));
    }
}

/// <summary>
/// The offline card for a scene whose song could not be had (karaoke, habits): shown over the
/// scene while the song is missing, and the song loaded again by itself once it comes.
/// </summary>
public sealed class SongOfflineWatch : Behaviour
{
    public SceneObject? card;
    public KaraokePlayerController? player;
    private string? _watching;

    public static SongOfflineWatch Attach(SceneObject root, KaraokePlayerController player, Vector2 size, Vector3 at)
    {
        var w = new SceneObject("songOfflineWatch", root).AddComponent<SongOfflineWatch>();
        w.card = OfflineCard.Build(root, size);
        w.card.LocalPosition = at;
        w.player = player;
        return w;
    }

    protected override void Update()
    {
        if (card == null || player == null) return;
        string? missing = player.missingSong;
        if (missing == null) { _watching = null; return; }
        if (missing == _watching) return;
        _watching = missing;
        Log.Info("Sin conexión: la canción no está: " + missing);
        OfflineCard.Show(card, AppMessages.kCancionSinConexion);
        StartCoroutine(OfflineCard.RetryUntilLoaded(Engine, card, missing, () =>
        {
            // Watched again only if this load fails too (missingSong is set anew, or cleared).
            if (player.missingSong == missing) player.StartCoroutine(player.SetSong(missing, _ => { if (player.missingSong == missing) _watching = null; }));
        }));
    }
}
