namespace Nightstep.Engine.Rendering;

/// <summary>Per-frame draw requests (meshes drawn for one frame); the renderer consumes them, then they are cleared.</summary>
public static class RenderQueue
{
    /// <summary>Raised at the end of each rendered frame, after every camera drew.</summary>
    public static event Action? FrameEnded;

    internal static void EndFrame() => FrameEnded?.Invoke();
}
