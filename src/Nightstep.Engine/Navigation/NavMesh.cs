// The walkable floor of a level as a fine grid of cells, with its queries: samples, ray casts and paths.
// Not a physics shape: agents walk on it, nothing collides with it.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Navigation;

/// <summary>
/// A navigation mesh: square cells over the XZ plane, each walkable or not, with the floor height of each. A cell is
/// walkable when floor lies under its centre and no obstacle comes within the agent radius of it, so the walkable
/// cells are where an agent's centre may stand. Built by <see cref="NavMeshBuilder"/>. Queries allocate nothing.
/// </summary>
public sealed partial class NavMesh
{
    internal readonly int Width;
    internal readonly int Depth;
    internal readonly float Cell;
    internal readonly float OriginX;
    internal readonly float OriginZ;
    internal readonly byte[] Walkable;
    internal readonly float[] Heights;
    internal readonly int[] Regions;

    private Mesh? _debugMesh;

    internal NavMesh(Vector3 center, Vector3 size, float cell, float agentRadius, int width, int depth, byte[] walkable, float[] heights, int[] regions, int walkableCells)
    {
        Center = center;
        Size = size;
        Cell = cell;
        AgentRadius = agentRadius;
        Width = width;
        Depth = depth;
        OriginX = center.X - size.X * 0.5f - cell;
        OriginZ = center.Z - size.Z * 0.5f - cell;
        Walkable = walkable;
        Heights = heights;
        Regions = regions;
        WalkableCellCount = walkableCells;
    }

    /// <summary>Centre of the build volume.</summary>
    public Vector3 Center { get; }

    /// <summary>Size of the build volume.</summary>
    public Vector3 Size { get; }

    public float CellSize => Cell;

    public float AgentRadius { get; }

    public int WalkableCellCount { get; }

    /// <summary>True when no cell is walkable (an empty volume, or no floor).</summary>
    public bool IsEmpty => WalkableCellCount == 0;

    /// <summary>Whether an agent's centre may stand at <paramref name="position"/> (its height is not checked).</summary>
    public bool IsWalkable(Vector3 position)
    {
        var i = CellIndex(position.X, position.Z);
        return i >= 0 && Walkable[i] != 0;
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/>
    /// (measured in 3D), at the mesh's height. False when there is none.</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (!IsFinite(position) || !(maxDistance >= 0f) || IsEmpty)
        {
            return false;
        }
        var cell = NearestCell(position.X, position.Z, -1, MathF.Min(maxDistance, 1e6f), out var point);
        if (cell < 0)
        {
            return false;
        }
        var p = new Vector3(point.X, Heights[cell], point.Y);
        var d = Vector3.Distance(p, position);
        if (d > maxDistance)
        {
            return false;
        }
        hit = new NavMeshHit(p, d, true);
        return true;
    }

    /// <summary>Walks the mesh from <paramref name="source"/> straight towards <paramref name="target"/>. Returns true when
    /// the way is blocked: the hit is then the last walkable point before the edge. Otherwise the hit is the target.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        if (!IsFinite(source) || !IsFinite(target))
        {
            hit = new NavMeshHit(source, 0f, true);
            return true;
        }
        var start = CellIndex(source.X, source.Z);
        if (start < 0 || Walkable[start] == 0)
        {
            hit = new NavMeshHit(source, 0f, true);
            return true;
        }
        var clear = Trace(source.X, source.Z, target.X, target.Z, out var t);
        var end = clear ? target : Vector3.Lerp(source, target, MathF.Max(0f, t - 1e-4f));
        end.Y = HeightAt(end, source.Y);
        hit = new NavMeshHit(end, Horizontal(end - source), !clear);
        return !clear;
    }

    /// <summary>The mesh height under a point, or <paramref name="fallback"/> where there is no floor.</summary>
    public float HeightAt(Vector3 position, float fallback)
    {
        var i = CellIndex(position.X, position.Z);
        return i >= 0 && float.IsFinite(Heights[i]) ? Heights[i] : fallback;
    }

    /// <summary>Where a step from <paramref name="from"/> to <paramref name="to"/> ends when it may not leave the walkable
    /// cells: the whole step if clear, else as far as it goes along X or Z alone. A start off the mesh moves freely.</summary>
    internal Vector3 MoveAlongSurface(Vector3 from, Vector3 to)
    {
        var start = CellIndex(from.X, from.Z);
        if (start < 0 || Walkable[start] == 0 || Trace(from.X, from.Z, to.X, to.Z, out var t))
        {
            return to;
        }
        var alongX = new Vector3(to.X, to.Y, from.Z);
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        var xClear = Trace(from.X, from.Z, alongX.X, alongX.Z, out _);
        var zClear = Trace(from.X, from.Z, alongZ.X, alongZ.Z, out _);
        if (xClear && (!zClear || MathF.Abs(to.X - from.X) >= MathF.Abs(to.Z - from.Z)))
        {
            return alongX;
        }
        if (zClear)
        {
            return alongZ;
        }
        return Vector3.Lerp(from, to, MathF.Max(0f, t - 1e-3f));
    }

    /// <summary>How far the walkable cells run from (x, z) along one axis (<paramref name="dx"/>, <paramref name="dz"/>:
    /// one of them 1 or -1, the other 0), up to <paramref name="maxDistance"/>; 0 off the mesh.</summary>
    internal float FreeRun(float x, float z, int dx, int dz, float maxDistance)
    {
        var i = CellIndex(x, z);
        if (i < 0 || Walkable[i] == 0)
        {
            return 0f;
        }
        var u = (x - OriginX) / Cell - i % Width;
        var v = (z - OriginZ) / Cell - i / Width;
        var free = Cell * (dx > 0 ? 1f - u : dx < 0 ? u : dz > 0 ? 1f - v : v);
        // the border cells are never walkable, so the walk stays inside the grid
        var step = dz * Width + dx;
        while (free < maxDistance)
        {
            i += step;
            if (Walkable[i] == 0)
            {
                break;
            }
            free += Cell;
        }
        return MathF.Min(free, maxDistance);
    }

    /// <summary>A mesh of the walkable cells (one quad per run of cells in a row), built once, for debug views.</summary>
    public Mesh DebugMesh => _debugMesh ??= BuildDebugMesh();

    // ---- grid helpers --------------------------------------------------------------------------------

    internal int CellIndex(float x, float z)
    {
        var ix = (int)MathF.Floor((x - OriginX) / Cell);
        var iz = (int)MathF.Floor((z - OriginZ) / Cell);
        if ((uint)ix >= (uint)Width || (uint)iz >= (uint)Depth)
        {
            return -1;
        }
        return iz * Width + ix;
    }

    internal Vector2 CellCenter(int index) =>
        new(OriginX + (index % Width + 0.5f) * Cell, OriginZ + (index / Width + 0.5f) * Cell);

    private bool WalkableAt(int ix, int iz) =>
        (uint)ix < (uint)Width && (uint)iz < (uint)Depth && Walkable[iz * Width + ix] != 0;

    /// <summary>Follows the cells under the segment (world XZ). False when it meets a cell that is not walkable, with
    /// <paramref name="t"/> (0 to 1) where it does. A segment through a cell corner needs both side cells walkable.</summary>
    internal bool Trace(float x0, float z0, float x1, float z1, out float t)
    {
        var ua = (x0 - OriginX) / Cell;
        var va = (z0 - OriginZ) / Cell;
        var ub = (x1 - OriginX) / Cell;
        var vb = (z1 - OriginZ) / Cell;
        var ix = (int)MathF.Floor(ua);
        var iz = (int)MathF.Floor(va);
        t = 0f;
        if (!WalkableAt(ix, iz))
        {
            return false;
        }
        var ex = (int)MathF.Floor(ub);
        var ez = (int)MathF.Floor(vb);
        var du = ub - ua;
        var dv = vb - va;
        var sx = du > 0f ? 1 : du < 0f ? -1 : 0;
        var sz = dv > 0f ? 1 : dv < 0f ? -1 : 0;
        var tDeltaX = sx != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        var tDeltaZ = sz != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        var tMaxX = sx > 0 ? (ix + 1 - ua) * tDeltaX : sx < 0 ? (ua - ix) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = sz > 0 ? (iz + 1 - va) * tDeltaZ : sz < 0 ? (va - iz) * tDeltaZ : float.PositiveInfinity;
        // the start is inside and the border cells are never walkable, so stepping by index never leaves the grid
        var walk = Walkable;
        var i = iz * Width + ix;
        var stepZ = sz * Width;
        var steps = Math.Abs(ex - ix) + Math.Abs(ez - iz);
        const float corner = 1e-6f;
        while (steps > 0)
        {
            if (tMaxX < tMaxZ - corner)
            {
                t = tMaxX;
                i += sx;
                tMaxX += tDeltaX;
                steps--;
            }
            else if (tMaxZ < tMaxX - corner)
            {
                t = tMaxZ;
                i += stepZ;
                tMaxZ += tDeltaZ;
                steps--;
            }
            else
            {
                // through a cell corner: both side cells must be free
                t = tMaxX;
                if (t > 1f)
                {
                    break;
                }
                if (walk[i + sx] == 0 || walk[i + stepZ] == 0)
                {
                    return false;
                }
                i += sx + stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                steps -= 2;
            }
            if (t > 1f)
            {
                break;
            }
            if (walk[i] == 0)
            {
                return false;
            }
        }
        t = 1f;
        return true;
    }

    /// <summary>For every cell, the walkable cell (of any region) whose centre is nearest to its centre, or -1 on a mesh
    /// without any; worked out once with the mesh.</summary>
    private int[] _nearest = [];

    /// <summary>A target no farther than this from the mesh has its near ties settled towards the start; farther out
    /// the nearest point is taken as it is.</summary>
    private const float TieReach = 2f;

    /// <summary>
    /// The nearest walkable cell of every cell, by a distance transform: each cell keeps the offset to its nearest
    /// walkable cell, improved from its neighbours' offsets in two sweeps over the grid (down then up, each row both
    /// ways), which is exact but for rare ties a cell away; the point query refines around it.
    /// </summary>
    internal void PrepareNearest()
    {
        var n = Width * Depth;
        // per cell the offset (x, z) to the nearest walkable cell found so far, side by side; unknown cells are `Far` away
        var o = new int[2 * n];
        for (var i = 0; i < n; i++)
        {
            if (Walkable[i] == 0)
            {
                o[2 * i] = Far;
                o[2 * i + 1] = Far;
            }
        }
        var w = Width;
        for (var z = 1; z < Depth; z++)
        {
            var row = z * w;
            for (var x = 1; x < w - 1; x++)
            {
                var i = row + x;
                if (Walkable[i] != 0)
                {
                    continue; // its own nearest
                }
                Improve(o, i, i - 1, -1, 0);
                Improve(o, i, i - w - 1, -1, -1);
                Improve(o, i, i - w, 0, -1);
                Improve(o, i, i - w + 1, 1, -1);
            }
            for (var x = w - 2; x >= 0; x--)
            {
                if (Walkable[row + x] == 0)
                {
                    Improve(o, row + x, row + x + 1, 1, 0);
                }
            }
        }
        for (var z = Depth - 2; z >= 0; z--)
        {
            var row = z * w;
            for (var x = w - 2; x >= 1; x--)
            {
                var i = row + x;
                if (Walkable[i] != 0)
                {
                    continue;
                }
                Improve(o, i, i + 1, 1, 0);
                Improve(o, i, i + w + 1, 1, 1);
                Improve(o, i, i + w, 0, 1);
                Improve(o, i, i + w - 1, -1, 1);
            }
            for (var x = 1; x < w; x++)
            {
                if (Walkable[row + x] == 0)
                {
                    Improve(o, row + x, row + x - 1, -1, 0);
                }
            }
        }
        _nearest = new int[n];
        for (var i = 0; i < n; i++)
        {
            _nearest[i] = o[2 * i] >= Far ? -1 : i + o[2 * i + 1] * w + o[2 * i];
        }
    }

    private const int Far = 1 << 14;

    /// <summary>Cell <paramref name="i"/> takes the nearest walkable cell of its neighbour <paramref name="j"/> (at
    /// offset <paramref name="dx"/>, <paramref name="dz"/>) when that is nearer to it than its own; offsets in
    /// <paramref name="o"/>.</summary>
    private static void Improve(int[] o, int i, int j, int dx, int dz)
    {
        var jx = o[2 * j];
        if (jx >= Far)
        {
            return;
        }
        var cx = jx + dx;
        var cz = o[2 * j + 1] + dz;
        var ix = o[2 * i];
        var iz = o[2 * i + 1];
        if (ix >= Far || cx * cx + cz * cz < ix * ix + iz * iz)
        {
            o[2 * i] = cx;
            o[2 * i + 1] = cz;
        }
    }

    /// <summary>
    /// The reachable point (walkable, in <paramref name="region"/>) nearest to <paramref name="target"/>; within
    /// <see cref="TieReach"/> of the mesh, of points about as near the one nearer to <paramref name="prefer"/>. A target
    /// off the grid counts as its nearest point on the grid's edge. Found from the nearest walkable cell worked out at
    /// build: when that cell lies in the region only its surroundings are searched (as far out as it is, for the ties);
    /// otherwise (the target nearest to another region) the search goes out ring by ring until the region is met.
    /// </summary>
    internal int NearestReachable(Vector2 target, int region, Vector2 prefer, out Vector2 point)
    {
        var inset = Cell * 1e-3f;
        var x = Math.Clamp(target.X, OriginX + Cell + inset, OriginX + (Width - 1) * Cell - inset);
        var z = Math.Clamp(target.Y, OriginZ + Cell + inset, OriginZ + (Depth - 1) * Cell - inset);
        var cell = CellIndex(x, z);
        var nearest = cell >= 0 && _nearest.Length > 0 ? _nearest[cell] : -1;
        if (nearest >= 0 && Regions[nearest] == region)
        {
            var ix = nearest % Width;
            var iz = nearest / Width;
            var px = Math.Clamp(x, OriginX + ix * Cell + inset, OriginX + (ix + 1) * Cell - inset);
            var pz = Math.Clamp(z, OriginZ + iz * Cell + inset, OriginZ + (iz + 1) * Cell - inset);
            var away = Vector2.Distance(new Vector2(px, pz), new Vector2(x, z));
            if (away <= TieReach)
            {
                // no point much farther than the nearest cell can win, even with the pull towards `prefer`
                return NearestCell(x, z, region, float.MaxValue, out point, prefer, (int)MathF.Ceiling((away * 1.03f + Cell) / Cell) + 1);
            }
            // far from the mesh: the nearest point, looked for in the cells round the nearest cell only
            return NearestAround(x, z, region, ix, iz, out point);
        }
        return NearestCell(x, z, region, float.MaxValue, out point, prefer);
    }

    /// <summary>The walkable cell of <paramref name="region"/> within two cells of cell (<paramref name="ix"/>,
    /// <paramref name="iz"/>) with the point nearest to (x, z), and that point.</summary>
    private int NearestAround(float x, float z, int region, int ix, int iz, out Vector2 point)
    {
        var inset = Cell * 1e-3f;
        var best = -1;
        var bestD2 = float.MaxValue;
        point = default;
        for (var cz = Math.Max(iz - 2, 0); cz <= Math.Min(iz + 2, Depth - 1); cz++)
        {
            for (var cx = Math.Max(ix - 2, 0); cx <= Math.Min(ix + 2, Width - 1); cx++)
            {
                var i = cz * Width + cx;
                if (Walkable[i] == 0 || Regions[i] != region)
                {
                    continue;
                }
                var px = Math.Clamp(x, OriginX + cx * Cell + inset, OriginX + (cx + 1) * Cell - inset);
                var pz = Math.Clamp(z, OriginZ + cz * Cell + inset, OriginZ + (cz + 1) * Cell - inset);
                var d2 = (px - x) * (px - x) + (pz - z) * (pz - z);
                if (d2 < bestD2)
                {
                    bestD2 = d2;
                    best = i;
                    point = new Vector2(px, pz);
                }
            }
        }
        return best;
    }

    /// <summary>The walkable cell nearest to (x, z) within <paramref name="maxDistance"/>, optionally only in one region,
    /// and the point of that cell nearest to (x, z). Searches outwards ring by ring.</summary>
    internal int NearestCell(float x, float z, int region, float maxDistance, out Vector2 point) =>
        NearestCell(x, z, region, maxDistance, out point, null);

    /// <summary>As above; with <paramref name="prefer"/>, of points about as near, the one nearer to it wins (each unit
    /// from it counts as a hundredth of a unit); no farther out than <paramref name="maxRings"/> rings of cells.</summary>
    internal int NearestCell(float x, float z, int region, float maxDistance, out Vector2 point, Vector2? prefer, int maxRings = int.MaxValue)
    {
        point = default;
        var cx = Math.Clamp((int)MathF.Floor((x - OriginX) / Cell), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor((z - OriginZ) / Cell), 0, Depth - 1);
        var best = -1;
        var bestD2 = float.MaxValue;
        var limit = maxDistance * maxDistance;
        var maxRing = Math.Min(Math.Max(Width, Depth), maxRings);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // every cell of this ring lies at least (ring - 1) cells away from the point
            var ringMin = MathF.Max(0f, (ring - 1) * Cell);
            if (ringMin * ringMin > MathF.Min(bestD2, limit))
            {
                break;
            }
            var z0 = cz - ring;
            var z1 = cz + ring;
            for (var iz = Math.Max(z0, 0); iz <= Math.Min(z1, Depth - 1); iz++)
            {
                var edgeRow = iz == z0 || iz == z1;
                var stepX = edgeRow ? 1 : 2 * ring;
                for (var ix = cx - ring; ix <= cx + ring; ix += Math.Max(stepX, 1))
                {
                    if ((uint)ix >= (uint)Width)
                    {
                        continue;
                    }
                    var i = iz * Width + ix;
                    if (Walkable[i] == 0 || (region >= 0 && Regions[i] != region))
                    {
                        continue;
                    }
                    // the point of the cell nearest to (x, z), kept a hair inside so it maps back to the cell
                    var inset = Cell * 1e-3f;
                    var px = Math.Clamp(x, OriginX + ix * Cell + inset, OriginX + (ix + 1) * Cell - inset);
                    var pz = Math.Clamp(z, OriginZ + iz * Cell + inset, OriginZ + (iz + 1) * Cell - inset);
                    var d2 = (px - x) * (px - x) + (pz - z) * (pz - z);
                    if (prefer is { } toward)
                    {
                        var score = MathF.Sqrt(d2) + 0.01f * Vector2.Distance(new Vector2(px, pz), toward);
                        d2 = score * score;
                    }
                    if (d2 < bestD2)
                    {
                        bestD2 = d2;
                        best = i;
                        point = new Vector2(px, pz);
                    }
                }
            }
        }
        return bestD2 <= limit ? best : -1;
    }

    private Mesh BuildDebugMesh()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var iz = 0; iz < Depth; iz++)
        {
            var ix = 0;
            while (ix < Width)
            {
                var i = iz * Width + ix;
                if (Walkable[i] == 0)
                {
                    ix++;
                    continue;
                }
                var start = ix;
                var h = Heights[i];
                while (ix < Width && Walkable[iz * Width + ix] != 0 && Heights[iz * Width + ix] == h)
                {
                    ix++;
                }
                var y = h + 0.02f;
                var x0 = OriginX + start * Cell;
                var x1 = OriginX + ix * Cell;
                var z0 = OriginZ + iz * Cell;
                var z1 = z0 + Cell;
                var b = vertices.Count;
                vertices.Add(new Vector3(x0, y, z0));
                vertices.Add(new Vector3(x0, y, z1));
                vertices.Add(new Vector3(x1, y, z1));
                vertices.Add(new Vector3(x1, y, z0));
                triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        }
        var colors = new Color[vertices.Count];
        Array.Fill(colors, new Color(0.2f, 0.55f, 1f, 0.35f));
        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh { Name = "NavMesh", Vertices = vertices.ToArray(), Normals = normals, Colors = colors, Triangles = triangles.ToArray() };
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
