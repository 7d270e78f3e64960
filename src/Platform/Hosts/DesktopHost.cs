namespace Menuts.Platform;

public sealed class DesktopOptions
{
    public string Title { get; set; } = "Menuts";
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = 1024;
    public int Height { get; set; } = 768;
}

/// <summary>A Raylib window. (Being written: drawing, sound and pacing.)</summary>
public sealed class DesktopHost : IHostDriver, IDisposable
{
    public DesktopHost(EngineOptions options, DesktopOptions desktop)
    {
        Engine = new Engine(options, null, null, new DesktopSystemBackend());
    }

    public Engine Engine { get; }
    public float FrameStep => 1f / 60f;
    public bool IsHeadless => false;
    public void StepFrame() => Engine.Step(FrameStep);
    public bool Screenshot(string path, out string? error) { error = "not yet"; return false; }
    public int RunLoop() { while (!Engine.QuitRequested) StepFrame(); return 0; }
    public void Dispose() => Engine.Dispose();
}
