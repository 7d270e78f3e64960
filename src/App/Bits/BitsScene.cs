/*
 * Builds the flash card scene's object tree and hands its parts to BitsSceneController. Build lays
 * out the top bars, title, pages, bottom strip, offline card and browser, filling the controller's
 * fields as it goes. The browser is made before the thumbnail template, because the template keeps
 * a reference to it. The second page, the template and the browser start inactive, and the pages
 * get no cards here. Positions are offsets from the parent's centre with Y up, so places and sizes
 * that meet have to be changed together.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the flash cards "Bits": two pages of 24 thumbnails, the page strip, and the card browser.</summary>
public static class BitsScene
{
    public static readonly Activity Record = Activity.Section(Utils.kSceneBits, Build, LocalizedMessages.kBits, "Menu/bits");

    /// <summary>
    /// Sized to fill a page: six across take 6 × 290 + 5 × 20 = 1840, and four rows take 4 × 250 +
    /// 3 × 16 = 1048 of the 1050, which makes 24 cards.
    /// </summary>
    private static readonly Vector2 Cell = new(290, 250);

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene);
        var controller = new SceneObject("BitsSceneController", root).AddComponent<BitsSceneController>();

        // The bar is 40 taller than TopBarHeight and its centre 20 higher, so its lower edge lies
        // TopBarHeight below the top of the canvas and the extra 40 goes past the top.
        float barY = Engine.CanvasHeight / 2 - MenuScene.TopBarHeight / 2 + 20;
        // Each bar is 0.75 of the canvas wide plus 2, with its centre 0.375 of it from the middle,
        // so the two overlap by 2 there, leave no seam, and run past the sides.
        var bar1 = Bar(root, "sprTopBar", new Vector3(-Engine.CanvasWidth * 0.375f, barY, 0));
        var bar2 = Bar(root, "sprTopBar2", new Vector3(Engine.CanvasWidth * 0.375f, barY, 0));
        controller.sprTopBar = bar1;
        controller.sprTopBar2 = bar2;
        var title = Style.BarTitle(root, bar1);
        title.Text = LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kBits);
        controller.lblTitle = title;
        controller.btnAtrasController = MenuScene.BackButton(root, Utils.kSceneMenu, forwardedByController: true);

        var pages = new SceneObject("pages", root) { LocalPosition = new Vector3(0, -20, 0) };
        controller.imageItemsContainer = Page(pages, "imageItemsContainer");
        controller.imageItemsContainerPage2 = Page(pages, "imageItemsContainerPage2");
        // Page 1 shows first, and the strip has to agree: its first dot is blue and its previous
        // arrow hidden.
        controller.imageItemsContainerPage2.SetActive(false);

        BuildBottomStrip(root, controller);
        controller.containerOffline = OfflineCard(root);
        var browser = BuildBrowser(root);
        controller.bitsBrowserController = browser;
        controller.itemToInstantiate = ThumbTemplate(root, browser);
        // The template joined the root after the browser, so the browser is moved back to the end,
        // over the rest of the scene.
        browser.Owner.SetAsLastSibling();
        Style.FadeCover(scene);
    }

    private static Image Bar(SceneObject root, string name, Vector3 at)
    {
        var o = new SceneObject(name, root) { Size = new Vector2(Engine.CanvasWidth * 0.75f + 2, MenuScene.TopBarHeight + 40), LocalPosition = at };
        var img = o.AddComponent<Image>();
        img.RaycastTarget = false;
        return img;
    }

    // Shown in place of an empty grid when the cards' pictures are neither here nor reachable.
    private static SceneObject OfflineCard(SceneObject root) => Menuts.App.OfflineCard.Build(root);

    private static SceneObject Page(SceneObject parent, string name)
    {
        var page = new SceneObject(name, parent) { Size = new Vector2(1840, 1050) };
        var grid = page.AddComponent<GridLayoutGroup>();
        grid.Columns = 6;
        grid.CellSize = Cell;
        grid.CellSpacing = new Vector2(20, 16);
        return page;
    }

    private static SceneObject ThumbTemplate(SceneObject root, BitsBrowserController browser)
    {
        var o = new SceneObject("itemToInstantiate", root) { Size = Cell };
        // Comes to 274 by 234, which leaves 8 free on each side of the cell.
        var card = new SceneObject("sprCard", o) { Size = Cell - new Vector2(16, 16) };
        var cardImg = card.AddComponent<Image>();
        cardImg.Color = Color.White;
        cardImg.CornerRadius = 32;
        cardImg.ShadowOffset = 8;
        cardImg.ShadowColor = Style.Shadow;
        // Larger than the card on purpose of layout: at 284 high in a cell of 250, a square
        // picture reaches 17 past the cell above and below.
        var renderer = new SceneObject("renderer", o) { Size = new Vector2(284, 284) };
        var img = renderer.AddComponent<Image>();
        img.PreserveAspect = true;
        img.DrawWhenEmpty = false;
        img.RaycastTarget = false;
        o.AddComponent<Button>();
        var thumb = o.AddComponent<BitThumbController>();
        thumb.renderer = img;
        thumb.bitsBrowserController = browser;
        // Inactive, so that the template does not appear as a card itself.
        o.SetActive(false);
        return o;
    }

    private static void BuildBottomStrip(SceneObject root, BitsSceneController controller)
    {
        // A height of 150 centred 90 above the bottom edge covers 15 to 165 from that edge.
        var strip = new SceneObject("containerBottomForAge2", root) { Size = new Vector2(Engine.CanvasWidth, 150), LocalPosition = new Vector3(0, -Engine.CanvasHeight / 2 + 90, 0) };
        var prev = Arrow(strip, "btnPrevious", new Vector3(-420, 0, 0), new Vector2(200, 130), "‹", 120, controller.clickPreviousStatic);
        var next = Arrow(strip, "btnNext", new Vector3(420, 0, 0), new Vector2(200, 130), "›", 120, controller.clickNextStatic);
        controller.btnPrevious = prev;
        controller.btnNext = next;
        for (int i = 0; i < BitsSceneController.kNumPages; i++)
        {
            // Two pages put the dots at -50 and 50, even about the middle; another count would
            // need a new starting offset. Size 56 with radius 28 makes a circle.
            var dot = new SceneObject("indicator" + (i + 1), strip) { Size = new Vector2(56, 56), LocalPosition = new Vector3(-50 + i * 100, 0, 0) };
            var img = dot.AddComponent<Image>();
            img.CornerRadius = 28;
            img.RaycastTarget = false;
            img.Color = i == 0 ? Style.Blue : new Color(0.8f, 0.8f, 0.8f, 1f);
            controller.listBottomIndicators.Add(img);
        }
        prev.SetActive(false); // the first look is page 1's
        controller.containerBottomForAge2 = strip;
    }

    /// <summary>A blue button showing one big arrow.</summary>
    private static SceneObject Arrow(SceneObject parent, string name, Vector3 at, Vector2 size, string glyph, float glyphSize, Action onClick) =>
        Style.CaptionButton(name, parent, at, size, Style.Blue, "lbl" + name, glyph, glyphSize, onClick, glyph: true).Owner.Parent!;

    private static BitsBrowserController BuildBrowser(SceneObject root)
    {
        // The dimming image's own object carries the browser, and the card, picture and buttons
        // are its children, so switching it off hides them together.
        var dim = Style.FullScreen("bitsBrowserController", root, new Color(0.15f, 0.12f, 0.2f, 0.55f));
        var o = dim.Owner;
        var browser = o.AddComponent<BitsBrowserController>();

        // Spans -850 to 850 across and -640 to 620 in height; the places below are fitted to that.
        var card = Style.Panel("sprBrowserCard", o, new Vector2(1700, 1260), Color.White, 60);
        card.LocalPosition = new Vector3(0, -10, 0);
        // Used for the picture's place and for the browser's final position, which have to match.
        // At 760 wide the picture covers -640 to 120, between the previous arrow, ending at -685,
        // and the next arrow, starting at 135.
        var pictureAt = new Vector2(-260, 70);
        var picture = new SceneObject("sprRenderer", o) { Size = new Vector2(760, 760), LocalPosition = new Vector3(pictureAt, 0) };
        var pic = picture.AddComponent<Image>();
        pic.PreserveAspect = true;
        pic.DrawWhenEmpty = false;
        var picButton = picture.AddComponent<Button>();
        picButton.PressedScale = 0.97f;
        picButton.OnClick += browser.clickPictureStatic;
        browser.sprRenderer = pic;
        browser.finalPositionForImageInBrowser = pictureAt;
        browser.withSwipeEffect = true;

        var name = Style.Text("lblName", o, "", 110, Style.Ink, new Vector2(1000, 170));
        // Centred under the picture: the label's top is at -430 + 85 = -345, below the picture's
        // lower edge at 70 - 380 = -310.
        name.Owner.LocalPosition = new Vector3(-260, -430, 0);
        name.ShrinkToFit = true;
        browser.lblName = name;

        // ESPAÑOL is only the starting caption; the browser changes it to CATALÀ at the first card
        // when the app's language is kIdiomaValenciano.
        browser.lblBtnAudioApp = Style.CaptionButton("sprButtonAudioApp", o, new Vector3(580, 180, 0), new Vector2(460, 200), Style.Sky,
            "lblBtnAudioApp", "ESPAÑOL", 64, browser.clickAudioESStatic);
        // CaptionButton returns the caption label, so the button's image is found on the label's
        // parent.
        browser.sprButtonAudioApp = browser.lblBtnAudioApp.Owner.Parent!.GetComponent<Image>();
        browser.sprButtonAudioEnglish = Style.CaptionButton("sprButtonAudioEnglish", o, new Vector3(580, -80, 0), new Vector2(460, 200), Style.Sky,
            "lblBtnAudioEnglish", "ENGLISH", 64, browser.clickAudioENStatic).Owner.Parent!.GetComponent<Image>();

        browser.sprPrevious = Arrow(o, "sprPrevious", new Vector3(-760, 70, 0), new Vector2(150, 220), "‹", 140, browser.clickPrevStatic).GetComponent<Image>();
        browser.sprNext = Arrow(o, "sprNext", new Vector3(210, 70, 0), new Vector2(150, 220), "›", 140, browser.clickNextStatic).GetComponent<Image>();

        // Covers 720 to 860 across and 490 to 630 in height, so it sticks out 10 past the card's
        // upper right corner.
        Style.CaptionButton("btnClose", o, new Vector3(790, 560, 0), new Vector2(140, 140), Style.Orange,
            "lblClose", "×", 100, browser.clickCloseStatic, glyph: true, captionMoves: false, secondarySound: true);

        browser.audioSource = o.AddComponent<AudioSource>();
        browser.audioSource.Kind = SoundKind.Voice;
        o.SetActive(false);
        return browser;
    }
}
