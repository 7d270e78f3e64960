using System.Runtime.InteropServices;

namespace Menuts.Platform.Desktop;

/// <summary>
/// Lets the window's loop sleep until its X connection has input, another thread wakes it, or a
/// time is up: a still screen then costs nothing between its scheduled changes instead of
/// waking sixty times a second.
/// </summary>
internal sealed unsafe class WindowSleeper : IDisposable
{
    private readonly nint _display;
    private readonly int _x, _wake;

    private WindowSleeper(nint display, int x, int wake)
    {
        _display = display;
        _x = x;
        _wake = wake;
    }

    /// <summary>The sleeper for the current GL context's X connection, or null where there is none (another platform, Wayland).</summary>
    public static WindowSleeper? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint display = glXGetCurrentDisplay();
            if (display == 0) return null;
            int x = XConnectionNumber(display);
            int wake = eventfd(0, 0x800 | 0x80000); // EFD_NONBLOCK | EFD_CLOEXEC
            return x < 0 || wake < 0 ? null : new WindowSleeper(display, x, wake);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Wakes a sleep now or the next one at once; safe from any thread.</summary>
    public void Wake()
    {
        ulong one = 1;
        write(_wake, &one, 8);
    }

    /// <summary>Sleeps at most this long, until the X connection has something to read or <see cref="Wake"/> is called.</summary>
    public void Sleep(double seconds)
    {
        // Requests still buffered go out first, and events already read need no wait.
        XFlush(_display);
        if (XEventsQueued(_display, 1 /* QueuedAfterReading */) > 0) return;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _x, Events = 1 /* POLLIN */ };
        fds[1] = new PollFd { Fd = _wake, Events = 1 };
        int ms = (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue);
        if (poll(fds, 2, ms) > 0 && (fds[1].Revents & 1) != 0)
        {
            ulong drained;
            read(_wake, &drained, 8);
        }
    }

    public void Dispose() => close(_wake);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd { public int Fd; public short Events; public short Revents; }

    [DllImport("libGL.so.1")] private static extern nint glXGetCurrentDisplay();
    [DllImport("libX11.so.6")] private static extern int XConnectionNumber(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XEventsQueued(nint display, int mode);
    [DllImport("libc")] private static extern int eventfd(uint initval, int flags);
    [DllImport("libc")] private static extern nint write(int fd, void* buf, nint count);
    [DllImport("libc")] private static extern nint read(int fd, void* buf, nint count);
    [DllImport("libc")] private static extern int poll(PollFd* fds, nuint nfds, int timeout);
    [DllImport("libc")] private static extern int close(int fd);
}
