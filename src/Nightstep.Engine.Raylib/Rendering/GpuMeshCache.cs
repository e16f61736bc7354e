// Uploads engine meshes when first drawn or after they changed (Mesh.Version), and frees the GPU copies of meshes
// that were released or that nothing references any more. A mesh that changes again after its first upload keeps
// buffers with room to grow, and later changes are written into them in place.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nightstep.Engine.Diagnostics;
using EngineMesh = Nightstep.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Nightstep.Engine.Raylib.Rendering;

internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>The most vertices one raylib mesh can index.</summary>
    public const int MaxChunkVertices = 65535;

    private const int UnreachableSweepInterval = 120;

    private readonly ConditionalWeakTable<EngineMesh, GpuMesh> _byMesh = new();
    private readonly List<GpuMesh> _all = new(256);
    private int _framesSinceSweep;

    // staging memory reused by every upload
    private float* _positions;
    private float* _normals;
    private byte* _colors;
    private ushort* _indices;
    private int _vertexCapacity;
    private int _indexCapacity;
    private int[] _remap = [];

    public int Count => _all.Count;

    public int UploadsThisFrame { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded now if it is missing or stale; null for an empty mesh.</summary>
    public GpuMesh? Get(EngineMesh mesh)
    {
        if (!_byMesh.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            _byMesh.Add(mesh, gpu);
            _all.Add(gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            Upload(mesh, gpu);
        }
        return gpu.Chunks.Count > 0 ? gpu : null;
    }

    /// <summary>Frees the copies of released meshes (every frame) and of collected ones (now and then).</summary>
    public void EndFrame()
    {
        UploadsThisFrame = 0;
        var sweepUnreachable = ++_framesSinceSweep >= UnreachableSweepInterval;
        if (sweepUnreachable)
        {
            _framesSinceSweep = 0;
        }
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var gpu = _all[i];
            var alive = gpu.Source.TryGetTarget(out var mesh);
            if (alive && mesh!.IsReleased)
            {
                // forgotten at once (one-frame meshes are released every frame); drawn again after a change, it is uploaded anew
                _byMesh.Remove(mesh);
            }
            else if (alive || !sweepUnreachable)
            {
                continue;
            }
            Free(gpu);
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _all)
        {
            Free(gpu);
        }
        _all.Clear();
        _byMesh.Clear();
        NativeMemory.Free(_positions);
        NativeMemory.Free(_normals);
        NativeMemory.Free(_colors);
        NativeMemory.Free(_indices);
        _positions = null;
        _normals = null;
        _colors = null;
        _indices = null;
        _vertexCapacity = 0;
        _indexCapacity = 0;
    }

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.Uploads++;
        UploadsThisFrame++;
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount < 3 || mesh.Topology != Engine.Rendering.MeshTopology.Triangles)
        {
            Free(gpu);
            return;
        }
        gpu.VertexCount = vertexCount;
        gpu.Flat = HasFlatFaces(mesh);
        int chunks;
        if (vertexCount <= MaxChunkVertices)
        {
            UploadWhole(mesh);
            var bad = FillIndicesDirect(mesh.Triangles, indexCount, vertexCount, out var written);
            Warn(mesh, bad);
            chunks = Store(gpu, 0, vertexCount, written);
        }
        else
        {
            chunks = UploadSplit(mesh, gpu);
        }
        FreeFrom(gpu, chunks);
    }

    /// <summary>Whether each triangle's corners share one normal (corners past the normals get the default, up).</summary>
    internal static bool HasFlatFaces(EngineMesh mesh)
    {
        var triangles = mesh.Triangles;
        var normals = mesh.Normals;
        var vertexCount = mesh.VertexCount;
        var count = mesh.IndexCount;
        for (var t = 0; t + 2 < count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                continue; // left out of the upload
            }
            var na = a < normals.Length ? normals[a] : Vector3.UnitY;
            if (na != (b < normals.Length ? normals[b] : Vector3.UnitY) || na != (c < normals.Length ? normals[c] : Vector3.UnitY))
            {
                return false;
            }
        }
        return true;
    }

    private void UploadWhole(EngineMesh mesh)
    {
        var n = mesh.VertexCount;
        EnsureVertices(n);
        for (var i = 0; i < n; i++)
        {
            WriteVertex(mesh, i, i);
        }
    }

    /// <summary>Copies the triangles, each with its winding turned (see <see cref="WriteTriangle"/>); returns how many were dropped.</summary>
    private int FillIndicesDirect(int[] triangles, int count, int vertexCount, out int indexCount)
    {
        EnsureIndices(count);
        indexCount = 0;
        var bad = 0;
        for (var t = 0; t + 2 < count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                bad++;
                continue;
            }
            WriteTriangle(ref indexCount, a, b, c);
        }
        return bad;
    }

    /// <summary>
    /// The game winds a triangle clockwise seen from its front; with the game's projection the front then appears
    /// clockwise on screen, while OpenGL culls by counter-clockwise fronts. Swapping two corners makes the two agree.
    /// </summary>
    private void WriteTriangle(ref int at, int a, int b, int c)
    {
        _indices[at++] = (ushort)a;
        _indices[at++] = (ushort)c;
        _indices[at++] = (ushort)b;
    }

    /// <summary>Uploads a mesh too big for one vertex array in as many chunks as it needs; returns how many.</summary>
    private int UploadSplit(EngineMesh mesh, GpuMesh gpu)
    {
        var vertexCount = mesh.VertexCount;
        var triangles = mesh.Triangles;
        var indexCount = mesh.IndexCount;
        if (_remap.Length < vertexCount)
        {
            _remap = new int[vertexCount];
        }
        Array.Fill(_remap, -1, 0, vertexCount);
        EnsureVertices(MaxChunkVertices);
        EnsureIndices(Math.Min(indexCount, MaxChunkVertices * 6));
        var chunks = 0;
        var chunkVertices = 0;
        var chunkIndices = 0;
        var chunkStart = 0; // first triangle index of the chunk, to reset the remap
        var indexLimit = _indexCapacity; // storing a chunk may grow the staging indices; chunks keep one size
        var bad = 0;
        for (var t = 0; t + 2 < indexCount; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                bad++;
                continue;
            }
            var fresh = (_remap[a] < 0 ? 1 : 0) + (_remap[b] < 0 ? 1 : 0) + (_remap[c] < 0 ? 1 : 0);
            if (chunkVertices + fresh > MaxChunkVertices || chunkIndices + 3 > indexLimit)
            {
                chunks += Store(gpu, chunks, chunkVertices, chunkIndices);
                ClearRemap(triangles, chunkStart, t);
                chunkStart = t;
                chunkVertices = 0;
                chunkIndices = 0;
            }
            var la = Local(mesh, a, ref chunkVertices);
            var lb = Local(mesh, b, ref chunkVertices);
            var lc = Local(mesh, c, ref chunkVertices);
            WriteTriangle(ref chunkIndices, la, lb, lc);
        }
        if (chunkIndices > 0)
        {
            chunks += Store(gpu, chunks, chunkVertices, chunkIndices);
        }
        Warn(mesh, bad);
        return chunks;
    }

    private int Local(EngineMesh mesh, int source, ref int chunkVertices)
    {
        if (_remap[source] < 0)
        {
            _remap[source] = chunkVertices;
            WriteVertex(mesh, source, chunkVertices);
            chunkVertices++;
        }
        return _remap[source];
    }

    private void ClearRemap(int[] triangles, int from, int to)
    {
        for (var t = from; t < to; t++)
        {
            var v = triangles[t];
            if ((uint)v < (uint)_remap.Length)
            {
                _remap[v] = -1;
            }
        }
    }

    private void WriteVertex(EngineMesh mesh, int source, int target)
    {
        var p = mesh.Vertices[source];
        var normals = mesh.Normals;
        var n = source < normals.Length ? normals[source] : Vector3.UnitY;
        var colors = mesh.Colors;
        var c = source < colors.Length ? colors[source] : Mathematics.Color.White;
        var pv = _positions + target * 3;
        pv[0] = p.X;
        pv[1] = p.Y;
        pv[2] = p.Z;
        var nv = _normals + target * 3;
        nv[0] = n.X;
        nv[1] = n.Y;
        nv[2] = n.Z;
        var cv = _colors + target * 4;
        cv[0] = ColorConvert.ToByte(c.R);
        cv[1] = ColorConvert.ToByte(c.G);
        cv[2] = ColorConvert.ToByte(c.B);
        cv[3] = ColorConvert.ToByte(c.A);
    }

    /// <summary>
    /// Puts the staged vertices and indices into chunk <paramref name="index"/> of <paramref name="gpu"/>. The first
    /// upload of a mesh makes buffers of its exact size; a mesh that changes after that gets dynamic buffers with room
    /// to grow, and its later changes are written into them when they fit, so a mesh rebuilt every frame is updated in
    /// place instead of freed and created anew. Returns 1 when a chunk was stored, 0 for nothing to store.
    /// </summary>
    private int Store(GpuMesh gpu, int index, int vertexCount, int indexCount)
    {
        if (vertexCount == 0 || indexCount == 0)
        {
            return 0;
        }
        if (index < gpu.Chunks.Count)
        {
            var chunk = gpu.Chunks[index];
            if (chunk.Dynamic && vertexCount <= chunk.VertexCapacity && indexCount <= chunk.IndexCapacity)
            {
                UpdateInPlace(chunk.Mesh, vertexCount, indexCount);
                chunk.IndexCount = indexCount;
                gpu.Chunks[index] = chunk;
                return 1;
            }
            Unload(chunk);
        }
        var dynamic = gpu.Uploads > 1;
        var vertexCapacity = dynamic ? RoomToGrow(vertexCount, MaxChunkVertices) : vertexCount;
        var indexCapacity = dynamic ? RoomToGrow(indexCount, int.MaxValue / 2) / 3 * 3 : indexCount;
        indexCapacity = Math.Max(indexCapacity, indexCount);
        // the buffers are filled from the staging memory: it must span the whole capacity (past the data it is unused)
        EnsureVertices(vertexCapacity);
        EnsureIndices(indexCapacity);
        var m = new RlMesh
        {
            VertexCount = vertexCapacity,
            TriangleCount = indexCapacity / 3,
            Vertices = _positions,
            Normals = _normals,
            Colors = _colors,
            Indices = _indices,
        };
        Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
        // the GPU holds its own copy now; the staging memory is reused and never owned by the mesh
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.Indices = null;
        var stored = new GpuChunk { Mesh = m, VertexCapacity = vertexCapacity, IndexCapacity = indexCapacity, IndexCount = indexCount, Dynamic = dynamic };
        if (index < gpu.Chunks.Count)
        {
            gpu.Chunks[index] = stored;
        }
        else
        {
            gpu.Chunks.Add(stored);
        }
        return 1;
    }

    /// <summary>The next power of two from <paramref name="count"/> (at least 64), at most <paramref name="limit"/>.</summary>
    private static int RoomToGrow(int count, int limit)
    {
        var capacity = (int)Math.Min(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, 64)), (uint)int.MaxValue / 2);
        return Math.Max(count, Math.Min(capacity, limit));
    }

    private void UpdateInPlace(RlMesh m, int vertexCount, int indexCount)
    {
        Raylib_cs.Rlgl.UpdateVertexBuffer(m.VboId[RlMesh.VboIdIndexVertices], _positions, vertexCount * 3 * sizeof(float), 0);
        Raylib_cs.Rlgl.UpdateVertexBuffer(m.VboId[RlMesh.VboIdIndexNormals], _normals, vertexCount * 3 * sizeof(float), 0);
        Raylib_cs.Rlgl.UpdateVertexBuffer(m.VboId[RlMesh.VboIdIndexColors], _colors, vertexCount * 4, 0);
        // the index buffer is bound to the vertex array, so it is updated with that array bound and nothing else changed
        if (Raylib_cs.Rlgl.EnableVertexArray(m.VaoId))
        {
            Raylib_cs.Rlgl.UpdateVertexBufferElements(m.VboId[RlMesh.VboIdIndexIndices], _indices, indexCount * sizeof(ushort), 0);
            Raylib_cs.Rlgl.DisableVertexArray();
        }
    }

    private static void Free(GpuMesh gpu) => FreeFrom(gpu, 0);

    /// <summary>Frees the chunks from <paramref name="first"/> on.</summary>
    private static void FreeFrom(GpuMesh gpu, int first)
    {
        for (var i = gpu.Chunks.Count - 1; i >= first; i--)
        {
            Unload(gpu.Chunks[i]);
            gpu.Chunks.RemoveAt(i);
        }
        if (gpu.Chunks.Count == 0)
        {
            gpu.VertexCount = 0;
        }
    }

    private static void Unload(GpuChunk chunk)
    {
        var m = chunk.Mesh;
        if (m.VaoId != 0 || m.VboId != null)
        {
            Raylib_cs.Raylib.UnloadMesh(m);
        }
    }

    private static void Warn(EngineMesh mesh, int badTriangles)
    {
        if (badTriangles > 0)
        {
            Log.Warning($"Mesh '{mesh.Name}': {badTriangles} triangles index past its {mesh.VertexCount} vertices and were left out.");
        }
    }

    private void EnsureVertices(int count)
    {
        if (count <= _vertexCapacity)
        {
            return;
        }
        var capacity = Math.Max(count, Math.Min(MaxChunkVertices, _vertexCapacity * 2));
        _positions = (float*)NativeMemory.Realloc(_positions, (nuint)(capacity * 3 * sizeof(float)));
        _normals = (float*)NativeMemory.Realloc(_normals, (nuint)(capacity * 3 * sizeof(float)));
        _colors = (byte*)NativeMemory.Realloc(_colors, (nuint)(capacity * 4));
        _vertexCapacity = capacity;
    }

    private void EnsureIndices(int count)
    {
        if (count <= _indexCapacity)
        {
            return;
        }
        var capacity = Math.Max(count, _indexCapacity * 2);
        _indices = (ushort*)NativeMemory.Realloc(_indices, (nuint)(capacity * sizeof(ushort)));
        _indexCapacity = capacity;
    }
}
