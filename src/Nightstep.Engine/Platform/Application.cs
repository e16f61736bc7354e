// The program around the game as the game sees it: whether its window has the input focus and is fullscreen, whether
// it waits for the display's refresh, and ways to ask it to quit or change those. The backend reports the window's
// state each frame and carries out what was asked; the program's frame loop ends once a quit was asked for.
namespace Nightstep.Engine.Platform;

public static class Application
{
    private static ApplicationState Current => Core.EngineContext.Current.App;

    /// <summary>Whether the window has the keyboard focus (always true without a window until a backend says otherwise).</summary>
    public static bool IsFocused => Current.IsFocused;

    /// <summary>True once <see cref="Quit"/> was called in this run.</summary>
    public static bool QuitRequested => Current.QuitRequested;

    /// <summary>The backend's report of the window's focus.</summary>
    public static void SetFocused(bool focused) => Current.IsFocused = focused;

    /// <summary>Asks the program to end after the current frame.</summary>
    public static void Quit() => Current.QuitRequested = true;

    /// <summary>Whether the window fills the screen without a border (as the backend last reported).</summary>
    public static bool IsFullscreen => Current.IsFullscreen;

    /// <summary>Whether frames wait for the display's refresh (as the backend last reported).</summary>
    public static bool VSync => Current.VSync;

    /// <summary>Asks for borderless fullscreen or a window; the backend carries it out at the start of a frame.</summary>
    public static void RequestFullscreen(bool fullscreen) => Current.FullscreenRequest = fullscreen;

    /// <summary>Asks for waiting on the display's refresh or not.</summary>
    public static void RequestVSync(bool on) => Current.VSyncRequest = on;

    /// <summary>The backend's report of the window's mode.</summary>
    public static void SetWindowState(bool fullscreen, bool vsync)
    {
        var s = Current;
        s.IsFullscreen = fullscreen;
        s.VSync = vsync;
    }

    /// <summary>The fullscreen request not yet carried out, taken by the backend.</summary>
    public static bool? TakeFullscreenRequest()
    {
        var s = Current;
        var r = s.FullscreenRequest;
        s.FullscreenRequest = null;
        return r;
    }

    public static bool? TakeVSyncRequest()
    {
        var s = Current;
        var r = s.VSyncRequest;
        s.VSyncRequest = null;
        return r;
    }
}

/// <summary>One engine context's view of the program around it.</summary>
internal sealed class ApplicationState
{
    public bool IsFocused = true;

    public bool QuitRequested;

    public bool IsFullscreen;

    public bool VSync = true;

    public bool? FullscreenRequest;

    public bool? VSyncRequest;
}
