// Geometry shared by the shape meshes: safe normalising, the circle and arc frames, box corners, mesh assembly.
using System.Numerics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

internal static class ShapeGeometry
{
    /// <summary>The normal every shape vertex carries, whatever the shape's orientation.</summary>
    public static readonly Vector3 ShapeNormal = new(0f, 0f, -1f);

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

    /// <summary>N rim points of the circle frame, rim point i at the angle 2πi/N from t towards s.</summary>
    public static Vector3[] CircleRim(Vector3 center, Vector3 normal, float radius, int count, Vector3 offset = default)
    {
        var (s, t) = CircleFrame(normal, radius);
        var rim = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var angle = 2f * MathF.PI * i / count;
            rim[i] = center + offset + t * MathF.Cos(angle) + s * MathF.Sin(angle);
        }
        return rim;
    }

    /// <summary>
    /// The sides + 1 rim points of an arc of <paramref name="angleDeg"/> degrees centred on <paramref name="dir"/>
    /// in the plane perpendicular to <paramref name="normal"/>, written from index <paramref name="start"/> on.
    /// </summary>
    public static void ArcRim(Vector3[] into, int start, Vector3 center, Vector3 normal, Vector3 dir, float radius,
        float angleDeg, int sides)
    {
        var a = SafeNormalize(dir) * radius;
        var b = SafeNormalize(Vector3.Cross(a, normal)) * radius;
        var first = (90f - angleDeg * 0.5f) * Engine.Mathematics.Rotation.Deg2Rad;
        var step = angleDeg * Engine.Mathematics.Rotation.Deg2Rad / sides;
        for (var i = 0; i <= sides; i++)
        {
            var theta = first + step * i;
            into[start + i] = center + b * MathF.Cos(theta) + a * MathF.Sin(theta);
        }
    }

    /// <summary>The eight corners of the axis-aligned box.</summary>
    public static Vector3[] BoxCorners(Vector3 center, Vector3 halfExtents)
    {
        var corners = new Vector3[_boxCornerSigns.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = center + _boxCornerSigns[i] * halfExtents;
        }
        return corners;
    }

    /// <summary>The eight corners of the box turned by <paramref name="rotation"/> about its centre.</summary>
    public static Vector3[] BoxCorners(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);
        var corners = new Vector3[_boxCornerSigns.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector3.Transform(_boxCornerSigns[i] * halfExtents, pose);
        }
        return corners;
    }

    public static Mesh BoxMesh(Vector3[] corners) => Build(corners, (int[])_boxTriangles.Clone());

    public static GDKShape.Line[] BoxEdges(Vector3[] corners)
    {
        var lines = new GDKShape.Line[_boxEdges.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = new GDKShape.Line(corners[_boxEdges[i].A], corners[_boxEdges[i].B]);
        }
        return lines;
    }

    /// <summary>
    /// The indices of <paramref name="count"/> fan triangles from vertex 0 over the rim vertices 1 to count + 1,
    /// each listed in both windings so it shows from either side.
    /// </summary>
    public static int[] DoubleWoundFan(int count)
    {
        var triangles = new int[count * 6];
        for (var i = 0; i < count; i++)
        {
            var t = i * 6;
            triangles[t] = 0;
            triangles[t + 1] = i + 1;
            triangles[t + 2] = i + 2;
            triangles[t + 3] = 0;
            triangles[t + 4] = i + 2;
            triangles[t + 5] = i + 1;
        }
        return triangles;
    }

    /// <summary>Ribbons joining each point to the next, and the last back to the first.</summary>
    public static GDKShape.Line[] ClosedLoop(Vector3[] points)
    {
        var lines = new GDKShape.Line[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            lines[i] = new GDKShape.Line(points[i], points[(i + 1) % points.Length]);
        }
        return lines;
    }

    /// <summary>A triangle mesh of these vertices and indices, every normal the shape normal.</summary>
    public static Mesh Build(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, ShapeNormal);
        return new Mesh { Vertices = vertices, Normals = normals, Triangles = triangles };
    }
}
