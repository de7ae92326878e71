using System.Runtime.InteropServices;

namespace Novira.Engine.Window;

/// <summary>
/// Whether a window can be opened at all. Raylib does not say: without a display it warns, and the process then
/// dies in its next call. On Linux there must be a Wayland display, or an X display named by DISPLAY that answers.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 })
            return true;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            return false;
        // Without the X library the window's own start is the only test left.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return true;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = open(0);
            if (display == 0)
                return false;
            close(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
