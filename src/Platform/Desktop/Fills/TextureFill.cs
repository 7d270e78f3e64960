using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Menuts.Platform.Desktop;

/// <summary>A texture stretched over its box, cut from the left or from the bottom by a fill amount, flipped by a negative scale.</summary>
internal static class TextureFill
{
    public static void Draw(Texture2D texture, in PictureGeometry g, FillMethod method, float fill, RColor tint)
    {
        float tw = texture.Width, th = texture.Height, w = g.Width, h = g.Height;
        var src = new Rectangle(0, 0, tw, th);
        var dst = new Rectangle(g.Centre.X, g.Centre.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        if (fill < 1)
        {
            if (method == FillMethod.Horizontal)
            {
                // From the left: keep the left edge, show the left part of the picture.
                src.Width = tw * fill;
                dst.Width = w * fill;
            }
            else
            {
                // From the bottom: keep the bottom edge, show the bottom part of the picture.
                src.Y = th * (1 - fill);
                src.Height = th * fill;
                dst.Height = h * fill;
                origin.Y = h / 2 - h * (1 - fill);
            }
        }
        if (g.FlipX) src.Width = -src.Width;
        if (g.FlipY) src.Height = -src.Height;
        Raylib.DrawTexturePro(texture, src, dst, origin, -g.Rotation, tint);
    }
}
