namespace Menuts.Platform.Tests.Desktop;

/// <summary>The first window keeps its shape and fits the screen it opens on.</summary>
public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1024, 768, 1920, 1080, 1024, 768)]  // room enough: unchanged
    [InlineData(1024, 768, 1280, 720, 825, 619)]    // a small laptop screen: shrunk, same shape
    [InlineData(1024, 768, 1024, 768, 880, 660)]    // exactly the screen: room left for panels
    [InlineData(1024, 768, 800, 1280, 720, 540)]    // a screen on its side: the width decides
    [InlineData(1024, 768, 0, 0, 1024, 768)]        // no screen size known
    [InlineData(1024, 768, 300, 200, 320, 240)]     // never below the smallest window
    public void Fits_the_screen_keeping_the_shape(int w, int h, int sw, int sh, int ew, int eh)
    {
        Assert.Equal((ew, eh), DesktopHost.FitWindow(w, h, sw, sh));
    }
}
