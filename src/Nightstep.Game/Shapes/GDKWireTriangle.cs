// A triangle outline of three camera-facing ribbons.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireTriangle : GDKShape
{
    public Vector3 _p1;
    public Vector3 _p2;
    public Vector3 _p3;

    public GDKWireTriangle(Vector3 p1, Vector3 p2, Vector3 p3)
        : this(p1, p2, p3, Color.Black, true)
    {
    }

    public GDKWireTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _p1 = p1;
        _p2 = p2;
        _p3 = p3;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        // Each ribbon brings four vertices of its own and turns to the eye separately, so 12
        // vertices and 18 indices are added. Two equal corners give an edge without length, whose
        // ribbon collapses to zero width.
        builder.AddRibbon(_p1, _p2);
        builder.AddRibbon(_p2, _p3);
        builder.AddRibbon(_p3, _p1);
    }
}
