// A filled sphere as a fixed 26-vertex polyhedron: poles, two rings at 45 degrees and the equator, eight points each.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

/// <summary>
/// AppendTo lays the vertices down from the top pole to the bottom pole and then joins them by
/// number, so the vertex order and the index arithmetic have to change together.
/// </summary>
public class GDKSphere : GDKShape
{
    /// <summary>
    /// Sine and cosine of 45 degrees: both the height and the radius of the two slanted rings, as a
    /// fraction of the sphere's radius.
    /// </summary>
    private const float RingHeight = 0.7071069f;
    /// <summary>
    /// 0.7071 × 0.7071, the x and z share of a diagonal point on the slanted rings. With radius 2
    /// such a point is (1, 1.414, 1), whose length is 2 again.
    /// </summary>
    private const float RingDiagonal = 0.5f;
    /// <summary>
    /// RingPoint spells out eight points, so a larger number here would only repeat its last one.
    /// </summary>
    private const int RingSize = 8;

    public Vector3 _center;
    public float _radius;

    public GDKSphere(Vector3 center, float radius)
        : this(center, radius, Color.Black, true)
    {
    }

    public GDKSphere(Vector3 center, float radius, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _radius = radius;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        var r = _radius;
        var q = RingHeight * r;
        var p = RingDiagonal * r;
        builder.BeginShape();
        builder.AddVertex(_center + new Vector3(0f, r, 0f));
        for (var i = 0; i < RingSize; i++)
        {
            builder.AddVertex(_center + RingPoint(i, q, q, p));
        }
        for (var i = 0; i < RingSize; i++)
        {
            builder.AddVertex(_center + RingPoint(i, 0f, r, q));
        }
        for (var i = 0; i < RingSize; i++)
        {
            builder.AddVertex(_center + RingPoint(i, -q, q, p));
        }
        // Vertex 25: the top pole is 0 and the rings start at 1, 9 and 17.
        const int bottom = 1 + 3 * RingSize;
        builder.AddVertex(_center + new Vector3(0f, -r, 0f));

        for (var i = 0; i < RingSize; i++)
        {
            // At i = 7 the remainder leads back to vertex 1; without it the last triangle would
            // reach vertex 9, on the equator.
            builder.AddTriangle(0, 1 + i, 1 + (i + 1) % RingSize);
        }
        Band(builder, 1, 1 + RingSize);
        Band(builder, 1 + RingSize, 1 + 2 * RingSize);
        const int lowerStart = 1 + 2 * RingSize;
        for (var i = 0; i < RingSize; i++)
        {
            // The rim is taken in the reverse order of the top cap, which keeps the winding
            // outward when seen from below.
            builder.AddTriangle(bottom, lowerStart + (i + 1) % RingSize, lowerStart + i);
        }
    }

    /// <summary>Point i of a ring of eight at height y, from +z towards +x.</summary>
    private static Vector3 RingPoint(int i, float y, float radial, float diagonal) => i switch
    {
        0 => new Vector3(0f, y, radial),
        1 => new Vector3(diagonal, y, diagonal),
        2 => new Vector3(radial, y, 0f),
        3 => new Vector3(diagonal, y, -diagonal),
        4 => new Vector3(0f, y, -radial),
        5 => new Vector3(-diagonal, y, -diagonal),
        6 => new Vector3(-radial, y, 0f),
        _ => new Vector3(-diagonal, y, diagonal),
    };

    /// <summary>The triangles between two rings starting at vertices a0 and b0: (a, b, b') and (a, b', a').</summary>
    private static void Band(ShapeBuilder builder, int a0, int b0)
    {
        for (var i = 0; i < RingSize; i++)
        {
            var next = (i + 1) % RingSize;
            builder.AddTriangle(a0 + i, b0 + i, b0 + next);
            builder.AddTriangle(a0 + i, b0 + next, a0 + next);
        }
    }
}
