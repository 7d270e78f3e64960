namespace Menuts.Platform;

/// <summary>What the catalogue needs from a host's renderer: textures made on the main thread.</summary>
public interface IRenderBackend
{
    object? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void DestroyTexture(object texture);
    /// <summary>Replaces a texture's pixels (same size), for pictures that change every frame (video).</summary>
    void UpdateTexture(object texture, ReadOnlySpan<byte> rgba) { }
    /// <summary>A texture for a picture that changes every frame (a video's), from BGRA pixels: blue
    /// first, the byte order of the window's own pixels, so that uploads and draws copy without
    /// converting. Its alpha is not read: such a picture is opaque.</summary>
    object? CreateVideoTexture(int width, int height, ReadOnlySpan<byte> bgra) => CreateTexture(width, height, ToRgba(bgra));
    /// <summary>Replaces a video texture's pixels (same size), BGRA.</summary>
    void UpdateVideoTexture(object texture, ReadOnlySpan<byte> bgra) => UpdateTexture(texture, ToRgba(bgra));

    /// <summary>BGRA pixels as opaque RGBA.</summary>
    static byte[] ToRgba(ReadOnlySpan<byte> bgra)
    {
        var rgba = new byte[bgra.Length];
        for (int i = 0; i + 3 < bgra.Length; i += 4)
        {
            rgba[i] = bgra[i + 2];
            rgba[i + 1] = bgra[i + 1];
            rgba[i + 2] = bgra[i];
            rgba[i + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Window pixels per canvas unit as the next frame is drawn (1 without a window).</summary>
    float WindowPixelsPerUnit => 1f;
    /// <summary>Bytes of texture memory currently held (for measurements).</summary>
    long TextureBytes { get; }
}

/// <summary>No GPU: pictures keep their size and no pixels.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private long _bytes;
    public object? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) { _bytes += (long)width * height * 4; return new NullTexture(width, height); }
    public void DestroyTexture(object texture) { if (texture is NullTexture t) _bytes -= (long)t.W * t.H * 4; }
    public long TextureBytes => _bytes;
    private sealed record NullTexture(int W, int H);
}
