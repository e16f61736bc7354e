// A cylinder outline: both rings of 24 points closed, and eight uprights 45 degrees apart.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireCylinder : GDKShape
{
    public static readonly int _sides = 24;

    private const int UprightCount = 8;

    public Vector3 _center;

    /// <summary>The axis; unit length expected (the ends lie at ± normal × length / 2).</summary>
    public Vector3 _normal;

    public float _radius;
    public float _length;

    public GDKWireCylinder(Vector3 center, Vector3 normal, float radius, float length)
        : this(center, normal, radius, length, Color.Black, true)
    {
    }

    public GDKWireCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _normal = normal;
        _radius = radius;
        _length = length;
    }

    public override Mesh GetMesh()
    {
        var s = _sides;
        var top = ShapeGeometry.CircleRim(_center + _normal * (_length * 0.5f), _normal, _radius, s);
        var down = -_normal * _length;
        var bottom = new Vector3[s];
        for (var i = 0; i < s; i++)
        {
            bottom[i] = top[i] + down;
        }
        var lines = new List<Line>(2 * s + UprightCount);
        lines.AddRange(ShapeGeometry.ClosedLoop(top));
        lines.AddRange(ShapeGeometry.ClosedLoop(bottom));
        var step = s / UprightCount;
        for (var i = 0; i < s; i += step)
        {
            lines.Add(new Line(top[i], bottom[i]));
        }
        return GetMeshFromLines(lines.ToArray());
    }
}
