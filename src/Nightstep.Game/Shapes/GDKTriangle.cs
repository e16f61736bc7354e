// A filled triangle, listed in both windings so it shows from either side.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKTriangle : GDKShape
{
    public Vector3 _p1;
    public Vector3 _p2;
    public Vector3 _p3;

    public GDKTriangle(Vector3 p1, Vector3 p2, Vector3 p3)
        : this(p1, p2, p3, Color.Black, true)
    {
    }

    public GDKTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _p1 = p1;
        _p2 = p2;
        _p3 = p3;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        // The triangle numbers count from here: with 10 vertices already in the builder they
        // become 10, 11, 12 and 11, 10, 12. Without this call they would refer to an earlier
        // start.
        builder.BeginShape();
        builder.AddVertex(_p1);
        builder.AddVertex(_p2);
        builder.AddVertex(_p3);
        builder.AddTriangle(0, 1, 2);
        // Swapping the first two corners reverses the winding over the same three vertices.
        builder.AddTriangle(1, 0, 2);
    }
}
