/*
 * Shows one picture scaled to its box and, when tapped, asks the browser to open the matching
 * card. setItem fills the thumbnail and locks it, so taps do nothing until unLock is called.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>One thumbnail of the grid: the picture fitted into its box, and the touch that opens the card.</summary>
public sealed class BitThumbController : Behaviour
{
    public Image? renderer;
    public BitsBrowserController? bitsBrowserController;
    public int indexInSpriteList;
    public Vector2 dimensionsBackgroundForSprite = new(284, 284);
    public bool block = true;

    protected override void Awake()
    {
        var button = Owner.GetComponent<Button>();
        if (button != null) button.OnClick += clickImageItemStatic;
    }

    public void setItem(Sprite? sprite, int index)
    {
        indexInSpriteList = index;
        if (renderer != null)
        {
            renderer.Sprite = sprite;
            setSpriteScale();
            renderer.SetNativeSize();
        }
        block = true;
    }

    public void setSpriteScale()
    {
        if (renderer?.Sprite == null) return; // no picture: the template's scale stands
        float w = renderer.Sprite.Width, h = renderer.Sprite.Height;
        float bw = dimensionsBackgroundForSprite.X, bh = dimensionsBackgroundForSprite.Y;
        float scale = 1f;
        // The smaller ratio wins so both sides fit, then a quarter is taken off as margin: 568 by
        // 400 in a 284 box gives 0.5, then 0.375, drawn at 213 by 150. A picture that already fits
        // keeps scale 1.
        if (w > bw || h > bh)
        {
            scale = bw / w;
            if (scale > bh / h) scale = bh / h;
            scale *= 0.75f;
        }
        renderer.Owner.LocalScale = new Vector3(scale, scale, 1);
    }

    public void unLock() => block = false;

    public void clickImageItemStatic()
    {
        if (block) return;
        StartCoroutine(Open());
    }

    private IEnumerator Open()
    {
        Log.Info("Click en imageItem..." + indexInSpriteList);
        yield return Wait.Seconds(0.3f);
        // The stored index counts from 1 and the browser's from 0, so thumbnail 1 opens card 0.
        bitsBrowserController?.showBitInfoWithIndex(indexInSpriteList - 1);
    }
}
