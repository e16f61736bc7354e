// Math for the horizontal gameplay plane (XZ, Y up): mappings between 3D and 2D, yaw and 2D angles, easing
// curves, distance and overlap tests, and the critically damped spring. Pure, except that the two smoothing
// steps read the frame's scaled delta time.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Maths;

/// <summary>
/// Conventions: a 3D vector (x, y, z) maps to the 2D vector (x, z), and back at a height h to (x, h, y).
/// Angles in the 2D plane are atan2(y, x), from +X towards +Z. Yaw is atan2(x, z): 0 faces +Z, 90° faces +X.
/// </summary>
public static class MathNs
{
    public const float PI = 3.1415927f;
    public const float PI_2 = 6.2831855f;
    public const float PI_DIV_2 = 1.5707964f;

    private const float Deg2Rad = PI / 180f;
    private const float Rad2Deg = 180f / PI;

    /// <summary>A half turn about the vertical axis.</summary>
    public static readonly Quaternion rotYaw180 = new(0f, 1f, 0f, 0f);

    /// <summary>A quarter turn counter-clockwise seen from above (yaw −90°).</summary>
    public static readonly Quaternion rotYaw90CCW = new(0f, -0.7071068f, 0f, 0.7071068f);

    /// <summary>A quarter turn clockwise seen from above (yaw +90°): +Z onto +X.</summary>
    public static readonly Quaternion rotYaw90CW = new(0f, 0.7071068f, 0f, 0.7071068f);

    public static float Square(float num) => num * num;

    /// <summary>dividend − floor(dividend ÷ divisor) × divisor: the result takes the divisor's sign.</summary>
    public static float Mod(float dividend, float divisor) => dividend - MathF.Floor(dividend / divisor) * divisor;

    // ---- easing of a cursor in 0..1 --------------------------------------------------------------

    /// <summary>Fast start, gentle end: sin(t·π/2).</summary>
    public static float CurveSmoothEnd(float t) => MathF.Sin(t * PI_DIV_2);

    /// <summary>Gentle start, fast end: 1 − cos(t·π/2).</summary>
    public static float CurveSmoothStart(float t) => 1f - MathF.Cos(t * PI_DIV_2);

    /// <summary>Gentle at both ends: 0.5 − 0.5·cos(t·π).</summary>
    public static float CurveSmooth(float t) => 0.5f - 0.5f * MathF.Cos(t * PI);

    // ---- angles ---------------------------------------------------------------------------------

    /// <summary>The shortest signed difference from <paramref name="a1"/> to <paramref name="a2"/>, radians, in −π..π.</summary>
    public static float DeltaAngleRad(float a1, float a2) => Rotation.DeltaAngle(a1 * Rad2Deg, a2 * Rad2Deg) * Deg2Rad;

    /// <summary>The horizontal direction (sin yaw, 0, cos yaw) of a yaw in radians.</summary>
    public static Vector3 GetDirFromYaw(float yaw) => new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));

    /// <summary>The 2D-plane angle (radians, atan2(z, x)) of the direction a yaw in radians faces.</summary>
    public static float YawToAngle2D(float yaw) => PI_DIV_2 - yaw;

    /// <summary>The yaw (radians, atan2(x, z)) of a direction with the given 2D-plane angle in radians.</summary>
    public static float Angle2DToYaw(float angle) => PI_DIV_2 - angle;

    // ---- horizontal mapping and lengths -----------------------------------------------------------

    public static Vector2 ToHorizVector2(Vector3 v) => new(v.X, v.Z);

    public static Vector3 ToVector3FromHoriz(Vector2 v, float y) => new(v.X, y, v.Y);

    public static float GetHorizontalSquareLength(Vector3 v) => v.X * v.X + v.Z * v.Z;

    public static float GetHorizontalLength(Vector3 v) => MathF.Sqrt(GetHorizontalSquareLength(v));

    public static float GetSquareLength(Vector2 v) => v.X * v.X + v.Y * v.Y;

    public static float GetSquareLength(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    /// <summary>Unsigned angle in degrees between two vectors; 0 when either has no length.</summary>
    public static float AngleDeg(Vector2 a, Vector2 b)
    {
        var denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return denom < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / denom, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Unsigned angle in degrees between two vectors; 0 when either has no length.</summary>
    public static float AngleDeg(Vector3 a, Vector3 b)
    {
        var denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return denom < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * (180f / MathF.PI);
    }

    // ---- curves and cursors -------------------------------------------------------------------------

    /// <summary>A curve with one key: the constant <paramref name="value"/>.</summary>
    public static AnimationCurve GetPointCurve(float value) => new(new Keyframe(0f, value));

    /// <summary>A straight curve from value <paramref name="time0"/> at time 0 to value <paramref name="time1"/> at time 1.</summary>
    public static AnimationCurve GetLineCurve(float time0, float time1) => AnimationCurve.Linear(0f, time0, 1f, time1);

    /// <summary>Where <paramref name="value"/> lies between min (0) and max (1); not clamped.</summary>
    public static float Cursorize(float value, float min, float max) => (value - min) / (max - min);

    // ---- critically damped spring ---------------------------------------------------------------

    /// <summary>One step of the spring with the frame's scaled delta time; while time is paused nothing changes.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime)
    {
        var dt = GameTime.DeltaTime;
        return dt < float.Epsilon ? current : SmoothDamp(current, target, ref currentVelocity, smoothTime, dt);
    }

    /// <summary>The angle form (degrees): turns the shorter way; the result is not wrapped to 0..360.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime)
    {
        var dt = GameTime.DeltaTime;
        return dt < float.Epsilon ? current : SmoothDampAngle(current, target, ref currentVelocity, smoothTime, dt);
    }

    /// <summary>The angle form with an explicit time step.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, current + Rotation.DeltaAngle(current, target), ref currentVelocity, smoothTime, deltaTime);

    /// <summary>
    /// One step of the standard critically damped spring approximation over <paramref name="deltaTime"/> seconds
    /// (which must be above zero), with no speed limit. Never overshoots: it lands on the target instead.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * k;
        var output = target + (change + temp) * k;
        if (target > current == output > target)
        {
            output = target;
            currentVelocity = 0f;
        }
        return output;
    }

    // ---- distances and overlaps ---------------------------------------------------------------

    /// <summary>Squared distance from <paramref name="point"/> to the segment; a zero-length segment is not supported.</summary>
    public static float GetSqDistFromPointToLineSegment(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var d = lineEnd - lineStart;
        var c = lineStart - point;
        var dc = Vector3.Dot(d, c);
        if (dc > 0f)
        {
            return c.LengthSquared(); // before the start
        }
        var e = point - lineEnd;
        if (Vector3.Dot(d, e) > 0f)
        {
            return e.LengthSquared(); // beyond the end
        }
        return (c - d * (dc / Vector3.Dot(d, d))).LengthSquared();
    }

    /// <summary>Squared distance from <paramref name="point"/> to the segment; a zero-length segment is not supported.</summary>
    public static float GetSqDistFromPointToLineSegment(Vector2 lineStart, Vector2 lineEnd, Vector2 point)
    {
        var d = lineEnd - lineStart;
        var c = lineStart - point;
        var dc = Vector2.Dot(d, c);
        if (dc > 0f)
        {
            return c.LengthSquared();
        }
        var e = point - lineEnd;
        if (Vector2.Dot(d, e) > 0f)
        {
            return e.LengthSquared();
        }
        return (c - d * (dc / Vector2.Dot(d, d))).LengthSquared();
    }

    /// <summary>
    /// Whether the circle meets the segment at a point strictly between its ends: the foot of the perpendicular
    /// from the centre must lie after P1 and before P2. The ends themselves are not tested.
    /// </summary>
    public static bool IntersectCircleLineSegment(Vector2 p1, Vector2 p2, Vector2 circleCenter, float circleRadius)
    {
        var d = p2 - p1;
        var c = circleCenter - p1;
        var a = Vector2.Dot(d, c);
        if (a <= 0f)
        {
            return false;
        }
        var length = Vector2.Dot(d, d);
        var footSq = a * a / length;
        return length > footSq && c.LengthSquared() - footSq <= circleRadius * circleRadius;
    }

    /// <summary>
    /// Whether a circle overlaps the sector with apex <paramref name="arcCenter"/>, radius <paramref name="arcRadius"/>,
    /// facing the 2D angle <paramref name="arcDirAngle"/> (radians) with a total opening of <paramref name="arcWidthAngleDeg"/> degrees.
    /// </summary>
    public static bool IntersectCircleArc(
        Vector2 circleCenter, float circleRadius, Vector2 arcCenter, float arcDirAngle, float arcRadius, float arcWidthAngleDeg)
    {
        var half = arcWidthAngleDeg * Deg2Rad * 0.5f;
        var leftCorner = arcCenter + arcRadius * new Vector2(MathF.Cos(arcDirAngle + half), MathF.Sin(arcDirAngle + half));
        var rightCorner = arcCenter + arcRadius * new Vector2(MathF.Cos(arcDirAngle - half), MathF.Sin(arcDirAngle - half));
        return IntersectCircleArc(circleCenter, circleRadius, arcCenter, arcDirAngle, arcRadius, arcWidthAngleDeg, leftCorner, rightCorner);
    }

    /// <summary>The sector test with the sector's two outer corners already known.</summary>
    public static bool IntersectCircleArc(
        Vector2 circleCenter,
        float circleRadius,
        Vector2 arcCenter,
        float arcDirAngle,
        float arcRadius,
        float arcWidthAngleDeg,
        Vector2 leftCorner,
        Vector2 rightCorner)
    {
        var v = circleCenter - arcCenter;
        var reach = circleRadius + arcRadius;
        if (v.LengthSquared() < reach * reach)
        {
            var towardsCircle = MathF.Atan2(v.Y, v.X) * Rad2Deg;
            if (MathF.Abs(Rotation.DeltaAngle(arcDirAngle * Rad2Deg, towardsCircle)) <= arcWidthAngleDeg * 0.5f)
            {
                return true;
            }
        }
        var radiusSq = circleRadius * circleRadius;
        if ((leftCorner - circleCenter).LengthSquared() < radiusSq || (rightCorner - circleCenter).LengthSquared() < radiusSq)
        {
            return true;
        }
        return IntersectCircleLineSegment(arcCenter, leftCorner, circleCenter, circleRadius) ||
               IntersectCircleLineSegment(arcCenter, rightCorner, circleCenter, circleRadius);
    }
}
