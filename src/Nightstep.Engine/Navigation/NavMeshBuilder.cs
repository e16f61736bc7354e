// Builds a navigation mesh at once from the static colliders inside a box volume. Not incremental: a change to
// the level means building again.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Physics;

namespace Nightstep.Engine.Navigation;

/// <summary>
/// Rasterises the volume into square cells. The floor under each cell centre is the highest top face of a floor-layer
/// collider there (or, when the volume holds no floor collider at all, the volume's bottom). A cell is blocked when a
/// solid static collider on an obstacle layer comes closer than the agent radius to the cell's centre horizontally and
/// overlaps the
/// band from <see cref="NavMeshBuildSettings.MaxClimb"/> to <see cref="NavMeshBuildSettings.AgentHeight"/> above that
/// floor, or when a neighbouring cell's floor differs by more than the climb. Connected areas get region numbers so
/// unreachable destinations are known at once.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Cells per mesh at most; a finer grid over a larger volume is coarsened to fit, with a warning.</summary>
    public const int MaxCells = 16_000_000;

    public static NavMesh Build(Vector3 center, Vector3 size, float agentRadius) =>
        Build(center, size, new NavMeshBuildSettings { AgentRadius = agentRadius });

    public static NavMesh Build(Vector3 center, Vector3 size, NavMeshBuildSettings settings)
    {
        if (settings is null)
        {
            Log.Warning("NavMesh build: no settings given; using the defaults.");
            settings = new NavMeshBuildSettings();
        }
        var radius = settings.AgentRadius;
        if (!float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"NavMesh build: agent radius {radius} is not usable; using 0.");
            radius = 0f;
        }
        var cell = settings.CellSize;
        if (!float.IsFinite(cell) || cell < 0.01f)
        {
            Log.Warning($"NavMesh build: cell size {cell} is not usable; using {NavMeshBuildSettings.DefaultCellSize}.");
            cell = NavMeshBuildSettings.DefaultCellSize;
        }
        if (!NavMesh.IsFinite(center) || !NavMesh.IsFinite(size) || !(size.X > 0f) || !(size.Y > 0f) || !(size.Z > 0f))
        {
            Log.Warning($"NavMesh build: the volume at {center} of size {size} is empty; the mesh has no walkable cells.");
            return Empty(center, size, cell, radius);
        }
        var nx = (int)MathF.Ceiling(size.X / cell);
        var nz = (int)MathF.Ceiling(size.Z / cell);
        if ((long)(nx + 2) * (nz + 2) > MaxCells)
        {
            var coarser = MathF.Sqrt(size.X * size.Z / (MaxCells * 0.9f));
            Log.Warning($"NavMesh build: {nx} x {nz} cells of {cell} are too many; using cells of {coarser}.");
            cell = coarser;
            nx = (int)MathF.Ceiling(size.X / cell);
            nz = (int)MathF.Ceiling(size.Z / cell);
        }
        var width = nx + 2;
        var depth = nz + 2;
        var cells = width * depth;
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        var originX = min.X - cell;
        var originZ = min.Z - cell;
        var heights = new float[cells];
        Array.Fill(heights, float.NaN);
        var blocked = new byte[cells];

        var physics = World.GetSystem<PhysicsWorld>();
        var statics = physics.StaticColliders;
        var floors = 0;
        foreach (var c in statics)
        {
            if (c.IsTrigger || !LayerMask.Contains(settings.FloorLayers, c.Layer))
            {
                continue;
            }
            ref readonly var s = ref c.Shape;
            var top = s.Max.Y;
            if (top < min.Y || top > max.Y || s.Max.X < min.X || s.Min.X > max.X || s.Max.Z < min.Z || s.Min.Z > max.Z)
            {
                continue;
            }
            floors++;
            var floorShape = s;
            ForCells(s.Min, s.Max, 0f, (px, pz, i) =>
            {
                if (Footprint(floorShape, px, pz) <= 0f && !(heights[i] >= top))
                {
                    heights[i] = top;
                }
            });
        }
        if (floors == 0)
        {
            Log.Warning($"NavMesh build: no floor collider in the volume at {center}; using its bottom (y = {min.Y}) as the floor.");
            for (var iz = 1; iz < depth - 1; iz++)
            {
                for (var ix = 1; ix < width - 1; ix++)
                {
                    heights[iz * width + ix] = min.Y;
                }
            }
        }

        foreach (var c in statics)
        {
            if (c.IsTrigger || !LayerMask.Contains(settings.ObstacleLayers, c.Layer) || LayerMask.Contains(settings.FloorLayers, c.Layer))
            {
                continue;
            }
            ref readonly var s = ref c.Shape;
            if (s.Max.X < min.X - radius || s.Min.X > max.X + radius || s.Max.Z < min.Z - radius || s.Min.Z > max.Z + radius ||
                s.Max.Y < min.Y || s.Min.Y > max.Y)
            {
                continue;
            }
            var low = s.Min.Y;
            var high = s.Max.Y;
            var obstacle = s;
            ForCells(s.Min, s.Max, radius, (px, pz, i) =>
            {
                var floor = heights[i];
                if (float.IsFinite(floor) && high > floor + settings.MaxClimb && low < floor + settings.AgentHeight)
                {
                    // the cell's centre must keep a full radius from the obstacle (touching is allowed)
                    var d = Footprint(obstacle, px, pz);
                    if (d <= 0f || d < radius)
                    {
                        blocked[i] = 1;
                    }
                }
            });
        }

        // floor steps taller than the climb separate the cells on either side
        for (var iz = 1; iz < depth - 1; iz++)
        {
            for (var ix = 1; ix < width - 1; ix++)
            {
                var i = iz * width + ix;
                var h = heights[i];
                if (!float.IsFinite(h))
                {
                    continue;
                }
                if (Step(h, heights[i + 1]))
                {
                    blocked[i] = blocked[i + 1] = 1;
                }
                if (Step(h, heights[i + width]))
                {
                    blocked[i] = blocked[i + width] = 1;
                }
            }
        }

        var walkable = new byte[cells];
        var walkableCells = 0;
        for (var iz = 1; iz < depth - 1; iz++)
        {
            for (var ix = 1; ix < width - 1; ix++)
            {
                var i = iz * width + ix;
                if (float.IsFinite(heights[i]) && blocked[i] == 0)
                {
                    walkable[i] = 1;
                    walkableCells++;
                }
            }
        }
        var regions = LabelRegions(walkable, width);
        var mesh = new NavMesh(center, size, cell, radius, width, depth, walkable, heights, regions, walkableCells);
        mesh.PrepareJumps();
        return mesh;

        bool Step(float a, float b) => float.IsFinite(b) && MathF.Abs(a - b) > settings.MaxClimb;

        void ForCells(Vector3 lo, Vector3 hi, float grow, Action<float, float, int> visit)
        {
            var x0 = Math.Max(1, (int)MathF.Floor((lo.X - grow - originX) / cell));
            var z0 = Math.Max(1, (int)MathF.Floor((lo.Z - grow - originZ) / cell));
            var x1 = Math.Min(width - 2, (int)MathF.Floor((hi.X + grow - originX) / cell));
            var z1 = Math.Min(depth - 2, (int)MathF.Floor((hi.Z + grow - originZ) / cell));
            for (var iz = z0; iz <= z1; iz++)
            {
                var pz = originZ + (iz + 0.5f) * cell;
                for (var ix = x0; ix <= x1; ix++)
                {
                    visit(originX + (ix + 0.5f) * cell, pz, iz * width + ix);
                }
            }
        }
    }

    private static NavMesh Empty(Vector3 center, Vector3 size, float cell, float radius)
    {
        var c = NavMesh.IsFinite(center) ? center : Vector3.Zero;
        var s = NavMesh.IsFinite(size) ? Vector3.Max(size, Vector3.Zero) : Vector3.Zero;
        return new NavMesh(c, s, cell, radius, 2, 2, new byte[4], new float[4], [-1, -1, -1, -1], 0);
    }

    /// <summary>Horizontal distance from (x, z) to the shape's footprint; 0 inside it.</summary>
    internal static float Footprint(in ShapeData s, float x, float z)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box when s.Upright:
            {
                var local = Vector3.Transform(new Vector3(x - s.Center.X, 0f, z - s.Center.Z), s.InverseRotation);
                var dx = MathF.Max(MathF.Abs(local.X) - s.HalfExtents.X, 0f);
                var dz = MathF.Max(MathF.Abs(local.Z) - s.HalfExtents.Z, 0f);
                return MathF.Sqrt(dx * dx + dz * dz);
            }
            case ShapeKind.Box:
            {
                // a tilted box blocks its whole bounds
                var dx = MathF.Max(MathF.Max(s.Min.X - x, x - s.Max.X), 0f);
                var dz = MathF.Max(MathF.Max(s.Min.Z - z, z - s.Max.Z), 0f);
                return MathF.Sqrt(dx * dx + dz * dz);
            }
            default:
            {
                // spheres and capsules: the segment seen from above, grown by the radius
                var a = new Vector2(s.P0.X, s.P0.Z);
                var b = new Vector2(s.P1.X, s.P1.Z);
                var p = new Vector2(x, z);
                var ab = b - a;
                var l2 = ab.LengthSquared();
                var t = l2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
                return MathF.Max(Vector2.Distance(p, a + ab * t) - s.Radius, 0f);
            }
        }
    }

    private static int[] LabelRegions(byte[] walkable, int width)
    {
        var regions = new int[walkable.Length];
        Array.Fill(regions, -1);
        var queue = new int[walkable.Length];
        var next = 0;
        for (var seed = 0; seed < walkable.Length; seed++)
        {
            if (walkable[seed] == 0 || regions[seed] >= 0)
            {
                continue;
            }
            var head = 0;
            var tail = 0;
            queue[tail++] = seed;
            regions[seed] = next;
            while (head < tail)
            {
                var i = queue[head++];
                Visit(i + 1);
                Visit(i - 1);
                Visit(i + width);
                Visit(i - width);
            }
            next++;

            void Visit(int j)
            {
                if (walkable[j] != 0 && regions[j] < 0)
                {
                    regions[j] = regions[seed];
                    queue[tail++] = j;
                }
            }
        }
        return regions;
    }
}
