// Small procedural meshes for the character models: flat-shaded boxes with their colour in the vertices,
// so one lit material serves every part of a model.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Content.Meshes;

public static class ModelMeshes
{
    private static readonly Vector3[] FaceNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, 4 vertices per face with the face's normal.</summary>
    public static Mesh Box(string name, Vector3 center, Vector3 size, Color color)
    {
        var half = size * 0.5f;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var colors = new Color[24];
        var triangles = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var n = FaceNormals[f];
            // two axes across the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = center + n * MathF.Abs(Vector3.Dot(n, half));
            var hu = u * Vector3.Dot(u, half);
            var hv = v * MathF.Abs(Vector3.Dot(v, half));
            var b = f * 4;
            vertices[b] = c - hu - hv;
            vertices[b + 1] = c - hu + hv;
            vertices[b + 2] = c + hu + hv;
            vertices[b + 3] = c + hu - hv;
            for (var i = 0; i < 4; i++)
            {
                normals[b + i] = n;
                colors[b + i] = color;
            }
            // wind so that the face's front is outside (the engine's front face: cross(b - a, c - a) along the normal)
            var front = Vector3.Dot(Vector3.Cross(vertices[b + 1] - vertices[b], vertices[b + 2] - vertices[b]), n) > 0f;
            var t = f * 6;
            if (front)
            {
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (b, b + 1, b + 2);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (b, b + 2, b + 3);
            }
            else
            {
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (b, b + 2, b + 1);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (b, b + 3, b + 2);
            }
        }
        return new Mesh { Name = name, Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles };
    }
}
