/*
 * Turns the lyrics dictionary of the user's age and language into song buttons, then takes a
 * chosen song through text, picture and audio. Three class-wide events drive it: a tapped item and
 * the end of a song both lead to loadSong, and the language switch destroys the list and builds it
 * again. Building runs as a coroutine that holds allowInteractions false until the last item is
 * placed, so taps and language changes are ignored meanwhile. The handle in auxClip marks the
 * current picture load: a coroutine that finds another handle there, or none, gives up. The scene
 * layout must fill the public fields before Start, which builds the list.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The songs scene "Oraciones": the level's songs in columns, and a floating panel with the chosen song's
/// picture, title, lyrics and player. While the panel is open one song follows another down the list.
/// </summary>
public sealed class OracionesSceneController : SceneController
{
    public const string kSongSpriteNamePrefix = "ImagenParaCancion";
    public const string kSongsFolder = "Canciones";
    /// <summary>
    /// These steps are in the container's own units, before its scale: at 1.3 a row step of 60 is
    /// drawn as 78. With items of 316 by 54 they leave gaps of 14 between columns and 6 between
    /// rows, so a larger item needs larger steps.
    /// </summary>
    public const float kColumnStep = 330, kRowStep = 60, kFirstRowY = 90;

    public Label? lblTitle;
    public Image? sprTopBar;
    public Label? lblLyrics, lblLyricsPro;
    public Label? lblSongTitle, lblSongTitlePro;
    public KaraokePlayerController? audioPlayer;
    public SceneObject? songItemToInstantiate;
    public SceneObject? containerSongItems;
    public SceneObject? containerFlotante;
    public Image? sprSong;
    public SceneObject? mascota1, mascota2;
    public ButtonAtras? btnAtrasController;
    public SceneObject? songItemCurrentlySelected;
    /// <summary>The offline card over the panel, for a song that is neither downloaded nor reachable.</summary>
    public SceneObject? containerOffline;
    /// <summary>
    /// Its enumeration order numbers the songs: position 0 is song 1 for the titles, the picture
    /// names and the favourites. Reordering the entries would pair songs with the wrong ones.
    /// </summary>
    public IReadOnlyDictionary<string, string> dictSongLyrics = new Dictionary<string, string>();
    /// <summary>
    /// Kept in the order shown, starred songs first, because the next song to play is the next
    /// entry here and not the next song number.
    /// </summary>
    public List<SongItemController> listSongControllers = new();
    public Color kColorSongButtonUnSelected1 = Color.FromBytes(251, 211, 221, 255);
    public Color kColorSongButtonSelected1 = Color.FromBytes(236, 131, 163, 255);
    public Color kColorSongButtonUnSelected2 = Color.FromBytes(251, 211, 221, 255);
    public Color kColorSongButtonSelected2 = Color.FromBytes(236, 131, 163, 255);
    public bool englishOn;
    public bool allowInteractions;
    public Vector2 kPositionMascota1ForLanguageApp = new(-462, 441);
    public Vector2 kPositionMascota1ForLanguageEnglish = new(0, 277);
    public Vector2 kPositionMascota2ForLanguageApp = new(-667, 423);
    public Vector2 kPositionMascota2ForLanguageEnglish = new(0, 257);
    /// <summary>
    /// Holds the picture's handle, not the audio, which the player keeps in its own field. Null
    /// means that no picture is loading or held.
    /// </summary>
    public AssetHandle<Sprite>? auxClip;

    private static int Age => GameState.Instance.ActiveUserAge;

    protected override void OnEnable()
    {
        // These events belong to the classes, not to one object, so each subscription here needs
        // its match in OnDisable; a listener left behind would still be called after the scene has
        // gone.
        SongItemController.onSongChanged += onSongChangedFromSongItem;
        KaraokePlayerController.onPlayerSongFinished += onPlayerSongFinished;
        LanguageSwitch.onSwitchTouched += onLanguageSwitchTouched;
    }

    protected override void OnDisable()
    {
        SongItemController.onSongChanged -= onSongChangedFromSongItem;
        KaraokePlayerController.onPlayerSongFinished -= onPlayerSongFinished;
        LanguageSwitch.onSwitchTouched -= onLanguageSwitchTouched;
        ReleasePicture();
    }

    protected override void Start()
    {
        // Read before BuildList, which chooses the texts, positions and picture names by it. With
        // no switch in the scene the list starts in the app language.
        englishOn = LanguageSwitch.instance?.englishOn ?? false;
        base.Start();
        if (lblTitle != null) lblTitle.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kOraciones);
        setMascota();
        if (sprTopBar != null) sprTopBar.Color = colorScheme.colorTopBar;
        BuildList();
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) btnAtrasController?.goBack();
    }

    public void setMascota()
    {
        // Other ages keep what the layout set up, the first mascot shown and the second hidden.
        // Nothing here switches back from the second to the first.
        if (Age != 2) return;
        mascota1?.SetActive(false);
        mascota2?.SetActive(true);
    }

    /// <summary>
    /// Both pairs hold the same values, so the age makes no difference to the colour until one pair
    /// is changed.
    /// </summary>
    public Color getColorForSongButton(bool selected) => Age == 1
        ? (selected ? kColorSongButtonSelected1 : kColorSongButtonUnSelected1)
        : (selected ? kColorSongButtonSelected2 : kColorSongButtonUnSelected2);

    private void BuildList()
    {
        // Locked until the coroutine reports back. A language change halfway would clear the list
        // while the running coroutine went on adding items in the old language.
        allowInteractions = false;
        if (LanguageSwitch.instance != null) LanguageSwitch.instance.enabled = false;
        StartCoroutine(setSongItems(_ =>
        {
            Log.Info("Hemos terminado de crear los items para las oraciones...");
            allowInteractions = true;
            if (LanguageSwitch.instance != null) LanguageSwitch.instance.enabled = true;
        }));
    }

    private IEnumerator setSongItems(Action<bool> finished)
    {
        var state = GameState.Instance;
        int age = state.ActiveUserAge;
        dictSongLyrics = OracionesLyrics.getLyricsDictionaryForCurrentAgeAndLanguage();
        var titles = OracionesLyrics.getSongTitlesForAgeAndLanguage(age, state.Language);
        if (containerSongItems != null)
        {
            // Size, height and scale are all set again on each build, because an earlier English
            // build leaves the container at 628 wide, -450 high and the smaller scale.
            containerSongItems.Size = new Vector2(age == 2 ? 1944 : 1286, containerSongItems.Size.Y);
            containerSongItems.LocalPosition = containerSongItems.LocalPosition with { Y = -280 };
            containerSongItems.LocalScale = new Vector3(OracionesScene.kListScale, OracionesScene.kListScale, 1);
        }
        if (englishOn)
        {
            dictSongLyrics = OracionesLyrics.getLyricsDictionaryForCurrentAgeAndThisLanguage(Utils.kIdiomaEnglish);
            titles = OracionesLyrics.getSongTitlesForAgeAndLanguage(age, Utils.kIdiomaEnglish);
            if (containerSongItems != null)
            {
                containerSongItems.Size = new Vector2(628, containerSongItems.Size.Y);
                containerSongItems.LocalPosition = containerSongItems.LocalPosition with { Y = -450 };
                containerSongItems.LocalScale = new Vector3(OracionesScene.kListScaleEnglish, OracionesScene.kListScaleEnglish, 1);
            }
        }
        else if (state.ActiveUserLanguaje == Utils.kIdiomaEnglish && age == 2)
        {
            // The switch had not caught up with the chosen language yet.
            englishOn = true;
            dictSongLyrics = OracionesLyrics.getLyricsDictionaryForCurrentAgeAndThisLanguage(Utils.kIdiomaEnglish);
            titles = OracionesLyrics.getSongTitlesForAgeAndLanguage(age, Utils.kIdiomaEnglish);
        }
        // Must follow the branches above, since the second one can still turn englishOn on.
        relocateMascota();

        float x = age == 2 ? -327 : -157, y = kFirstRowY;
        if (englishOn) x = y = 0;
        // The songs a parent starred come first, with a small star; the English list keeps its order
        // (favourites are numbered in the app-language list).
        var songs = dictSongLyrics.Select((kv, i) => (Number: i, kv.Key, Lyrics: kv.Value)).ToList();
        // Both branches give song numbers counted from 1, hence the number - 1 below. With song 3
        // starred the order begins with 3, and songs[2] is placed first.
        var order = englishOn ? songs.Select(s => s.Number + 1).ToList() : FavouritesPage.FavouritesFirst(songs.Count, age, ParentsData.kSeccionCanciones);
        int n = 0;
        foreach (var number in order)
        {
            if (songItemToInstantiate == null || containerSongItems == null) break;
            var (song, key, lyrics) = songs[number - 1];
            var copy = SceneObject.Instantiate(songItemToInstantiate, containerSongItems);
            var item = copy.GetComponent<SongItemController>()!;
            // For age 1 and song index 2 this gives "ImagenParaCancion1_3", or
            // "ImagenParaCancion1_3_EN" in English. The number is the song's own, not its place on
            // screen, so starring a song does not change its picture.
            string picture = kSongSpriteNamePrefix + age + "_" + (song + 1) + (englishOn ? "_EN" : "");
            item.songLyrics = lyrics;
            // A list of titles shorter than the lyrics leaves the title empty instead of failing
            // on the index.
            item.setItem(song < titles.Length ? titles[song] : "", key, picture, getColorForSongButton(true), getColorForSongButton(false));
            if (!englishOn && ParentsData.IsFavourite(age, ParentsData.kSeccionCanciones, song + 1))
                FavouritesPage.AddStar(copy, new Vector3(-copy.Size.X / 2 + 4, copy.Size.Y / 2 - 6, 0), 40);
            listSongControllers.Add(item);
            // Set to zero before the item is activated, so it grows from nothing and does not
            // flash at full size.
            copy.LocalScale = Vector3.Zero;
            copy.SetActive(true);
            Tweens.Scale(copy, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
            // Columns hold eight items. In the app language n = 0 to 7 run from y = 90 down to
            // -330, then n = 8 moves 330 to the right and returns to 90; n = 16 opens the third
            // column, and later items carry on down it. The first item takes the starting position
            // unchanged.
            if (n == 8 || n == 16)
            {
                x += kColumnStep;
                y = kFirstRowY;
            }
            else if (n >= 1) y -= kRowStep;
            copy.LocalPosition = new Vector3(x, y, 0);
            n++;
            // Spreads the items over time: 24 songs need at least 0.48 s, during which the list
            // stays locked.
            yield return Wait.Seconds(0.02f);
        }
        // Also reached when the loop breaks off for lack of a template or container, so the locks
        // are lifted in that case too.
        finished(true);
    }

    public void relocateMascota()
    {
        if (mascota1 != null)
            mascota1.LocalPosition = new Vector3(englishOn ? kPositionMascota1ForLanguageEnglish : kPositionMascota1ForLanguageApp, 0);
        if (mascota2 != null)
            mascota2.LocalPosition = new Vector3(englishOn ? kPositionMascota2ForLanguageEnglish : kPositionMascota2ForLanguageApp, 0);
    }

    // ---- choosing and playing ----

    public void onSongChangedFromSongItem(SceneObject songItem)
    {
        if (!allowInteractions) return;
        var item = songItem.GetComponent<SongItemController>();
        if (item == null) return;
        // Two quick taps select two items; only the song that plays stays selected, so the other answers again.
        foreach (var other in listSongControllers)
            if (other != item && other.selected) other.unSelectItem();
        // An earlier tap's answer may have unselected this one while it waited.
        if (!item.selected) item.selectItem();
        StartCoroutine(loadSong(item, true));
    }

    private IEnumerator loadSong(SongItemController item, bool playOnLoad)
    {
        yield return null;
        songItemCurrentlySelected = item.Owner;
        showFlotante();
        if (lblLyrics != null) lblLyrics.Text = item.songLyrics;
        if (lblLyricsPro != null) lblLyricsPro.Text = item.songLyrics;
        if (lblSongTitle != null) lblSongTitle.Text = item.songTitle;
        if (lblSongTitlePro != null) lblSongTitlePro.Text = item.songTitle;

        ReleasePicture();
        containerOffline?.SetActive(false);
        var handle = Engine.Assets.LoadAsync<Sprite>(item.songSpriteName);
        auxClip = handle;
        yield return handle;
        // ReleasePicture empties auxClip and a newer loadSong replaces it, so either one stops
        // this older run before it touches the picture or the player.
        if (!ReferenceEquals(handle, auxClip)) yield break; // closed, or another song took over
        if (handle.Status == AsyncStatus.Succeeded && sprSong != null)
        {
            sprSong.Sprite = handle.Result;
            // A failed load with an empty picture name matches neither branch and goes on to the
            // audio without a picture.
            sprSong.SetNativeSize();
        }
        else if (handle.Status == AsyncStatus.Failed && !string.IsNullOrEmpty(item.songSpriteName))
        {
            Offline(item, item.songSpriteName);
            yield break;
        }

        if (audioPlayer == null) yield break;
        string address = kSongsFolder + "/" + Age + "/" + item.songFileName;
        var player = audioPlayer;
        // The player lives in the panel: closing it while this loads ends the load with it.
        player.StartCoroutine(player.SetSong(address, _ =>
        {
            // SetSong reports true even after a failed load, so the clip itself is what tells
            // whether the song arrived.
            if (player.audioSource?.Clip == null)
            {
                Offline(item, address);
                return;
            }
            if (playOnLoad)
            {
                player.Play();
                ParentsData.Count(ParentsData.kCancion, item.songTitle);
            }
            player.CDModeOn = true;
            player.setScreenSleepTimeOut();
        }));
    }

    /// <summary>The song is not here and no server answers: the offline card, and the song as soon as it comes.</summary>
    private void Offline(SongItemController item, string missing)
    {
        if (containerOffline == null) return;
        Log.Info("Sin conexión: la canción no está: " + missing);
        OfflineCard.Show(containerOffline, AppMessages.kCancionSinConexion);
        StartCoroutine(OfflineCard.RetryUntilLoaded(Engine, containerOffline, missing, () =>
        {
            // Checked again when the file arrives, since the user may have closed the panel or
            // chosen another song. The whole load runs again, so after a missing picture the audio
            // can still bring the card back.
            if (containerFlotante is { ActiveSelf: true } && songItemCurrentlySelected == item.Owner) StartCoroutine(loadSong(item, true));
        }));
    }

    public void onPlayerSongFinished()
    {
        // The player stops itself before raising this event, so the next load starts from a
        // stopped player. Closing the panel raises only the stop event and therefore never leads
        // on to another song.
        if (audioPlayer == null || !audioPlayer.CDModeOn) return;
        Log.Info("Siguiente cancion...");
        loadNextSongAndPlay();
    }

    private void loadNextSongAndPlay()
    {
        var current = songItemCurrentlySelected?.GetComponent<SongItemController>();
        // With no current song the index is -1, so index + 1 is 0 and the first song plays. With
        // 12 songs the last has index 11, and 12 < 12 fails, so nothing follows.
        int index = current == null ? -1 : listSongControllers.IndexOf(current);
        current?.unSelectItem();
        // The last song is not followed by the first.
        if (index + 1 < listSongControllers.Count)
            StartCoroutine(loadSong(listSongControllers[index + 1], true));
    }

    public void showFlotante() => containerFlotante?.SetActive(true);

    /// <summary>
    /// Runs on this controller and not on the panel, because the routine still has to release the
    /// picture after the panel is switched off.
    /// </summary>
    public void clickCloseFlotanteStatic() => StartCoroutine(clickCloseFlotante());

    private IEnumerator clickCloseFlotante()
    {
        yield return Wait.Seconds(0.3f);
        hideFlotante();
        ReleasePicture();
    }

    public void hideFlotante()
    {
        if (audioPlayer != null)
        {
            // The player is stopped while the panel is still active: its OnDisable drops the clip,
            // and without a clip StopPlayer raises no stop event. CDModeOn must be cleared before
            // setScreenSleepTimeOut, which reads it to decide whether the screen stays awake.
            audioPlayer.StopPlayer();
            audioPlayer.CDModeOn = false;
            audioPlayer.setScreenSleepTimeOut();
        }
        containerOffline?.SetActive(false);
        containerFlotante?.SetActive(false);
        songItemCurrentlySelected?.GetComponent<SongItemController>()?.unSelectItem();
    }

    // A failed load holds a handle too; it is given back like a shown picture.
    private void ReleasePicture()
    {
        // The image lets go of the sprite before the handle is released, so it does not go on
        // showing a released picture. Clearing auxClip afterwards makes repeated calls harmless
        // and tells a waiting loadSong to stop.
        if (sprSong != null) sprSong.Sprite = null;
        if (auxClip != null) Engine.Assets.Release(auxClip);
        auxClip = null;
    }

    // ---- language ----

    public void onLanguageSwitchTouched(bool value)
    {
        if (!allowInteractions) return;
        englishOn = value;
        changeLanguage();
    }

    private void changeLanguage()
    {
        foreach (var item in listSongControllers) item.Owner.Destroy();
        // Emptied with the objects, or the search for the next song and the unselecting of others
        // would meet destroyed items.
        listSongControllers.Clear();
        BuildList();
    }
}
