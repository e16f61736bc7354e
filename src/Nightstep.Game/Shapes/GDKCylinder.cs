// A filled closed cylinder: two rings of 17 vertices, both caps as fans, and the side quads.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

/// <summary>
/// Appends a closed cylinder whose fields are read at each call, so a change to them shows in the
/// next build but not in a mesh already made. GetMesh reaches AppendTo through BuildMesh with a
/// fresh builder, while a drawing batch passes its own. The top ring goes in first, then the bottom
/// ring, and the triangle indices rely on that order.
/// </summary>
public class GDKCylinder : GDKShape
{
    public static readonly int _sides = 17;

    public Vector3 _center;

    /// <summary>The axis; unit length expected (the ends lie at ± normal × length / 2).</summary>
    public Vector3 _normal;

    public float _radius;
    public float _length;

    public GDKCylinder(Vector3 center, Vector3 normal, float radius, float length)
        : this(center, normal, radius, length, Color.Black, true)
    {
    }

    public GDKCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _normal = normal;
        _radius = radius;
        _length = length;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        var s = _sides;
        var topCenter = _center + _normal * (_length * 0.5f);
        var frame = ShapeGeometry.CircleFrame(_normal, _radius);
        // Shifts each top rim point to its bottom partner: with length 4 and a unit normal, the
        // ring centres lie 2 either side of _center.
        var down = -_normal * _length;
        builder.BeginShape();
        for (var i = 0; i < s; i++)
        {
            builder.AddVertex(ShapeGeometry.RimPoint(topCenter, frame, i, s));
        }
        for (var i = 0; i < s; i++)
        {
            builder.AddVertex(ShapeGeometry.RimPoint(topCenter, frame, i, s) + down);
        }
        // A fan over 17 rim points takes 15 triangles; the caps are wound in opposite orders so
        // that they face opposite ways.
        for (var k = 0; k <= s - 3; k++)
        {
            builder.AddTriangle(0, k + 2, k + 1);
        }
        for (var k = 0; k <= s - 3; k++)
        {
            builder.AddTriangle(s, s + k + 1, s + k + 2);
        }
        // Joins rim points k and k + 1 to their partners s further on. k stops at 14, so the quads
        // 15-16 and 16-0 are written out after the loop.
        for (var k = 0; k <= s - 3; k++)
        {
            builder.AddTriangle(k, s + k + 1, s + k);
            builder.AddTriangle(k, k + 1, s + k + 1);
        }
        builder.AddTriangle(s - 1, 2 * s - 1, 2 * s - 2);
        builder.AddTriangle(s - 1, 2 * s - 2, s - 2);
        builder.AddTriangle(0, s, 2 * s - 1);
        builder.AddTriangle(0, 2 * s - 1, s - 1);
    }
}
