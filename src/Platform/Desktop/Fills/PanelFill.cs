/*
 * Draws a one-colour panel by first cutting its box to the filled part, then laying the shadow and
 * the panel over it. A turned panel is drawn around the origin under a pushed matrix, which must
 * be popped before returning.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Menuts.Platform.Desktop;

/// <summary>A plain panel of one colour: square or rounded, cut by a linear fill, turned, over its drop shadow.</summary>
internal sealed class PanelFill
{
    private readonly DropShadow _shadow = new();

    public void Draw(in PictureGeometry g, Image img, RColor tint, RColor shadowTint, float pixelScale)
    {
        float w = g.Width, h = g.Height;
        float fx = 0, fy = 0, fw = w, fh = h; // the filled part, from the box's top-left, y down
        if (img.FillAmount < 1)
        {
            // Horizontal keeps the left edge, any other method the bottom one: height 100 filled
            // 0.25 gives fh 25 and fy 75.
            if (img.FillMethod == FillMethod.Horizontal) fw = w * img.FillAmount;
            else { fh = h * img.FillAmount; fy = h - fh; }
        }
        float radius = img.CornerRadius * MathF.Min(MathF.Abs(g.Scale.X), MathF.Abs(g.Scale.Y));
        bool turned = g.Rotation != 0;
        float left = turned ? -w / 2 : g.Centre.X - w / 2, top = turned ? -h / 2 : g.Centre.Y - h / 2;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(g.Centre.X, g.Centre.Y, 0);
            // Negated because the geometry turns counter-clockwise, while a positive angle turns
            // clockwise with y down.
            Rlgl.Rotatef(-g.Rotation, 0, 0, 1);
        }
        var rect = new Rectangle(left + fx, top + fy, fw, fh);
        // Only a full panel casts a shadow.
        if (img.ShadowOffset > 0 && img.FillAmount >= 1)
            _shadow.Draw(rect, radius, img.ShadowOffset * MathF.Abs(g.Scale.Y), shadowTint, tint.A == 255, pixelScale);
        if (radius > 0.5f) RoundedRect.Draw(rect, radius, tint, pixelScale);
        else Raylib.DrawRectangleRec(rect, tint);
        if (turned) Rlgl.PopMatrix();
    }
}
