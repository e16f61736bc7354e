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
/// overlaps the band from <see cref="NavMeshBuildSettings.MaxClimb"/> to <see cref="NavMeshBuildSettings.AgentHeight"/>
/// above that floor, or when a neighbouring cell's floor differs by more than the climb. Connected areas get region numbers, so
/// that an unreachable destination is known at once, and every cell the number of rings round it that hold only cells
/// of its own kind, so that the nearest walkable point is found without looking at the empty cells on the way.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Cells per mesh at most; a finer grid over a larger volume is coarsened to fit, with a warning.</summary>
    public const int MaxCells = 16_000_000;

    public static NavMesh Build(Vector3 center, Vector3 size, float agentRadius) =>
        Build(center, size, new NavMeshBuildSettings { AgentRadius = agentRadius });

    /// <summary>Builds in stages: checks the settings and the volume, lays the grid, marks the floor, blocks what
    /// obstacles and floor steps make unwalkable, then labels the connected regions and prepares the path search.</summary>
    public static NavMesh Build(Vector3 center, Vector3 size, NavMeshBuildSettings settings)
    {
        var (radius, cell) = CheckedSettings(ref settings);
        if (!NavMesh.IsFinite(center) || !NavMesh.IsFinite(size) || !(size.X > 0f) || !(size.Y > 0f) || !(size.Z > 0f))
        {
            Log.Warning($"NavMesh build: the volume at {center} of size {size} is empty; the mesh has no walkable cells.");
            return Empty(center, size, cell, radius);
        }
        var grid = new Grid(center, size, CellsThatFit(size, cell), radius, settings);
        var statics = World.GetSystem<PhysicsWorld>().StaticColliders;
        MarkFloors(grid, statics);
        BlockObstacles(grid, statics);
        BlockFloorSteps(grid);
        var (walkable, walkableCells) = Walkable(grid);
        var mesh = new NavMesh(center, size, grid.Cell, radius, grid.Width, grid.Depth, walkable, grid.Heights, LabelRegions(walkable, grid.Width), walkableCells);
        mesh.PrepareSearch();
        return mesh;
    }

    /// <summary>The grid being built: its layout, and per cell the floor height (NaN: no floor) and whether it is blocked.</summary>
    private sealed class Grid
    {
        public readonly NavMeshBuildSettings Settings;
        public readonly float Radius;
        public readonly float Cell;
        public readonly int Width;
        public readonly int Depth;
        public readonly Vector3 Min;
        public readonly Vector3 Max;
        public readonly float OriginX;
        public readonly float OriginZ;
        public readonly float[] Heights;
        public readonly byte[] Blocked;

        public Grid(Vector3 center, Vector3 size, float cell, float radius, NavMeshBuildSettings settings)
        {
            Settings = settings;
            Radius = radius;
            Cell = cell;
            // a border ring of cells that are never walkable keeps every neighbour lookup inside the grid
            Width = (int)MathF.Ceiling(size.X / cell) + 2;
            Depth = (int)MathF.Ceiling(size.Z / cell) + 2;
            Min = center - size * 0.5f;
            Max = center + size * 0.5f;
            OriginX = Min.X - cell;
            OriginZ = Min.Z - cell;
            Heights = new float[Width * Depth];
            Array.Fill(Heights, float.NaN);
            Blocked = new byte[Width * Depth];
        }

        /// <summary>The inner cells whose centres lie in the box from <paramref name="lo"/> to <paramref name="hi"/>
        /// grown by <paramref name="grow"/> (seen from above), as inclusive index ranges.</summary>
        public (int X0, int Z0, int X1, int Z1) Cells(Vector3 lo, Vector3 hi, float grow) => (
            Math.Max(1, (int)MathF.Floor((lo.X - grow - OriginX) / Cell)),
            Math.Max(1, (int)MathF.Floor((lo.Z - grow - OriginZ) / Cell)),
            Math.Min(Width - 2, (int)MathF.Floor((hi.X + grow - OriginX) / Cell)),
            Math.Min(Depth - 2, (int)MathF.Floor((hi.Z + grow - OriginZ) / Cell)));

        public float CenterX(int ix) => OriginX + (ix + 0.5f) * Cell;

        public float CenterZ(int iz) => OriginZ + (iz + 0.5f) * Cell;
    }

    /// <summary>The settings to build with, every bad value replaced by a usable one with a warning.</summary>
    private static (float Radius, float Cell) CheckedSettings(ref NavMeshBuildSettings settings)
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
        return (radius, cell);
    }

    /// <summary>The cell size, coarsened with a warning when the volume would need more than <see cref="MaxCells"/>.</summary>
    private static float CellsThatFit(Vector3 size, float cell)
    {
        var nx = (int)MathF.Ceiling(size.X / cell);
        var nz = (int)MathF.Ceiling(size.Z / cell);
        if ((long)(nx + 2) * (nz + 2) <= MaxCells)
        {
            return cell;
        }
        var coarser = MathF.Sqrt(size.X * size.Z / (MaxCells * 0.9f));
        Log.Warning($"NavMesh build: {nx} x {nz} cells of {cell} are too many; using cells of {coarser}.");
        return coarser;
    }

    /// <summary>The floor of each cell: the highest top face of a floor-layer collider under its centre, or, when the
    /// volume holds no floor collider, the volume's bottom.</summary>
    private static void MarkFloors(Grid grid, IReadOnlyList<Collider> statics)
    {
        var floors = 0;
        var (min, max) = (grid.Min, grid.Max);
        foreach (var c in statics)
        {
            if (c.IsTrigger || !LayerMask.Contains(grid.Settings.FloorLayers, c.Layer))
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
            var (x0, z0, x1, z1) = grid.Cells(s.Min, s.Max, 0f);
            for (var iz = z0; iz <= z1; iz++)
            {
                for (var ix = x0; ix <= x1; ix++)
                {
                    var i = iz * grid.Width + ix;
                    if (Footprint(s, grid.CenterX(ix), grid.CenterZ(iz)) <= 0f && !(grid.Heights[i] >= top))
                    {
                        grid.Heights[i] = top;
                    }
                }
            }
        }
        if (floors == 0)
        {
            Log.Warning($"NavMesh build: no floor collider in the volume at {(min + max) * 0.5f}; using its bottom (y = {min.Y}) as the floor.");
            for (var iz = 1; iz < grid.Depth - 1; iz++)
            {
                for (var ix = 1; ix < grid.Width - 1; ix++)
                {
                    grid.Heights[iz * grid.Width + ix] = min.Y;
                }
            }
        }
    }

    /// <summary>Blocks the cells whose centre a solid static obstacle comes closer to than the agent radius, where the
    /// obstacle reaches into the band from the climb to the agent's height above the cell's floor.</summary>
    private static void BlockObstacles(Grid grid, IReadOnlyList<Collider> statics)
    {
        var settings = grid.Settings;
        var radius = grid.Radius;
        var (min, max) = (grid.Min, grid.Max);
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
            var (x0, z0, x1, z1) = grid.Cells(s.Min, s.Max, radius);
            for (var iz = z0; iz <= z1; iz++)
            {
                for (var ix = x0; ix <= x1; ix++)
                {
                    var i = iz * grid.Width + ix;
                    var floor = grid.Heights[i];
                    if (float.IsFinite(floor) && s.Max.Y > floor + settings.MaxClimb && s.Min.Y < floor + settings.AgentHeight)
                    {
                        // the cell's centre must keep a full radius from the obstacle (touching is allowed)
                        var d = Footprint(s, grid.CenterX(ix), grid.CenterZ(iz));
                        if (d <= 0f || d < radius)
                        {
                            grid.Blocked[i] = 1;
                        }
                    }
                }
            }
        }
    }

    /// <summary>Floor steps taller than the climb block the cells on either side, so platforms stand apart.</summary>
    private static void BlockFloorSteps(Grid grid)
    {
        var (width, heights, blocked, climb) = (grid.Width, grid.Heights, grid.Blocked, grid.Settings.MaxClimb);
        for (var iz = 1; iz < grid.Depth - 1; iz++)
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

        bool Step(float a, float b) => float.IsFinite(b) && MathF.Abs(a - b) > climb;
    }

    /// <summary>The inner cells with a floor that nothing blocks, and how many there are.</summary>
    private static (byte[] Walkable, int Count) Walkable(Grid grid)
    {
        var walkable = new byte[grid.Width * grid.Depth];
        var count = 0;
        for (var iz = 1; iz < grid.Depth - 1; iz++)
        {
            for (var ix = 1; ix < grid.Width - 1; ix++)
            {
                var i = iz * grid.Width + ix;
                if (float.IsFinite(grid.Heights[i]) && grid.Blocked[i] == 0)
                {
                    walkable[i] = 1;
                    count++;
                }
            }
        }
        return (walkable, count);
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
