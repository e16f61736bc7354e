// Rotation helpers on System.Numerics quaternions in the game's conventions: Y up, yaw about Y with
// yaw 0 facing +Z and yaw 90 facing +X, Euler angles in degrees applied Z, then X, then Y.
using System.Numerics;

namespace Nightstep.Engine.Mathematics;

public static class Rotation
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);

    /// <summary>Rotates <paramref name="v"/> by <paramref name="q"/>.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotation that first applies <paramref name="first"/>, then <paramref name="then"/>.</summary>
    public static Quaternion Then(this Quaternion first, Quaternion then) => Quaternion.Concatenate(first, then);

    /// <summary>Euler angles in degrees, applied Z first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AboutAxis(Vector3.UnitX, x * Deg2Rad, XByPlusZero, XByMinusZero);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = AboutAxis(Vector3.UnitZ, z * Deg2Rad, ZByPlusZero, ZByMinusZero);
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    // most rotations are yaws alone: the turns by a zero angle (of either sign, which the quaternion's zeros keep) are
    // made once, the same as made each time, without their sine and cosine
    private static readonly Quaternion XByPlusZero = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0f);
    private static readonly Quaternion XByMinusZero = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0f);
    private static readonly Quaternion ZByPlusZero = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0f);
    private static readonly Quaternion ZByMinusZero = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0f);

    private static Quaternion AboutAxis(Vector3 axis, float radians, Quaternion byPlusZero, Quaternion byMinusZero) =>
        radians != 0f ? Quaternion.CreateFromAxisAngle(axis, radians) : float.IsNegative(radians) ? byMinusZero : byPlusZero;

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>A rotation about Y by <paramref name="yawDegrees"/> (0 faces +Z, 90 faces +X).</summary>
    public static Quaternion FromYaw(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Deg2Rad);

    /// <summary>Euler angles (degrees, each in [0, 360)) of <paramref name="q"/> in the Z-X-Y order.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix rows for R = Ry * Rx * Rz acting on column vectors.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Matrix4x4 is row-vector convention: row i is the image of axis i, so column-vector R = transpose(m).
        // r12 = m.M21, r22 = m.M22, r02 = m.M31 ... written out for R = Ry Rx Rz:
        // R[1][2] = -sin(x); R[0][2] = cos(x) sin(y); R[2][2] = cos(x) cos(y); R[1][0] = cos(x) sin(z); R[1][1] = cos(x) cos(z)
        var r12 = m.M32;
        var sx = Math.Clamp(-r12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            // asin(±0) is ±0 and atan2(±0, positive) is ±0: an upright yaw needs only its own arc tangent
            x = sx == 0f ? sx : MathF.Asin(sx);
            y = MathF.Atan2(m.M31, m.M33);
            z = m.M12 == 0f && m.M22 > 0f ? m.M12 : MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: fold z into y.
            x = MathF.Asin(sx);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>The yaw in degrees of a direction: atan2(x, z).</summary>
    public static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Rad2Deg;

    /// <summary>A rotation that turns +Z onto <paramref name="forward"/> and keeps +Y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f || !float.IsFinite(forward.LengthSquared()))
        {
            return Quaternion.Identity;
        }
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any perpendicular right axis
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f || !float.IsFinite(lf) || !float.IsFinite(lt))
        {
            return Quaternion.Identity;
        }
        var a = from / lf;
        var b = to / lt;
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        var q = new Quaternion(c.X, c.Y, c.Z, 1f + d);
        return Quaternion.Normalize(q);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle < 1e-4f)
        {
            return to;
        }
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The shortest signed turn in degrees from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = (target - current) % 360f;
        if (delta < 0f)
        {
            delta += 360f;
        }
        return delta > 180f ? delta - 360f : delta;
    }

    public static float Wrap360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        return r >= 360f ? 0f : r;
    }
}
