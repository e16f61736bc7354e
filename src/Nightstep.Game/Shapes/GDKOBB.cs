// A filled oriented box: the box corners moved by the pose (centre, rotation, unit scale).
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

/// <summary>
/// Takes its corners from ShapeGeometry.BoxCorners and its triangles from ShapeGeometry.AddBox,
/// both when GetMesh builds a separate mesh and when AppendTo writes into a shared builder.
/// </summary>
public class GDKOBB : GDKShape
{
    public Vector3 _center;
    public Quaternion _rotation;
    public Vector3 _halfExtents;

    public GDKOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents)
        : this(center, rotation, halfExtents, Color.Black, true)
    {
    }

    public GDKOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _rotation = rotation;
        _halfExtents = halfExtents;
    }

    public override Mesh GetMesh() => BuildMesh();

    internal override void AppendTo(ShapeBuilder builder)
    {
        // The corner buffer lives on the stack, so appending a box needs no array for it;
        // BoxCorners has to fill it before AddBox reads it.
        Span<Vector3> corners = stackalloc Vector3[ShapeGeometry.BoxCornerCount];
        ShapeGeometry.BoxCorners(_center, _rotation, _halfExtents, corners);
        ShapeGeometry.AddBox(builder, corners);
    }
}
