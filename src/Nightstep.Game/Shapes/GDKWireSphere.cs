// A sphere outline: three great circles (xy, yz and xz planes) of twelve ribbons each, sharing their crossings.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireSphere : GDKShape
{
    private const int PointsPerCircle = 12;

    // cosines of 0, 30, 60 ... 330 degrees, exact at the axes so that the circles meet in identical points
    private static readonly float[] _cos = [1f, 0.8660254f, 0.5f, 0f, -0.5f, -0.8660254f, -1f, -0.8660254f, -0.5f, 0f, 0.5f, 0.8660254f];

    public Vector3 _center;
    public float _radius;

    public GDKWireSphere(Vector3 center, float radius)
        : this(center, radius, Color.Black, true)
    {
    }

    public GDKWireSphere(Vector3 center, float radius, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _radius = radius;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        AddCircle(builder, Vector3.UnitX, Vector3.UnitY);
        AddCircle(builder, Vector3.UnitY, Vector3.UnitZ);
        AddCircle(builder, Vector3.UnitX, Vector3.UnitZ);
    }

    private void AddCircle(ShapeBuilder builder, Vector3 u, Vector3 v)
    {
        for (var k = 0; k < PointsPerCircle; k++)
        {
            builder.AddRibbon(Point(u, v, k), Point(u, v, (k + 1) % PointsPerCircle));
        }
    }

    private Vector3 Point(Vector3 u, Vector3 v, int k) =>
        _center + u * (_cos[k] * _radius) + v * (_cos[(k + 9) % PointsPerCircle] * _radius);
}
