namespace Menuts.Platform;

/// <summary>What the script runner needs from a host: step one frame, and take a screenshot.</summary>
public interface IHostDriver
{
    Engine Engine { get; }
    /// <summary>Fixed step of a scripted frame, seconds.</summary>
    float FrameStep { get; }
    /// <summary>Runs one frame: input, engine step, drawing where there is a window.</summary>
    void StepFrame();
    /// <summary>Runs the host's own loop for this many seconds (real ones where there is a window).</summary>
    void RunFor(float seconds);
    /// <summary>Writes a PNG of what the window shows; false where there is no window.</summary>
    bool Screenshot(string path, out string? error);
    /// <summary>Converts a canvas point to where a finger would touch (hosts without a window use canvas points).</summary>
    bool IsHeadless { get; }
}
