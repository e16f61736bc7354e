// Path finding on the navigation grid: jump point search with precomputed jump distances (A* over the 8-connected
// grid, never cutting a blocked corner, visiting only cells where a shortest path may turn), then string pulling.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nightstep.Engine.Navigation;

public sealed partial class NavMesh
{
    private const float Sqrt2 = 1.41421356f;

    /// <summary>What the search knows of one cell, kept together with the cell's jump distances, so that reaching a cell
    /// brings in what its visit reads later and a visit touches one place in memory.</summary>
    private struct SearchCell
    {
        public JumpSet Jumps;
        public float G;
        // the cell it was reached from plus one (0 at the start) in the low 28 bits, the direction it came along
        // (8 at the start) in the high 4
        public uint Link;
        // twice the search that last reached it, plus one once that search closed it (so nothing needs clearing
        // between searches)
        public int Stamp;

        public readonly int Parent => (int)(Link & 0x0FFF_FFFF) - 1;

        public readonly int Arrival => (int)(Link >> 28);
    }

    /// <summary>The jump distances of a cell, one per direction (see <see cref="PrepareJumps"/>).</summary>
    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct JumpSet
    {
        private short _first;
    }

    /// <summary>The arrival of the start cell: it came from nowhere.</summary>
    private const int FromStart = 8;

    /// <summary>An open-list entry: the node and its costs side by side.</summary>
    private struct HeapEntry
    {
        public float F;
        public float G;
        public int Node;
    }

    private SearchCell[]? _cells;
    private int _searchId;
    // sized for long searches on large levels up front, so steady play never grows it
    private HeapEntry[] _heap = new HeapEntry[4096];
    private int _heapCount;
    private int[] _jumpPoints = new int[512];
    private Vector2[] _points = new Vector2[512];
    private int[] _steps = new int[512];
    private int _goal;
    private int _goalX;
    private int _goalZ;

    /// <summary>
    /// A path from <paramref name="source"/> to <paramref name="target"/> into <paramref name="path"/>. A source off the
    /// walkable cells starts from the nearest walkable point within one agent radius plus two cells. A target that
    /// cannot be reached gives a <see cref="NavMeshPathStatus.Partial"/> path to the reachable point nearest to it.
    /// False (and an invalid path) when there is no start.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        if (path is null)
        {
            Diagnostics.Log.Warning("NavMesh.CalculatePath: no path object given.");
            return false;
        }
        path.Clear();
        if (!IsFinite(source) || !IsFinite(target) || IsEmpty)
        {
            return false;
        }
        var startCell = CellIndex(source.X, source.Z);
        var start = new Vector2(source.X, source.Z);
        if (startCell < 0 || Walkable[startCell] == 0)
        {
            startCell = NearestCell(source.X, source.Z, -1, AgentRadius + 2f * Cell, out start);
            if (startCell < 0)
            {
                return false;
            }
        }
        var region = Regions[startCell];
        var goalCell = CellIndex(target.X, target.Z);
        var goal = new Vector2(target.X, target.Z);
        var status = NavMeshPathStatus.Complete;
        if (goalCell < 0 || Walkable[goalCell] == 0 || Regions[goalCell] != region)
        {
            goalCell = NearestReachable(goal, region, start, out goal);
            if (goalCell < 0)
            {
                return false;
            }
            var miss = Vector2.Distance(goal, new Vector2(target.X, target.Z));
            status = miss <= AgentRadius + Cell ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        }

        var count = 0;
        EnsurePoints(2);
        _points[count++] = start;
        if (goalCell != startCell && !Trace(start.X, start.Y, goal.X, goal.Y, out _))
        {
            var jumps = Search(startCell, goalCell);
            if (jumps < 0)
            {
                return false; // cannot happen within one region; kept as a guard
            }
            EnsurePoints(jumps + 4);
            // the start and goal cell centres go in too, so the string pulling below never leaves the cells the search walked
            for (var i = 0; i < jumps; i++)
            {
                _points[count++] = CellCenter(_jumpPoints[i]);
            }
        }
        _points[count++] = goal;
        if (count == 2)
        {
            // in straight sight (or in one cell): the segment as it is, without looking again
            path.Add(new Vector3(start.X, 0f, start.Y));
            path.Add(new Vector3(goal.X, 0f, goal.Y));
        }
        else
        {
            Pull(count, path);
        }
        for (var i = 0; i < path.CornerCount; i++)
        {
            ref readonly var c = ref path.Corners[i];
            path.SetHeight(i, HeightAt(c, source.Y));
        }
        path.Status = status;
        return true;
    }

    /// <summary>
    /// String pulling over the cells the search walked: from the last corner kept, the next corner is the farthest
    /// point along the walked cells still in straight sight (the jump points are tried first, galloping ahead and halving
    /// back, then a binary search within the segment after the last one in sight). Then each corner is drawn tight around the obstacle it
    /// turns at, and corners whose neighbours see each other are dropped.
    /// </summary>
    private void Pull(int count, NavMeshPath path)
    {
        EnsureSteps(count);
        for (var i = 0; i + 1 < count; i++)
        {
            var d = Vector2.Abs(_points[i + 1] - _points[i]) / Cell;
            _steps[i] = Math.Max(1, (int)MathF.Round(MathF.Max(d.X, d.Y)));
        }
        var last = count - 1;
        var anchor = _points[0];
        path.Add(new Vector3(anchor.X, 0f, anchor.Y));
        var s = 0; // the segment being walked: from _points[s] (in sight) towards _points[s + 1]
        while (true)
        {
            // the farthest walked point in sight: gallop ahead while in sight, then halve back
            var step = 1;
            while (s + step <= last && Sees(anchor, _points[s + step]))
            {
                s += step;
                step *= 2;
            }
            for (var beyond = Math.Min(s + step, last + 1); beyond - s > 1;)
            {
                var mid = (s + beyond) >> 1;
                if (Sees(anchor, _points[mid]))
                {
                    s = mid;
                }
                else
                {
                    beyond = mid;
                }
            }
            if (s == last)
            {
                break;
            }
            // the last point of segment s in sight: step 0 is, step _steps[s] is not
            int lo = 0, hi = _steps[s];
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (Sees(anchor, Along(s, mid)))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }
            var corner = Along(s, lo);
            if (lo == 0 && Vector2.DistanceSquared(corner, anchor) < 1e-10f)
            {
                lo = 1; // neighbouring cells along a walked segment always see each other
                corner = Along(s, 1);
            }
            path.Add(new Vector3(corner.X, 0f, corner.Y));
            anchor = corner;
            _points[s] = corner;
            _steps[s] -= lo;
            if (_steps[s] <= 0)
            {
                s++;
            }
        }
        path.Add(new Vector3(_points[last].X, 0f, _points[last].Y));
        path.RemoveRedundant(this);
        path.Tighten(this, 2);
        path.RemoveRedundant(this);
    }

    private Vector2 Along(int segment, int step)
    {
        var n = _steps[segment];
        return step >= n ? _points[segment + 1] : Vector2.Lerp(_points[segment], _points[segment + 1], step / (float)n);
    }

    internal bool Sees(Vector2 a, Vector2 b) => Trace(a.X, a.Y, b.X, b.Y, out _);

    private void EnsureSteps(int n)
    {
        if (_steps.Length < n)
        {
            Array.Resize(ref _steps, Math.Max(n, _steps.Length * 2));
        }
    }

    private void EnsurePoints(int n)
    {
        if (_points.Length < n)
        {
            Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
        }
    }

    // Directions: 0 east (+x), 1 north-east, 2 north (+z), 3 north-west, 4 west, 5 south-west, 6 south, 7 south-east.
    private static readonly int[] DirX = [1, 1, 0, -1, -1, -1, 0, 1];
    private static readonly int[] DirZ = [0, 1, 1, 1, 0, -1, -1, -1];


    /// <summary>What the queries need, worked out once with the mesh: the jump distances and the rings round every cell
    /// to the nearest cell of the other kind.</summary>
    internal void PrepareSearch()
    {
        PrepareJumps();
        PrepareRings();
    }

    /// <summary>
    /// Jump distances (JPS+): for each cell and direction, the steps to the next cell where a path going that way may
    /// have to turn (positive), or minus the steps to the last free cell before a wall (0: blocked at once). A
    /// diagonal step needs both side cells free. Computed once with the mesh, into the search cells.
    /// </summary>
    // worked out once per build: compiled fully at once rather than first in the quick tier
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PrepareJumps()
    {
        var w = Width;
        var cells = Width * Depth;
        var c = _cells = new SearchCell[cells];
        Span<int> off = stackalloc int[8];
        for (var d = 0; d < 8; d++)
        {
            off[d] = DirZ[d] * w + DirX[d];
        }
        // straight directions first: the diagonals read them
        for (var pass = 0; pass < 2; pass++)
        {
            for (var d = pass; d < 8; d += 2)
            {
                var dx = DirX[d];
                var dz = DirZ[d];
                // walk so that the next cell along d is done before this one
                var zFrom = dz > 0 ? Depth - 1 : 0;
                var zStep = dz > 0 ? -1 : 1;
                var xFrom = dx > 0 ? Width - 1 : 0;
                var xStep = dx > 0 ? -1 : 1;
                for (int zi = 0, z = zFrom; zi < Depth; zi++, z += zStep)
                {
                    for (int xi = 0, x = xFrom; xi < Width; xi++, x += xStep)
                    {
                        var i = z * w + x;
                        if (Walkable[i] == 0 || x == 0 || z == 0 || x == Width - 1 || z == Depth - 1)
                        {
                            continue;
                        }
                        var next = i + off[d];
                        int value;
                        if (pass == 0)
                        {
                            value = Walkable[next] == 0 ? 0 : ForcedAfterStraightStep(next, off[d], off[(d + 2) & 7]) ? 1 : Extend(c[next].Jumps[d]);
                        }
                        else
                        {
                            var a = (d + 7) & 7;
                            var b = (d + 1) & 7;
                            if (Walkable[next] == 0 || Walkable[i + off[a]] == 0 || Walkable[i + off[b]] == 0)
                            {
                                value = 0;
                            }
                            else if (c[next].Jumps[a] > 0 || c[next].Jumps[b] > 0)
                            {
                                value = 1;
                            }
                            else
                            {
                                value = Extend(c[next].Jumps[d]);
                            }
                        }
                        c[i].Jumps[d] = (short)Math.Clamp(value, short.MinValue, short.MaxValue);
                    }
                }
            }
        }

        static int Extend(int j) => j > 0 ? j + 1 : j - 1;
    }

    /// <summary>Whether a cell entered by a straight step (offset <paramref name="step"/>) has a neighbour beside it that
    /// only a turn here reaches soonest: a free side cell whose cell behind is blocked.</summary>
    private bool ForcedAfterStraightStep(int i, int step, int side) =>
        (Walkable[i + side] != 0 && Walkable[i + side - step] == 0) || (Walkable[i - side] != 0 && Walkable[i - side - step] == 0);

    /// <summary>Jump point search from one cell to another of the same region, on the precomputed jump distances.
    /// Fills <see cref="_jumpPoints"/> with the cells where the path turns, start and goal included, and returns their
    /// number (or -1 without a path).</summary>
    internal int Search(int startCell, int goalCell)
    {
        var cells = Width * Depth;
        var nodes = _cells ??= new SearchCell[cells];
        if (++_searchId >= 1 << 30)
        {
            for (var i = 0; i < nodes.Length; i++)
            {
                nodes[i].Stamp = 0;
            }
            _searchId = 1;
        }
        var id = _searchId;
        var closed = 2 * id + 1;
        var w = Width;
        _goal = goalCell;
        _goalX = goalCell % w;
        _goalZ = goalCell / w;
        _heapCount = 0;
        LastSearchPops = 0;
        ref var startNode = ref nodes[startCell];
        startNode.G = 0f;
        startNode.Link = (uint)FromStart << 28;
        startNode.Stamp = 2 * id;
        Push(startCell, Heuristic(startCell % w, startCell / w), 0f);
        while (_heapCount > 0)
        {
            var node = Pop(out var nodeG);
            LastSearchPops++;
            ref var here = ref nodes[node];
            if (here.Stamp == closed || nodeG > here.G)
            {
                continue;
            }
            if (node == goalCell)
            {
                return Reconstruct(goalCell, nodes);
            }
            here.Stamp = closed;
            var x = node % w;
            var z = node / w;
            var toGoalX = _goalX - x;
            var toGoalZ = _goalZ - z;
            var came = here.Arrival;
            var nodeCost = here.G;
            // the directions worth trying after arriving along `came`: all from the start; the diagonal and its two
            // parts after a diagonal step; after a straight step ahead, and on a side only where that side is forced
            // (free here but blocked beside the cell behind, so no diagonal step from there reaches it as cheaply):
            // the turn to that side and the diagonal ahead on it. Every straight arrival is at such a cell.
            int first, count;
            var sides = 0;
            if (came == FromStart)
            {
                first = 0;
                count = 8;
            }
            else if ((came & 1) == 0)
            {
                var behind = node - (DirZ[came] * w + DirX[came]);
                var left = DirZ[(came + 2) & 7] * w + DirX[(came + 2) & 7];
                var leftForced = Walkable[node + left] != 0 && Walkable[behind + left] == 0;
                var rightForced = Walkable[node - left] != 0 && Walkable[behind - left] == 0;
                sides = (leftForced ? 1 : 0) | (rightForced ? 2 : 0);
                first = came + 6;
                count = 5;
            }
            else
            {
                first = came + 7;
                count = 3;
            }
            for (var k = 0; k < count; k++)
            {
                // after a straight step: k 0 and 1 lie on the right, 3 and 4 on the left
                if (count == 5 && ((k < 2 && (sides & 2) == 0) || (k > 2 && (sides & 1) == 0)))
                {
                    continue;
                }
                var d = (first + k) & 7;
                int jd = here.Jumps[d];
                var reach = Math.Abs(jd);
                var dx = DirX[d];
                var dz = DirZ[d];
                int steps;
                if ((d & 1) == 0)
                {
                    // straight: the goal itself when it lies ahead within reach
                    var ahead = dx != 0 ? (toGoalZ == 0 && Math.Sign(toGoalX) == dx ? Math.Abs(toGoalX) : 0)
                                        : (toGoalX == 0 && Math.Sign(toGoalZ) == dz ? Math.Abs(toGoalZ) : 0);
                    steps = ahead > 0 && ahead <= reach ? ahead : jd > 0 ? jd : 0;
                    if (steps > 0)
                    {
                        Relax(node, node + steps * (dz * w + dx), x + steps * dx, z + steps * dz, nodeCost + steps, d, nodes, id);
                    }
                }
                else
                {
                    // diagonal: stop level with the goal when it lies in this quarter within reach on either axis
                    var ax = Math.Sign(toGoalX) == dx ? Math.Abs(toGoalX) : 0;
                    var az = Math.Sign(toGoalZ) == dz ? Math.Abs(toGoalZ) : 0;
                    if (ax > 0 && az > 0 && (ax <= reach || az <= reach))
                    {
                        steps = Math.Min(ax, az);
                    }
                    else
                    {
                        steps = jd > 0 ? jd : 0;
                    }
                    if (steps > 0)
                    {
                        Relax(node, node + steps * (dz * w + dx), x + steps * dx, z + steps * dz, nodeCost + steps * Sqrt2, d, nodes, id);
                    }
                }
            }
        }
        return -1;
    }

    /// <summary>Nodes taken from the open list by the last <see cref="Search"/> (for the benchmarks).</summary>
    internal int LastSearchPops;

    /// <summary>The octile cost of the shortest grid path found by the last <see cref="Search"/>, in cells (for tests).</summary>
    internal float LastSearchCost => _cells![_goal].G;

    /// <summary>Cell <paramref name="to"/> (at <paramref name="toX"/>, <paramref name="toZ"/>: no division needed) reached
    /// from <paramref name="from"/> at <paramref name="cost"/>, going <paramref name="direction"/>.</summary>
    private void Relax(int from, int to, int toX, int toZ, float cost, int direction, SearchCell[] nodes, int id)
    {
        ref var n = ref nodes[to];
        if (n.Stamp == 2 * id + 1 || (n.Stamp == 2 * id && cost >= n.G))
        {
            return;
        }
        n.Stamp = 2 * id;
        n.G = cost;
        n.Link = (uint)(from + 1) | ((uint)direction << 28);
        Push(to, cost + Heuristic(toX, toZ), cost);
    }

    /// <summary>The octile distance from cell (<paramref name="x"/>, <paramref name="z"/>) to the goal.</summary>
    private float Heuristic(int x, int z)
    {
        var dx = Math.Abs(x - _goalX);
        var dz = Math.Abs(z - _goalZ);
        return dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz);
    }

    private int Reconstruct(int goalCell, SearchCell[] nodes)
    {
        var n = 0;
        for (var c = goalCell; c >= 0; c = nodes[c].Parent)
        {
            if (n == _jumpPoints.Length)
            {
                Array.Resize(ref _jumpPoints, n * 2);
            }
            _jumpPoints[n++] = c;
        }
        Array.Reverse(_jumpPoints, 0, n);
        return n;
    }

    // ---- binary heap on f, ties to the larger g (deeper nodes first) ---------------------------------------

    private void Push(int node, float f, float g)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heapCount * 2);
        }
        var heap = _heap;
        var i = _heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (!Before(f, g, heap[up].F, heap[up].G))
            {
                break;
            }
            heap[i] = heap[up];
            i = up;
        }
        heap[i] = new HeapEntry { F = f, G = g, Node = node };
    }

    private int Pop(out float g)
    {
        var heap = _heap;
        var top = heap[0].Node;
        g = heap[0].G;
        var last = --_heapCount;
        if (last > 0)
        {
            var moving = heap[last];
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= last)
                {
                    break;
                }
                if (child + 1 < last && Before(heap[child + 1].F, heap[child + 1].G, heap[child].F, heap[child].G))
                {
                    child++;
                }
                if (!Before(heap[child].F, heap[child].G, moving.F, moving.G))
                {
                    break;
                }
                heap[i] = heap[child];
                i = child;
            }
            heap[i] = moving;
        }
        return top;
    }

    private static bool Before(float fa, float ga, float fb, float gb) => fa < fb || (fa == fb && ga > gb);
}
