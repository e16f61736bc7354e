// A quad outline of four camera-facing ribbons.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireQuad : GDKShape
{
    public Vector3 _p1;
    public Vector3 _p2;
    public Vector3 _p3;
    public Vector3 _p4;

    public GDKWireQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
        : this(p1, p2, p3, p4, Color.Black, true)
    {
    }

    public GDKWireQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _p1 = p1;
        _p2 = p2;
        _p3 = p3;
        _p4 = p4;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        // The corners are joined in the order given, so they have to run around the outline: with
        // p2 and p3 of a square swapped, two of the ribbons would become its diagonals. AddRibbon
        // numbers its own vertices, so no BeginShape is needed.
        builder.AddRibbon(_p1, _p2);
        builder.AddRibbon(_p2, _p3);
        builder.AddRibbon(_p3, _p4);
        builder.AddRibbon(_p4, _p1);
    }
}
