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

    /// <summary>How many times the mesh has been uploaded; from the second on it gets dynamic buffers, updated in place.</summary>
    public int Uploads;

    public readonly List<GpuChunk> Chunks = new(1);

    public int VertexCount;

    /// <summary>Every triangle has the same normal at its three corners (a mesh of flat faces), as of the last upload.</summary>
    public bool Flat;
}

/// <summary>
/// One vertex array on the GPU. Its buffers hold <see cref="VertexCapacity"/> vertices and <see cref="IndexCapacity"/>
/// indices, of which the first <see cref="IndexCount"/> indices are drawn; when <see cref="Dynamic"/>, a later upload
/// that fits is written into the same buffers.
/// </summary>
internal struct GpuChunk
{
    public RlMesh Mesh;
    public int VertexCapacity;
    public int IndexCapacity;
    public int IndexCount;
    public bool Dynamic;
}
