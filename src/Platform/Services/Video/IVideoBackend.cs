namespace Menuts.Platform;

/// <summary>One opened video: a web address (streamed, seekable) or a file.</summary>
public interface IVideoPlayback : IDisposable
{
    void Play();
    void Pause();
    bool IsPlaying { get; }
    /// <summary>Seconds from the start.</summary>
    float Time { get; }
    /// <summary>Seconds; 0 while not known.</summary>
    float Length { get; }
    void Seek(float seconds);
    bool Ended { get; }
    /// <summary>Why it cannot play, or null.</summary>
    string? Error { get; }
    /// <summary>The newest decoded picture since the last call (RGBA, tightly packed), or false.</summary>
    bool TakeFrame(ref byte[]? rgba, out int width, out int height);
    /// <summary>Called once a frame with the elapsed unscaled seconds.</summary>
    void Update(float dt);
    /// <summary>Loudness of its sound, 0 to 1; the service keeps it at the music level.</summary>
    float Volume { get => 1f; set { } }
}

public interface IVideoBackend : IDisposable
{
    /// <summary>Null when videos can play; otherwise what is missing and how to install it.</summary>
    string? Unavailable { get; }
    IVideoPlayback Open(string url);
}
