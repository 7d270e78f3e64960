/*
 * Fills a grid of flash cards for the user's level and slides it between two pages. Start runs
 * loadImagesForAge, which requests every picture, adds the thumbnails one by one and then has
 * OnLoaded build listBitsInfo, hand it to the browser and unlock the thumbnails. arraySprites
 * links these steps: card n sits at index n - 1, and a null there is a picture that did not load.
 * Clicks change currentPage through nextPage and previousPage, while blocked turns away taps made
 * during a slide. The asset handles stay in vaciar until OnDisable releases them.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The flash-card grid: loads the level's pictures, one thumbnail each, on one or two pages.</summary>
public sealed class BitsSceneController : SceneController
{
    public const int kNumBitsAge1 = 24;
    public const int kNumBitsAge2 = 48;
    public const string kBitsFolderInResources = "Bits";
    public const string kKeyPreffixForLocalizedNames = "kBitsNamesForAge";
    public const string kPreffixForAudioFileNames = "bits_audio_";
    public const int kNumPages = 2;
    public const float kTimeMovingPages = 0.2f;
    /// <summary>Thumbnails hold reduced textures; the browser loads the full picture when it shows one.</summary>
    public const int kThumbnailTextureSize = 320;
    /// <summary>
    /// Every thumbnail request passes this field, not the constant; being static, a changed value
    /// also holds for later loads.
    /// </summary>
    internal static int ThumbnailTextureSizeForTests = kThumbnailTextureSize;

    public BitsBrowserController? bitsBrowserController;
    public SceneObject? itemToInstantiate;
    public SceneObject? imageItemsContainer;
    public SceneObject? imageItemsContainerPage2;
    public SceneObject? containerBottomForAge2;
    public List<Image> listBottomIndicators = new();
    public Image? sprTopBar, sprTopBar2;
    public SceneObject? btnNext, btnPrevious;
    public ButtonAtras? btnAtrasController;
    public string kSpriteNameIndicatorOn = "UI/indicator_on";
    public string kSpriteNameIndicatorOff = "UI/indicator_off";

    public Sprite?[] arraySprites = Array.Empty<Sprite?>();
    public List<BitInfo> listBitsInfo = new();
    public bool blocked;
    public int currentPage = 1;
    public List<AssetHandle<Sprite>> vaciar = new();
    public List<BitThumbController> bits = new();

    private static float ScreenWidth => (int)Engine.CanvasWidth;
    private int Level => GameState.Instance.ActiveUserAge;
    /// <summary>
    /// Any ActiveUserAge other than 1 counts as the 48-card set, so pictures 1 to 48 are requested
    /// from that level's folder.
    /// </summary>
    private int Count => Level == 1 ? kNumBitsAge1 : kNumBitsAge2;

    protected override void Start()
    {
        base.Start();
        // The 24 cards of level 1 fit on the first page, so the bottom container is not needed.
        if (Level == 1) containerBottomForAge2?.SetActive(false);
        applyColorScheme();
        bits = new List<BitThumbController>();
        StartCoroutine(loadImagesForAge(finished => OnLoaded()));
    }

    public Label? lblTitle;
    public SceneObject? containerOffline;
    /// <summary>Least time between two thumbnails popping in.</summary>
    public const float kThumbStagger = 0.03f;

    public void applyColorScheme()
    {
        if (sprTopBar2 != null) sprTopBar2.Color = colorScheme.colorTopBar;
        if (sprTopBar != null) sprTopBar.Color = colorScheme.colorTopBar;
    }

    private IEnumerator loadImagesForAge(Action<bool> finished)
    {
        vaciar = new List<AssetHandle<Sprite>>();
        int count = Count;
        arraySprites = new Sprite?[count];
        var parent = imageItemsContainer;
        if (imageItemsContainerPage2 != null)
        {
            var p = imageItemsContainerPage2.LocalPosition;
            // The zero duration parks page 2 three canvas widths to the right before it is
            // switched on, so its thumbnails are added out of view: with a width of 1920 and X at
            // 0 it lands at 5760.
            Tweens.MoveLocal(imageItemsContainerPage2, Vector3.Zero, new Vector3(p.X + 3 * ScreenWidth, p.Y, 0), 0f);
            imageItemsContainerPage2.SetActive(true);
        }
        // Every picture is asked for at once so they decode side by side; they are still taken,
        // and shown, one after another in card order.
        var requested = new List<AssetHandle<Sprite>>(count);
        for (int n = 1; n <= count; n++)
            requested.Add(Engine.Assets.LoadAsync<Sprite>($"{kBitsFolderInResources}/{Level}/{Level}_{n}", ThumbnailTextureSizeForTests));
        // Stored before the first yield, so leaving the scene halfway through the loading still
        // releases the handles not yet waited for.
        vaciar.AddRange(requested);
        // Minus infinity makes the first gap infinite, so card 1 appears without a wait.
        double lastShown = double.NegativeInfinity;
        for (int n = 1; n <= count; n++)
        {
            var handle = requested[n - 1];
            yield return handle;
            // Pictures that arrive together still pop in one after another, in card order.
            double since = Time.time - lastShown;
            // A picture ready 0.01 s after the last thumbnail waits the remaining 0.02 s; one that
            // took longer than kThumbStagger goes straight on.
            if (since < kThumbStagger) yield return Wait.Seconds((float)(kThumbStagger - since));
            lastShown = Time.time;
            Log.Info("Pinto el bit " + n);
            // A failed load leaves null in its slot, so the later cards keep their numbers and the
            // loop carries on.
            if (handle.Status == AsyncStatus.Succeeded) arraySprites[n - 1] = handle.Result;
            if (itemToInstantiate == null || parent == null) continue;
            // Cards 25 to 48 go to page 2, and parent keeps that value for the rest of the loop.
            // With no second container, all cards stay in the first.
            if (n - 1 >= 24 && imageItemsContainerPage2 != null) parent = imageItemsContainerPage2;
            var copy = SceneObject.Instantiate(itemToInstantiate, parent);
            var thumb = copy.GetComponent<BitThumbController>()!;
            thumb.setItem(arraySprites[n - 1], n);
            // Scaled to zero before it is activated, so the tile does not show at full size ahead
            // of the tween.
            copy.LocalScale = Vector3.Zero;
            copy.SetActive(true);
            Tweens.Scale(copy, Vector3.Zero, Vector3.One, 0.2f).SetEase(Ease.Linear);
            bits.Add(thumb);
        }
        // Passes true even when pictures failed; OnLoaded judges the outcome from arraySprites.
        finished(true);
    }

    /// <summary>
    /// The offline card needs every slot to be null; a single loaded picture is enough to keep the
    /// grid. The offline branch does not return early, so the browser list is still built, with
    /// null sprites, and the thumbnails are still unlocked.
    /// </summary>
    private void OnLoaded()
    {
        Log.Info("He terminado de cargar los sprites.");
        // Nothing came: the pictures are not downloaded yet and no server answers. Say so kindly.
        if (containerOffline != null && arraySprites.Length > 0 && arraySprites.All(s => s == null))
        {
            OfflineCard.Show(containerOffline, AppMessages.kBitsSinConexion);
            imageItemsContainer?.SetActive(false); // no rows of empty tiles behind it
            imageItemsContainerPage2?.SetActive(false);
            Log.Info("Sin conexión: las imágenes no están");
            // The cards open again, all of them, once the first picture can be had.
            string scene = Engine.Scenes.ActiveSceneName;
            StartCoroutine(OfflineCard.RetryUntilLoaded(Engine, containerOffline, $"{kBitsFolderInResources}/{Level}/{Level}_1", () => Engine.Scenes.LoadScene(scene)));
        }
        setBitInfoItems();
        bitsBrowserController?.initBitsBrowserWithBitsInfo(listBitsInfo);
        foreach (var b in bits) b.unLock();
    }

    /// <summary>
    /// Needs arraySprites to hold Count entries already. It appends without clearing listBitsInfo,
    /// so a second call would add every card again. Card 30 of level 2 gets the name key
    /// kBitsNamesForAge2_30, the audio address Bits/2/bits_audio_2_30 and the sprite at index 29.
    /// </summary>
    public void setBitInfoItems()
    {
        int count = Count;
        for (int n = 1; n <= count; n++)
        {
            listBitsInfo.Add(new BitInfo(
                kKeyPreffixForLocalizedNames + Level + "_" + n,
                $"{kBitsFolderInResources}/{Level}/{kPreffixForAudioFileNames}{Level}_{n}",
                arraySprites[n - 1]));
        }
        Log.Info("listBitsInfo " + listBitsInfo.Count);
    }

    public void clickNextStatic() => StartCoroutine(ClickNext());
    public void clickPreviousStatic() => StartCoroutine(ClickPrevious());

    /// <summary>
    /// blocked is tested before the 0.3 s pause, not after it. A second tap on next within that
    /// pause also gets through here, and nextPage then drops it because currentPage is already 2.
    /// </summary>
    private IEnumerator ClickNext()
    {
        Log.Info("clickNext 1");
        if (blocked) yield break;
        Log.Info("clickNext 2");
        yield return Wait.Seconds(0.3f);
        nextPage();
    }

    private IEnumerator ClickPrevious()
    {
        if (blocked) yield break;
        yield return Wait.Seconds(0.3f);
        previousPage();
    }

    public void nextPage()
    {
        Log.Info("nextPage");
        if (currentPage == kNumPages) return;
        // Set ahead of updatePageIndicator, which reads it to choose the lit indicator.
        currentPage = 2;
        updatePageIndicator();
        MovePages(toward: -1);
    }

    public void previousPage()
    {
        if (currentPage <= 1) return;
        currentPage = 1;
        updatePageIndicator();
        MovePages(toward: +1);
    }

    /// <summary>
    /// Slides both containers together: -1 brings page 2 in, +1 brings page 1 back. The page coming
    /// in ends at zero; the one leaving starts from zero and goes three canvas widths away, page 1
    /// to the left and page 2 to the right.
    /// </summary>
    private void MovePages(int toward)
    {
        float w3 = 3 * ScreenWidth;
        if (imageItemsContainer != null)
        {
            var p1 = imageItemsContainer.LocalPosition;
            if (toward < 0) Tweens.MoveLocal(imageItemsContainer, Vector3.Zero, new Vector3(p1.X - w3, p1.Y, 0), kTimeMovingPages);
            else Tweens.MoveLocal(imageItemsContainer, new Vector3(p1.X - w3, p1.Y, 0), Vector3.Zero, kTimeMovingPages);
        }
        if (imageItemsContainerPage2 != null)
        {
            var p2 = imageItemsContainerPage2.LocalPosition;
            if (toward < 0) Tweens.MoveLocal(imageItemsContainerPage2, new Vector3(p2.X + w3, p2.Y, 0), Vector3.Zero, kTimeMovingPages);
            else Tweens.MoveLocal(imageItemsContainerPage2, Vector3.Zero, new Vector3(p2.X + w3, p2.Y, 0), kTimeMovingPages);
        }
        // The end points are worked out from LocalPosition, so a slide begun during another would
        // measure from a halfway place. Taps are therefore refused until the tween's time is up.
        blocked = true;
        Invoke(unblockNavigationButtons, kTimeMovingPages);
        Invoke(checkNavigationButtons, kTimeMovingPages);
    }

    public void updatePageIndicator()
    {
        // Pages count from 1 and the list from 0, so page 2 lights index 1.
        for (int i = 0; i < listBottomIndicators.Count; i++) ShowIndicator(listBottomIndicators[i], i == currentPage - 1);
    }

    private void ShowIndicator(Image indicator, bool on)
    {
        string address = on ? kSpriteNameIndicatorOn : kSpriteNameIndicatorOff;
        if (Engine.Assets.Exists(address)) SpriteLoader.Show(indicator, address);
        // Drawn as a dot of the level's colour until (or unless) the picture is there.
        indicator.Color = on ? colorScheme.colorForButtons : new Color(0.8f, 0.8f, 0.8f, 1f);
    }

    /// <summary>
    /// MovePages delays this until the slide is over, so the arrows change once the new page is in
    /// place.
    /// </summary>
    public void checkNavigationButtons()
    {
        btnPrevious?.SetActive(currentPage != 1);
        btnNext?.SetActive(currentPage != 2);
    }

    public void unblockNavigationButtons() => blocked = false;

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        // With no browser the pattern does not match, and the key goes on to the back button.
        if (bitsBrowserController is { IsShown: true }) return; // the browser closes itself on the key
        btnAtrasController?.goBack();
    }

    protected override void OnDisable()
    {
        // Covers loaded, failed and pending handles alike; clearing the list afterwards keeps a
        // second disable from releasing them again.
        foreach (var h in vaciar) Engine.Assets.Release(h);
        vaciar.Clear();
    }
}
