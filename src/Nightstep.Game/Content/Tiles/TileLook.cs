// The looks of tile pieces: lit boxes in flat colours. A piece's colour is in its mesh's vertex colours and every piece
// shares one white lit material, so the still scenery of a level merges into one mesh per block (see StaticMeshBatcher)
// whatever its colours. Boxes of one size and colour share a mesh, across all tiles and all their copies in one engine
// context.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Content.Tiles;

internal static class TileLook
{
    private static readonly ContextSlot<Dictionary<(Vector3 Centre, Vector3 Size, Color Color), Mesh>> _boxes = new();
    private static readonly ContextSlot<Dictionary<Color, Material>> _materials = new();

    /// <summary>Gives <paramref name="entity"/> a box of <paramref name="size"/> around <paramref name="centre"/> (its own space).</summary>
    public static void AddBox(Entity entity, Vector3 centre, Vector3 size, Color color)
    {
        entity.AddComponent<MeshFilter>().Mesh = Box(centre, size, color);
        entity.AddComponent<MeshRenderer>().SharedMaterial = Material(Color.White);
    }

    /// <summary>The shared lit material of <paramref name="color"/>.</summary>
    public static Material Material(Color color)
    {
        var materials = _materials.GetOrCreate(static () => new Dictionary<Color, Material>());
        if (!materials.TryGetValue(color, out var material))
        {
            material = new Material(Shader.Find(Shader.LitColor)!) { Color = color };
            materials.Add(color, material);
        }
        return material;
    }

    /// <summary>A box with flat faces, wound so that cross(b − a, c − a) points out of it, in vertex colour <paramref name="color"/>.</summary>
    public static Mesh Box(Vector3 centre, Vector3 size, Color color)
    {
        var boxes = _boxes.GetOrCreate(static () => new Dictionary<(Vector3 Centre, Vector3 Size, Color Color), Mesh>());
        if (boxes.TryGetValue((centre, size, color), out var mesh))
        {
            return mesh;
        }
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var triangles = new int[36];
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < axes.Length; f++)
        {
            var n = axes[f];
            var v = (MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY) * 0.5f * size;
            var u = Vector3.Cross(n, Vector3.Normalize(v)) * 0.5f * size;
            var c = centre + n * 0.5f * size;
            var i = f * 4;
            // with cross(v, u) along n these corners turn so that each triangle's cross product points along n
            vertices[i] = c - u - v;
            vertices[i + 1] = c - u + v;
            vertices[i + 2] = c + u + v;
            vertices[i + 3] = c + u - v;
            normals[i] = normals[i + 1] = normals[i + 2] = normals[i + 3] = n;
            var t = f * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (i, i + 1, i + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (i, i + 2, i + 3);
        }
        var colors = new Color[24];
        Array.Fill(colors, color);
        mesh = new Mesh { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles };
        boxes.Add((centre, size, color), mesh);
        return mesh;
    }
}
