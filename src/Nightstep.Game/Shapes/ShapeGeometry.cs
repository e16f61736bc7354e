// Geometry shared by the shapes: safe normalising, the circle and arc frames, box corners, and the pieces (fans,
// loops of ribbons, boxes) the shapes append to a builder. Nothing here allocates.
using System.Numerics;

namespace Nightstep.Game.Shapes;

internal static class ShapeGeometry
{
    /// <summary>The normal every shape vertex carries, whatever the shape's orientation.</summary>
    public static readonly Vector3 ShapeNormal = new(0f, 0f, -1f);

    public const int BoxCornerCount = 8;

    /// <summary>Shorter vectors normalise to zero (degenerate input gives collapsed geometry, never NaN).</summary>
    private const float MinNormalizableLength = 1e-5f;

    /// <summary>Box corner offsets in units of the half extents: top face 0-3, then the bottom face 4-7.</summary>
    private static readonly Vector3[] _boxCornerSigns =
    [
        new(-1f, 1f, 1f), new(1f, 1f, 1f), new(1f, 1f, -1f), new(-1f, 1f, -1f),
        new(-1f, -1f, 1f), new(1f, -1f, 1f), new(1f, -1f, -1f), new(-1f, -1f, -1f),
    ];

    private static readonly int[] _boxTriangles =
    [
        0, 1, 3, 1, 2, 3, 3, 2, 7, 2, 6, 7, 2, 1, 6, 1, 5, 6,
        1, 0, 5, 0, 4, 5, 0, 3, 4, 3, 7, 4, 7, 6, 4, 6, 5, 4,
    ];

    /// <summary>Corner pairs of the twelve box edges: the top outline, the bottom outline, the four uprights.</summary>
    private static readonly (int A, int B)[] _boxEdges =
    [
        (0, 1), (1, 2), (2, 3), (3, 0),
        (4, 5), (5, 6), (6, 7), (7, 4),
        (0, 4), (1, 5), (2, 6), (3, 7),
    ];

    public static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > MinNormalizableLength && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// The two in-plane axes of a circle about <paramref name="normal"/>: s is the halfway point of a spherical
    /// interpolation from n = normal × radius to −n (perpendicular to n, of the same length), t = (n × s) at the radius.
    /// </summary>
    public static (Vector3 S, Vector3 T) CircleFrame(Vector3 normal, float radius)
    {
        var n = SafeNormalize(normal) * radius;
        var s = HalfwayToOpposite(n);
        var t = SafeNormalize(Vector3.Cross(n, s)) * radius;
        return (s, t);
    }

    /// <summary>
    /// The middle of a spherical interpolation from <paramref name="n"/> to −n: a vector of the same length turned a
    /// quarter turn. Opposite vectors leave the plane of the turn free; it is taken through +Z, or through +X when
    /// n lies close to the Z axis (so a circle about +Y starts its rim at −Z and turns towards +X).
    /// </summary>
    public static Vector3 HalfwayToOpposite(Vector3 n)
    {
        var length = n.Length();
        if (!(length > MinNormalizableLength) || !float.IsFinite(length))
        {
            return Vector3.Zero;
        }
        var u = n / length;
        var reference = MathF.Abs(u.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(u, reference)) * length;
    }

    /// <summary>Rim point i of <paramref name="count"/> on a circle of frame (s, t): at the angle 2πi/N from t towards s.</summary>
    public static Vector3 RimPoint(Vector3 center, (Vector3 S, Vector3 T) frame, int i, int count)
    {
        var angle = 2f * MathF.PI * i / count;
        return center + frame.T * MathF.Cos(angle) + frame.S * MathF.Sin(angle);
    }

    /// <summary>
    /// The frame of an arc of <paramref name="angleDeg"/> degrees centred on <paramref name="dir"/> in the plane
    /// perpendicular to <paramref name="normal"/>: a towards the middle, b a quarter turn from it, and the first angle
    /// and the step between the sides + 1 rim points.
    /// </summary>
    public static (Vector3 A, Vector3 B, float First, float Step) ArcFrame(Vector3 normal, Vector3 dir, float radius,
        float angleDeg, int sides)
    {
        var a = SafeNormalize(dir) * radius;
        var b = SafeNormalize(Vector3.Cross(a, normal)) * radius;
        var first = (90f - angleDeg * 0.5f) * Engine.Mathematics.Rotation.Deg2Rad;
        var step = angleDeg * Engine.Mathematics.Rotation.Deg2Rad / sides;
        return (a, b, first, step);
    }

    public static Vector3 ArcPoint(Vector3 center, (Vector3 A, Vector3 B, float First, float Step) frame, int i)
    {
        var theta = frame.First + frame.Step * i;
        return center + frame.B * MathF.Cos(theta) + frame.A * MathF.Sin(theta);
    }

    /// <summary>Writes the eight corners of the axis-aligned box into <paramref name="corners"/>.</summary>
    public static void BoxCorners(Vector3 center, Vector3 halfExtents, Span<Vector3> corners)
    {
        for (var i = 0; i < BoxCornerCount; i++)
        {
            corners[i] = center + _boxCornerSigns[i] * halfExtents;
        }
    }

    /// <summary>Writes the eight corners of the box turned by <paramref name="rotation"/> about its centre.</summary>
    public static void BoxCorners(Vector3 center, Quaternion rotation, Vector3 halfExtents, Span<Vector3> corners)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);
        for (var i = 0; i < BoxCornerCount; i++)
        {
            corners[i] = Vector3.Transform(_boxCornerSigns[i] * halfExtents, pose);
        }
    }

    /// <summary>A filled box: its eight corners and twelve triangles facing outwards.</summary>
    public static void AddBox(ShapeBuilder builder, ReadOnlySpan<Vector3> corners)
    {
        builder.BeginShape();
        for (var i = 0; i < BoxCornerCount; i++)
        {
            builder.AddVertex(corners[i]);
        }
        for (var i = 0; i < _boxTriangles.Length; i += 3)
        {
            builder.AddTriangle(_boxTriangles[i], _boxTriangles[i + 1], _boxTriangles[i + 2]);
        }
    }

    /// <summary>One ribbon along each of the twelve box edges.</summary>
    public static void AddBoxEdges(ShapeBuilder builder, ReadOnlySpan<Vector3> corners)
    {
        foreach (var (a, b) in _boxEdges)
        {
            builder.AddRibbon(corners[a], corners[b]);
        }
    }

    /// <summary>
    /// <paramref name="count"/> fan triangles from the shape's vertex 0 over its vertices 1 to count + 1, each listed
    /// in both windings so it shows from either side.
    /// </summary>
    public static void AddDoubleWoundFan(ShapeBuilder builder, int count)
    {
        for (var i = 0; i < count; i++)
        {
            builder.AddTriangle(0, i + 1, i + 2);
            builder.AddTriangle(0, i + 2, i + 1);
        }
    }

    /// <summary>
    /// Ribbons joining the <paramref name="count"/> rim points of a circle (each moved by <paramref name="offset"/>)
    /// each to the next, and the last back to the first.
    /// </summary>
    public static void AddRimLoop(ShapeBuilder builder, Vector3 center, (Vector3 S, Vector3 T) frame, int count,
        Vector3 offset = default)
    {
        var first = RimPoint(center, frame, 0, count) + offset;
        var previous = first;
        for (var i = 1; i <= count; i++)
        {
            var next = i < count ? RimPoint(center, frame, i, count) + offset : first;
            builder.AddRibbon(previous, next);
            previous = next;
        }
    }
}
