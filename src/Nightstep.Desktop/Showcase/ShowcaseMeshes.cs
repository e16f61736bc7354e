// Simple solids for the showcase scenes, wound clockwise seen from outside (the game's convention).
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Desktop.Showcase;

public static class ShowcaseMeshes
{
    /// <summary>An axis-aligned box of <paramref name="size"/> centred on the origin, one colour.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var triangles = new List<int>(36);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(n, v);
            AddQuad(vertices, normals, triangles, n * 0.5f * size, u * 0.5f * size, v * 0.5f * size, n);
        }
        return Build(vertices, normals, triangles, color);
    }

    /// <summary>A flat rectangle in the XZ plane facing up (+Y), or down when <paramref name="facingUp"/> is false.</summary>
    public static Mesh Quad(float width, float depth, Color color, bool facingUp = true)
    {
        var vertices = new List<Vector3>(4);
        var normals = new List<Vector3>(4);
        var triangles = new List<int>(6);
        var n = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        var v = Vector3.UnitZ * depth * 0.5f;
        var u = Vector3.Cross(n, Vector3.UnitZ) * width * 0.5f;
        AddQuad(vertices, normals, triangles, Vector3.Zero, u, v, n);
        return Build(vertices, normals, triangles, color);
    }

    /// <summary>A square floor of <paramref name="tiles"/> by <paramref name="tiles"/> tiles in two colours, top face only, at y = 0.</summary>
    public static Mesh CheckerFloor(int tiles, float tileSize, Color a, Color b)
    {
        var vertices = new List<Vector3>(tiles * tiles * 4);
        var normals = new List<Vector3>(tiles * tiles * 4);
        var colors = new List<Color>(tiles * tiles * 4);
        var triangles = new List<int>(tiles * tiles * 6);
        var half = tiles * tileSize * 0.5f;
        for (var x = 0; x < tiles; x++)
        {
            for (var z = 0; z < tiles; z++)
            {
                var centre = new Vector3(-half + (x + 0.5f) * tileSize, 0f, -half + (z + 0.5f) * tileSize);
                AddQuad(vertices, normals, triangles, centre, Vector3.UnitX * tileSize * 0.5f, Vector3.UnitZ * tileSize * 0.5f, Vector3.UnitY);
                var c = (x + z) % 2 == 0 ? a : b;
                colors.AddRange([c, c, c, c]);
            }
        }
        return new Mesh { Name = "floor", Vertices = [.. vertices], Normals = [.. normals], Colors = [.. colors], Triangles = [.. triangles] };
    }

    /// <summary>An upright capsule standing on the origin: <paramref name="height"/> tall, <paramref name="radius"/> wide.</summary>
    public static Mesh Capsule(float height, float radius, Color color, int segments = 24, int capRings = 8)
    {
        radius = MathF.Min(radius, height * 0.5f);
        var half = height * 0.5f - radius;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var rings = new List<int>();
        // top cap from the pole down to the equator, then the bottom cap from the equator down
        for (var r = 0; r <= capRings * 2 + 1; r++)
        {
            var top = r <= capRings;
            var k = top ? r : r - 1;
            var theta = MathF.PI * 0.5f * k / capRings;
            var y = MathF.Cos(theta) * radius + (top ? half : -half) + height * 0.5f;
            rings.Add(vertices.Count);
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(new Vector3(n.X * radius, y, n.Z * radius));
                normals.Add(n);
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r + 1 < rings.Count; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = rings[r] + s, b = rings[r] + s + 1, c = rings[r + 1] + s + 1, d = rings[r + 1] + s;
                AddOutward(vertices, normals, triangles, a, b, c);
                AddOutward(vertices, normals, triangles, a, c, d);
            }
        }
        return Build(vertices, normals, triangles, color);
    }

    /// <summary>A flat circular sector on the XZ plane around +Z, facing up: what a vision cone looks like.</summary>
    public static Mesh Sector(float radius, float angleDegrees, int sides, Color color)
    {
        var vertices = new List<Vector3> { Vector3.Zero };
        var normals = new List<Vector3> { Vector3.UnitY };
        var triangles = new List<int>();
        var start = -angleDegrees * 0.5f;
        for (var i = 0; i <= sides; i++)
        {
            var yaw = (start + angleDegrees * i / sides) * Rotation.Deg2Rad;
            vertices.Add(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * radius);
            normals.Add(Vector3.UnitY);
        }
        for (var i = 1; i <= sides; i++)
        {
            // yaw grows clockwise seen from above, so centre, rim i, rim i + 1 is clockwise from the front
            triangles.AddRange([0, i, i + 1]);
        }
        return Build(vertices, normals, triangles, color);
    }

    private static void AddQuad(List<Vector3> vertices, List<Vector3> normals, List<int> triangles, Vector3 centre, Vector3 u, Vector3 v, Vector3 n)
    {
        // with cross(v, u) = n, the corners below run clockwise seen from the side n points to
        var i = vertices.Count;
        vertices.AddRange([centre - u - v, centre - u + v, centre + u + v, centre + u - v]);
        normals.AddRange([n, n, n, n]);
        triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    private static void AddOutward(List<Vector3> vertices, List<Vector3> normals, List<int> triangles, int a, int b, int c)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (face.LengthSquared() < 1e-12f)
        {
            return; // a sliver at a pole
        }
        var outward = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, outward) >= 0f)
        {
            triangles.AddRange([a, b, c]);
        }
        else
        {
            triangles.AddRange([a, c, b]);
        }
    }

    private static Mesh Build(List<Vector3> vertices, List<Vector3> normals, List<int> triangles, Color color)
    {
        var colors = new Color[vertices.Count];
        Array.Fill(colors, color);
        return new Mesh { Vertices = [.. vertices], Normals = [.. normals], Colors = colors, Triangles = [.. triangles] };
    }
}
