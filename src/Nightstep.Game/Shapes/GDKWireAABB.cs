// An axis-aligned box outline: one ribbon along each of its twelve edges.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKWireAABB : GDKShape
{
    public Vector3 _center;
    /// <summary>
    /// Distance from the centre to the faces on each axis, so (1, 2, 3) gives a box of 2 × 4 × 6.
    /// </summary>
    public Vector3 _halfExtents;

    public GDKWireAABB(Vector3 center, Vector3 halfExtents)
        : this(center, halfExtents, Color.Black, true)
    {
    }

    public GDKWireAABB(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _halfExtents = halfExtents;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        Span<Vector3> corners = stackalloc Vector3[ShapeGeometry.BoxCornerCount];
        // The corners are written in the order that the edge table of AddBoxEdges counts on, so
        // the span must be passed on without reordering.
        ShapeGeometry.BoxCorners(_center, _halfExtents, corners);
        ShapeGeometry.AddBoxEdges(builder, corners);
    }
}
