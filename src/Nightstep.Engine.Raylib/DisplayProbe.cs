// Asks the X server, before raylib tries, whether a window with OpenGL can be opened and how large its screen is:
// raylib's window setup does not survive a missing display, a server without GLX or a window the server cannot
// allocate (it crashes the process instead of failing).
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nightstep.Engine.Raylib;

internal static partial class DisplayProbe
{
    /// <summary>Used when the screen size cannot be asked for (not Linux, no libX11).</summary>
    public const int FallbackMaxSide = 16384;

    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>
    /// What the probe found: why no window can open (null when one can), the screen's size (0 when unknown), and the
    /// connection it kept open (see <see cref="Probe"/>).
    /// </summary>
    public readonly record struct Result(string? WhyNot, int ScreenWidth, int ScreenHeight, IntPtr Connection = default)
    {
        /// <summary>Closes the kept connection, once the window has its own.</summary>
        public void Release()
        {
            if (Connection != IntPtr.Zero)
            {
                _ = XCloseDisplay(Connection);
            }
        }

        /// <summary>The longest window side the display takes: its screen's longer side, so either orientation fits.</summary>
        public int MaxSide => ScreenWidth > 0 && ScreenHeight > 0 ? Math.Max(ScreenWidth, ScreenHeight) : FallbackMaxSide;
    }


    /// <summary>
    /// Opens the display (retrying for up to <paramref name="waitMs"/> while a display that is starting up or resetting
    /// refuses), checks that it offers GLX 1.3 or later and that the OpenGL library loads, and reads the default
    /// screen's size. When a window can open, the connection is kept open in the result until
    /// <see cref="Result.Release"/>: an X server resets when its last client leaves and refuses connections meanwhile,
    /// so closing it before the window library connects would leave the window to a server that is not taking any.
    /// </summary>
    public static Result Probe(int waitMs = 2000)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Result(null, 0, 0);
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return new Result(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set."
                : "no X display: DISPLAY is not set (the window needs X11 or XWayland).", 0, 0);
        }
        IntPtr handle;
        try
        {
            handle = OpenWithRetry(waitMs);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Result(null, 0, 0); // no libX11 to ask: let the window library try
        }
        if (handle == IntPtr.Zero)
        {
            return new Result($"the X display '{display}' cannot be opened.", 0, 0);
        }
        string? whyNot = null;
        int width = 0, height = 0;
        try
        {
            if (!XQueryExtension(handle, "GLX", out _, out _, out _))
            {
                whyNot = $"the X display '{display}' has no OpenGL: its GLX extension is missing.";
            }
            else
            {
                var screen = XDefaultScreen(handle);
                width = XDisplayWidth(handle, screen);
                height = XDisplayHeight(handle, screen);
                whyNot = WhyNoGl(handle);
            }
        }
        finally
        {
            if (whyNot is not null)
            {
                _ = XCloseDisplay(handle);
            }
        }
        return whyNot is null ? new Result(null, width, height, handle) : new Result(whyNot, width, height);
    }

    private static IntPtr OpenWithRetry(int waitMs)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle != IntPtr.Zero || clock.ElapsedMilliseconds >= waitMs)
            {
                return handle;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>The OpenGL library must load and its GLX must be version 1.3 or later (what the window library asks for).</summary>
    private static unsafe string? WhyNoGl(IntPtr display)
    {
        if (!NativeLibrary.TryLoad(Gl, out var gl))
        {
            return $"the OpenGL library ({Gl}) is not installed.";
        }
        if (!NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion))
        {
            return $"the OpenGL library ({Gl}) has no GLX.";
        }
        int major, minor;
        var ok = ((delegate* unmanaged<IntPtr, int*, int*, int>)queryVersion)(display, &major, &minor);
        if (ok == 0 || major < 1 || (major == 1 && minor < 3))
        {
            return ok == 0
                ? "the display's OpenGL (GLX) does not answer."
                : $"the display's OpenGL (GLX {major}.{minor}) is older than the 1.3 the window needs.";
        }
        return null;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(IntPtr display, int screen);
}
