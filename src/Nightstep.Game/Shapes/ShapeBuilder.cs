// Growing vertex, colour and index arrays that shapes append their geometry to. The drawing queue keeps one per
// depth mode and refills it every frame (the arrays only grow, so a steady frame allocates nothing); GetMesh appends
// one shape to a fresh builder and copies the result into a mesh of its own.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

internal sealed class ShapeBuilder
{
    private Vector3[] _vertices;
    private Color[] _colors;
    private int[] _indices;
    private int _shapeStart;

    public ShapeBuilder(int vertexCapacity = 16, int indexCapacity = 24)
    {
        _vertices = new Vector3[System.Math.Max(vertexCapacity, 4)];
        _colors = new Color[_vertices.Length];
        _indices = new int[System.Math.Max(indexCapacity, 6)];
    }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>The colour given to every vertex appended from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The point the ribbons turn to face.</summary>
    public Vector3 Eye { get; set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>The indices, to be reordered in place.</summary>
    public Span<int> IndexSpan => _indices.AsSpan(0, IndexCount);

    /// <summary>Starts a shape: the indices given to <see cref="AddTriangle"/> count from its first vertex.</summary>
    public void BeginShape() => _shapeStart = VertexCount;

    public void AddVertex(Vector3 position)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
            Array.Resize(ref _colors, _vertices.Length);
        }
        _vertices[VertexCount] = position;
        _colors[VertexCount] = Color;
        VertexCount++;
    }

    /// <summary>One triangle of the current shape, by vertex numbers counted from the shape's first vertex.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }
        _indices[IndexCount] = _shapeStart + a;
        _indices[IndexCount + 1] = _shapeStart + b;
        _indices[IndexCount + 2] = _shapeStart + c;
        IndexCount += 3;
    }

    /// <summary>
    /// One ribbon segment: four vertices and two triangles, 2 × <see cref="GDKShape.line_width"/> wide, turned about
    /// the segment's own axis to face <see cref="Eye"/>. A segment pointing straight at the eye collapses to zero width.
    /// </summary>
    public void AddRibbon(Vector3 p1, Vector3 p2)
    {
        var toEye = Eye - (p1 + p2) * 0.5f;
        var side = ShapeGeometry.SafeNormalize(Vector3.Cross(toEye, p1 - p2)) * GDKShape.line_width;
        var start = _shapeStart;
        _shapeStart = VertexCount;
        AddVertex(p1 + side);
        AddVertex(p1 - side);
        AddVertex(p2 - side);
        AddVertex(p2 + side);
        AddTriangle(1, 0, 2);
        AddTriangle(2, 0, 3);
        _shapeStart = start;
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
        VertexCount = System.Math.Clamp(vertexCount, 0, VertexCount);
        IndexCount = System.Math.Clamp(indexCount, 0, IndexCount);
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _shapeStart = 0;
    }

    /// <summary>Points <paramref name="mesh"/> at the builder's arrays; valid until the builder is appended to again.</summary>
    public void CopyInto(Mesh mesh) => mesh.SetBuffers(_vertices, _colors, VertexCount, _indices, IndexCount);

    /// <summary>A new mesh of exactly what was appended, every normal the shape normal and no vertex colours.</summary>
    public Mesh ToMesh()
    {
        var normals = new Vector3[VertexCount];
        Array.Fill(normals, ShapeGeometry.ShapeNormal);
        return new Mesh { Vertices = Vertices.ToArray(), Normals = normals, Triangles = Indices.ToArray() };
    }
}
