// Simple solids for the game's placeholder models and the sandbox's scenery, one colour each, with flat faces.
// Triangles are wound so that cross(b − a, c − a) points out of the solid.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Content.Meshes;

public static class ContentMeshes
{
    /// <summary>An axis-aligned box of <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var builder = new Builder(24, 36);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(n, v);
            builder.Quad(n * 0.5f * size, u * 0.5f * size, v * 0.5f * size, n);
        }
        return builder.Build("box", color);
    }

    /// <summary>An upright cylinder standing on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int sides, Color color)
    {
        sides = Math.Max(3, sides);
        var builder = new Builder(sides * 6, sides * 12);
        var top = new Vector3(0f, height, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius;
            var p1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius;
            var n = Vector3.Normalize((p0 + p1) * 0.5f);
            builder.Triangle(p0, p1 + top, p0 + top, n);
            builder.Triangle(p0, p1, p1 + top, n);
            builder.Triangle(top, p0 + top, p1 + top, Vector3.UnitY);
            builder.Triangle(Vector3.Zero, p1, p0, -Vector3.UnitY);
        }
        return builder.Build("cylinder", color);
    }

    /// <summary>A flat checkered rectangle on the XZ plane at y = 0 facing up, <paramref name="tilesX"/> by <paramref name="tilesZ"/> square tiles.</summary>
    public static Mesh CheckerFloor(int tilesX, int tilesZ, float tileSize, Color a, Color b)
    {
        var builder = new Builder(tilesX * tilesZ * 4, tilesX * tilesZ * 6);
        var halfX = tilesX * tileSize * 0.5f;
        var halfZ = tilesZ * tileSize * 0.5f;
        var u = Vector3.UnitX * tileSize * 0.5f;
        var v = Vector3.UnitZ * tileSize * 0.5f;
        for (var x = 0; x < tilesX; x++)
        {
            for (var z = 0; z < tilesZ; z++)
            {
                var centre = new Vector3(-halfX + (x + 0.5f) * tileSize, 0f, -halfZ + (z + 0.5f) * tileSize);
                builder.Quad(centre, u, v, Vector3.UnitY, (x + z) % 2 == 0 ? a : b);
            }
        }
        return builder.Build("floor", null);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _vertices;
        private readonly List<Vector3> _normals;
        private readonly List<Color> _colors;
        private readonly List<int> _triangles;

        public Builder(int vertices, int indices)
        {
            _vertices = new List<Vector3>(vertices);
            _normals = new List<Vector3>(vertices);
            _colors = new List<Color>(vertices);
            _triangles = new List<int>(indices);
        }

        /// <summary>A quad around <paramref name="centre"/> spanned by ±u and ±v, with cross(v, u) = n.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 n, Color? color = null)
        {
            var i = _vertices.Count;
            _vertices.AddRange([centre - u - v, centre - u + v, centre + u + v, centre + u - v]);
            _normals.AddRange([n, n, n, n]);
            var c = color ?? Color.White;
            _colors.AddRange([c, c, c, c]);
            _triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        /// <summary>One triangle, turned so that it faces along <paramref name="n"/>.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            var i = _vertices.Count;
            _vertices.AddRange([a, b, c]);
            _normals.AddRange([n, n, n]);
            _colors.AddRange([Color.White, Color.White, Color.White]);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0f)
            {
                _triangles.AddRange([i, i + 1, i + 2]);
            }
            else
            {
                _triangles.AddRange([i, i + 2, i + 1]);
            }
        }

        public Mesh Build(string name, Color? color)
        {
            var colors = _colors.ToArray();
            if (color is { } c)
            {
                Array.Fill(colors, c);
            }
            return new Mesh { Name = name, Vertices = [.. _vertices], Normals = [.. _normals], Colors = colors, Triangles = [.. _triangles] };
        }
    }
}
