// Uploads engine meshes when first drawn or after they changed (Mesh.Version), and frees the GPU copies of meshes
// that were released or that nothing references any more.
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

    // raylib's buffer slots of an uploaded mesh
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;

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

    /// <summary>Meshes whose vertex buffers were rewritten in place this frame (same count and triangles).</summary>
    public int RewritesThisFrame { get; private set; }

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
            if (!TryRewrite(mesh, gpu))
            {
                Upload(mesh, gpu);
            }
        }
        return gpu.Chunks.Count > 0 ? gpu : null;
    }

    /// <summary>Frees the copies of released meshes (every frame) and of collected ones (now and then).</summary>
    public void EndFrame()
    {
        UploadsThisFrame = 0;
        RewritesThisFrame = 0;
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

    /// <summary>Writes the vertices into the buffers the mesh already has on the GPU, when only they changed.</summary>
    private bool TryRewrite(EngineMesh mesh, GpuMesh gpu)
    {
        var n = mesh.Vertices.Length;
        if (gpu.Chunks.Count != 1 || gpu.TopologyVersion != mesh.TopologyVersion || gpu.VertexCount != n || n > MaxChunkVertices)
        {
            return false;
        }
        UploadWhole(mesh);
        var chunk = gpu.Chunks[0];
        Raylib_cs.Raylib.UpdateMeshBuffer(chunk, PositionBuffer, _positions, n * 3 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(chunk, NormalBuffer, _normals, n * 3 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(chunk, ColorBuffer, _colors, n * 4, 0);
        gpu.Version = mesh.Version;
        RewritesThisFrame++;
        return true;
    }

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        Free(gpu);
        gpu.Version = mesh.Version;
        gpu.TopologyVersion = mesh.TopologyVersion;
        UploadsThisFrame++;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        if (vertices.Length == 0 || triangles.Length < 3 || mesh.Topology != Engine.Rendering.MeshTopology.Triangles)
        {
            return;
        }
        gpu.VertexCount = vertices.Length;
        if (vertices.Length <= MaxChunkVertices)
        {
            UploadWhole(mesh);
            var bad = FillIndicesDirect(triangles, vertices.Length, out var indexCount);
            Warn(mesh, bad);
            AddChunk(gpu, vertices.Length, indexCount);
            return;
        }
        UploadSplit(mesh, gpu);
    }

    private void UploadWhole(EngineMesh mesh)
    {
        var n = mesh.Vertices.Length;
        EnsureVertices(n);
        for (var i = 0; i < n; i++)
        {
            WriteVertex(mesh, i, i);
        }
    }

    /// <summary>Copies the triangles, each with its winding turned (see <see cref="WriteTriangle"/>); returns how many were dropped.</summary>
    private int FillIndicesDirect(int[] triangles, int vertexCount, out int indexCount)
    {
        EnsureIndices(triangles.Length);
        indexCount = 0;
        var bad = 0;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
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

    private void UploadSplit(EngineMesh mesh, GpuMesh gpu)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        if (_remap.Length < vertices.Length)
        {
            _remap = new int[vertices.Length];
        }
        Array.Fill(_remap, -1, 0, vertices.Length);
        EnsureVertices(MaxChunkVertices);
        EnsureIndices(Math.Min(triangles.Length, MaxChunkVertices * 6));
        var chunkVertices = 0;
        var chunkIndices = 0;
        var chunkStart = 0; // first triangle index of the chunk, to reset the remap
        var bad = 0;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                bad++;
                continue;
            }
            var fresh = (_remap[a] < 0 ? 1 : 0) + (_remap[b] < 0 ? 1 : 0) + (_remap[c] < 0 ? 1 : 0);
            if (chunkVertices + fresh > MaxChunkVertices || chunkIndices + 3 > _indexCapacity)
            {
                AddChunk(gpu, chunkVertices, chunkIndices);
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
            AddChunk(gpu, chunkVertices, chunkIndices);
        }
        Warn(mesh, bad);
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

    private void AddChunk(GpuMesh gpu, int vertexCount, int indexCount)
    {
        if (vertexCount == 0 || indexCount == 0)
        {
            return;
        }
        var m = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = indexCount / 3,
            Vertices = _positions,
            Normals = _normals,
            Colors = _colors,
            Indices = _indices,
        };
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        // the GPU holds its own copy now; the staging memory is reused and never owned by the mesh
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.Indices = null;
        gpu.Chunks.Add(m);
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var m in gpu.Chunks)
        {
            if (m.VaoId != 0 || m.VboId != null)
            {
                Raylib_cs.Raylib.UnloadMesh(m);
            }
        }
        gpu.Chunks.Clear();
        gpu.VertexCount = 0;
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
