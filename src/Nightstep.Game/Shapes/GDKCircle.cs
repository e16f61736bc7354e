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

    public override Mesh GetMesh()
    {
        if (_sides < 3)
        {
            return ShapeGeometry.Build([], []);
        }
        var rim = ShapeGeometry.CircleRim(_center, _normal, _radius, _sides);
        return ShapeGeometry.Build(rim, ShapeGeometry.DoubleWoundFan(_sides - 2));
    }
}
