// A collider's shape in world space, cached by the collider and refreshed when its transform or sizes change.
using System.Numerics;

namespace Nightstep.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

internal struct ShapeData
{
    public ShapeKind Kind;

    /// <summary>Centre of the shape.</summary>
    public Vector3 Center;

    /// <summary>Box orientation and its inverse (identity for round shapes).</summary>
    public Quaternion Rotation;
    public Quaternion InverseRotation;

    /// <summary>Box half sizes along its own axes.</summary>
    public Vector3 HalfExtents;

    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;

    /// <summary>Capsule segment, lower end first; both equal the centre for a sphere.</summary>
    public Vector3 P0;
    public Vector3 P1;

    /// <summary>Box: its own Y axis is the world's (turned about Y only). Capsule: its segment is vertical.</summary>
    public bool Upright;

    /// <summary>World-space bounds.</summary>
    public Vector3 Min;
    public Vector3 Max;

    public static ShapeData Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new ShapeData
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            InverseRotation = Quaternion.Conjugate(rotation),
            HalfExtents = Vector3.Abs(halfExtents),
            P0 = center,
            P1 = center,
        };
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        s.Upright = up.Y > 0.99999f;
        // Extent of an oriented box along each world axis: sum of |R_ij| h_j.
        var ax = Vector3.Transform(new Vector3(s.HalfExtents.X, 0f, 0f), rotation);
        var ay = Vector3.Transform(new Vector3(0f, s.HalfExtents.Y, 0f), rotation);
        var az = Vector3.Transform(new Vector3(0f, 0f, s.HalfExtents.Z), rotation);
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    public static ShapeData Sphere(Vector3 center, float radius)
    {
        var r = MathF.Max(radius, 0f);
        return new ShapeData
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Rotation = Quaternion.Identity,
            InverseRotation = Quaternion.Identity,
            Radius = r,
            P0 = center,
            P1 = center,
            Upright = true,
            Min = center - new Vector3(r),
            Max = center + new Vector3(r),
        };
    }

    public static ShapeData Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var r = MathF.Max(radius, 0f);
        if (p1.Y < p0.Y)
        {
            (p0, p1) = (p1, p0);
        }
        var axis = p1 - p0;
        return new ShapeData
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            Rotation = Quaternion.Identity,
            InverseRotation = Quaternion.Identity,
            Radius = r,
            P0 = p0,
            P1 = p1,
            Upright = MathF.Abs(axis.X) < 1e-5f && MathF.Abs(axis.Z) < 1e-5f,
            Min = Vector3.Min(p0, p1) - new Vector3(r),
            Max = Vector3.Max(p0, p1) + new Vector3(r),
        };
    }
}
