// A filled disc: a fan of rim triangles (no centre vertex), each listed in both windings.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKCircle : GDKShape
{
    /// <summary>Side count every circle starts with.</summary>
    public const int default_sides = 23;

    public Vector3 _center;
    public Vector3 _normal;
    public float _radius;

    /// <summary>Number of rim vertices; below 3 the mesh is empty.</summary>
    public int _sides;

    public GDKCircle(Vector3 center, Vector3 normal, float radius)
        : this(center, normal, radius, Color.Black, true)
    {
    }

    public GDKCircle(Vector3 center, Vector3 normal, float radius, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _normal = normal;
        _radius = radius;
        _sides = default_sides;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        if (_sides < 3)
        {
            return;
        }
        var frame = ShapeGeometry.CircleFrame(_normal, _radius);
        builder.BeginShape();
        for (var i = 0; i < _sides; i++)
        {
            builder.AddVertex(ShapeGeometry.RimPoint(_center, frame, i, _sides));
        }
        ShapeGeometry.AddDoubleWoundFan(builder, _sides - 2);
    }
}
