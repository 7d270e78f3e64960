/*
 * Drives the Bits section on a headless run: the grid of picture cards, the browser that shows one
 * card large, and its two voice buttons. Most tests open the scene with InBits, let UntilLoaded
 * step frames until the grid logs that it is done, then tap or call the browser controller and
 * read the scene objects back. Age one has 24 cards and age two 48. Card numbers in logs, message
 * keys and file names start at 1 while browser indexes start at 0, so card 25 is index 24.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class BitsTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it. A non-null assets path replaces the
    /// assets folder before the engine is built, so the whole run reads from it.
    /// </summary>
    private static AppRun InBits(int age, string language = "ES", string? assets = null)
    {
        var run = new AppRun(language: language, assetsFolder: assets);
        run.Wait(0.6f);
        run.Open("Bits", age);
        return run;
    }

    /// <summary>
    /// The loop stops after 400 frames, so a grid that never finishes fails in the caller's
    /// assertions instead of hanging the test.
    /// </summary>
    private static void UntilLoaded(AppRun run)
    {
        for (int i = 0; i < 400 && !run.Log.Contains("He terminado de cargar los sprites."); i++) run.Host.StepFrame();
        run.Wait(0.6f); // the cover has gone and the last thumbnail has grown
    }

    private static BitsBrowserController Browser(AppRun run) => run.Find("bitsBrowserController").GetComponent<BitsBrowserController>()!;

    [Fact]
    public void Age_two_loads_48_cards_on_two_pages_and_opens_card_25_from_page_two()
    {
        using var run = InBits(2);
        UntilLoaded(run);
        var infos = run.Log.Entries.Select(e => e.Message).ToList();
        Assert.Equal(48, infos.Count(m => m.StartsWith("Pinto el bit ")));
        Assert.Contains("listBitsInfo 48", infos);
        Assert.Equal(24, run.Find("imageItemsContainer").ChildCount);
        Assert.Equal(24, run.Find("imageItemsContainerPage2").ChildCount);
        Assert.False(Browser(run).IsShown);

        // First look of the strip is page 1's.
        Assert.False(run.Find("btnPrevious").ActiveSelf);
        Assert.True(run.Find("btnNext").ActiveSelf);

        run.Host.Tap("btnNext");
        run.Wait(0.6f);
        Assert.True(run.Find("btnPrevious").ActiveSelf);
        Assert.False(run.Find("btnNext").ActiveSelf);
        Assert.Equal(Vector3.Zero, run.Find("imageItemsContainerPage2").LocalPosition);

        // Page one holds cards 1 to 24, so child 0 of page two is card 25: the log and the name
        // key say 25, while currentBitIndex is 24.
        run.Host.Tap("imageItemsContainerPage2/0");
        Assert.True(run.Log.Contains("Click en imageItem...25"));
        run.Wait(0.35f);
        var browser = Browser(run);
        Assert.True(browser.IsShown);
        Assert.Equal(24, browser.currentBitIndex);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kBitsNamesForAge2_25", "ES"), run.Find("lblName").GetComponent<Label>()!.Text);
        // Index 24 is first on its page but in the middle of the 48 cards, so both arrows show:
        // the browser ignores page limits.
        Assert.True(run.Find("sprPrevious").ActiveSelf);
        Assert.True(run.Find("sprNext").ActiveSelf);

        // One back press closes the browser only; the next one leaves.
        run.Host.Back();
        Assert.False(browser.IsShown);
        run.Wait(0.6f);
        Assert.Equal("Bits", run.SceneName);
        run.Host.Back();
        run.Wait(0.6f);
        Assert.Equal("Menu", run.SceneName);
        // Exactly one change to Menu: the first back press must not have asked for it as well.
        Assert.Single(run.Log.Entries, e => e.Message == "Cambio de escena...Menu");
    }

    [Fact]
    public void Offline_and_not_yet_downloaded_the_cards_say_so_instead_of_showing_blank_tiles()
    {
        using var run = new AppRun(contentServer: "http://127.0.0.1:9", remoteInstalled: false);
        run.Wait(0.6f);
        run.Open("Bits", 1);
        // The failing downloads end outside the frame loop, so each pass waits for pending work
        // and then runs half a second of frames for the scene to react. Twenty passes is the
        // limit.
        for (int i = 0; i < 20 && !run.Log.Contains("He terminado de cargar los sprites."); i++) { run.Host.WaitIdle(10); run.Wait(0.5f); }
        Assert.True(run.Find("containerOffline").ActiveInHierarchy);
        Assert.Contains("conexión", run.Find("lblOffline").GetComponent<Label>()!.Text);
    }

    // The pictures load side by side, yet the thumbnails pop in one by one, in card order.
    [Fact]
    public void Thumbnails_appear_one_after_another_in_card_order()
    {
        using var run = InBits(1);
        UntilLoaded(run);
        var painted = run.Log.Entries.Where(e => e.Message.StartsWith("Pinto el bit ")).ToList();
        Assert.Equal(Enumerable.Range(1, 24).Select(n => "Pinto el bit " + n), painted.Select(e => e.Message));
        // Each gap is checked by itself, because a right total could hide two cards popping in
        // together. The 1e-4 allows for rounding in the times.
        for (int i = 1; i < painted.Count; i++)
            Assert.True(painted[i].Time - painted[i - 1].Time >= BitsSceneController.kThumbStagger - 1e-4, $"card {i + 1} came {painted[i].Time - painted[i - 1].Time:0.000} s after the one before");
        // 24 cards make 23 gaps. The lower bound is those gaps less a small tolerance; the upper
        // one fails if slow loading stretches the sequence.
        Assert.InRange(painted[^1].Time - painted[0].Time, 23 * BitsSceneController.kThumbStagger - 0.02, 1.5);
    }

    [Fact]
    public void Age_one_has_24_cards_on_page_one_and_no_page_strip()
    {
        using var run = InBits(1);
        UntilLoaded(run);
        Assert.Equal(24, run.Find("imageItemsContainer").ChildCount);
        Assert.Equal(0, run.Find("imageItemsContainerPage2").ChildCount);
        Assert.False(run.Find("containerBottomForAge2").ActiveSelf);
        Assert.True(run.Log.Contains("listBitsInfo 24"));
    }

    [Fact]
    public void The_browser_steps_through_cards_without_wrapping()
    {
        using var run = InBits(1);
        UntilLoaded(run);
        var browser = Browser(run);
        browser.showBitInfoWithIndex(0);
        run.Host.StepFrame();
        Assert.False(run.Find("sprPrevious").ActiveSelf);
        browser.showBitInfoWithIndex(23);
        run.Host.StepFrame();
        Assert.False(run.Find("sprNext").ActiveSelf);
        // Index 23 is the last of 24 cards, so next must stay there instead of going round to 0.
        // The step back then has to give 22, which shows that the refused press left nothing
        // behind.
        browser.clickNextStatic();
        run.Wait(0.4f);
        Assert.Equal(23, browser.currentBitIndex);
        browser.clickPrevStatic();
        run.Wait(0.4f);
        Assert.Equal(22, browser.currentBitIndex);
        Assert.Equal(22, browser.currentImageIndex);
        Assert.True(run.Find("sprNext").ActiveSelf);
        // 99 is beyond the last index, 23; the call must neither throw nor move the browser.
        browser.showBitInfoWithIndex(99); // ignored
        Assert.Equal(22, browser.currentBitIndex);
    }

    [Fact]
    public void Audio_buttons_play_the_app_language_and_english_voices_and_ignore_a_second_press()
    {
        using var run = InBits(2, "ES");
        UntilLoaded(run);
        var browser = Browser(run);
        // Index 6 is card 7, hence the _7 in the name key and in the clip addresses below.
        browser.showBitInfoWithIndex(6);
        run.Wait(0.2f);
        Assert.Equal("ESPAÑOL", run.Find("lblBtnAudioApp").GetComponent<Label>()!.Text);

        run.Host.Tap("sprButtonAudioApp");
        run.Host.Tap("sprButtonAudioEnglish"); // inside the first press: ignored
        Assert.False(browser.englishOn);
        run.Wait(0.4f);
        var audio = browser.audioSource!;
        Assert.True(audio.IsPlaying);
        // With the app in ES the expected clip ends in _VAL, so the suffix cannot be worked out
        // from the language code.
        Assert.Equal("Bits/2/bits_audio_2_7_VAL", audio.Clip!.Address);
        Assert.False(browser.blockedButtons);

        // While it plays, English switches the name and the lit button but plays nothing new.
        run.Host.Tap("sprButtonAudioEnglish");
        run.Wait(0.35f);
        Assert.True(browser.englishOn);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kBitsNamesForAge2_7", "EN"), run.Find("lblName").GetComponent<Label>()!.Text);
        Assert.Equal("Bits/2/bits_audio_2_7_VAL", audio.Clip!.Address);

        run.Wait(3f); // the name has been said
        Assert.False(audio.IsPlaying);
        run.Host.Tap("sprButtonAudioEnglish");
        run.Wait(0.4f);
        Assert.True(audio.IsPlaying);
        Assert.Equal("Bits/2/bits_audio_2_7_EN", audio.Clip!.Address);
        // The English load is released at once; the voice plays on.
        Assert.Equal(0, run.Engine.Assets.LoadCount("Bits/2/bits_audio_2_7_EN"));

        // English stays on across closing and reopening.
        browser.hideBrowser();
        // A different card is opened on purpose: its English name shows that the choice belongs to
        // the browser and not to the card.
        browser.showBitInfoWithIndex(0);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kBitsNamesForAge2_1", "EN"), run.Find("lblName").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Hiding_the_browser_mid_press_leaves_the_audio_buttons_working()
    {
        using var run = InBits(1);
        UntilLoaded(run);
        var browser = Browser(run);
        browser.showBitInfoWithIndex(2);
        run.Host.StepFrame();
        browser.clickAudioESStatic();
        Assert.True(browser.blockedButtons);
        // Back arrives while the press is still pending. Hiding must clear blockedButtons itself,
        // or the button would ignore the press after reopening.
        run.Host.Back();
        Assert.False(browser.blockedButtons);
        browser.showBitInfoWithIndex(2);
        browser.clickAudioESStatic();
        run.Wait(0.4f);
        Assert.True(browser.audioSource!.IsPlaying);
    }

    /// <summary>
    /// A picture whose longer side is over 284 is scaled by 284 / longer side × 0.75: 568 wide
    /// gives 0.5 × 0.75 = 0.375, and 284 × 600 goes by its height, about 0.355. At 284 or less the
    /// scale stays 1, so small pictures are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(568, 284, 0.375f)]
    [InlineData(284, 284, 1f)]
    [InlineData(200, 100, 1f)]
    [InlineData(760, 760, 284f / 760f * 0.75f)]
    [InlineData(284, 600, 284f / 600f * 0.75f)]
    public void A_large_picture_is_fitted_into_the_thumbnail_box(int w, int h, float expected)
    {
        using var t = new TestEngine();
        var o = t.Add("thumb");
        var img = t.Add("renderer", o).AddComponent<Image>();
        var thumb = o.AddComponent<BitThumbController>();
        thumb.renderer = img;
        thumb.setItem(new Sprite("x", w, h, null), 3);
        Assert.Equal(expected, img.Owner.LocalScale.X, 4);
        // The size keeps the picture's own pixels; only the scale does the fitting.
        Assert.Equal(new Vector2(w, h), img.Owner.Size);
        Assert.True(thumb.block);
        // Until the grid has finished loading, a touch does nothing.
        thumb.clickImageItemStatic();
        // The frames give a delayed click time to show up, so the missing log line means the touch
        // was really dropped.
        t.Frames(30);
        Assert.False(t.Engine.Log.Contains("Click en imageItem"));
        thumb.unLock();
        thumb.clickImageItemStatic();
        Assert.True(t.Engine.Log.Contains("Click en imageItem...3"));
    }

    [Fact]
    public void A_missing_picture_or_voice_leaves_a_gap_and_the_section_goes_on()
    {
        // Files are deleted below, so the run gets its own copy; the assets next to the test
        // binaries serve the other tests.
        var assets = CopyOfAssets();
        File.Delete(Path.Combine(assets, "common/Bits/1/1_3.png"));
        foreach (var f in Directory.GetFiles(assets, "bits_audio_1_3_*", SearchOption.AllDirectories)) File.Delete(f);
        using var run = InBits(1, assets: assets);
        UntilLoaded(run);
        Assert.Equal(24, run.Find("imageItemsContainer").ChildCount);
        // Child 2 is card 3. It keeps its place with a null sprite, so later cards keep their
        // numbers, and child 3 shows that loading went on past the gap.
        Assert.Null(run.Find("imageItemsContainer/2/renderer").GetComponent<Image>()!.Sprite);
        Assert.NotNull(run.Find("imageItemsContainer/3/renderer").GetComponent<Image>()!.Sprite);
        var browser = Browser(run);
        browser.showBitInfoWithIndex(2);
        browser.clickAudioESStatic();
        run.Wait(0.35f);
        run.Host.WaitIdle(10); // the missing voice is asked of the (absent) server, off the frame
        Assert.False(browser.audioSource!.IsPlaying);
        // A voice that fails to load must still release the buttons, or one missing file would
        // block them for the other cards.
        Assert.False(browser.blockedButtons);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage("kBitsNamesForAge1_3", "ES"), run.Find("lblName").GetComponent<Label>()!.Text);
    }

    private static string CopyOfAssets()
    {
        var src = Path.Combine(AppContext.BaseDirectory, "assets");
        var dst = Directory.CreateTempSubdirectory("menuts-assets-copy-").FullName;
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, f);
            // File.Copy does not create folders, so the target folder is made first;
            // CreateDirectory does nothing when it already exists.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dst, rel))!);
            File.Copy(f, Path.Combine(dst, rel));
        }
        return dst;
    }
}
