using Menuts.Platform.Desktop;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>
/// libvlc is found by the runtime package's versioned name before the development package's
/// plain one; a library the resolver does not know is left to the runtime's own search.
/// </summary>
public sealed class VlcLibraryTests
{
    [Theory]
    [InlineData("libvlc", "libvlc.so.5", "libvlc.so.5")]        // the runtime package alone
    [InlineData("libvlc", "libvlc.so", "libvlc.so")]            // only the plain name
    [InlineData("libvlc", "libvlc.so.5 libvlc.so", "libvlc.so.5")]
    [InlineData("libvlc", "", null)]                            // not installed
    [InlineData("libvlccore", "libvlccore.so.9", "libvlccore.so.9")]
    [InlineData("libc", "libc.so.6 libvlc.so.5", null)]         // not ours to place
    public void Resolve_takes_the_first_name_that_opens(string library, string present, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var files = present.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        var tried = new List<string>();
        IntPtr Load(string name)
        {
            tried.Add(name);
            int i = files.IndexOf(name);
            return i < 0 ? IntPtr.Zero : (IntPtr)(100 + i);
        }
        var handle = VlcLibrary.Resolve(library, Load);
        Assert.Equal(expected == null ? IntPtr.Zero : (IntPtr)(100 + files.IndexOf(expected)), handle);
        if (library == "libc") Assert.Empty(tried);
    }
}
