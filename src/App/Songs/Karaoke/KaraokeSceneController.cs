/*
 * Runs the karaoke screen by keeping a song list, an audio player and a lyric follower on the same
 * song, and by writing the follower's lines into three labels. Start fetches the lyrics and
 * creates the list in a coroutine, which at its end loads the preselected song. Choosing an item
 * stops both helpers, loads the new song into them and shows its first three lines. While a song
 * runs, the static onLyricUpdated event brings the next lines to OnLyricUpdated, which places the
 * labels relative to the positions recorded in Start.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The karaoke scene: the list of karaoke songs, the player, and three lyric lines (the current
/// one highlighted) that follow the music through the lyric follower.
/// </summary>
public sealed class KaraokeSceneController : SceneController
{
    public const string kKaraokeSongsFolder = "KaraokeSongs";
    /// <summary>How far the lines drop from where the scene laid them out once they follow the song.</summary>
    public const float kFollowingDrop = 65f;
    /// <summary>
    /// The third line drops this much less than the others: 65 - 10 = 55.
    /// </summary>
    public const float kThirdLineRaise = 10f;
    /// <summary>
    /// The scene layout uses the same value, so the third line keeps its size when OnLyricUpdated
    /// sets the scale again.
    /// </summary>
    public const float kThirdLineScale = 0.8f;

    public Label? lblTitle;
    public Image? sprTopBar;
    public Image? backgroundLyrics, backgroundPlayer;
    public Image? sprHighLightLyricLine;
    public Label? lblLyricLine1, lblLyricLine2, lblLyricLine3;
    public KaraokePlayerController? audioPlayer;
    public SceneObject? songItemToInstantiate;
    public SceneObject? containerSongItems;
    public KaraokeSongController? karaokeSongController;
    public ButtonAtras? btnAtrasController;
    public SceneObject? songItemCurrentlySelected;
    /// <summary>
    /// Recorded once in Start, before any drop. Later positions are computed from these and not
    /// from where a label currently is.
    /// </summary>
    public Vector3 initialPositionLyricLine1, initialPositionLyricLine2, initialPositionLyricLine3;
    /// <summary>
    /// Set by initializeLyrics and cleared by the next OnLyricUpdated, which it causes to be
    /// skipped.
    /// </summary>
    public bool lyricsAlreadyInitialized;
    /// <summary>
    /// Filled in Start. The order of its keys is the order of the song list, and titles are matched
    /// to it by index.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<float, string>> dictSongLyrics = new Dictionary<string, IReadOnlyDictionary<float, string>>();
    public List<SongItemController> listSongControllers = new();

    // The highlight sits behind the first line and moves with it.
    private Vector3 initialPositionHighlight;

    /// <summary>
    /// The events are static, so OnDisable must remove both handlers or they would keep a closed
    /// scene's controller alive and called.
    /// </summary>
    protected override void OnEnable()
    {
        KaraokeSongController.onLyricUpdated += OnLyricUpdated;
        SongItemController.onSongChanged += onSongChangedFromSongItem;
    }

    protected override void OnDisable()
    {
        KaraokeSongController.onLyricUpdated -= OnLyricUpdated;
        SongItemController.onSongChanged -= onSongChangedFromSongItem;
    }

    protected override void Start()
    {
        // Must come before setSongItems starts, because that coroutine walks the keys of this
        // dictionary.
        dictSongLyrics = KaraokeLyrics.getLyricsDictionaryForCurrentLevel();
        base.Start();
        if (lblTitle != null) lblTitle.Text = KaraokeTitle().ToUpperInvariant();
        if (sprTopBar != null) sprTopBar.Color = colorScheme.colorTopBar;
        if (sprHighLightLyricLine != null) sprHighLightLyricLine.Color = colorScheme.colorTopBar;
        if (backgroundLyrics != null) backgroundLyrics.Color = colorScheme.colorBottomBar;
        if (backgroundPlayer != null) backgroundPlayer.Color = colorScheme.colorBottomBar;
        StartCoroutine(setSongItems(_ => Log.Info("Hemos terminado de crear los items para las oraciones...")));
        // Leaves the lyric area blank, without its highlight, until the coroutine has created the
        // list and loaded a song.
        resetLyrics();
        // These must be taken while the labels are still where the layout put them; after a lyric
        // update they would already include the drop.
        if (lblLyricLine1 != null) initialPositionLyricLine1 = lblLyricLine1.Owner.LocalPosition;
        if (lblLyricLine2 != null) initialPositionLyricLine2 = lblLyricLine2.Owner.LocalPosition;
        if (lblLyricLine3 != null) initialPositionLyricLine3 = lblLyricLine3.Owner.LocalPosition;
        if (sprHighLightLyricLine != null) initialPositionHighlight = sprHighLightLyricLine.Owner.LocalPosition;
    }

    // The Valencian cell of the title is an untranslated placeholder ("VA"); the word is the
    // same in both languages, so the scene does not show the placeholder as its title.
    private static string KaraokeTitle()
    {
        var title = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kKaraoke);
        // Only the exact text "VA" is replaced, so a real translation put in its place shows
        // without a change here.
        return title == kUntranslatedValencian ? LocalizedMessages.getLocalizedMessageForKeyAndLanguage(LocalizedMessages.kKaraoke, Utils.kIdiomaCastellano) : title;
    }

    private const string kUntranslatedValencian = "VA";

    protected override void Update()
    {
        if (Input.BackKeyDown) btnAtrasController?.goBack();
    }

    private IEnumerator setSongItems(Action<bool> finished)
    {
        // With no titles, or fewer titles than songs, the remaining items show their song key
        // instead.
        var titles = KaraokeLyrics.getKarokeTitlesForCurrentLevel() ?? Array.Empty<string>();
        float x = -328, y = 0;
        int n = 0;
        string songToLoad = "";
        foreach (var key in dictSongLyrics.Keys)
        {
            if (songItemToInstantiate == null || containerSongItems == null) break;
            var copy = SceneObject.Instantiate(songItemToInstantiate, containerSongItems);
            copy.LocalPosition = new Vector3(x, y, 0);
            var item = copy.GetComponent<SongItemController>()!;
            item.setSongItem(n < titles.Length ? titles[n] : key, key, "", colorScheme.colorFont, colorScheme.colorBottomBar);
            listSongControllers.Add(item);
            if (n == 1)
            {
                // The second song, not the first, is the one ready when the scene opens.
                item.selectItem();
                songItemCurrentlySelected = copy;
                // Only remembered here; the song is loaded after the loop, once the whole list
                // exists.
                songToLoad = key;
            }
            copy.LocalScale = Vector3.Zero;
            copy.SetActive(true);
            Tweens.Scale(copy, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
            // Columns of six, filled downwards. Songs 0 to 5 go from y = 0 to -210 at x = -328;
            // after n = 5, (5 + 1) % 6 is 0, so song 6 starts at x = 0, y = 0.
            if ((n + 1) % 6 == 0) { x += 328; y = 0; }
            else y -= 42;
            n++;
            yield return Wait.Seconds(0.05f);
        }
        // Stays empty when there are fewer than two songs; then nothing is loaded and the lyrics
        // remain blank.
        if (songToLoad.Length > 0)
        {
            audioPlayer?.SetSong(kKaraokeSongsFolder + "/" + songToLoad);
            // Has to precede getFirstLyricLines, which takes no song and so depends on the one
            // loaded here.
            karaokeSongController?.loadSongForKaraoke(songToLoad);
            if (karaokeSongController != null) initializeLyrics(karaokeSongController.getFirstLyricLines(3));
        }
        finished(true);
    }

    public void resetLyrics()
    {
        if (lblLyricLine1 != null) lblLyricLine1.Text = "";
        if (lblLyricLine2 != null) lblLyricLine2.Text = "";
        if (lblLyricLine3 != null) lblLyricLine3.Text = "";
        sprHighLightLyricLine?.Owner.SetActive(false);
    }

    /// <summary>
    /// Needs at least three lines, since a shorter list throws on the index; callers ask for three.
    /// It changes text only and leaves the labels where they are.
    /// </summary>
    public void initializeLyrics(List<string> lines)
    {
        if (lblLyricLine1 != null) lblLyricLine1.Text = lines[0];
        if (lblLyricLine2 != null) lblLyricLine2.Text = lines[1];
        if (lblLyricLine3 != null) lblLyricLine3.Text = lines[2];
        sprHighLightLyricLine?.Owner.SetActive(true);
        lyricsAlreadyInitialized = true;
    }

    public void onSongChangedFromSongItem(SceneObject songItem)
    {
        songItemCurrentlySelected?.GetComponent<SongItemController>()?.unSelectItem();
        songItemCurrentlySelected = songItem;
        var item = songItem.GetComponent<SongItemController>();
        // An object without a song item becomes the selection, but the current song and lyrics are
        // left running.
        if (item == null) return;
        // Lyrics and audio are both stopped before the new song is loaded, so the old one does not
        // run on under the new text. Playback is not started here.
        karaokeSongController?.stopKaraoke();
        audioPlayer?.StopPlayer();
        var key = item.getSongFileName();
        if (karaokeSongController != null)
        {
            karaokeSongController.loadSongForKaraoke(key);
            initializeLyrics(karaokeSongController.getFirstLyricLines(3));
        }
        audioPlayer?.SetSong(kKaraokeSongsFolder + "/" + key);
    }

    /// <summary>
    /// Expects at least three lines, the current one first, with an empty string where there is
    /// nothing to show.
    /// </summary>
    public void OnLyricUpdated(List<string> listLyricLines)
    {
        // The first announcement after a song is chosen repeats what is already shown.
        if (lyricsAlreadyInitialized)
        {
            // Cleared after one use, so the labels hold their place for this announcement and take
            // the lowered positions from the next one on.
            lyricsAlreadyInitialized = false;
            return;
        }
        if (lblLyricLine1 != null)
        {
            lblLyricLine1.Text = listLyricLines[0];
            // Measured from the recorded start, so repeated updates do not push the line further
            // down: laid out at 495, it goes to 430 and stays there.
            lblLyricLine1.Owner.LocalPosition = initialPositionLyricLine1 - new Vector3(0, kFollowingDrop, 0);
            lblLyricLine1.Owner.LocalScale = Vector3.One;
        }
        if (lblLyricLine2 != null)
        {
            lblLyricLine2.Text = listLyricLines[1];
            lblLyricLine2.Owner.LocalPosition = initialPositionLyricLine2 - new Vector3(0, kFollowingDrop, 0);
        }
        if (lblLyricLine3 != null)
        {
            lblLyricLine3.Text = listLyricLines[2];
            // With the scene's layout this is 280 - 55 = 225.
            lblLyricLine3.Owner.LocalPosition = initialPositionLyricLine3 - new Vector3(0, kFollowingDrop - kThirdLineRaise, 0);
            lblLyricLine3.Owner.LocalScale = new Vector3(kThirdLineScale, kThirdLineScale, 1);
        }
        if (sprHighLightLyricLine != null)
        {
            sprHighLightLyricLine.Owner.LocalPosition = initialPositionHighlight - new Vector3(0, kFollowingDrop, 0);
            // An empty current line hides the highlight, so no bare bar is left on screen; the
            // next line with text brings it back.
            sprHighLightLyricLine.Owner.SetActive(listLyricLines[0].Length > 0);
        }
    }
}
