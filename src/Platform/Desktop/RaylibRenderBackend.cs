using System.Runtime.InteropServices;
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
    /// <summary>The sampling set on a changing picture (a video's): point while it is drawn 1:1.</summary>
    internal TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>A video's texture, kept as BGRA.</summary>
    internal bool Video { get; init; }
    /// <summary>The framebuffer a video texture is copied to the window through (0: none yet; MaxValue: none possible).</summary>
    internal uint Framebuffer { get; set; }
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

    public object? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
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
        if (t.Framebuffer is not 0 and not uint.MaxValue) Rlgl.UnloadFramebuffer(t.Framebuffer);
        t.Framebuffer = 0;
        Raylib.UnloadTexture(t.Texture);
        t.Texture = default;
        _bytes -= t.Bytes;
    }

    public void UpdateTexture(object texture, ReadOnlySpan<byte> rgba)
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
            t.Filter = TextureFilter.Bilinear;
        }
    }

    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private const int GlTextureSwizzleA = 0x8E45, GlOne = 1, GlUnpackAlignment = 0x0CF5;

    // Stored as BGRA (the driver keeps the format the first upload brings when it may): updates
    // and the 1:1 draw are plain copies. Alpha reads as 1, whatever the decoder left in it.
    public object? CreateVideoTexture(int width, int height, ReadOnlySpan<byte> bgra)
    {
        if (width <= 0 || height <= 0 || bgra.Length < width * height * 4)
            throw new ArgumentException($"a {width}×{height} picture needs {width * height * 4} bytes, got {bgra.Length}");
        uint id;
        glGenTextures(1, &id);
        if (id == 0) throw new InvalidOperationException("the GPU refused the texture");
        glBindTexture(GlTexture2D, id);
        glPixelStorei(GlUnpackAlignment, 4);
        fixed (byte* p = bgra) glTexImage2D(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, p);
        glTexParameteri(GlTexture2D, GlTextureSwizzleA, GlOne);
        glBindTexture(GlTexture2D, 0);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        long bytes = (long)width * height * 4;
        _bytes += bytes;
        return new RaylibTexture(tex, bytes, this) { Changing = true, Video = true };
    }

    public void UpdateVideoTexture(object texture, ReadOnlySpan<byte> bgra)
    {
        if (texture is not RaylibTexture { Alive: true, Video: true } t) return;
        var tex = t.Texture;
        if (bgra.Length < tex.Width * tex.Height * 4) return;
        glBindTexture(GlTexture2D, tex.Id);
        glPixelStorei(GlUnpackAlignment, 4);
        fixed (byte* p = bgra) glTexSubImage2D(GlTexture2D, 0, 0, 0, tex.Width, tex.Height, GlBgra, GlUnsignedByte, p);
        glBindTexture(GlTexture2D, 0);
    }

    /// <summary>A framebuffer reading from a video texture, for copying it to the window (made once).</summary>
    internal uint ReadBuffer(RaylibTexture t)
    {
        if (t.Framebuffer != 0 || !t.Alive) return t.Framebuffer;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return 0;
        Rlgl.FramebufferAttach(fbo, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.BindFramebuffer(0x8D40, 0);
        if (!complete) { Rlgl.UnloadFramebuffer(fbo); return t.Framebuffer = uint.MaxValue; }
        return t.Framebuffer = fbo;
    }

    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, uint* textures);
    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glPixelStorei(int name, int value);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern void glTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    public float WindowPixelsPerUnit => CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Scale;

    public long TextureBytes => _bytes;
}
