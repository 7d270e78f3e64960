/*
 * Shows one sprite of a list at a time, fading it in from transparent. showWithSpriteIndex
 * switches the object on and puts up the list's sprite at alpha 0; if that is a reduced copy, the
 * full picture is loaded and swapped in when ready. Update queues fade steps until alpha reaches
 * 1. Stepping forward or back changes currentImageIndex and takes the same path.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>A full-size picture browser: one picture of a list, faded in, stepped forward or back.</summary>
public class ImageBrowserController : Behaviour
{
    public bool withSwipeEffect;
    public Image? sprRenderer;
    public Vector2 finalPositionForImageInBrowser;
    public List<Sprite?> listSprites = new();
    public int currentImageIndex;

    /// <summary>
    /// The full-size picture in use or on its way, at most one. Its identity tells SwapWhenLoaded
    /// whether a finished load is still wanted.
    /// </summary>
    private AssetHandle<Sprite>? _fullResolution;

    public bool IsShown => Owner.ActiveSelf && Owner.ActiveInHierarchy;

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to it show up here.
    /// </summary>
    public void initImageBrowserWithSpriteList(List<Sprite?> sprites) => listSprites = sprites;

    public void showWithSpriteIndex(int index)
    {
        showBrowser();
        if (sprRenderer == null) return;
        sprRenderer.Color = sprRenderer.Color.WithAlpha(0f);
        // An index outside the list shows no picture instead of throwing.
        var sprite = index >= 0 && index < listSprites.Count ? listSprites[index] : null;
        sprRenderer.Sprite = sprite;
        sprRenderer.SetNativeSize();
        currentImageIndex = index;
        SharpenLater(sprite);
    }

    // The list holds reduced copies (thumbnails); the browser shows the picture at its own resolution.
    private void SharpenLater(Sprite? sprite)
    {
        ReleaseFullResolution();
        // A sprite 1024 wide held in a 320 texture goes on to load; one whose texture covers both
        // its width and height is sharp already.
        if (sprite == null || (sprite.TextureWidth >= sprite.Width && sprite.TextureHeight >= sprite.Height)) return;
        var handle = Engine.Assets.LoadAsync<Sprite>(sprite.Address);
        _fullResolution = handle;
        StartCoroutine(SwapWhenLoaded(handle, sprite));
    }

    private System.Collections.IEnumerator SwapWhenLoaded(AssetHandle<Sprite> handle, Sprite shown)
    {
        yield return handle;
        // By now the user may have stepped on or closed the browser; the swap happens only if this
        // is still the current load and its thumbnail is still up.
        if (ReferenceEquals(handle, _fullResolution) && sprRenderer != null && ReferenceEquals(sprRenderer.Sprite, shown) && handle.Result != null)
            sprRenderer.Sprite = handle.Result;
    }

    private void ReleaseFullResolution()
    {
        if (_fullResolution == null) return;
        // Takes the picture off the image before its handle is released, so a released sprite is
        // not left on display.
        if (sprRenderer != null && ReferenceEquals(sprRenderer.Sprite, _fullResolution.Result)) sprRenderer.Sprite = null;
        Engine.Assets.Release(_fullResolution);
        _fullResolution = null;
    }

    public void showBrowser() => Owner.SetActive(true);

    public void hideBrowser()
    {
        ReleaseFullResolution();
        if (sprRenderer != null) sprRenderer.Sprite = null;
        // This brings on OnDisable, whose own release finds nothing left to do.
        Owner.SetActive(false);
    }

    protected override void OnDisable() => ReleaseFullResolution();

    protected void loadNextImage()
    {
        // At the last picture neither the index nor the image changes.
        if (currentImageIndex >= listSprites.Count - 1) return;
        currentImageIndex++;
        Step(+10);
    }

    protected void loadPrevImage()
    {
        if (currentImageIndex <= 0) return;
        currentImageIndex--;
        Step(-10);
    }

    private void Step(float offset)
    {
        if (sprRenderer != null) sprRenderer.Sprite = null;
        showWithSpriteIndex(currentImageIndex);
        if (withSwipeEffect && sprRenderer != null)
            sprRenderer.Owner.Position = new Vector3(finalPositionForImageInBrowser.X + offset, finalPositionForImageInBrowser.Y, 0);
    }

    protected override void Update()
    {
        if (IsShown && sprRenderer != null && sprRenderer.Color.A < 1f) Invoke(FadeStep, 0.1f);
    }

    private void FadeStep()
    {
        if (sprRenderer == null) return;
        float a = sprRenderer.Color.A;
        // Covers a share of the remaining distance: at 0.02 s per frame t is 0.1, so alpha goes 0,
        // 0.1, 0.19. The clamp keeps a frame longer than 0.2 s from overshooting 1.
        float t = Math.Clamp(5f * Time.deltaTime, 0f, 1f);
        a += (1f - a) * t;
        // It only ever closes in on 1: call it there once it cannot be told apart.
        if (a > 0.998f) a = 1f;
        sprRenderer.Color = sprRenderer.Color.WithAlpha(a);
    }
}
