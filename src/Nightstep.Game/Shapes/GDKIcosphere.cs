// A sphere drawn as the regular icosahedron; its vertices lie at 0.951 of the radius from the centre.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

/// <summary>
/// Appends a fixed solid of 12 vertices and 20 triangles, scaled by the radius and then moved to
/// the centre. GetMesh runs AppendTo through BuildMesh on a new builder, while a batch passes its
/// own. The index table names vertices by the order in which AppendTo adds them, so the two must
/// change together.
/// </summary>
public class GDKIcosphere : GDKSphere
{
    /// <summary>
    /// Golden / Half is the golden ratio, about 1.618, which makes all edges equally long; changing
    /// one constant alone breaks that.
    /// </summary>
    private const float Golden = 0.809017f;
    private const float Half = 0.5f;

    private static readonly int[] _triangles =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
        1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
        4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    public GDKIcosphere(Vector3 center, float radius)
        : base(center, radius)
    {
    }

    public GDKIcosphere(Vector3 center, float radius, Color color, bool useDepthBuffer)
        : base(center, radius, color, useDepthBuffer)
    {
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        // For radius 2, g is about 1.618 and p is 1, so vertices 0 and 1 sit at x = -1 and x = 1,
        // an edge as long as the radius.
        var g = Golden * _radius;
        var p = Half * _radius;
        builder.BeginShape();
        builder.AddVertex(new Vector3(-p, g, 0f) + _center);
        builder.AddVertex(new Vector3(p, g, 0f) + _center);
        builder.AddVertex(new Vector3(-p, -g, 0f) + _center);
        builder.AddVertex(new Vector3(p, -g, 0f) + _center);
        builder.AddVertex(new Vector3(0f, -p, g) + _center);
        builder.AddVertex(new Vector3(0f, p, g) + _center);
        builder.AddVertex(new Vector3(0f, -p, -g) + _center);
        builder.AddVertex(new Vector3(0f, p, -g) + _center);
        builder.AddVertex(new Vector3(g, 0f, -p) + _center);
        builder.AddVertex(new Vector3(g, 0f, p) + _center);
        builder.AddVertex(new Vector3(-g, 0f, -p) + _center);
        builder.AddVertex(new Vector3(-g, 0f, p) + _center);
        for (var i = 0; i < _triangles.Length; i += 3)
        {
            builder.AddTriangle(_triangles[i], _triangles[i + 1], _triangles[i + 2]);
        }
    }
}
