// One camera-facing ribbon between two points.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

/// <summary>
/// Draws a segment as one ribbon turned towards the builder's eye; a mesh from GetMesh is turned
/// once, when built, and does not follow the camera afterwards.
/// </summary>
public class GDKLine : GDKShape
{
    public Vector3 _p1;
    public Vector3 _p2;

    public GDKLine(Vector3 p1, Vector3 p2)
        : this(p1, p2, Color.Black, true)
    {
    }

    public GDKLine(Vector3 p1, Vector3 p2, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _p1 = p1;
        _p2 = p2;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder) => builder.AddRibbon(_p1, _p2);
}
