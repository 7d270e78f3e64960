using System.Numerics;

namespace Menuts.Platform.Desktop;

/// <summary>
/// Where a picture or panel lands on the canvas: its centre in drawing space (y down), its drawn
/// size in design units, its turn in degrees (counter-clockwise) and its world scale, whose signs
/// are the flips.
/// </summary>
internal readonly record struct PictureGeometry(Vector2 Centre, float Width, float Height, float Rotation, Vector2 Scale)
{
    public bool FlipX => Scale.X < 0;
    public bool FlipY => Scale.Y < 0;

    /// <summary>The object's geometry, or false when it has no area to draw.</summary>
    public static bool TryFor(SceneObject o, out PictureGeometry g)
    {
        var scale = o.WorldScale;
        var pos = o.Position;
        float w = MathF.Abs(o.Size.X * scale.X), h = MathF.Abs(o.Size.Y * scale.Y);
        g = new PictureGeometry(new Vector2(pos.X, -pos.Y), w, h, o.WorldRotation, new Vector2(scale.X, scale.Y));
        return w > 0 && h > 0;
    }

    /// <summary>Shrunk to the texture's proportions inside the same box, when the image asks to keep them.</summary>
    public PictureGeometry KeptInProportion(bool preserve, float textureWidth, float textureHeight)
    {
        if (!preserve || textureWidth <= 0 || textureHeight <= 0) return this;
        float aspect = textureWidth / textureHeight, w = Width, h = Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return this with { Width = w, Height = h };
    }
}
