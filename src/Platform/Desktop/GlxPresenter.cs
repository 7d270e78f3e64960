using System.Runtime.InteropServices;

namespace Menuts.Platform.Desktop;

/// <summary>
/// Copies boxes of the back buffer to the window without a whole swap, where the GL driver has
/// GLX_MESA_copy_sub_buffer (Mesa's software renderer does): under software GL a swap copies
/// every pixel of the window, however little changed.
/// </summary>
internal sealed unsafe class GlxPresenter
{
    private readonly nint _display, _drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    private GlxPresenter(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>The presenter for the current GL context, or null where the driver cannot copy boxes.</summary>
    public static GlxPresenter? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MENUTS_FULL_FRAMES") == "1") return null;
        try
        {
            nint display = glXGetCurrentDisplay(), drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = glXGetProcAddressARB(name);
            return copy == 0 ? null : new GlxPresenter(display, drawable, (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Copies a box of window pixels (x, y from the top-left) from the back buffer to the window.</summary>
    public void Copy(int x, int y, int width, int height, int windowHeight) =>
        _copy(_display, _drawable, x, windowHeight - (y + height), width, height);

    [DllImport("libGL.so.1")] private static extern nint glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern nint glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport("libGL.so.1")] private static extern nint glXGetProcAddressARB(byte* name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
}
