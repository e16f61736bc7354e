// Asks the X server whether a display can be opened before raylib tries: raylib's window setup does not survive a
// missing display on Linux.
using System.Runtime.InteropServices;

namespace Nightstep.Engine.Raylib;

internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened as far as can be told, else the reason it cannot.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set."
                : "no X display: DISPLAY is not set (the window needs X11 or XWayland).";
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                return $"the X display '{display}' cannot be opened.";
            }
            _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no libX11 to ask: let the window library try
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
