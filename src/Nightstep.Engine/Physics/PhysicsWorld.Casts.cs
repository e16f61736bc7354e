// Ray and sphere casts: the nearest collider along a path, walking the static grid in order along it.
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Nightstep.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Serves both as the shortest direction a cast accepts and as the size below which one
    /// component of a unit direction counts as zero, which keeps the divisions by that component
    /// away from zero.
    /// </summary>
    private const float MinDirectionLength = 1e-12f;

    // ---- ray casts -------------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>. A collider the ray starts
    /// inside is not hit; one whose surface the ray starts on is hit at distance 0 when the ray goes into it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        // Nearest runs only when PrepareCast accepts the input, and it needs the unit direction
        // made there: that is what makes best a distance in world units.
        if (!PrepareCast(origin, direction, maxDistance, "Raycast", out var d, out var maxT) ||
            !Nearest(origin, 0f, d, maxT, layerMask, triggers, out var best, out var bestCollider, out var bestNormal))
        {
            return false;
        }
        hit = new RaycastHit(origin + d * best, best, bestNormal, bestCollider);
        return true;
    }

    /// <summary>The nearest hit of a sphere of radius <paramref name="r"/> (a ray when 0) moving along the unit
    /// direction <paramref name="d"/>: the moving colliders, then the grid's in order along the path.</summary>
    private bool Nearest(Vector3 o, float r, Vector3 d, float maxT, int mask, QueryTriggers triggers, out float best,
        [NotNullWhen(true)] out Collider? bestCollider, out Vector3 bestNormal)
    {
        EnsureFresh();
        var withTriggers = HitsTriggers(triggers);
        // A collider can be listed in several grid cells. Each cast takes a new number and writes
        // it on the colliders it tests from the grid, so a collider met again in a later cell is
        // skipped without clearing any marks between casts.
        var stamp = ++_stamp;
        // best is both the result and the remaining reach: it starts at the full length and
        // shrinks with each nearer hit. Testing the moving colliders first can therefore shorten
        // the walk through the grid.
        best = maxT;
        bestCollider = null;
        bestNormal = Vector3.Zero;
        if ((mask & DynamicLayers()) != 0)
        {
            var dynamics = _dynamics;
            for (var i = 0; i < dynamics.Count; i++)
            {
                TestCast(dynamics[i], o, r, d, mask, withTriggers, ref best, ref bestCollider, ref bestNormal);
            }
        }
        if (!_grid.IsEmpty && r == 0f)
        {
            RayThroughGrid(o, d, mask, withTriggers, stamp, ref best, ref bestCollider, ref bestNormal);
        }
        else if (!_grid.IsEmpty)
        {
            SphereThroughGrid(o, r, d, mask, withTriggers, stamp, ref best, ref bestCollider, ref bestNormal);
        }
        return bestCollider is not null;
    }

    /// <summary>
    /// Tests run from cheap to costly: the filter, then the bounds, then the exact shape. The three
    /// ref values change together, and only for a hit that is taken.
    /// </summary>
    private static void TestCast(Collider c, Vector3 o, float r, Vector3 d, int mask, bool withTriggers, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (!Accepts(c, mask, withTriggers))
        {
            return;
        }
        ref readonly var s = ref c.Shape;
        // Growing the bounds by the radius lets the sphere's centre be tested as a ray. The grown
        // box keeps square corners, so it may let a near miss through, which the exact test then
        // settles.
        var grow = new Vector3(r);
        if (!RayMeetsBox(o, d, s.Min - grow, s.Max + grow, best))
        {
            return;
        }
        float t;
        Vector3 n;
        var outcome = r == 0f ? Geometry.Ray(s, o, d, best, out t, out n) : Geometry.Sphere(s, o, r, d, best, out t, out n);
        // The null check lets in a first hit exactly at the end of the cast: with length 5 and t =
        // 5, t < best is false but nothing has been found yet. After that, a tie keeps the
        // collider found first.
        if (outcome == CastOutcome.Hit && (t < best || bestCollider is null))
        {
            best = t;
            bestCollider = c;
            bestNormal = n;
        }
    }

    /// <summary>Walks the grid cells under the ray in order and stops once the best hit lies before the next cell.</summary>
    private void RayThroughGrid(Vector3 o, Vector3 d, int mask, bool withTriggers, int stamp, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        var cs = _grid.CellSize;
        var gx0 = _grid.OriginX;
        var gz0 = _grid.OriginZ;
        var gx1 = gx0 + _grid.CellsX * cs;
        var gz1 = gz0 + _grid.CellsZ * cs;
        var tMin = 0f;
        var tMax = best;
        // Only X and Z are clipped, because the grid's cells have no height. The walk then starts
        // where the ray enters the grid, or at the origin when that is already over it.
        if (!ClipAxis(o.X, d.X, gx0, gx1, ref tMin, ref tMax) || !ClipAxis(o.Z, d.Z, gz0, gz1, ref tMin, ref tMax))
        {
            return;
        }
        var px = o.X + d.X * tMin;
        var pz = o.Z + d.Z * tMin;
        // The clamp catches an entry point on the far edge or just outside through rounding. With
        // 5 cells of size 4 starting at 0, px = 20 gives cell 5, which becomes 4.
        var ix = Math.Clamp((int)MathF.Floor((px - gx0) / cs), 0, _grid.CellsX - 1);
        var iz = Math.Clamp((int)MathF.Floor((pz - gz0) / cs), 0, _grid.CellsZ - 1);
        var stepX = d.X > 0f ? 1 : -1;
        var stepZ = d.Z > 0f ? 1 : -1;
        // Path length needed to cross one whole cell on this axis: size 4 with d.X = 0.5 gives 8.
        // An axis the ray does not move along gets infinity, so it is never stepped.
        var tDeltaX = MathF.Abs(d.X) > MinDirectionLength ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        var tDeltaZ = MathF.Abs(d.Z) > MinDirectionLength ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        // Distance from the cast's origin to the next cell border on X. With gx0 = 0, size 4, px =
        // 5 and d.X = 0.5, the border is 8 and lies (8 - 5) / 0.5 = 6 past tMin. Going left, the
        // border is the cell's own lower edge.
        var tMaxX = MathF.Abs(d.X) > MinDirectionLength ? tMin + ((gx0 + (ix + (stepX > 0 ? 1 : 0)) * cs) - px) / d.X : float.PositiveInfinity;
        var tMaxZ = MathF.Abs(d.Z) > MinDirectionLength ? tMin + ((gz0 + (iz + (stepZ > 0 ? 1 : 0)) * cs) - pz) / d.Z : float.PositiveInfinity;
        while (true)
        {
            foreach (var c in _grid.Cell(ix, iz))
            {
                if (c._queryStamp == stamp)
                {
                    continue;
                }
                c._queryStamp = stamp;
                TestCast(c, o, 0f, d, mask, withTriggers, ref best, ref bestCollider, ref bestNormal);
            }
            var exit = MathF.Min(tMaxX, tMaxZ);
            // A hit found in this cell may lie beyond it, on a collider that spans several cells,
            // so the walk ends only when best is no farther than the exit. For a vertical ray both
            // borders are at infinity, and the one cell is enough.
            if (exit >= best || exit > tMax)
            {
                return;
            }
            if (tMaxX < tMaxZ)
            {
                ix += stepX;
                tMaxX += tDeltaX;
                // As an unsigned number, -1 becomes huge, so one comparison catches leaving the
                // grid on either side.
                if ((uint)ix >= (uint)_grid.CellsX)
                {
                    return;
                }
            }
            else
            {
                iz += stepZ;
                tMaxZ += tDeltaZ;
                if ((uint)iz >= (uint)_grid.CellsZ)
                {
                    return;
                }
            }
        }
    }

    // ---- sphere casts ------------------------------------------------------------------------------

    /// <summary>The nearest collider a sphere of <paramref name="radius"/> meets moving along the direction. A collider
    /// the sphere overlaps or touches at its start is not reported. Radius 0 is a ray cast.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius < 0f)
        {
            Warnings.Warn($"Physics.SphereCast: radius {radius} is not a finite value of 0 or more; nothing is hit.");
            return false;
        }
        if (radius == 0f)
        {
            // Handing over to Raycast gives radius 0 the ray's rules for a start on a surface, not
            // the sphere's.
            return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        }
        if (!PrepareCast(origin, direction, maxDistance, "SphereCast", out var d, out var maxT) ||
            !Nearest(origin, radius, d, maxT, layerMask, triggers, out var best, out var bestCollider, out var bestNormal))
        {
            return false;
        }
        var centre = origin + d * best;
        // best places the sphere's centre at the moment of contact. The contact point lies one
        // radius back from there against the normal, which points from the collider towards the
        // sphere.
        hit = new RaycastHit(centre - bestNormal * radius, best, bestNormal, bestCollider);
        return true;
    }

    /// <summary>Visits the grid in pieces one cell long along the path, stopping once the best hit lies behind.</summary>
    private void SphereThroughGrid(Vector3 o, float r, Vector3 d, int mask, bool withTriggers, int stamp, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        var cs = _grid.CellSize;
        var tMin = 0f;
        var tMax = best;
        // The grid's edges are widened by the radius because the sphere can touch a collider
        // inside while its centre is still outside.
        if (!ClipAxis(o.X, d.X, _grid.OriginX - r, _grid.OriginX + _grid.CellsX * cs + r, ref tMin, ref tMax) ||
            !ClipAxis(o.Z, d.Z, _grid.OriginZ - r, _grid.OriginZ + _grid.CellsZ * cs + r, ref tMin, ref tMax))
        {
            return;
        }
        for (var k = 0; ; k++)
        {
            // Computed from k rather than added up, so rounding errors do not build up over a long
            // path. With tMin = 1, tMax = 7 and size 4, the pieces are 1 to 5 and 5 to 7.
            var t0 = tMin + k * cs;
            if (t0 > tMax || t0 > best)
            {
                return;
            }
            var t1 = MathF.Min(MathF.Min(t0 + cs, tMax), best);
            var a = o + d * t0;
            var b = o + d * t1;
            // The rectangle encloses the sphere at both ends of the piece, and so everywhere
            // between. Neighbouring pieces share cells, which the stamp keeps from being tested
            // twice.
            if (_grid.CellRange(MathF.Min(a.X, b.X) - r, MathF.Min(a.Z, b.Z) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Z, b.Z) + r,
                    out var x0, out var z0, out var x1, out var z1))
            {
                for (var z = z0; z <= z1; z++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        foreach (var c in _grid.Cell(x, z))
                        {
                            if (c._queryStamp == stamp)
                            {
                                continue;
                            }
                            c._queryStamp = stamp;
                            TestCast(c, o, r, d, mask, withTriggers, ref best, ref bestCollider, ref bestNormal);
                        }
                    }
                }
            }
            // A hit within this piece ends the search, since later pieces can only add later
            // contacts. A hit beyond t1 does not: the next piece may hold something nearer.
            if (best <= t1 || t1 >= tMax)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Non-finite vectors and a NaN distance are refused with a warning, while an infinite distance
    /// is allowed. A refused cast leaves d and maxT at zero.
    /// </summary>
    private bool PrepareCast(Vector3 origin, Vector3 direction, float maxDistance, string what, out Vector3 d, out float maxT)
    {
        d = Vector3.Zero;
        maxT = 0f;
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Warnings.Warn($"Physics.{what}: origin {origin}, direction {direction} or distance {maxDistance} is not a number; nothing is hit.");
            return false;
        }
        var length = direction.Length();
        if (length < MinDirectionLength || maxDistance < 0f)
        {
            return false; // no direction or no length: nothing to hit
        }
        // Scaling to unit length keeps the caller's vector length out of the reach: direction (0,
        // 0, 4) with distance 10 reaches 10, not 40.
        d = direction / length;
        maxT = maxDistance;
        return true;
    }

    /// <summary>Narrows [tMin, tMax] to where a line along one axis lies in [lo, hi]; false when it never does.</summary>
    private static bool ClipAxis(float o, float d, float lo, float hi, ref float tMin, ref float tMax)
    {
        // Parallel to the slab, the line is inside for its whole length or not at all, so the
        // origin decides and the interval stays as it was.
        if (MathF.Abs(d) < MinDirectionLength)
        {
            return o >= lo && o <= hi;
        }
        var t1 = (lo - o) / d;
        var t2 = (hi - o) / d;
        // A negative d meets the high side first. With o = 10, d = -1, lo = 2 and hi = 4, the
        // values 8 and 6 are swapped to 6 and 8.
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        // Callers start tMin at 0, so a slab behind the origin fails here: its tMax is negative.
        // Equal ends pass, so just touching a corner counts.
        return tMin <= tMax;
    }

    /// <summary>
    /// Works on its own copies of the limits, so the caller's best is untouched. An origin inside
    /// the box passes too, which leaves that case to the exact shape test.
    /// </summary>
    private static bool RayMeetsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        var tMin = 0f;
        var tMax = maxT;
        return ClipAxis(o.X, d.X, min.X, max.X, ref tMin, ref tMax) &&
               ClipAxis(o.Y, d.Y, min.Y, max.Y, ref tMin, ref tMax) &&
               ClipAxis(o.Z, d.Z, min.Z, max.Z, ref tMin, ref tMax);
    }
}
