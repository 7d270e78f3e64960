namespace Menuts.Platform;

/// <summary>What the catalogue needs from a host's renderer: textures made on the main thread.</summary>
public interface IRenderBackend
{
    object? CreateTexture(int width, int height, byte[] rgba);
    void DestroyTexture(object texture);
    /// <summary>Replaces a texture's pixels (same size), for pictures that change every frame (video).</summary>
    void UpdateTexture(object texture, byte[] rgba) { }
    /// <summary>Bytes of texture memory currently held (for measurements).</summary>
    long TextureBytes { get; }
}

/// <summary>No GPU: pictures keep their size and no pixels.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private long _bytes;
    public object? CreateTexture(int width, int height, byte[] rgba) { _bytes += (long)width * height * 4; return new NullTexture(width, height); }
    public void DestroyTexture(object texture) { if (texture is NullTexture t) _bytes -= (long)t.W * t.H * 4; }
    public long TextureBytes => _bytes;
    private sealed record NullTexture(int W, int H);
}
