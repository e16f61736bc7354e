// Meshes drawn for one frame only: queued by anyone during the frame (or from a before-cull handler),
// drawn by every camera of that frame, then cleared. The queue belongs to the current engine context.
using System.Numerics;
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Rendering;

public readonly record struct QueuedMesh(Mesh Mesh, Matrix4x4 Transform, Material Material, int Layer);

public static class RenderQueue
{
    /// <summary>Raised at the end of each rendered frame, after every camera drew.</summary>
    public static event Action? FrameEnded
    {
        add => EngineContext.Current.Render.FrameEnded += value;
        remove => EngineContext.Current.Render.FrameEnded -= value;
    }

    public static IReadOnlyList<QueuedMesh> Meshes => EngineContext.Current.Render.QueuedMeshes;

    /// <summary>Draws <paramref name="mesh"/> with <paramref name="material"/> for this frame only.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 transform, Material material, int layer = 0)
    {
        if (mesh is null || material is null)
        {
            return;
        }
        EngineContext.Current.Render.QueuedMeshes.Add(new QueuedMesh(mesh, transform, material, layer));
    }

    internal static void EndFrame()
    {
        var state = EngineContext.Current.Render;
        state.QueuedMeshes.Clear();
        state.FrameEnded?.Invoke();
    }
}
