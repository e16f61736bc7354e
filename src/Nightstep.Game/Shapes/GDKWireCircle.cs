// A circle outline: ribbons joining the 23 rim points of the circle frame.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireCircle : GDKShape
{
    public const int _sides = 23;

    public Vector3 _center;
    /// <summary>
    /// Need not be of unit length, since CircleFrame normalises it; a near-zero normal collapses
    /// the rim onto the centre.
    /// </summary>
    public Vector3 _normal;
    public float _radius;

    public GDKWireCircle(Vector3 center, Vector3 normal, float radius)
        : this(center, normal, radius, Color.Black, true)
    {
    }

    public GDKWireCircle(Vector3 center, Vector3 normal, float radius, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _normal = normal;
        _radius = radius;
    }

    public override Mesh GetMesh() => BuildMesh();

    /// <summary>
    /// Neighbouring rim points lie 360 / 23, about 15.7 degrees, apart. The last ribbon ends on the
    /// stored first point, so rounding leaves no gap.
    /// </summary>
    internal override void AppendTo(ShapeBuilder builder) =>
        ShapeGeometry.AddRimLoop(builder, _center, ShapeGeometry.CircleFrame(_normal, _radius), _sides);
}
