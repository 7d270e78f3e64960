using Raylib_cs;

namespace Menuts.Platform.Desktop;

/// <summary>A texture in the window's GL context, as a sprite holds it.</summary>
public sealed class RaylibTexture
{
    internal RaylibTexture(Texture2D texture, long bytes) { Texture = texture; Bytes = bytes; }
    public Texture2D Texture { get; internal set; }
    public long Bytes { get; }
    public bool Alive => Texture.Id != 0;
    internal bool Changing { get; set; }
}

/// <summary>Textures from decoded RGBA pixels, on the main thread, with mipmaps so shrunk pictures stay crisp.</summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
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
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        // A full mip chain adds about a third.
        long bytes = (long)width * height * 4 * 4 / 3;
        _bytes += bytes;
        return new RaylibTexture(tex, bytes);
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
