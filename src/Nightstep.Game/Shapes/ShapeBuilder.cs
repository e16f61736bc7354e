// Growing vertex, colour and index arrays that shapes append their geometry to. The drawing queue keeps one per
// depth mode and refills it every frame (the arrays only grow, so a steady frame allocates nothing); GetMesh appends
// one shape to a fresh builder and copies the result into a mesh of its own.
using System.Numerics;
using System.Runtime.CompilerServices;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

internal sealed class ShapeBuilder
{
    private Vector3[] _vertices;
    private Color[] _colors;
    private int[] _indices;
    private int _vertexCount;
    private int _indexCount;
    private int _shapeStart;
    private Color _color = Color.White;

    public ShapeBuilder(int vertexCapacity = 16, int indexCapacity = 24)
    {
        _vertices = new Vector3[Math.Max(vertexCapacity, 4)];
        _colors = new Color[_vertices.Length];
        _indices = new int[Math.Max(indexCapacity, 6)];
    }

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    /// <summary>The colour given to every vertex appended from now on.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The point the ribbons turn to face.</summary>
    public Vector3 Eye { get; set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>The indices, to be reordered in place.</summary>
    public Span<int> IndexSpan => _indices.AsSpan(0, _indexCount);

    /// <summary>Starts a shape: the indices given to <see cref="AddTriangle"/> count from its first vertex.</summary>
    public void BeginShape() => _shapeStart = _vertexCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddVertex(Vector3 position)
    {
        var n = _vertexCount;
        if (n == _vertices.Length)
        {
            GrowVertices(n + 1);
        }
        _vertices[n] = position;
        _colors[n] = _color;
        _vertexCount = n + 1;
    }

    /// <summary>One triangle of the current shape, by vertex numbers counted from the shape's first vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(int a, int b, int c)
    {
        var n = _indexCount;
        if (n + 3 > _indices.Length)
        {
            GrowIndices(n + 3);
        }
        var start = _shapeStart;
        _indices[n] = start + a;
        _indices[n + 1] = start + b;
        _indices[n + 2] = start + c;
        _indexCount = n + 3;
    }

    /// <summary>
    /// One ribbon segment: four vertices and two triangles, 2 × <see cref="GDKShape.line_width"/> wide, turned about
    /// the segment's own axis to face <see cref="Eye"/>. A segment pointing straight at the eye collapses to zero width.
    /// </summary>
    public void AddRibbon(Vector3 p1, Vector3 p2)
    {
        var toEye = Eye - (p1 + p2) * 0.5f;
        var side = ShapeGeometry.SafeNormalize(Vector3.Cross(toEye, p1 - p2)) * GDKShape.line_width;
        var v = _vertexCount;
        if (v + 4 > _vertices.Length)
        {
            GrowVertices(v + 4);
        }
        var i = _indexCount;
        if (i + 6 > _indices.Length)
        {
            GrowIndices(i + 6);
        }
        var vertices = _vertices;
        vertices[v] = p1 + side;
        vertices[v + 1] = p1 - side;
        vertices[v + 2] = p2 - side;
        vertices[v + 3] = p2 + side;
        var colors = _colors;
        colors[v] = _color;
        colors[v + 1] = _color;
        colors[v + 2] = _color;
        colors[v + 3] = _color;
        var indices = _indices;
        indices[i] = v + 1;
        indices[i + 1] = v;
        indices[i + 2] = v + 2;
        indices[i + 3] = v + 2;
        indices[i + 4] = v;
        indices[i + 5] = v + 3;
        _vertexCount = v + 4;
        _indexCount = i + 6;
    }

    /// <summary>Appends a whole mesh as one shape, its indices moved past the vertices already here.</summary>
    public void AddMesh(Mesh mesh)
    {
        BeginShape();
        var vertices = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            AddVertex(vertices[i]);
        }
        var triangles = mesh.Triangles;
        for (var i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        }
    }

    /// <summary>Drops whatever was appended after the builder held these counts (a shape that failed half-way).</summary>
    public void Truncate(int vertexCount, int indexCount)
    {
        _vertexCount = Math.Clamp(vertexCount, 0, _vertexCount);
        _indexCount = Math.Clamp(indexCount, 0, _indexCount);
    }

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _shapeStart = 0;
    }

    /// <summary>Points <paramref name="mesh"/> at the builder's arrays; valid until the builder is appended to again.</summary>
    public void CopyInto(Mesh mesh) => mesh.SetBuffers(_vertices, _colors, _vertexCount, _indices, _indexCount);

    /// <summary>A new mesh of exactly what was appended, every normal the shape normal and no vertex colours.</summary>
    public Mesh ToMesh()
    {
        var normals = new Vector3[_vertexCount];
        Array.Fill(normals, ShapeGeometry.ShapeNormal);
        return new Mesh { Vertices = Vertices.ToArray(), Normals = normals, Triangles = Indices.ToArray() };
    }

    private void GrowVertices(int needed)
    {
        var capacity = Math.Max(needed, _vertices.Length * 2);
        Array.Resize(ref _vertices, capacity);
        Array.Resize(ref _colors, capacity);
    }

    private void GrowIndices(int needed) => Array.Resize(ref _indices, Math.Max(needed, _indices.Length * 2));
}
