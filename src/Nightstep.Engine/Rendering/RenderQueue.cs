// Meshes drawn for one frame only: queued by anyone during the frame (or from a before-cull handler),
// drawn by every camera of that frame, then cleared.
using System.Numerics;

namespace Nightstep.Engine.Rendering;

public readonly record struct QueuedMesh(Mesh Mesh, Matrix4x4 Transform, Material Material, int Layer);

public static class RenderQueue
{
    private static readonly List<QueuedMesh> _meshes = new(256);

    /// <summary>Raised at the end of each rendered frame, after every camera drew.</summary>
    public static event Action? FrameEnded;

    public static IReadOnlyList<QueuedMesh> Meshes => _meshes;

    /// <summary>Draws <paramref name="mesh"/> with <paramref name="material"/> for this frame only.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 transform, Material material, int layer = 0)
    {
        if (mesh is null || material is null)
        {
            return;
        }
        _meshes.Add(new QueuedMesh(mesh, transform, material, layer));
    }

    internal static void EndFrame()
    {
        _meshes.Clear();
        FrameEnded?.Invoke();
    }
}
