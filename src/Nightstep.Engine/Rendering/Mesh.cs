// Triangle meshes built by code: positions, normals, vertex colours, triangle indices. Uploaded by the backend
// when first drawn or after a change (see Version), released with Release(). A mesh rebuilt every frame can point
// at reused arrays of which only the first VertexCount and IndexCount entries count (SetBuffers).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

public sealed class Mesh : EngineResource
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private int _vertexCount;
    private int _indexCount;
    private (Vector3 Min, Vector3 Max) _bounds;
    private int _boundsVersion = -1;

    /// <summary>Bumped on every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Set by Release(); the backend frees its copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Lines (pairs of indices) instead of triangles.</summary>
    public MeshTopology Topology { get; set; } = MeshTopology.Triangles;

    /// <summary>The positions; only the first <see cref="VertexCount"/> count after <see cref="SetBuffers"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            _vertexCount = _vertices.Length;
            Touch();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Touch(); }
    }

    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; Touch(); }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; Touch(); }
    }

    /// <summary>
    /// Indices, three per triangle (two per line for line meshes), clockwise seen from the front; only the first
    /// <see cref="IndexCount"/> count after <see cref="SetBuffers"/>.
    /// </summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            _indexCount = _triangles.Length;
            Touch();
        }
    }

    /// <summary>How many of <see cref="Vertices"/> the mesh uses: all of them unless set by <see cref="SetBuffers"/>.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>How many of <see cref="Triangles"/> the mesh uses: all of them unless set by <see cref="SetBuffers"/>.</summary>
    public int IndexCount => _indexCount;

    /// <summary>
    /// Points the mesh at the caller's arrays, of which it uses the first <paramref name="vertexCount"/> positions
    /// and colours and the first <paramref name="indexCount"/> indices, with no normals (for unlit meshes rebuilt
    /// every frame into arrays that are reused and grow, so that nothing is allocated per frame). The caller keeps
    /// the arrays unchanged until it sets them again; the counts are clamped to the array lengths.
    /// </summary>
    public void SetBuffers(Vector3[] vertices, Color[] colors, int vertexCount, int[] triangles, int indexCount) =>
        SetLitBuffers(vertices, null, colors, vertexCount, triangles, indexCount);

    /// <summary>As <see cref="SetBuffers"/>, with normals for lit meshes (null: none).</summary>
    public void SetLitBuffers(Vector3[] vertices, Vector3[]? normals, Color[] colors, int vertexCount, int[] triangles, int indexCount)
    {
        _vertices = vertices ?? [];
        _colors = colors ?? [];
        _normals = normals ?? [];
        _uv = [];
        _triangles = triangles ?? [];
        _vertexCount = Math.Clamp(vertexCount, 0, _vertices.Length);
        _indexCount = Math.Clamp(indexCount, 0, _triangles.Length);
        Touch();
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Touch();

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _colors = [];
        _uv = [];
        _triangles = [];
        _vertexCount = 0;
        _indexCount = 0;
        Touch();
    }

    public void Release() => IsReleased = true;

    /// <summary>Axis-aligned bounds of the vertices (zero-sized at the origin when empty); cached until the next change.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion == Version)
            {
                return _bounds;
            }
            _boundsVersion = Version;
            if (_vertexCount == 0)
            {
                _bounds = (Vector3.Zero, Vector3.Zero);
                return _bounds;
            }
            var min = _vertices[0];
            var max = _vertices[0];
            for (var i = 1; i < _vertexCount; i++)
            {
                var v = _vertices[i];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            _bounds = (min, max);
            return _bounds;
        }
    }

    /// <summary>Face normals averaged per vertex (for meshes built without normals).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertexCount];
        if (Topology == MeshTopology.Triangles)
        {
            for (var i = 0; i + 2 < _indexCount; i += 3)
            {
                int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
                if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length)
                {
                    continue;
                }
                // clockwise winding seen from the front in a left-handed world
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        Normals = n;
    }

    /// <summary>One mesh of all the parts, each moved by its matrix (row-vector convention).</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var (m, _) in parts)
        {
            vertexCount += m.VertexCount;
            indexCount += m.IndexCount;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new int[indexCount];
        int vo = 0, io = 0;
        foreach (var (m, t) in parts)
        {
            for (var i = 0; i < m.VertexCount; i++)
            {
                vertices[vo + i] = Vector3.Transform(m.Vertices[i], t);
                normals[vo + i] = i < m.Normals.Length ? SafeNormal(Vector3.TransformNormal(m.Normals[i], t)) : Vector3.UnitY;
                colors[vo + i] = i < m.Colors.Length ? m.Colors[i] : Color.White;
            }
            for (var i = 0; i < m.IndexCount; i++)
            {
                triangles[io + i] = m.Triangles[i] + vo;
            }
            vo += m.VertexCount;
            io += m.IndexCount;
        }
        return new Mesh { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles };
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    private void Touch()
    {
        Version++;
        IsReleased = false;
    }
}

public enum MeshTopology
{
    Triangles,
    Lines,
}
