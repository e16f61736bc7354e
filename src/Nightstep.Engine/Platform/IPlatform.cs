namespace Nightstep.Engine.Platform;

/// <summary>What a backend (the desktop window, or the headless one) does around each engine frame.</summary>
public interface IPlatform
{
    /// <summary>Reads the input devices into the engine's input state, before the frame's updates.</summary>
    void BeginFrame();

    /// <summary>Draws the frame: the cameras (with their before-cull notifications), then the GUI pass.</summary>
    void Render();

    /// <summary>True once the user asked to close the program.</summary>
    bool QuitRequested { get; }
}
