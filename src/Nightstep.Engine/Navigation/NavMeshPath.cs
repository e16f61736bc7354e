// A path on the navigation mesh: its corners, from the start to the end, and whether it reaches the destination.
using System.Numerics;

namespace Nightstep.Engine.Navigation;

/// <summary>Reusable: a query overwrites it, growing its buffer only when a path has more corners than ever before.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[32];
    private byte[] _moved = new byte[32];

    public int CornerCount { get; private set; }

    /// <summary>The start, the turning points and the end (at least two points for a valid path).</summary>
    public ReadOnlySpan<Vector3> Corners => new(_corners, 0, CornerCount);

    public NavMeshPathStatus Status { get; internal set; }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            }
            return sum;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }
        _corners[CornerCount++] = corner;
    }

    internal void SetHeight(int index, float y) => _corners[index].Y = y;

    /// <summary>Moves each inner corner as far towards the line between its neighbours as both its segments stay on
    /// the mesh (binary search along the way there), and on the first pass also slides it along each of its segments
    /// while the other neighbour stays in sight (to two cells): both only shorten the path, and leave the corner touching
    /// the obstacle margin it turns around, near the obstacle's corner even where the walked cells passed it wide. A
    /// later pass looks again only at corners next to one that moved. The sight lines are traced from the corner out,
    /// so that one blocked by the obstacle at the corner stops at once.</summary>
    internal void Tighten(NavMesh mesh, int passes)
    {
        // corners are placed to a twentieth of a cell
        var fine = mesh.CellSize * 0.05f;
        // bit 0: the corner moved in the pass before; bit 1: in this pass
        if (_moved.Length < CornerCount)
        {
            _moved = new byte[Math.Max(CornerCount, _moved.Length * 2)];
        }
        var moved = _moved.AsSpan(0, CornerCount);
        moved.Fill(1);
        for (var pass = 0; pass < passes; pass++)
        {
            var any = false;
            for (var i = 1; i < CornerCount - 1; i++)
            {
                if (((moved[i - 1] | moved[i] | moved[i + 1]) & 1) == 0)
                {
                    continue; // neither it nor its neighbours moved since it was last drawn tight
                }
                var a = Flat(_corners[i - 1]);
                var v = Flat(_corners[i]);
                var b = Flat(_corners[i + 1]);
                var ab = b - a;
                var l2 = ab.LengthSquared();
                var foot = l2 > 1e-12f ? a + ab * Math.Clamp(Vector2.Dot(v - a, ab) / l2, 0f, 1f) : a;
                var reach = Vector2.Distance(v, foot);
                if (reach < fine)
                {
                    continue;
                }
                // halve the step towards the line until it is that fine
                float lo = 0f, hi = 1f;
                while ((hi - lo) * reach > fine)
                {
                    var mid = 0.5f * (lo + hi);
                    var p = Vector2.Lerp(v, foot, mid);
                    if (mesh.Sees(p, a) && mesh.Sees(p, b))
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
                var q = lo > 0f ? Vector2.Lerp(v, foot, lo) : v;
                if (pass == 0)
                {
                    q = Slide(mesh, q, a, b, 2f * mesh.CellSize);
                    q = Slide(mesh, q, b, a, 2f * mesh.CellSize);
                }
                if (Vector2.DistanceSquared(q, v) > 0f)
                {
                    _corners[i] = new Vector3(q.X, 0f, q.Y);
                    if (Vector2.Distance(q, v) > fine)
                    {
                        moved[i] |= 2;
                        any = true;
                    }
                }
            }
            if (!any)
            {
                return;
            }
            for (var i = 0; i < CornerCount; i++)
            {
                moved[i] >>= 1;
            }
        }
    }

    /// <summary>Corner <paramref name="v"/> moved along its segment towards <paramref name="toward"/> as far as
    /// <paramref name="other"/> stays in sight, to <paramref name="fine"/>: steps doubling from one fine step while it
    /// does, then halving back, so that a corner already tight costs one look. Never longer: the way from
    /// <paramref name="toward"/> to <paramref name="other"/> through the moved corner is at most the way through
    /// <paramref name="v"/>.</summary>
    private static Vector2 Slide(NavMesh mesh, Vector2 v, Vector2 toward, Vector2 other, float fine)
    {
        var length = Vector2.Distance(v, toward);
        if (length <= 2f * fine)
        {
            return v;
        }
        float lo = 0f, hi = 1f;
        for (var step = fine / length; step < 1f; step *= 2f)
        {
            if (!SeesBoth(mesh, Vector2.Lerp(v, toward, step), other, toward))
            {
                hi = step;
                break;
            }
            lo = step;
        }
        while ((hi - lo) * length > fine)
        {
            var mid = 0.5f * (lo + hi);
            if (SeesBoth(mesh, Vector2.Lerp(v, toward, mid), other, toward))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return lo > 0f ? Vector2.Lerp(v, toward, lo) : v;
    }

    private static bool SeesBoth(NavMesh mesh, Vector2 p, Vector2 a, Vector2 b) => mesh.Sees(p, a) && mesh.Sees(p, b);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Drops inner corners whose two neighbours see each other on the mesh.</summary>
    internal void RemoveRedundant(NavMesh mesh)
    {
        var kept = 1;
        for (var i = 1; i < CornerCount - 1; i++)
        {
            var prev = _corners[kept - 1];
            var next = _corners[i + 1];
            if (!mesh.Sees(new Vector2(prev.X, prev.Z), new Vector2(next.X, next.Z)))
            {
                _corners[kept++] = _corners[i];
            }
        }
        if (CornerCount > 1)
        {
            _corners[kept++] = _corners[CornerCount - 1];
        }
        CornerCount = kept;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        Clear();
        for (var i = 0; i < other.CornerCount; i++)
        {
            Add(other._corners[i]);
        }
        Status = other.Status;
    }
}
