using Raylib_cs;

namespace Menuts.Platform.Desktop;

/// <summary>A texture in the window's GL context, as a sprite holds it.</summary>
public sealed class RaylibTexture
{
    internal RaylibTexture(Texture2D texture, long bytes, RaylibRenderBackend owner) { Texture = texture; Bytes = bytes; Owner = owner; }
    public Texture2D Texture { get; internal set; }
    public long Bytes { get; internal set; }
    public bool Alive => Texture.Id != 0;
    internal bool Changing { get; set; }
    internal RaylibRenderBackend Owner { get; }
    internal bool HasMipmaps { get; set; }
    internal bool Trilinear { get; set; }
}

/// <summary>
/// Textures from decoded RGBA pixels, on the main thread, sampled bilinearly. Mipmaps are made
/// only for a texture the first time it is drawn much smaller than its size: under software GL
/// trilinear sampling costs on every pixel, and most pictures are drawn near their size.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>Drawn at less than this share of its width, a texture is sampled from mipmaps.</summary>
    public const float MipmapBelow = 0.6f;

    private long _bytes;

    public object? CreateTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"a {width}×{height} picture needs {width * height * 4} bytes, got {rgba.Length}");
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) throw new InvalidOperationException("the GPU refused the texture");
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        long bytes = (long)width * height * 4;
        _bytes += bytes;
        return new RaylibTexture(tex, bytes, this);
    }

    /// <summary>Sets the texture's sampling for a draw at this many window pixels wide.</summary>
    internal void SampleFor(RaylibTexture t, float drawnPixels)
    {
        // A little slack both ways, so a tween across the limit does not flip it every frame.
        float share = drawnPixels / Math.Max(1, t.Texture.Width);
        bool small = t.Trilinear ? share < MipmapBelow * 1.15f : share < MipmapBelow;
        if (small == t.Trilinear) return;
        // Draws already batched with this texture keep the sampling they were asked with.
        Rlgl.DrawRenderBatchActive();
        if (small && !t.HasMipmaps)
        {
            var tex = t.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            t.Texture = tex;
            t.HasMipmaps = true;
            // A full mip chain adds about a third.
            long extra = t.Bytes / 3;
            t.Bytes += extra;
            _bytes += extra;
        }
        Raylib.SetTextureFilter(t.Texture, small ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        t.Trilinear = small;
    }

    public void DestroyTexture(object texture)
    {
        if (texture is not RaylibTexture t || !t.Alive) return;
        Raylib.UnloadTexture(t.Texture);
        t.Texture = default;
        _bytes -= t.Bytes;
    }

    public void UpdateTexture(object texture, byte[] rgba)
    {
        if (texture is not RaylibTexture t || !t.Alive) return;
        var tex = t.Texture;
        if (rgba.Length < tex.Width * tex.Height * 4) return;
        fixed (byte* p = rgba) Raylib.UpdateTexture(tex, p);
        if (!t.Changing)
        {
            // Only the top level is rewritten: sampling must not reach the stale smaller levels.
            t.Changing = true;
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
    }

    public long TextureBytes => _bytes;
}
