// Exact tests between one shape and a ray, a moving sphere or a moving upright capsule, and overlap tests.
// A moving shape against a box is a ray against the box grown by the mover (a rounded box), after Ericson,
// "Real-Time Collision Detection", 5.5.7. Directions are unit vectors throughout.
using System.Numerics;

namespace Nightstep.Engine.Physics;

internal enum CastOutcome : byte
{
    Miss,
    Hit,

    /// <summary>The cast begins inside the shape (rays) or overlapping or touching it (swept shapes).</summary>
    StartsInside,
}

internal static class Geometry
{
    /// <summary>A swept shape this close to a collider at its start counts as touching it.</summary>
    public const float TouchEpsilon = 1e-5f;

    private const float Tiny = 1e-12f;

    // ---- rays ------------------------------------------------------------------------------

    public static CastOutcome Ray(in ShapeData s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var lo = Vector3.Transform(o - s.Center, s.InverseRotation);
                var ld = Vector3.Transform(d, s.InverseRotation);
                if (!Slab(lo, ld, s.HalfExtents, out var tE, out var tX, out var axis, out var sign) || tX < 0f)
                {
                    return CastOutcome.Miss;
                }
                if (tE < 0f)
                {
                    return CastOutcome.StartsInside;
                }
                if (tE > maxT)
                {
                    return CastOutcome.Miss;
                }
                t = tE;
                normal = Vector3.Transform(Axis(axis) * sign, s.Rotation);
                return CastOutcome.Hit;
            }
            case ShapeKind.Sphere:
                if (Vector3.DistanceSquared(o, s.Center) < s.Radius * s.Radius)
                {
                    return CastOutcome.StartsInside;
                }
                return RaySphereOutside(o, d, s.Center, s.Radius, maxT, out t, out normal) ? CastOutcome.Hit : CastOutcome.Miss;
            default:
                if (DistanceSquaredToSegment(o, s.P0, s.P1) < s.Radius * s.Radius)
                {
                    return CastOutcome.StartsInside;
                }
                return RayCapsuleOutside(o, d, s.P0, s.P1, s.Radius, maxT, out t, out normal) ? CastOutcome.Hit : CastOutcome.Miss;
        }
    }

    // ---- moving sphere --------------------------------------------------------------------------

    /// <summary>A sphere of radius <paramref name="r"/> moving from <paramref name="o"/> along <paramref name="d"/>.
    /// On <see cref="CastOutcome.StartsInside"/> the normal is the direction that separates the sphere from the shape.</summary>
    public static CastOutcome Sphere(in ShapeData s, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return SphereBox(s, o, r, d, maxT, s.HalfExtents, Vector3.Zero, out t, out normal);
            case ShapeKind.Sphere:
                return PointCapsule(o, d, s.Center, s.Center, s.Radius + r, maxT, out t, out normal);
            default:
                return PointCapsule(o, d, s.P0, s.P1, s.Radius + r, maxT, out t, out normal);
        }
    }

    // ---- moving upright capsule -------------------------------------------------------------------

    /// <summary>An upright capsule (lower sphere centre <paramref name="a0"/>, upper one <paramref name="length"/> above it)
    /// moving along <paramref name="d"/>. Exact against boxes turned about Y, spheres and upright capsules; other
    /// orientations are covered by spheres spaced at most half a radius apart along the capsule.</summary>
    public static CastOutcome Capsule(in ShapeData s, Vector3 a0, float length, float r, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        if (length <= 1e-6f)
        {
            return Sphere(s, a0, r, d, maxT, out t, out normal);
        }
        var up = new Vector3(0f, length, 0f);
        switch (s.Kind)
        {
            case ShapeKind.Box when s.Upright:
                // box (+) downward segment: the box stretched down by the capsule's length
                return SphereBox(s, a0, r, d, maxT, s.HalfExtents + new Vector3(0f, length * 0.5f, 0f), new Vector3(0f, -length * 0.5f, 0f), out t, out normal);
            case ShapeKind.Sphere:
                return PointCapsule(a0, d, s.Center - up, s.Center, s.Radius + r, maxT, out t, out normal);
            case ShapeKind.Capsule when s.Upright:
                return PointCapsule(a0, d, s.P0 - up, s.P1, s.Radius + r, maxT, out t, out normal);
        }
        // covering spheres
        var steps = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(r * 0.5f, 1e-3f)));
        steps = Math.Min(steps, 64);
        var best = CastOutcome.Miss;
        t = float.MaxValue;
        normal = default;
        for (var i = 0; i <= steps; i++)
        {
            var c = a0 + up * (i / (float)steps);
            var outcome = Sphere(s, c, r, d, maxT, out var ti, out var ni);
            if (outcome == CastOutcome.StartsInside)
            {
                t = 0f;
                normal = ni;
                return outcome;
            }
            if (outcome == CastOutcome.Hit && ti < t)
            {
                t = ti;
                normal = ni;
                best = CastOutcome.Hit;
            }
        }
        if (best == CastOutcome.Miss)
        {
            t = 0f;
        }
        return best;
    }

    /// <summary>Whether an upright capsule is closer than <paramref name="r"/> to the shape; the normal pushes it out
    /// and <paramref name="depth"/> is how far. A core running into a box is pushed out through the face on the side
    /// of <paramref name="cameFrom"/> when that point lies outside the box, else through the face that frees it soonest.</summary>
    public static bool CapsulePenetration(in ShapeData s, Vector3 a0, float length, float r, Vector3 cameFrom, out Vector3 normal, out float depth)
    {
        var a1 = a0 + new Vector3(0f, MathF.Max(length, 0f), 0f);
        normal = Vector3.UnitY;
        depth = 0f;
        if (s.Kind == ShapeKind.Box)
        {
            var dist = SegmentBoxDistance(s, a0, a1, out var onSegment, out var onBox);
            if (dist >= r)
            {
                return false;
            }
            if (dist > 1e-6f)
            {
                normal = (onSegment - onBox) / dist;
                depth = r - dist;
                return true;
            }
            // the segment runs into the box: out through the face the core came in by, when that is known, else
            // along the box axis that frees it soonest
            var la = Vector3.Transform(a0 - s.Center, s.InverseRotation);
            var lb = Vector3.Transform(a1 - s.Center, s.InverseRotation);
            var lc = Vector3.Transform(cameFrom - s.Center, s.InverseRotation);
            var h = s.HalfExtents;
            depth = float.MaxValue;
            var localNormal = Vector3.UnitY;
            var outside = 0f;
            for (var i = 0; i < 3; i++)
            {
                var hi = h[i];
                var plus = hi + r - MathF.Min(la[i], lb[i]);
                var minus = MathF.Max(la[i], lb[i]) + hi + r;
                if (lc[i] - hi > outside)
                {
                    outside = lc[i] - hi;
                    depth = plus;
                    localNormal = Axis(i);
                }
                if (-hi - lc[i] > outside)
                {
                    outside = -hi - lc[i];
                    depth = minus;
                    localNormal = -Axis(i);
                }
            }
            if (outside <= 0f)
            {
                for (var i = 0; i < 3; i++)
                {
                    var hi = h[i];
                    var plus = hi + r - MathF.Min(la[i], lb[i]);
                    var minus = MathF.Max(la[i], lb[i]) + hi + r;
                    if (plus < depth)
                    {
                        depth = plus;
                        localNormal = Axis(i);
                    }
                    if (minus < depth)
                    {
                        depth = minus;
                        localNormal = -Axis(i);
                    }
                }
            }
            normal = Vector3.Transform(localNormal, s.Rotation);
            return true;
        }
        var sum = s.Radius + r;
        var d2 = ClosestSegmentSegment(a0, a1, s.P0, s.P1, out var c1, out var c2);
        if (d2 >= sum * sum)
        {
            return false;
        }
        var dd = MathF.Sqrt(d2);
        depth = sum - dd;
        normal = dd > 1e-6f ? (c1 - c2) / dd : Vector3.UnitY;
        return true;
    }

    // ---- overlaps ------------------------------------------------------------------------------------

    /// <summary>Whether a sphere overlaps or touches the shape.</summary>
    public static bool SphereOverlaps(in ShapeData s, Vector3 c, float r)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return Vector3.DistanceSquared(c, ClosestPointOnBox(s, c)) <= r * r;
        }
        var sum = s.Radius + r;
        return DistanceSquaredToSegment(c, s.P0, s.P1) <= sum * sum;
    }

    /// <summary>Whether two shapes overlap (touching does not count).</summary>
    public static bool Intersects(in ShapeData a, in ShapeData b)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            return BoxesIntersect(a, b);
        }
        if (a.Kind == ShapeKind.Box)
        {
            return SegmentBoxDistance(a, b.P0, b.P1, out _, out _) < b.Radius;
        }
        if (b.Kind == ShapeKind.Box)
        {
            return SegmentBoxDistance(b, a.P0, a.P1, out _, out _) < a.Radius;
        }
        var sum = a.Radius + b.Radius;
        return ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out _, out _) < sum * sum;
    }

    // ---- building blocks -----------------------------------------------------------------------------

    public static Vector3 ClosestPointOnBox(in ShapeData box, Vector3 p)
    {
        var local = Vector3.Transform(p - box.Center, box.InverseRotation);
        var q = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return box.Center + Vector3.Transform(q, box.Rotation);
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when it lies inside.</summary>
    public static Vector3 ClosestPoint(in ShapeData s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return ClosestPointOnBox(s, p);
        }
        var ab = s.P1 - s.P0;
        var l2 = ab.LengthSquared();
        var k = l2 > Tiny ? Math.Clamp(Vector3.Dot(p - s.P0, ab) / l2, 0f, 1f) : 0f;
        var onCore = s.P0 + ab * k;
        var away = p - onCore;
        var d2 = away.LengthSquared();
        return d2 <= s.Radius * s.Radius ? p : onCore + away * (s.Radius / MathF.Sqrt(d2));
    }

    public static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        var s = l2 > Tiny ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * s);
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 and their closest points (Ericson 5.1.9).</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var rr = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, rr);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            s = t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, rr);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Distance between a segment and a box with the closest points; 0 when they meet.</summary>
    public static float SegmentBoxDistance(in ShapeData box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        var la = Vector3.Transform(a - box.Center, box.InverseRotation);
        var lb = Vector3.Transform(b - box.Center, box.InverseRotation);
        var h = box.HalfExtents;
        Vector3 ps, pb;
        if (MathF.Abs(la.X - lb.X) < 1e-6f && MathF.Abs(la.Z - lb.Z) < 1e-6f)
        {
            // a segment along the box's own Y axis: exact
            var y0 = MathF.Min(la.Y, lb.Y);
            var y1 = MathF.Max(la.Y, lb.Y);
            float ys, yb;
            if (y1 < -h.Y)
            {
                ys = y1;
                yb = -h.Y;
            }
            else if (y0 > h.Y)
            {
                ys = y0;
                yb = h.Y;
            }
            else
            {
                ys = yb = 0.5f * (MathF.Max(y0, -h.Y) + MathF.Min(y1, h.Y));
            }
            ps = new Vector3(la.X, ys, la.Z);
            pb = new Vector3(Math.Clamp(la.X, -h.X, h.X), yb, Math.Clamp(la.Z, -h.Z, h.Z));
        }
        else
        {
            // the squared distance to a convex set is convex along the segment: golden-section search
            const float phi = 0.618034f;
            float lo = 0f, hi = 1f;
            var x1 = hi - phi * (hi - lo);
            var x2 = lo + phi * (hi - lo);
            var f1 = BoxDistanceSquared(Vector3.Lerp(la, lb, x1), h);
            var f2 = BoxDistanceSquared(Vector3.Lerp(la, lb, x2), h);
            for (var i = 0; i < 40 && hi - lo > 1e-6f; i++)
            {
                if (f1 <= f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - phi * (hi - lo);
                    f1 = BoxDistanceSquared(Vector3.Lerp(la, lb, x1), h);
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + phi * (hi - lo);
                    f2 = BoxDistanceSquared(Vector3.Lerp(la, lb, x2), h);
                }
            }
            var best = 0.5f * (lo + hi);
            var fBest = BoxDistanceSquared(Vector3.Lerp(la, lb, best), h);
            var fa = BoxDistanceSquared(la, h);
            var fb = BoxDistanceSquared(lb, h);
            if (fa < fBest)
            {
                best = 0f;
                fBest = fa;
            }
            if (fb < fBest)
            {
                best = 1f;
            }
            ps = Vector3.Lerp(la, lb, best);
            pb = Vector3.Clamp(ps, -h, h);
        }
        onSegment = box.Center + Vector3.Transform(ps, box.Rotation);
        onBox = box.Center + Vector3.Transform(pb, box.Rotation);
        return Vector3.Distance(ps, pb);
    }

    private static float BoxDistanceSquared(Vector3 local, Vector3 h) => Vector3.DistanceSquared(local, Vector3.Clamp(local, -h, h));

    /// <summary>Separating-axis test of two oriented boxes (Ericson 4.4.1); touching does not count.</summary>
    private static bool BoxesIntersect(in ShapeData a, in ShapeData b)
    {
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        for (var i = 0; i < 3; i++)
        {
            ua[i] = Vector3.Transform(Axis(i), a.Rotation);
            ub[i] = Vector3.Transform(Axis(i), b.Rotation);
        }
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]);
            }
        }
        var d = b.Center - a.Center;
        var t = new Vector3(Vector3.Dot(d, ua[0]), Vector3.Dot(d, ua[1]), Vector3.Dot(d, ua[2]));
        var ea = a.HalfExtents;
        var eb = b.HalfExtents;
        for (var i = 0; i < 3; i++)
        {
            var ra = ea[i];
            var rb = eb.X * absR[i * 3] + eb.Y * absR[i * 3 + 1] + eb.Z * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) >= ra + rb)
            {
                return false;
            }
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ea.X * absR[j] + ea.Y * absR[3 + j] + ea.Z * absR[6 + j];
            var rb = eb[j];
            var tj = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(tj) >= ra + rb)
            {
                return false;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // a small allowance keeps near-parallel edge pairs (a cross product near zero) from separating falsely
                const float allowance = 1e-6f;
                var ra = ea[i1] * (absR[i2 * 3 + j] + allowance) + ea[i2] * (absR[i1 * 3 + j] + allowance);
                var rb = eb[j1] * (absR[i * 3 + j2] + allowance) + eb[j2] * (absR[i * 3 + j1] + allowance);
                var tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) >= ra + rb)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>A sphere against a box whose own-frame centre is moved by <paramref name="offset"/> and whose half
    /// sizes are <paramref name="h"/> (the shape's own for a sphere; stretched for an upright capsule).</summary>
    private static CastOutcome SphereBox(in ShapeData s, Vector3 o, float r, Vector3 d, float maxT, Vector3 h, Vector3 offset, out float t, out Vector3 normal)
    {
        t = 0f;
        var lo = Vector3.Transform(o - s.Center, s.InverseRotation) - offset;
        var ld = Vector3.Transform(d, s.InverseRotation);
        var q = Vector3.Clamp(lo, -h, h);
        var diff = lo - q;
        var dist = diff.Length();
        if (dist <= r + TouchEpsilon)
        {
            normal = Vector3.Transform(dist > 1e-9f ? diff / dist : FaceNormal(lo, h), s.Rotation);
            return CastOutcome.StartsInside;
        }
        if (!SweepSphereBoxLocal(lo, ld, h, r, maxT, out t, out var nLocal))
        {
            normal = default;
            return CastOutcome.Miss;
        }
        normal = Vector3.Transform(nLocal, s.Rotation);
        return CastOutcome.Hit;
    }

    /// <summary>A point moving towards a capsule of radius <paramref name="r"/> (a sphere when both ends meet).</summary>
    private static CastOutcome PointCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        var d2 = DistanceSquaredToSegment(o, p0, p1);
        var limit = r + TouchEpsilon;
        if (d2 <= limit * limit)
        {
            var ab = p1 - p0;
            var l2 = ab.LengthSquared();
            var sp = l2 > Tiny ? Math.Clamp(Vector3.Dot(o - p0, ab) / l2, 0f, 1f) : 0f;
            var away = o - (p0 + ab * sp);
            var len = away.Length();
            normal = len > 1e-9f ? away / len : Vector3.UnitY;
            return CastOutcome.StartsInside;
        }
        return RayCapsuleOutside(o, d, p0, p1, r, maxT, out t, out normal) ? CastOutcome.Hit : CastOutcome.Miss;
    }

    private static bool SweepSphereBoxLocal(Vector3 o, Vector3 d, Vector3 h, float r, float maxT, out float t, out Vector3 nLocal)
    {
        t = 0f;
        nLocal = default;
        var e = h + new Vector3(r);
        if (!Slab(o, d, e, out var tE, out var tX, out _, out _) || tX < 0f)
        {
            return false;
        }
        var tEnter = MathF.Max(tE, 0f);
        if (tEnter > maxT)
        {
            return false;
        }
        var p = o + d * tEnter;
        int u = 0, v = 0;
        if (p.X < -h.X) { u |= 1; }
        if (p.X > h.X) { v |= 1; }
        if (p.Y < -h.Y) { u |= 2; }
        if (p.Y > h.Y) { v |= 2; }
        if (p.Z < -h.Z) { u |= 4; }
        if (p.Z > h.Z) { v |= 4; }
        var m = u | v;
        float hitT;
        if ((m & (m - 1)) == 0)
        {
            hitT = tEnter; // a face of the grown box is a face of the rounded box
        }
        else if (m == 7)
        {
            // corner region: the three edges that meet at the corner
            var corner = Corner(h, v);
            hitT = float.MaxValue;
            var found = false;
            for (var k = 0; k < 3; k++)
            {
                if (RayCapsuleOutside(o, d, corner, Corner(h, v ^ (1 << k)), r, maxT, out var tk, out _) && tk < hitT)
                {
                    hitT = tk;
                    found = true;
                }
            }
            if (!found)
            {
                return false;
            }
        }
        else
        {
            // edge region: the edge along the one axis the point is inside of
            var free = ~m & 7;
            if (!RayCapsuleOutside(o, d, Corner(h, v), Corner(h, v | free), r, maxT, out hitT, out _))
            {
                return false;
            }
        }
        t = hitT;
        var c = o + d * t;
        var diff = c - Vector3.Clamp(c, -h, h);
        var len = diff.Length();
        nLocal = len > 1e-9f ? diff / len : FaceNormal(c, h);
        return true;
    }

    private static Vector3 Corner(Vector3 h, int positiveBits) => new(
        (positiveBits & 1) != 0 ? h.X : -h.X,
        (positiveBits & 2) != 0 ? h.Y : -h.Y,
        (positiveBits & 4) != 0 ? h.Z : -h.Z);

    /// <summary>The outward normal of the face of the box nearest to a point inside it.</summary>
    private static Vector3 FaceNormal(Vector3 local, Vector3 h)
    {
        var best = 0;
        var bestGap = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var gap = h[i] - MathF.Abs(local[i]);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }
        return Axis(best) * (local[best] < 0f ? -1f : 1f);
    }

    /// <summary>Slab test of a ray against the box [-e, e]: entry and exit distances, the entry axis and the sign of its normal.</summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 e, out float tEnter, out float tExit, out int axis, out float sign)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        axis = 0;
        sign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var ei = e[i];
            if (MathF.Abs(di) < Tiny)
            {
                if (oi < -ei || oi > ei)
                {
                    return false;
                }
                continue;
            }
            var inv = 1f / di;
            var t1 = (-ei - oi) * inv;
            var t2 = (ei - oi) * inv;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tExit)
            {
                tExit = t2;
            }
            if (tEnter > tExit)
            {
                return false;
            }
        }
        return true;
    }

    private static bool RaySphereOutside(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (r <= 0f)
        {
            return false;
        }
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f)
        {
            return false;
        }
        var disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }
        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        if (t > maxT)
        {
            return false;
        }
        normal = (m + d * t) / r;
        return true;
    }

    /// <summary>A ray from outside against a capsule: the first entry into the cylinder body or either end sphere.</summary>
    private static bool RayCapsuleOutside(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = float.MaxValue;
        normal = default;
        if (r <= 0f)
        {
            return false;
        }
        var found = false;
        var axis = p1 - p0;
        var len2 = axis.LengthSquared();
        if (len2 > Tiny)
        {
            var ao = o - p0;
            var dPerp = d - axis * (Vector3.Dot(d, axis) / len2);
            var aoPerp = ao - axis * (Vector3.Dot(ao, axis) / len2);
            var a = dPerp.LengthSquared();
            if (a > Tiny)
            {
                var b = Vector3.Dot(dPerp, aoPerp);
                var c = aoPerp.LengthSquared() - r * r;
                var disc = b * b - a * c;
                if (disc >= 0f)
                {
                    var tc = (-b - MathF.Sqrt(disc)) / a;
                    if (tc >= 0f && tc <= maxT)
                    {
                        var hp = o + d * tc;
                        var s = Vector3.Dot(hp - p0, axis) / len2;
                        if (s is >= 0f and <= 1f)
                        {
                            t = tc;
                            normal = (hp - (p0 + axis * s)) / r;
                            found = true;
                        }
                    }
                }
            }
        }
        if (RaySphereOutside(o, d, p0, r, found ? t : maxT, out var t0, out var n0) && t0 < t)
        {
            t = t0;
            normal = n0;
            found = true;
        }
        if (len2 > Tiny && RaySphereOutside(o, d, p1, r, found ? t : maxT, out var t1, out var n1) && t1 < t)
        {
            t = t1;
            normal = n1;
            found = true;
        }
        if (!found)
        {
            t = 0f;
        }
        return found;
    }

    private static Vector3 Axis(int i) => i switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };
}
