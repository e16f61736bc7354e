// A point marker: three crossed ribbons along the world axes.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

/// <summary>
/// Marks a position with three ribbons that cross at it, so when one points straight at the eye and
/// collapses, the other two still show.
/// </summary>
public class GDKPoint : GDKShape
{
    public Vector3 _p1;

    public GDKPoint(Vector3 p1)
        : this(p1, Color.Black, true)
    {
    }

    public GDKPoint(Vector3 p1, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _p1 = p1;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        // With an extent of 0.3, each stroke runs 0.3 to either side of _p1, 0.6 world units in
        // all.
        var x = new Vector3(point_line_extent, 0f, 0f);
        var y = new Vector3(0f, point_line_extent, 0f);
        var z = new Vector3(0f, 0f, point_line_extent);
        builder.AddRibbon(_p1 - x, _p1 + x);
        builder.AddRibbon(_p1 - y, _p1 + y);
        builder.AddRibbon(_p1 - z, _p1 + z);
    }
}
