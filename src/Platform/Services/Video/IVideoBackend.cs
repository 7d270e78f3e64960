namespace Menuts.Platform;

/// <summary>Where a decoded picture is shown from: BGRA rows (blue first, the byte order of a
/// window's pixels; alpha not read), top first, tightly packed. The pixels are the decoder's own
/// buffer, good only during the call.</summary>
public delegate void VideoFrameSink(ReadOnlySpan<byte> bgra, int width, int height);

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
    /// <summary>Hands the newest decoded picture since the last call to <paramref name="show"/>, or false.</summary>
    bool TakeFrame(VideoFrameSink show);
    /// <summary>The box in window pixels the picture is drawn into, and whether it keeps its shape
    /// there: pictures are decoded at the size they are shown at, so they are drawn 1:1.</summary>
    void ShowIn(int width, int height, bool keepAspect) { }
    /// <summary>Called once a frame with the elapsed unscaled seconds.</summary>
    void Update(float dt);
    /// <summary>Called from the decoder's threads when there is something new to show (a picture,
    /// the end, an error), so that a sleeping loop wakes for it.</summary>
    Action? Changed { get => null; set { } }
    /// <summary>Loudness of its sound, 0 to 1; the service keeps it at the music level.</summary>
    float Volume { get => 1f; set { } }
}

public interface IVideoBackend : IDisposable
{
    /// <summary>Null when videos can play; otherwise what is missing and how to install it.</summary>
    string? Unavailable { get; }
    IVideoPlayback Open(string url);
}
