// Real key presses for the game window through the X server's test extension: the window gets the keyboard focus,
// and each key goes down and up as a player's would, so GLFW and raylib read them like any other.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Nightstep.PlayProbe;

internal sealed partial class XTestKeyboard : IPlayer
{
    /// <summary>
    /// Press stores 4 and each AfterFrame call takes one off, so a tapped key goes up in the fourth
    /// call after it went down.
    /// </summary>
    private const int PressFrames = 4;
    private const string WindowTitle = "Nightstep";

    /// <summary>
    /// Keys this class has sent down and not yet up, by X keysym name. Set compares against it, so
    /// asking again for the state a key already has sends no event.
    /// </summary>
    private readonly HashSet<string> _held = [];
    /// <summary>
    /// Countdowns for tapped keys only. Walking keys have no entry here and stay down until Walk or
    /// ReleaseAll lets them go.
    /// </summary>
    private readonly Dictionary<string, int> _releaseIn = [];
    private IntPtr _display;

    /// <summary>
    /// Needs the game window to exist already, as it is looked up by title here. Until the display
    /// is open, Set ignores every key.
    /// </summary>
    public void Attach()
    {
        _display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? ":0");
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("the X display cannot be opened for key presses.");
        }
        var window = FindWindow(WindowTitle);
        if (window == 0)
        {
            throw new InvalidOperationException($"no window called '{WindowTitle}' on the display to give the keys to.");
        }
        // XTest events arrive like those of a real keyboard, so the server hands them to whichever
        // window has the focus.
        _ = XSetInputFocus(_display, window, 2, 0); // RevertToParent, CurrentTime
        _ = XFlush(_display);
    }

    /// <summary>
    /// Turns a direction with Y pointing up into held arrow keys, each axis on its own: (0.8, 0.6)
    /// holds Right and Up, (0.95, 0.3) only Right, and zero lets all four go.
    /// </summary>
    public void Walk(Vector2 direction)
    {
        const float dead = 0.35f;
        Set("Right", direction.X > dead);
        Set("Left", direction.X < -dead);
        Set("Up", direction.Y > dead);
        Set("Down", direction.Y < -dead);
    }

    public void Confirm() => Press("Return");

    public void Takedown() => Press("space");

    public void Pause() => Press("Escape");

    /// <summary>
    /// With the focus on None the server discards key events, so later presses reach no window
    /// until Attach sets the focus again.
    /// </summary>
    public void LoseFocus()
    {
        _ = XSetInputFocus(_display, 0, 0, 0); // None: no window has the keyboard
        _ = XFlush(_display);
    }

    public void AfterFrame()
    {
        // Loops over a copy of the keys, since the body changes and removes entries.
        foreach (var key in _releaseIn.Keys.ToArray())
        {
            if (--_releaseIn[key] <= 0)
            {
                _releaseIn.Remove(key);
                Set(key, false);
            }
        }
    }

    public void ReleaseAll()
    {
        // The key-ups must go out before the display closes: Set does nothing without one, and the
        // server would keep the keys pressed.
        foreach (var key in _held.ToArray())
        {
            Set(key, false);
        }
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    /// <summary>The top-level window with <paramref name="title"/> (there is no window manager to wrap it), or 0.</summary>
    private unsafe nint FindWindow(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }
        try
        {
            var list = (nint*)children;
            for (var i = 0; i < count; i++)
            {
                if (XFetchName(_display, list[i], out var name) != 0 && name != IntPtr.Zero)
                {
                    // Copies the title into a managed string before Xlib's buffer is freed.
                    var text = Marshal.PtrToStringUTF8(name);
                    _ = XFree(name);
                    if (text == title)
                    {
                        return list[i];
                    }
                }
            }
        }
        finally
        {
            // Xlib allocated the child list for the caller; the finally frees it on the early
            // return too.
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
        return 0;
    }

    /// <summary>
    /// Tapping a key that is still down sends no second key-down, but restarts its countdown at 4,
    /// making one longer press.
    /// </summary>
    private void Press(string key)
    {
        Set(key, true);
        _releaseIn[key] = PressFrames;
    }

    private void Set(string key, bool down)
    {
        if (_display == IntPtr.Zero || _held.Contains(key) == down)
        {
            return;
        }
        // XTest takes keycodes, so the name goes to a keysym and then to the key that carries it
        // in the server's current layout.
        var code = XKeysymToKeycode(_display, XStringToKeysym(key));
        _ = XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        // Xlib buffers requests; without the flush the event could wait in this process while the
        // game runs on.
        _ = XFlush(_display);
        if (down)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, nint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nint window, out nint root, out nint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, nint window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
