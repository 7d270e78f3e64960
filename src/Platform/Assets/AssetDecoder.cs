namespace Menuts.Platform;

/// <summary>Turns a file's bytes into what a load asked for: a picture (reduced where asked), a sound, bytes or text.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// A picture comes back as a <see cref="DecodedPicture"/>, still to become a texture on the
    /// main thread; with <paramref name="maxTextureSize"/> above 0 it is at most that many pixels
    /// on its longer side.
    /// </summary>
    public static object Decode(string address, byte[] bytes, Type type, int maxTextureSize)
    {
        if (type == typeof(Sprite))
        {
            if (maxTextureSize <= 0) return DecodedPicture.FromPng(bytes);
            return PngThumbnail.TryDecode(bytes, maxTextureSize) ?? DecodedPicture.FromPng(bytes).LimitedTo(maxTextureSize);
        }
        if (type == typeof(AudioClip)) return AudioClip.FromOgg(address, bytes);
        if (type == typeof(byte[])) return bytes;
        if (type == typeof(string)) return System.Text.Encoding.UTF8.GetString(bytes);
        throw new NotSupportedException($"cannot load {type.Name}");
    }
}
