// Draws many small opaque meshes that share a material as one: their vertices are moved into world space on the CPU
// and appended to a mesh kept per batch, rebuilt every frame into reused arrays. On a software rasterizer a draw call
// costs far more than moving a few hundred vertices, and a character is a dozen small boxes sharing one material.
// Large meshes (the level's merged scenery), lines and transparent items are drawn as they are.
using System.Numerics;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

public sealed class DrawBatcher
{
    /// <summary>A mesh with more vertices than this is drawn on its own.</summary>
    public const int MaxPartVertices = 512;

    /// <summary>Vertices one batch holds at most; more parts of the same material start another batch.</summary>
    public const int MaxBatchVertices = 8192;

    private sealed class Batch
    {
        public readonly Mesh Mesh = new() { Name = "Draw batch" };
        public Vector3[] Vertices = new Vector3[256];
        public Vector3[] Normals = new Vector3[256];
        public Color[] Colors = new Color[256];
        public int[] Triangles = new int[384];
        public Material? Material;
        public int JoinedVertices;
        public int VertexCount;
        public int IndexCount;
        public int Parts;
        public int FirstItem;
    }

    private readonly List<Batch> _batches = new();
    private int _batchesUsed;
    private DrawItem[] _items = new DrawItem[128];
    private int _count;
    private int[] _batchOf = new int[128];

    /// <summary>What to draw, in the order of the items given, each batch where its first part was.</summary>
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);

    /// <summary>How many items the last build merged into batches of two or more.</summary>
    public int MergedCount { get; private set; }

    /// <summary>Merges the small items of <paramref name="opaque"/> that share a material.</summary>
    public void Build(ReadOnlySpan<DrawItem> opaque)
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        MergedCount = 0;
        for (var b = 0; b < _batchesUsed; b++)
        {
            var batch = _batches[b];
            batch.Material = null;
            batch.JoinedVertices = 0;
            batch.VertexCount = 0;
            batch.IndexCount = 0;
            batch.Parts = 0;
        }
        _batchesUsed = 0;
        if (_batchOf.Length < opaque.Length)
        {
            _batchOf = new int[Math.Max(opaque.Length, _batchOf.Length * 2)];
        }

        // which batch each item joins (-1: drawn on its own)
        for (var i = 0; i < opaque.Length; i++)
        {
            _batchOf[i] = Batchable(opaque[i]) ? Join(opaque[i], i) : -1;
        }
        for (var i = 0; i < opaque.Length; i++)
        {
            var b = _batchOf[i];
            if (b < 0 || _batches[b].Parts < 2)
            {
                Append(opaque[i]);
                continue;
            }
            var batch = _batches[b];
            if (batch.FirstItem != i)
            {
                continue; // drawn with the batch, where its first part was
            }
            for (var j = i; j < opaque.Length; j++)
            {
                if (_batchOf[j] == b)
                {
                    AppendPart(batch, opaque[j]);
                }
            }
            MergedCount += batch.Parts;
            batch.Mesh.SetLitBuffers(batch.Vertices, batch.Normals, batch.Colors, batch.VertexCount, batch.Triangles, batch.IndexCount);
            Append(new DrawItem
            {
                Mesh = batch.Mesh,
                Material = batch.Material!,
                Model = Matrix4x4.Identity,
                Depth = opaque[i].Depth,
                Order = opaque[i].Order,
            });
        }
    }

    private static bool Batchable(in DrawItem item) =>
        item.Mesh.Topology == MeshTopology.Triangles && item.Mesh.VertexCount <= MaxPartVertices && !item.Material.Shader.IsTransparent;

    /// <summary>The batch of the item's material with room for it, opened when there is none.</summary>
    private int Join(in DrawItem item, int index)
    {
        var vertices = item.Mesh.VertexCount;
        for (var b = 0; b < _batchesUsed; b++)
        {
            var batch = _batches[b];
            if (ReferenceEquals(batch.Material, item.Material) && batch.JoinedVertices + vertices <= MaxBatchVertices)
            {
                batch.JoinedVertices += vertices;
                batch.Parts++;
                return b;
            }
        }
        if (_batchesUsed == _batches.Count)
        {
            _batches.Add(new Batch());
        }
        var opened = _batches[_batchesUsed];
        opened.Material = item.Material;
        opened.JoinedVertices = vertices;
        opened.Parts = 1;
        opened.FirstItem = index;
        return _batchesUsed++;
    }

    /// <summary>Appends one part in world space.</summary>
    private static void AppendPart(Batch batch, in DrawItem item)
    {
        var mesh = item.Mesh;
        var model = item.Model;
        var n = mesh.VertexCount;
        var indices = mesh.IndexCount;
        Grow(ref batch.Vertices, batch.VertexCount + n);
        Grow(ref batch.Normals, batch.VertexCount + n);
        Grow(ref batch.Colors, batch.VertexCount + n);
        Grow(ref batch.Triangles, batch.IndexCount + indices);
        // normals go through the inverse transpose of the model matrix, as the lit shader's normal matrix does
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var vo = batch.VertexCount;
        for (var v = 0; v < n; v++)
        {
            batch.Vertices[vo + v] = Vector3.Transform(vertices[v], model);
            var normal = Vector3.TransformNormal(v < normals.Length ? normals[v] : Vector3.UnitY, normalMatrix);
            batch.Normals[vo + v] = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
            batch.Colors[vo + v] = v < colors.Length ? colors[v] : Color.White;
        }
        // a mirroring matrix turns the winding over: turn it back, so the fronts stay the fronts in world space
        var mirrored = Determinant3(model) < 0f;
        var triangles = mesh.Triangles;
        var io = batch.IndexCount;
        for (var t = 0; t + 2 < indices; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                a = b = c = 0; // a broken index draws nothing rather than another part's vertex
            }
            batch.Triangles[io + t] = vo + a;
            batch.Triangles[io + t + 1] = vo + (mirrored ? c : b);
            batch.Triangles[io + t + 2] = vo + (mirrored ? b : c);
        }
        batch.VertexCount = vo + n;
        batch.IndexCount = io + indices / 3 * 3;
    }

    private void Append(in DrawItem item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count++] = item;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}
