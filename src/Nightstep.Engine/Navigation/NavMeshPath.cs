// A path on the navigation mesh: its corners, from the start to the end, and whether it reaches the destination.
using System.Numerics;

namespace Nightstep.Engine.Navigation;

/// <summary>Reusable: a query overwrites it, growing its buffer only when a path has more corners than ever before.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[32];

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
    /// the mesh (binary search along the way there); this only shortens the path, and leaves the corner touching the
    /// obstacle margin it turns around.</summary>
    internal void Tighten(NavMesh mesh, int passes)
    {
        // corners are placed to a twentieth of a cell
        var fine = mesh.CellSize * 0.05f;
        for (var pass = 0; pass < passes; pass++)
        {
            var moved = false;
            for (var i = 1; i < CornerCount - 1; i++)
            {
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
                    if (mesh.Sees(a, p) && mesh.Sees(p, b))
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
                if (lo > 0f)
                {
                    var q = Vector2.Lerp(v, foot, lo);
                    _corners[i] = new Vector3(q.X, 0f, q.Y);
                    moved |= lo * reach > fine;
                }
            }
            if (!moved)
            {
                return;
            }
        }
    }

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
