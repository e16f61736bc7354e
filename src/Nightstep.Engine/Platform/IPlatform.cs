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

    /// <summary>
    /// Whether frames are drawn, or the work for them is done as if they were. Where not, the work only drawing needs is
    /// skipped: bones are not posed, the debug shapes build no meshes, the GUI pass does not run (see
    /// <see cref="Rendering.RenderSettings.FramesDrawn"/>); game state runs the same either way.
    /// </summary>
    bool Presents { get; }
}
