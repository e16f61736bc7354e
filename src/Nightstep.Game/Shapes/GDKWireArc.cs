// A sector outline: centre to the first rim point, along the rim, and from the last rim point back to the centre.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireArc : GDKShape
{
    public Vector3 _center;
    public Vector3 _normal;

    /// <summary>The middle of the arc.</summary>
    public Vector3 _dir;

    public float _radius;

    /// <summary>Opening angle in degrees, centred on <see cref="_dir"/>.</summary>
    public float _angleDeg;

    /// <summary>Number of rim segments; below 1 the mesh is empty.</summary>
    public int _sides;

    public GDKWireArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg, int sides)
        : this(center, normal, dir, radius, angleDeg, sides, Color.Black, true)
    {
    }

    public GDKWireArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg, int sides,
        Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _normal = normal;
        _dir = dir;
        _radius = radius;
        _angleDeg = angleDeg;
        _sides = sides;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        if (_sides < 1)
        {
            return;
        }
        var frame = ShapeGeometry.ArcFrame(_normal, _dir, _radius, _angleDeg, _sides);
        var previous = _center;
        for (var i = 0; i <= _sides; i++)
        {
            var next = ShapeGeometry.ArcPoint(_center, frame, i);
            builder.AddRibbon(previous, next);
            previous = next;
        }
        builder.AddRibbon(previous, _center);
    }
}
