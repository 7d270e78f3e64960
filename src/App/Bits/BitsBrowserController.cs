/*
 * Shows one card at a time from a list, with its name written and spoken in the app's language or
 * in English. initBitsBrowserWithBitsInfo must run before showBitInfoWithIndex, which ignores an
 * index outside the list. The click methods start coroutines that wait 0.3 s before they move,
 * close or play, and SayName uses blockedButtons to let one press through at a time.
 * currentBitIndex, currentBit and the base browser's picture have to move together, while
 * englishOn carries the chosen language from card to card. OnDisable gives back the audio handles
 * still held.
 */
using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The card browser: the big picture, its written and spoken names, next, previous and close.</summary>
public sealed class BitsBrowserController : ImageBrowserController
{
    public Label? lblName;
    public AudioSource? audioSource;
    public Image? sprButtonAudioApp;
    public Image? sprButtonAudioEnglish;
    public Label? lblBtnAudioApp;
    public Image? sprNext, sprPrevious;
    public List<BitInfo> listBitsInfo = new();
    /// <summary>
    /// A copy of the list entry, since BitInfo is a struct, so it has to be set again whenever
    /// currentBitIndex moves.
    /// </summary>
    public BitInfo currentBit;
    public int currentBitIndex;
    public bool englishOn;
    public Utils.ColorScheme colorScheme;
    public bool blockedButtons;
    private AssetHandle<AudioClip>? auxClip;
    private AssetHandle<AudioClip>? _englishLoad;
    private bool _coloured;


    public void initBitsBrowserWithBitsInfo(List<BitInfo> listInfo)
    {
        // Copied, so that later changes to the caller's list do not reach the browser. Missing
        // pictures go in as null below, which keeps sprite and card indexes equal.
        listBitsInfo = new List<BitInfo>(listInfo);
        var sprites = new List<Sprite?>(listBitsInfo.Count);
        foreach (var b in listBitsInfo) sprites.Add(b.bitSprite);
        initImageBrowserWithSpriteList(sprites);
    }

    public void showBitInfoWithIndex(int index)
    {
        if (index < 0 || index >= listBitsInfo.Count) return;
        currentBitIndex = index;
        currentBit = listBitsInfo[index];
        ApplyColoursOnce();
        ShowName();
        showWithSpriteIndex(index);
        UpdateButtons();
    }

    private void ShowName()
    {
        string language = englishOn ? Utils.kIdiomaEnglish : GameState.Instance.Language;
        if (lblName != null) lblName.Text = LocalizedMessages.getLocalizedMessageForKeyAndLanguage(currentBit.kKeyForLocalizedName, language);
    }

    private void UpdateButtons()
    {
        // With 24 cards, index 0 hides the previous arrow and index 23 the next one; a single card
        // hides both.
        sprPrevious?.Owner.SetActive(currentBitIndex != 0);
        sprNext?.Owner.SetActive(currentBitIndex < listBitsInfo.Count - 1);
    }

    private void ApplyColoursOnce()
    {
        // The level's colours and the app button's caption are settled once, at the first card
        // shown.
        if (_coloured) return;
        _coloured = true;
        string key = GameState.Instance.ActiveUserAge switch { 2 => "Level2", 1 => "Level1", _ => "" };
        colorScheme = Utils.getColorSchemeForKey(key);
        if (sprButtonAudioApp != null) sprButtonAudioApp.Color = colorScheme.colorTopBar;
        if (sprButtonAudioEnglish != null) sprButtonAudioEnglish.Color = colorScheme.colorTopBar;
        if (sprNext != null) Light(sprNext, colorScheme.colorForButtons, 1f);
        if (sprPrevious != null) Light(sprPrevious, colorScheme.colorForButtons, 1f);
        // Has to follow the assignment of colorScheme, which it reads.
        RecolourAudioButtons();
        if (lblBtnAudioApp != null)
        {
            if (GameState.Instance.Language == Utils.kIdiomaCastellano) lblBtnAudioApp.Text = "ESPAÑOL";
            else if (GameState.Instance.Language == Utils.kIdiomaValenciano) lblBtnAudioApp.Text = "CATALÀ";
        }
    }

    // Lit reads as on: the level's strong colour at full size. Unlit reads as off: a paler, smaller button.
    private void RecolourAudioButtons()
    {
        var lit = englishOn ? sprButtonAudioEnglish : sprButtonAudioApp;
        var other = englishOn ? sprButtonAudioApp : sprButtonAudioEnglish;
        if (lit != null) Light(lit, colorScheme.colorForButtons, 1f);
        if (other != null) Light(other, Pale(colorScheme.colorTopBar), 0.86f);
    }

    /// <summary>
    /// Moves each channel 45% of the way to white: 0.2 becomes 0.2 + 0.8 × 0.45 = 0.56, and 1 stays
    /// 1.
    /// </summary>
    private static Color Pale(Color c) => new(c.R + (1 - c.R) * 0.45f, c.G + (1 - c.G) * 0.45f, c.B + (1 - c.B) * 0.45f, c.A);

    private static void Light(Image button, Color colour, float scale)
    {
        button.Color = colour;
        button.Owner.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        var caption = button.Owner.GetComponentInChildren<Label>();
        if (caption != null) caption.Color = Style.OnColour(colour, caption.FontSize);
    }

    public void clickNextStatic() => StartCoroutine(Next());
    public void clickPrevStatic() => StartCoroutine(Prev());
    public void clickCloseStatic() => StartCoroutine(Close());
    public void clickAudioESStatic() => StartCoroutine(AudioApp());
    public void clickAudioENStatic() => StartCoroutine(AudioEnglish());
    /// <summary>Touching the big picture says its name in the lit language, as that language's button does.</summary>
    public void clickPictureStatic() => StartCoroutine(SayName(englishOn));

    private IEnumerator Next() => StepCard(+1);
    private IEnumerator Prev() => StepCard(-1);

    // No wrap-around: past either end nothing changes.
    private IEnumerator StepCard(int delta)
    {
        yield return Wait.Seconds(0.3f);
        // Worked out after the wait, so quick presses add up: from index 22 of 24 cards, the first
        // goes to 23 and the second finds 24 and stops.
        int next = currentBitIndex + delta;
        if (next < 0 || next > listBitsInfo.Count - 1) yield break;
        currentBitIndex = next;
        currentBit = listBitsInfo[currentBitIndex];
        ShowName();
        if (delta > 0) loadNextImage(); else loadPrevImage();
        UpdateButtons();
    }

    private IEnumerator Close()
    {
        yield return Wait.Seconds(0.3f);
        hideBrowser();
    }

    private IEnumerator AudioApp() => SayName(english: false);
    private IEnumerator AudioEnglish() => SayName(english: true);

    // The app-language recording stays held until the next one; the English one is let go as
    // soon as it plays (the playing voice keeps its clip alive).
    private IEnumerator SayName(bool english)
    {
        // A press during the wait or the load is dropped whole, language switch included. The ways
        // out below must clear the flag, or the audio buttons stay dead until the browser is
        // disabled.
        if (blockedButtons) yield break;
        blockedButtons = true;
        englishOn = english;
        RecolourAudioButtons();
        ShowName();
        yield return Wait.Seconds(0.3f);
        // While a name is still sounding, the press has switched the lit button and the written
        // name but starts no new sound.
        if (audioSource != null && audioSource.IsPlaying) { blockedButtons = false; yield break; }
        if (!english) ReleaseHeldClip();
        // The address is the card's stem plus a suffix; _VAL goes with the app language, whichever
        // that is.
        var handle = Engine.Assets.LoadAsync<AudioClip>(currentBit.kKeyForPathToLocalizedAudioFile + (english ? "_EN" : "_VAL"));
        // Stored before the wait, so that OnDisable can release the handle if the load is cut
        // short.
        if (english) _englishLoad = handle; else auxClip = handle;
        yield return handle;
        // A load without a result plays and counts nothing, but still runs on to unlock the
        // buttons.
        if (handle.Result != null && audioSource != null)
        {
            Log.Info("Sonido: " + handle.Result.Address);
            audioSource.Clip = handle.Result;
            audioSource.Play();
            ParentsData.Count(ParentsData.kTarjeta, currentBit.kKeyForLocalizedName);
        }
        if (english)
        {
            Engine.Assets.Release(handle);
            // Cleared along with the release, or OnDisable would release the same handle again.
            _englishLoad = null;
        }
        blockedButtons = false;
    }

    /// <summary>
    /// Does nothing when no clip is held, and forgets the handle so that a second call cannot
    /// release it twice.
    /// </summary>
    private void ReleaseHeldClip()
    {
        if (auxClip == null) return;
        Engine.Assets.Release(auxClip);
        auxClip = null;
    }

    protected override void Update()
    {
        base.Update();
        if (IsShown && Input.BackKeyDown)
        {
            Input.ConsumeBackKey(); // this press closes the browser and does nothing else
            hideBrowser();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ReleaseHeldClip();
        if (_englishLoad != null) { Engine.Assets.Release(_englishLoad); _englishLoad = null; }
        // Tasks end with the browser; a press cut short must not leave the audio buttons dead.
        blockedButtons = false;
    }
}
