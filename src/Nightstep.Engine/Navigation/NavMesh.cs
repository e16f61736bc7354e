// The walkable floor of a level as a fine grid of cells, with its queries: samples, ray casts and paths.
// Not a physics shape: agents walk on it, nothing collides with it.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
        // the cells within its rings of walkable cells are free: far enough, and no walk is needed
        if ((RingsOfOwnKind(i) - 1) * Cell >= maxDistance)
        {
            return maxDistance;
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

    /// <summary>
    /// Per cell, how many cells away (counted as rings round it) the nearest cell of the other kind lies: for a walkable
    /// cell the nearest blocked one, for a blocked cell the nearest walkable one; at most 255. Every cell within fewer
    /// rings is of the cell's own kind. Worked out once with the mesh; empty on a mesh without cells to search.
    /// </summary>
    private byte[] _rings = [];

    /// <summary>A target no farther than this from the mesh has its near ties settled towards the start; farther out
    /// the nearest point is taken as it is.</summary>
    private const float TieReach = 2f;

    /// <summary>
    /// The rings to the other kind of every cell (see <see cref="_rings"/>), by two chamfer transforms, one counting the
    /// steps to the nearest blocked cell and one to the nearest walkable cell (0 on the cells of that kind, else one more
    /// than the least of the 8 neighbours). Each cell keeps the count of the other kind. Cells off the grid count as far.
    /// </summary>
    // worked out once per build: compiled fully at once rather than first in the quick tier
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PrepareRings()
    {
        var n = Width * Depth;
        var toBlocked = new byte[n];
        // the steps to the nearest walkable cell are worked out in the kept array itself
        var r = new byte[n];
        for (var i = 0; i < n; i++)
        {
            var walkable = Walkable[i] != 0;
            toBlocked[i] = walkable ? (byte)255 : (byte)0;
            r[i] = walkable ? (byte)0 : (byte)255;
        }
        Chamfer(toBlocked, r, Width, Depth);
        for (var i = 0; i < n; i++)
        {
            if (Walkable[i] != 0)
            {
                r[i] = toBlocked[i];
            }
        }
        _rings = r;
    }

    /// <summary>The steps (8-connected, at most 255) from every cell to the nearest cell at 0, in <paramref name="a"/> and
    /// <paramref name="b"/> alike and in place; rows of <paramref name="w"/> cells. Down the rows each row takes the row
    /// before and then its cells from the left, up the rows the row after and its cells from the right (the two sweeps
    /// of the chamfer transform); the two grids go side by side, so their runs along a row overlap in the processor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Chamfer(byte[] a, byte[] b, int w, int d)
    {
        for (var z = 0; z < d; z++)
        {
            if (z > 0)
            {
                FromRow(a.AsSpan(z * w, w), a.AsSpan((z - 1) * w, w));
                FromRow(b.AsSpan(z * w, w), b.AsSpan((z - 1) * w, w));
            }
            int ca = 255, cb = 255;
            for (int x = 0, i = z * w; x < w; x++, i++)
            {
                ca = Math.Min(ca + 1, (int)a[i]);
                cb = Math.Min(cb + 1, (int)b[i]);
                a[i] = (byte)ca;
                b[i] = (byte)cb;
            }
        }
        for (var z = d - 1; z >= 0; z--)
        {
            if (z < d - 1)
            {
                FromRow(a.AsSpan(z * w, w), a.AsSpan((z + 1) * w, w));
                FromRow(b.AsSpan(z * w, w), b.AsSpan((z + 1) * w, w));
            }
            int ca = 255, cb = 255;
            for (int x = w - 1, i = z * w + w - 1; x >= 0; x--, i--)
            {
                ca = Math.Min(ca + 1, (int)a[i]);
                cb = Math.Min(cb + 1, (int)b[i]);
                a[i] = (byte)ca;
                b[i] = (byte)cb;
            }
        }
    }

    /// <summary>Each cell of <paramref name="row"/> at most one more than the least of the three cells beside it in
    /// <paramref name="from"/> (the row before), sixteen cells at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FromRow(Span<byte> row, ReadOnlySpan<byte> from)
    {
        var w = row.Length;
        int first = w > 1 ? Math.Min(from[0], from[1]) : from[0];
        row[0] = (byte)Math.Min(row[0], Math.Min(first, 254) + 1);
        var x = 1;
        var cap = Vector128.Create((byte)254);
        var one = Vector128.Create((byte)1);
        for (; x + 17 <= w; x += 16)
        {
            var least = Vector128.Min(Vector128.Min(Vector128.Create(from.Slice(x - 1, 16)), Vector128.Create(from.Slice(x, 16))),
                Vector128.Create(from.Slice(x + 1, 16)));
            Vector128.Min(Vector128.Create(row.Slice(x, 16)), Vector128.Min(least, cap) + one).CopyTo(row.Slice(x, 16));
        }
        for (; x < w; x++)
        {
            int least = Math.Min(from[x - 1], from[x]);
            if (x + 1 < w)
            {
                least = Math.Min(least, (int)from[x + 1]);
            }
            row[x] = (byte)Math.Min(row[x], Math.Min(least, 254) + 1);
        }
    }

    /// <summary>How many rings round cell <paramref name="i"/> (the cell itself the first) hold only cells of its own
    /// kind: 0 when unknown.</summary>
    internal int RingsOfOwnKind(int i) => _rings.Length > 0 ? _rings[i] : 0;

    /// <summary>
    /// The reachable point (walkable, in <paramref name="region"/>) nearest to <paramref name="target"/>; within
    /// <see cref="TieReach"/> of the mesh, of points about as near the one nearer to <paramref name="prefer"/>. A target
    /// off the grid counts as its nearest point on the grid's edge. The nearest walkable point of any region comes
    /// first (the rings round the target with no walkable cell are skipped); when it lies in the region, only its
    /// surroundings are searched for the ties, or nothing far from the mesh; otherwise (the target nearest to another
    /// region) the search goes out ring by ring until the region is met.
    /// </summary>
    internal int NearestReachable(Vector2 target, int region, Vector2 prefer, out Vector2 point)
    {
        var inset = Cell * 1e-3f;
        var x = Math.Clamp(target.X, OriginX + Cell + inset, OriginX + (Width - 1) * Cell - inset);
        var z = Math.Clamp(target.Y, OriginZ + Cell + inset, OriginZ + (Depth - 1) * Cell - inset);
        var nearest = NearestCell(x, z, -1, float.MaxValue, out var onMesh);
        if (nearest >= 0 && Regions[nearest] == region)
        {
            var away = Vector2.Distance(onMesh, new Vector2(x, z));
            if (away <= TieReach)
            {
                // no point much farther than the nearest cell can win, even with the pull towards `prefer`
                return NearestCell(x, z, region, float.MaxValue, out point, prefer, (int)MathF.Ceiling((away * 1.03f + Cell) / Cell) + 1);
            }
            // far from the mesh: the nearest point as it is
            point = onMesh;
            return nearest;
        }
        return NearestCell(x, z, region, float.MaxValue, out point, prefer);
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
        // the rings round a blocked cell up to its nearest walkable cell hold nothing to find, and along a ring each
        // blocked cell vouches for the cells as near it as its own nearest walkable cell: both are passed over
        var here = cz * Width + cx;
        var first = Walkable[here] == 0 ? RingsOfOwnKind(here) : 0;
        for (var ring = Math.Min(first, maxRing); ring <= maxRing; ring++)
        {
            // every cell of this ring lies at least (ring - 1) cells away from the point
            var ringMin = MathF.Max(0f, (ring - 1) * Cell);
            if (ringMin * ringMin > MathF.Min(bestD2, limit))
            {
                break;
            }
            var z0 = cz - ring;
            var z1 = cz + ring;
            // the rows from which the ring's left and right sides are no longer known to be blocked
            var leftFrom = int.MinValue;
            var rightFrom = int.MinValue;
            for (var iz = Math.Max(z0, 0); iz <= Math.Min(z1, Depth - 1); iz++)
            {
                var row = iz * Width;
                if (iz == z0 || iz == z1)
                {
                    for (var ix = Math.Max(cx - ring, 0); ix <= Math.Min(cx + ring, Width - 1); ix++)
                    {
                        if (Walkable[row + ix] == 0)
                        {
                            ix += Math.Max(RingsOfOwnKind(row + ix), 1) - 1;
                            continue;
                        }
                        Consider(ix, iz, x, z, region, prefer, ref best, ref bestD2, ref point);
                    }
                    continue;
                }
                for (var side = 0; side < 2; side++)
                {
                    var ix = side == 0 ? cx - ring : cx + ring;
                    ref var from = ref side == 0 ? ref leftFrom : ref rightFrom;
                    if ((uint)ix >= (uint)Width || iz < from)
                    {
                        continue;
                    }
                    if (Walkable[row + ix] == 0)
                    {
                        from = iz + Math.Max(RingsOfOwnKind(row + ix), 1);
                        continue;
                    }
                    Consider(ix, iz, x, z, region, prefer, ref best, ref bestD2, ref point);
                }
                // on to the next row where a side is not known to be blocked (or the ring's far edge)
                var left = (uint)(cx - ring) < (uint)Width ? leftFrom : int.MaxValue;
                var right = (uint)(cx + ring) < (uint)Width ? rightFrom : int.MaxValue;
                var next = Math.Min(Math.Min(left, right), z1);
                if (next > iz + 1)
                {
                    iz = next - 1;
                }
            }
        }
        return bestD2 <= limit ? best : -1;
    }

    /// <summary>Walkable cell (<paramref name="ix"/>, <paramref name="iz"/>) as a candidate of <see cref="NearestCell(float, float, int, float, out Vector2, Vector2?, int)"/>:
    /// kept when it is in the region and its point nearest to (x, z) scores better than the best so far.</summary>
    private void Consider(int ix, int iz, float x, float z, int region, Vector2? prefer, ref int best, ref float bestD2, ref Vector2 point)
    {
        var i = iz * Width + ix;
        if (region >= 0 && Regions[i] != region)
        {
            return;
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
