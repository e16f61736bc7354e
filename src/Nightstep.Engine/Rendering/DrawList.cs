// What one camera draws this frame: the enabled mesh renderers and one-frame meshes it sees (by layer and view
// volume), opaque ones front to back, then transparent ones back to front. Built by the backend, reused every
// frame without allocating once its arrays have grown.
using System.Numerics;

namespace Nightstep.Engine.Rendering;

/// <summary>One mesh to draw with one material at one pose.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;

    /// <summary>Local to world (row-vector convention).</summary>
    public Matrix4x4 Model;

    /// <summary>Distance of the mesh's bounds centre in front of the camera.</summary>
    public float Depth;

    /// <summary>Breaks ties in sorting so equal depths keep a stable order.</summary>
    public long Order;
}

public sealed class DrawList
{
    // cached delegates: sorting a span with them allocates nothing
    private static readonly Comparison<DrawItem> _frontToBack = FrontToBack;
    private static readonly Comparison<DrawItem> _backToFront = BackToFront;

    private DrawItem[] _opaque = new DrawItem[128];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _opaqueCount;
    private int _transparentCount;

    public ReadOnlySpan<DrawItem> Opaque => _opaque.AsSpan(0, _opaqueCount);

    public ReadOnlySpan<DrawItem> Transparent => _transparent.AsSpan(0, _transparentCount);

    /// <summary>How many candidates the last build left out because they lay outside the view volume.</summary>
    public int CulledCount { get; private set; }

    /// <summary>Collects what <paramref name="camera"/> sees among the enabled renderers and the queued one-frame meshes.</summary>
    public void Build(Camera camera, RenderRegistry? registry, IReadOnlyList<QueuedMesh> queued)
    {
        Clear();
        var view = camera.ViewMatrix;
        var frustum = Frustum.FromViewProjection(view * camera.ProjectionMatrix);
        var forward = new Vector3(view.M13, view.M23, view.M33);
        var offset = view.M43;
        if (registry is not null)
        {
            var renderers = registry.Renderers;
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled || !camera.SeesLayer(r.Entity.Layer))
                {
                    continue;
                }
                var mesh = r.Mesh;
                var material = r.SharedMaterial;
                if (mesh is null || material is null)
                {
                    continue;
                }
                Consider(mesh, material, r.Transform.LocalToWorld, r.Serial, frustum, forward, offset);
            }
        }
        for (var i = 0; i < queued.Count; i++)
        {
            var q = queued[i];
            if (camera.SeesLayer(q.Layer))
            {
                // one-frame draws come after every renderer of equal depth
                Consider(q.Mesh, q.Material, q.Transform, long.MaxValue / 2 + i, frustum, forward, offset);
            }
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(_frontToBack);
        _transparent.AsSpan(0, _transparentCount).Sort(_backToFront);
    }

    public void Clear()
    {
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        _opaqueCount = 0;
        _transparentCount = 0;
        CulledCount = 0;
    }

    private void Consider(Mesh mesh, Material material, Matrix4x4 model, long order, in Frustum frustum, Vector3 forward, float offset)
    {
        if (mesh.IsReleased || mesh.VertexCount == 0 || material.Shader is null)
        {
            return;
        }
        var (min, max) = mesh.Bounds;
        var center = Vector3.Transform((min + max) * 0.5f, model);
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        var radius = (max - min).Length() * 0.5f * scale;
        if (!frustum.IntersectsSphere(center, radius))
        {
            CulledCount++;
            return;
        }
        var item = new DrawItem
        {
            Mesh = mesh,
            Material = material,
            Model = model,
            Depth = Vector3.Dot(center, forward) + offset,
            Order = order,
        };
        if (material.Shader.IsTransparent)
        {
            Append(ref _transparent, ref _transparentCount, item);
        }
        else
        {
            Append(ref _opaque, ref _opaqueCount, item);
        }
    }

    private static void Append(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    /// <summary>Lower render queue offsets first, then the nearest first (what is behind is then skipped by the depth test).</summary>
    private static int FrontToBack(DrawItem a, DrawItem b)
    {
        var c = a.Material.RenderQueueOffset.CompareTo(b.Material.RenderQueueOffset);
        if (c != 0)
        {
            return c;
        }
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    /// <summary>Lower render queue offsets first, then the farthest first.</summary>
    private static int BackToFront(DrawItem a, DrawItem b)
    {
        var c = a.Material.RenderQueueOffset.CompareTo(b.Material.RenderQueueOffset);
        if (c != 0)
        {
            return c;
        }
        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }
}
