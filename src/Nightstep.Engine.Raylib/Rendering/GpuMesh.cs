// The GPU copy of one engine mesh: one or more vertex arrays of at most 65535 vertices each (raylib meshes use
// 16-bit indices).
using RlMesh = Raylib_cs.Mesh;

namespace Nightstep.Engine.Raylib.Rendering;

internal sealed class GpuMesh
{
    public GpuMesh(Engine.Rendering.Mesh source) => Source = new WeakReference<Engine.Rendering.Mesh>(source);

    public WeakReference<Engine.Rendering.Mesh> Source { get; }

    /// <summary>The mesh version the chunks hold; -1 before the first upload.</summary>
    public int Version = -1;

    /// <summary>The mesh topology version the chunks were built for.</summary>
    public int TopologyVersion = -1;

    public readonly List<RlMesh> Chunks = new(1);

    public int VertexCount;
}
