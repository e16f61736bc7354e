// A cylinder outline: both rings of 24 points closed, and eight uprights 45 degrees apart.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireCylinder : GDKShape
{
    /// <summary>
    /// Has to be a multiple of UprightCount, and not zero: the spacing of the uprights is an
    /// integer division, and a step of zero would keep their loop from ending.
    /// </summary>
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

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        var s = _sides;
        // The axis is used as given here, while CircleFrame normalises it: (0, 2, 0) with length 3
        // would put the ends 6 apart and leave the rings' radius alone.
        var topCenter = _center + _normal * (_length * 0.5f);
        var frame = ShapeGeometry.CircleFrame(_normal, _radius);
        // The bottom ring is the top ring moved by this vector, so the uprights end on its very
        // points.
        var down = -_normal * _length;
        Span<Vector3> top = stackalloc Vector3[s];
        for (var i = 0; i < s; i++)
        {
            top[i] = ShapeGeometry.RimPoint(topCenter, frame, i, s);
        }
        for (var i = 0; i < s; i++)
        {
            builder.AddRibbon(top[i], top[(i + 1) % s]);
        }
        for (var i = 0; i < s; i++)
        {
            builder.AddRibbon(top[i] + down, top[(i + 1) % s] + down);
        }
        // 24 / 8 = 3 rim points of 15 degrees each, so the uprights stand at points 0, 3, 6 and on
        // to 21.
        var step = s / UprightCount;
        for (var i = 0; i < s; i += step)
        {
            builder.AddRibbon(top[i], top[i] + down);
        }
    }
}
