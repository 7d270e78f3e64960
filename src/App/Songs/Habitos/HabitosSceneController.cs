/*
 * Runs the habits scene by keeping one song item selected and loading its audio and pictures
 * together. Start creates the items in a coroutine and then loads the first song without playing
 * it. A touch on an item arrives through the static onSongChanged event, moves the selection and
 * loads with playback; the end of a song does the same for the next item while CD mode is on. Both
 * routes meet in loadSongForCurrentSongItemSelected, which reads songItemCurrentlySelected, so
 * that field must be set before the call.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The habits scene: six habit songs of the level, the player, and the picture area whose
/// pictures follow the song through the picture follower.
/// </summary>
public sealed class HabitosSceneController : SceneController
{
    public Label? lblTitle;
    public Image? sprTopBar;
    public SceneObject? containerSongItems;
    public SceneObject? songItemToInstantiate;
    public KaraokePlayerController? audioPlayer;
    public HabitoItemController? habitoItemController;
    public ButtonAtras? btnAtrasController;
    public SceneObject? songItemCurrentlySelected;
    /// <summary>
    /// The length of the chosen list decides how many items and audio names are made. Six matches
    /// the songs per age that the timeline table holds.
    /// </summary>
    public List<string> listKeysForLocalizedTitlesForAge1 = Enumerable.Range(1, 6).Select(n => "kHabitosTitleForAge1_" + n).ToList();
    public List<string> listKeysForLocalizedTitlesForAge2 = Enumerable.Range(1, 6).Select(n => "kHabitosTitleForAge2_" + n).ToList();
    /// <summary>
    /// The two pairs hold equal values, so both levels look alike; getColorForSongButton still
    /// picks by age, and a change to one pair affects only its own level.
    /// </summary>
    public static readonly Color kColorSongButtonUnSelected1 = Color.FromBytes(251, 211, 221, 255);
    public static readonly Color kColorSongButtonSelected1 = Color.FromBytes(236, 131, 163, 255);
    public static readonly Color kColorSongButtonUnSelected2 = Color.FromBytes(251, 211, 221, 255);
    public static readonly Color kColorSongButtonSelected2 = Color.FromBytes(236, 131, 163, 255);
    public List<SongItemController> listSongControllers = new();

    private static int Age => GameState.Instance.ActiveUserAge;

    /// <summary>
    /// The events are static and outlive the scene, so each subscription here needs its removal in
    /// OnDisable; otherwise a closed scene would go on reacting to songs.
    /// </summary>
    protected override void OnEnable()
    {
        SongItemController.onSongChanged += onSongChangedFromSongItem;
        KaraokePlayerController.onPlayerSongFinished += onPlayerSongFinished;
    }

    protected override void OnDisable()
    {
        SongItemController.onSongChanged -= onSongChangedFromSongItem;
        KaraokePlayerController.onPlayerSongFinished -= onPlayerSongFinished;
    }

    protected override void Start()
    {
        base.Start();
        if (lblTitle != null) lblTitle.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kHabitos);
        if (sprTopBar != null) sprTopBar.Color = colorScheme.colorTopBar;
        // The first load waits for the last item, about half a second (six waits of 0.08). It
        // passes false, so the song is ready but silent until the user starts it.
        StartCoroutine(setSongItems(_ =>
        {
            Log.Info("He terminado de crear slots...");
            loadSongForCurrentSongItemSelected(false);
        }));
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) btnAtrasController?.goBack();
    }

    public Color getColorForSongButton(bool selected) => Age == 1
        ? (selected ? kColorSongButtonSelected1 : kColorSongButtonUnSelected1)
        : (selected ? kColorSongButtonSelected2 : kColorSongButtonUnSelected2);

    /// <summary>
    /// Age 1 takes the first list and any other age the second; the keys are turned into text in
    /// list order, which ties title n to audio name n.
    /// </summary>
    public List<string> getHabitosTitlesForCurrentLevel() =>
        (Age == 1 ? listKeysForLocalizedTitlesForAge1 : listKeysForLocalizedTitlesForAge2).Select(LocalizedMessages.getLocalizedMessageForKey).ToList();

    /// <summary>
    /// Song numbers start at 1: index 2 for age 1 in Spanish gives "cancion_habitos_1_3_ES". The
    /// same name is the key into HabitosTimeLine, so its form must match the table; a language
    /// without a section there finds no timeline, and the picture area stays empty.
    /// </summary>
    public List<string> getHabitosAudioFileNamesForCurrentLevel()
    {
        var names = new List<string>();
        int count = getHabitosTitlesForCurrentLevel().Count;
        for (int i = 0; i < count; i++) names.Add("cancion_habitos_" + Age + "_" + (i + 1) + "_" + GameState.Instance.Language);
        return names;
    }

    private IEnumerator setSongItems(Action<bool> finished)
    {
        var titles = getHabitosTitlesForCurrentLevel();
        var audioNames = getHabitosAudioFileNamesForCurrentLevel();
        float x = -320, y = 0;
        for (int n = 0; n < titles.Count; n++)
        {
            // Without a template or container no items are made, yet finished still runs; the load
            // then finds nothing selected and returns.
            if (songItemToInstantiate == null || containerSongItems == null) break;
            var copy = SceneObject.Instantiate(songItemToInstantiate, containerSongItems);
            copy.LocalPosition = new Vector3(x, y, 0);
            var item = copy.GetComponent<SongItemController>()!;
            item.setHabitoItem(titles[n], audioNames[n], getColorForSongButton(true), getColorForSongButton(false));
            listSongControllers.Add(item);
            // The first item is selected while the list is still being built, so the load that
            // follows has a song to work on.
            if (n == 0)
            {
                item.selectItem();
                songItemCurrentlySelected = copy;
            }
            // Scaled to zero before it is activated, so the copy never flashes at full size before
            // its tween starts.
            copy.LocalScale = Vector3.Zero;
            copy.SetActive(true);
            Tweens.Scale(copy, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
            x += 320;
            // After the third item the column returns to -320 and the row drops by 60, so item 4
            // lands at (-320, -60). These are the container's own units, which its scale enlarges.
            if (n == 2) { x = -320; y -= 60; }
            yield return Wait.Seconds(0.08f);
        }
        finished(true);
    }

    public void loadSongForCurrentSongItemSelected(bool playOnLoad)
    {
        var item = songItemCurrentlySelected?.GetComponent<SongItemController>();
        if (item == null) return;
        // The old song is stopped before its pictures and audio are replaced.
        audioPlayer?.StopPlayer();
        string name = item.getSongFileName();
        string path = Utils.kResourcesFolderForHabitos + "/" + Age + "/" + name;
        Log.Info("Path: " + path);
        var timeline = HabitosTimeLine.getTimeLineForSongAndLanguage(name, GameState.Instance.Language);
        // The pictures and the audio load side by side; the song may start before all its pictures are in.
        if (habitoItemController != null) habitoItemController.StartCoroutine(habitoItemController.loadHabito(new HabitoItemInfo(timeline, path)));
        // The callback runs once the player has the song. A play is counted only when this load
        // was meant to start playback, so the silent load on entering the scene adds nothing.
        audioPlayer?.StartCoroutine(audioPlayer.SetSong(path, _ =>
        {
            if (!playOnLoad) return;
            audioPlayer.Play();
            ParentsData.Count(ParentsData.kHabito, item.songTitle);
        }));
    }

    public void onSongChangedFromSongItem(SceneObject songItem)
    {
        // The old item is cleared before the field is overwritten, because the field is the only
        // record of which one was highlighted.
        songItemCurrentlySelected?.GetComponent<SongItemController>()?.unSelectItem();
        songItemCurrentlySelected = songItem;
        // The chosen item shows as chosen, also when it was the one last played (its
        // selection was just cleared above).
        songItem.GetComponent<SongItemController>()?.selectItem();
        loadSongForCurrentSongItemSelected(true);
    }

    public void onPlayerSongFinished()
    {
        Log.Info("fin de la cancion desde el sceneController...");
        // With CD mode off the selection stays on the finished song, and nothing is loaded.
        if (audioPlayer != null && audioPlayer.CDModeOn) loadNextSongAndPlay();
    }

    private void loadNextSongAndPlay()
    {
        var current = songItemCurrentlySelected?.GetComponent<SongItemController>();
        // With no selection the index is -1, so index + 1 starts at the first item.
        int index = current == null ? -1 : listSongControllers.IndexOf(current);
        current?.unSelectItem();
        if (index + 1 < listSongControllers.Count)
        {
            var next = listSongControllers[index + 1];
            songItemCurrentlySelected = next.Owner;
            next.selectItem();
            loadSongForCurrentSongItemSelected(true);
        }
        else
        {
            // After the last of six songs, 5 + 1 is not below 6: the list does not wrap round, and
            // CD mode is switched off instead.
            audioPlayer?.setCDMode(false);
        }
    }
}
