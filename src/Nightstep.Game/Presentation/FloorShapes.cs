// Geometry the floor indicators rewrite in place: an arc's rim points into an existing array, and the indices of a
// fan of triangles from its first vertex, seen from both sides (the shape kit's arc, without a new mesh per change).
using System.Numerics;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Presentation;

internal static class FloorShapes
{
    /// <summary>
    /// The sides + 1 rim points of an arc of <paramref name="angleDeg"/> degrees centred on <paramref name="dir"/> in the
    /// plane perpendicular to <paramref name="normal"/>, written from index <paramref name="start"/> on.
    /// </summary>
    public static void ArcRim(Vector3[] into, int start, Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg, int sides)
    {
        var frame = ShapeGeometry.ArcFrame(normal, dir, radius, angleDeg, sides);
        for (var i = 0; i <= sides; i++)
        {
            into[start + i] = ShapeGeometry.ArcPoint(center, frame, i);
        }
    }

    /// <summary>The indices of <paramref name="count"/> triangles from vertex 0 over the rim vertices 1 to count + 1, in one
    /// winding (transparent meshes are drawn without culling, so it shows from either side).</summary>
    public static int[] Fan(int count)
    {
        var triangles = new int[count * 3];
        for (var i = 0; i < count; i++)
        {
            (triangles[i * 3], triangles[i * 3 + 1], triangles[i * 3 + 2]) = (0, i + 1, i + 2);
        }
        return triangles;
    }

    /// <summary>The indices of <paramref name="count"/> triangles from vertex 0 over the rim vertices 1 to count + 1, in both windings.</summary>
    public static int[] DoubleWoundFan(int count)
    {
        var triangles = new int[count * 6];
        for (var i = 0; i < count; i++)
        {
            var t = i * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (0, i + 1, i + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (0, i + 2, i + 1);
        }
        return triangles;
    }
}
