// The program around the game as the game sees it: whether its window has the input focus, and a way to ask it to
// quit. The backend writes the focus each frame; the program's frame loop ends once a quit was asked for.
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
}

/// <summary>One engine context's view of the program around it.</summary>
internal sealed class ApplicationState
{
    public bool IsFocused = true;

    public bool QuitRequested;
}
