/*
 * Fills and runs the list of videos in both sections. Start settles the section first, since the
 * titles, the language and the catalogue lookups depend on it, and then starts a coroutine that
 * clones the hidden template once per video. The created items are kept in listVideoITems, which
 * delete mode walks through to change their status and a language change empties before it builds
 * again. The handle of the running coroutine is kept so that two builds never fill the list
 * together. Update sends the back key to whatever lies on top before it leaves the scene.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Both video scenes: "Videos" (six lap-play videos a level) and "VideoCuentos" (three stories a
/// level, in the app language or English). Lists the level's videos, with delete mode, the
/// information panel and, for stories, the language switch.
/// </summary>
public sealed class VideosSceneController : SceneController
{
    public SceneObject? videoItemToInstantiate;
    public SceneObject? scrollContainer;
    public SceneObject? videoPlayer;
    public Image? sprTopBar, sprBottomBar;
    public Label? lblTitle, lblInfo, lblBorrar, lblCancelar;
    public Image? sprBorrar;
    /// <summary>
    /// The layout reads this name too, for the icon's first picture.
    /// </summary>
    public string kBorrarSpriteName = "Videos/btn_borrar";
    public string kBorrarActivoSpriteName = "Videos/btn_borrar_activo";
    public SceneObject? containerLanguageSelector;
    public SceneObject? containerInfo;
    public ButtonAtras? btnAtrasController;
    public Image? sprMascota;
    public string kSpriteNameMascota2 = "Videos/mascota2";

    /// <summary>
    /// False until setupVideoCuentosScene runs. Mode reads it at every call, so catalogue lookups
    /// made earlier would return the lap-play videos.
    /// </summary>
    public bool atVideoCuentosScene;
    public bool borrarActivado;
    /// <summary>
    /// The items on the grid in the order shown, starred ones first, not in catalogue order. It is
    /// only partly filled while the coroutine is still running.
    /// </summary>
    public List<SceneObject> listVideoITems = new();
    /// <summary>
    /// Parallel lists in catalogue order: one index describes the same video in each. They are
    /// replaced together at the start of every build.
    /// </summary>
    public List<string> arrayVideoTitles = new(), arraySpriteNames = new(), arrayVideoFileNames = new(),
        arrayVideoURLsForStreaming = new(), arrayVideoURLsForDownload = new();

    private FrameTask? _creating;
    private string Mode => atVideoCuentosScene ? Utils.kSceneCuentos : Utils.kSceneVideos;

    /// <summary>
    /// The event is static and outlives the scene, so OnDisable has to unsubscribe; otherwise a
    /// later touch would call a controller whose scene is gone.
    /// </summary>
    protected override void OnEnable() => LanguageSwitch.onSwitchTouched += onLanguageSwitchTouched;
    protected override void OnDisable() => LanguageSwitch.onSwitchTouched -= onLanguageSwitchTouched;

    protected override void Start()
    {
        base.Start();
        // Has to come before the texts and the language below, which both depend on
        // atVideoCuentosScene.
        if (Engine.Scenes.ActiveSceneName == Utils.kSceneCuentos) setupVideoCuentosScene();
        applyColorScheme();
        setLocalizedTexts();
        var state = GameState.Instance;
        // Stories prefer the language stored for the active user and fall back to the app's when
        // that is null or empty. Lap-play videos use the app's language in either case.
        string language = atVideoCuentosScene && !string.IsNullOrEmpty(state.ActiveUserLanguaje) ? state.ActiveUserLanguaje : state.Language;
        Log.Info("Lenguage: " + language);
        // Whatever a sudden end of an earlier run left half-downloaded goes now.
        Downloader.removeStalePartials(VideoItemController.DeviceFolder);
        _creating = StartCoroutine(createVideoItemsForLanguage(language));
    }

    public void setupVideoCuentosScene()
    {
        atVideoCuentosScene = true;
        containerLanguageSelector?.SetActive(true);
        if (sprMascota == null) return;
        sprMascota.Owner.SetActive(true);
        // Level 2 has its own mascot picture, shown at its native size and placed lower: the
        // layout's -480 becomes -525. The shift is relative, so a second call would lower it
        // again.
        if (GameState.Instance.ActiveUserAge == 2)
        {
            SpriteLoader.Show(sprMascota, kSpriteNameMascota2, nativeSize: true);
            var p = sprMascota.Owner.LocalPosition;
            sprMascota.Owner.LocalPosition = new Vector3(p.X, p.Y - 45, p.Z);
        }
    }

    public void applyColorScheme()
    {
        if (sprTopBar != null) sprTopBar.Color = colorScheme.colorTopBar;
        if (sprBottomBar != null) sprBottomBar.Color = colorScheme.colorTopBar;
    }

    public void setLocalizedTexts()
    {
        // The information text is set only for the lap-play videos, because the stories hide the
        // button that opens it.
        if (atVideoCuentosScene)
        {
            if (lblTitle != null) lblTitle.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kVideoCuentos);
        }
        else
        {
            if (lblTitle != null) lblTitle.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kVideos);
            if (lblInfo != null) lblInfo.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kVideosInfo);
        }
        // Both labels get their text now, although one is hidden, so switching delete mode only
        // has to show and hide them.
        if (lblBorrar != null) lblBorrar.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kBorrarVideos);
        if (lblCancelar != null) lblCancelar.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kCancelar);
    }

    // ---- the catalogue ----

    public List<string> getTitlesKeysForAge(int age, string language) => VideoCatalogue.Titles(Mode, age, language);
    public List<string> getSpriteFileNamesForAgeAndLanguage(int age, string language) => VideoCatalogue.Covers(Mode, age, language);
    public List<string> getVideoFileNamesForAgeAndLanguage(int age, string language) => VideoCatalogue.Stems(Mode, age, language);
    public List<string> getVideoURLsForStreamingForAgeAndLanguage(int age, string language) => VideoCatalogue.Addresses(Mode, age, language, Downloader.ContentServer);
    /// <summary>
    /// A video is downloaded from the same address it is streamed from.
    /// </summary>
    public List<string> getVideoURLsForDownloadForAgeAndLanguage(int age, string language) => getVideoURLsForStreamingForAgeAndLanguage(age, language);

    /// <summary>
    /// Builds the list one item at a time with a 0.05 second pause after each, so the cards pop in
    /// one after another. It can be stopped at any pause, which is why every item is fully set up
    /// and recorded before it.
    /// </summary>
    public IEnumerator createVideoItemsForLanguage(string language)
    {
        int age = GameState.Instance.ActiveUserAge;
        arrayVideoTitles = getTitlesKeysForAge(age, language);
        arraySpriteNames = getSpriteFileNamesForAgeAndLanguage(age, language);
        arrayVideoFileNames = getVideoFileNamesForAgeAndLanguage(age, language);
        arrayVideoURLsForStreaming = getVideoURLsForStreamingForAgeAndLanguage(age, language);
        arrayVideoURLsForDownload = getVideoURLsForDownloadForAgeAndLanguage(age, language);
        if (videoItemToInstantiate == null || scrollContainer == null) yield break;
        // Valencian uses the video files with the Catalan suffix. Only the video file name takes
        // this suffix; the audio file name keeps the language as it was passed in.
        string suffix = language.ToUpperInvariant() == Utils.kIdiomaValenciano ? Utils.kIdiomaCatalan : language.ToUpperInvariant();
        // The first card goes top left. Six videos fill rows at 146 and -154, while three stories
        // need a single row at 94.
        float x = -300, y = atVideoCuentosScene ? 94 : 146;
        // The videos a parent starred come first, with a small star.
        int seccion = atVideoCuentosScene ? ParentsData.kSeccionCuentos : ParentsData.kSeccionVideos;
        var order = FavouritesPage.FavouritesFirst(arrayVideoTitles.Count, age, seccion);
        for (int shown = 0; shown < order.Count; shown++)
        {
            // The order holds numbers from 1, the lists count from 0. With an order of 3, 1, 2 the
            // first place shows index 2, and its star and audio name still use the catalogue
            // number 3.
            int i = order[shown] - 1;
            var item = SceneObject.Instantiate(videoItemToInstantiate, scrollContainer);
            if (ParentsData.IsFavourite(age, seccion, i + 1))
                FavouritesPage.AddStar(item, new Vector3(-item.Size.X / 2 + 30, item.Size.Y / 2 - 30, 0), 56);
            item.LocalPosition = new Vector3(x, y, 0);
            var info = new videoItemInfo
            {
                title = LocalizedMessages.getLocalizedMessageForKeyAndLanguage(arrayVideoTitles[i], language),
                coverSpriteName = i < arraySpriteNames.Count ? arraySpriteNames[i] : "",
                videoFileName = arrayVideoFileNames[i] + "_" + suffix,
                audioFileName = atVideoCuentosScene ? "" : "audio_video" + age + "_" + (i + 1) + "_" + language,
                videoUrlForDownload = arrayVideoURLsForDownload[i],
                videoURLForStreaming = arrayVideoURLsForStreaming[i],
                videoPlayer = videoPlayer,
            };
            Log.Info(info.videoFileName);
            item.GetComponent<VideoItemController>()!.setItem(info);
            // Shrunk to nothing before it is activated, so the card cannot flash at full size
            // before the tween starts.
            item.LocalScale = Vector3.Zero;
            item.SetActive(true);
            Tweens.Scale(item, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
            // Recorded before the pause, so a language change in the middle of a build finds this
            // item and destroys it.
            listVideoITems.Add(item);
            // Three to a row: after the third card, with shown at 2, x returns to -300 and y drops
            // from 146 to -154.
            if ((shown + 1) % 3 != 0) x += 300;
            else { x = -300; y -= 300; }
            yield return Wait.Seconds(0.05f);
        }
    }

    // ---- delete mode ----

    public void clickBorrar() => updateBorrarStatus();

    /// <summary>
    /// Flips the mode at each call, so a caller that wants a given state must check borrarActivado
    /// first. The labels, the icon and the items all follow the new value.
    /// </summary>
    public void updateBorrarStatus()
    {
        borrarActivado = !borrarActivado;
        lblBorrar?.Owner.SetActive(!borrarActivado);
        lblCancelar?.Owner.SetActive(borrarActivado);
        if (sprBorrar != null) SpriteLoader.Show(sprBorrar, borrarActivado ? kBorrarActivoSpriteName : kBorrarSpriteName);
        setVideoItemsStatus(borrarActivado);
    }

    public void setVideoItemsStatus(bool deleteModeOn)
    {
        foreach (var item in listVideoITems)
            item.GetComponent<VideoItemController>()?.setStatus(deleteModeOn ? tStatus.deleting : tStatus.normal);
    }

    // ---- language switch (stories) ----

    public void onLanguageSwitchTouched(bool englishOn) => changeLanguage(englishOn);

    public void changeLanguage(bool englishOn)
    {
        // Switching English off goes back to the app's language.
        string language = englishOn ? Utils.kIdiomaEnglish : GameState.Instance.Language;
        // A list still being built stops first, or its last items would join the new list.
        _creating?.Stop();
        foreach (var item in listVideoITems) item.Destroy();
        // Destroying the items does not take them out of the list, and delete mode would otherwise
        // still walk through them.
        listVideoITems.Clear();
        _creating = StartCoroutine(createVideoItemsForLanguage(language));
        // Delete mode ends with the old list. The check is needed because the call is a toggle and
        // would turn the mode on if it were off.
        if (borrarActivado) updateBorrarStatus();
    }

    // ---- information panel ----

    public void clickInfoStatic() => StartCoroutine(ShowInfoLater());

    /// <summary>
    /// A coroutine, because a click handler cannot wait; the panel opens 0.3 seconds after the tap.
    /// </summary>
    private IEnumerator ShowInfoLater()
    {
        yield return Wait.Seconds(0.3f);
        showInfo();
    }

    public void showInfo() => containerInfo?.SetActive(true);
    public void clickInfoBackgroundLayer() => containerInfo?.SetActive(false);

    /// <summary>
    /// Each branch returns, so one press closes one layer. With a video open the key is left
    /// unconsumed for the player.
    /// </summary>
    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        // The back key closes what is on top first: the video, the message, the information.
        if (Engine.Video.Current != null) return;
        if (ModalController.instance is { } modal && modal.background is { ActiveInHierarchy: true })
        {
            // Consumed before closing, so the same press does not go on to act on what lies
            // beneath.
            Input.ConsumeBackKey();
            modal.hideModal();
            return;
        }
        if (containerInfo is { ActiveInHierarchy: true })
        {
            Input.ConsumeBackKey();
            clickInfoBackgroundLayer();
            return;
        }
        btnAtrasController?.goBack();
    }
}
