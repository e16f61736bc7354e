// What one engine context holds for drawing: the one-frame mesh queue, the cameras and their before-cull
// handlers, the scene's ambient light and the renderers' creation serials.
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

internal sealed class RenderState
{
    public readonly List<QueuedMesh> QueuedMeshes = new(256);

    public Action? FrameEnded;

    /// <summary>The enabled cameras, by depth.</summary>
    public readonly List<Camera> Cameras = new();

    public readonly List<Action<Camera>> BeforeCull = new();

    public Action<Camera>[] BeforeCullSnapshot = new Action<Camera>[4];

    public Color Ambient = RenderSettings.DefaultAmbientColor;

    public long LastMeshRendererSerial;

    /// <summary>Whether the backend running the frames draws them (set by the frame driver each frame).</summary>
    public bool FramesDrawn = true;
}
