// What the character controller asks of the world: the solids near it, the first contact of its capsule along a
// move, and the push out of what it overlaps.
using System.Numerics;

namespace Nightstep.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The solid colliders (not triggers, not on the mover's own entity, on the mask's layers) whose bounds
    /// meet the box.</summary>
    internal void GatherSolids(Collider self, Vector3 min, Vector3 max, int mask, List<Collider> into)
    {
        into.Clear();
        EnsureFresh();
        var filter = new SolidFor(self, mask);
        GatherInBox(min, max, ref filter, into);
    }

    private static bool IsSolidFor(Collider c, Collider self, int mask) =>
        !c.IsTrigger && c != self && c.Entity != self.Entity && (mask & (1 << c.Entity.Layer)) != 0;

    /// <summary>The first contact of an upright capsule core moving along <paramref name="dir"/>. A collider the capsule
    /// already touches blocks at once only when the move goes into it; moving along or away from it is free.
    /// <paramref name="except"/>, when given, is left out.</summary>
    internal static bool SweepCapsule(List<Collider> candidates, Vector3 a0, float length, float r, Vector3 dir, float maxT, out float t, out Vector3 normal,
        Collider? except = null)
    {
        t = maxT;
        normal = Vector3.Zero;
        var found = false;
        foreach (var c in candidates)
        {
            if (c == except)
            {
                continue;
            }
            ref readonly var s = ref c.Shape;
            var outcome = Geometry.Capsule(s, a0, length, r, dir, t, out var ti, out var ni);
            if (outcome == CastOutcome.Hit && (ti < t || !found))
            {
                t = ti;
                normal = ni;
                found = true;
            }
            else if (outcome == CastOutcome.StartsInside && Vector3.Dot(dir, ni) < -1e-4f)
            {
                t = 0f;
                normal = ni;
                return true;
            }
        }
        return found;
    }

    /// <summary>
    /// How far to move an upright capsule core so that nothing overlaps it (pushed to <paramref name="r"/> +
    /// <paramref name="skin"/>). Each push is swept against the other colliders and stops where it meets one, so a
    /// capsule squeezed between a body and a thin wall is never pushed out through the wall's far side: it stays
    /// overlapping the body instead. A core found inside a box leaves it on the side of <paramref name="cameFrom"/>
    /// (where the core last stood free).
    /// </summary>
    internal static Vector3 Depenetrate(List<Collider> candidates, Vector3 a0, float length, float r, float skin, Vector3 cameFrom)
    {
        var offset = Vector3.Zero;
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            foreach (var c in candidates)
            {
                var at = a0 + offset;
                if (!Geometry.CapsulePenetration(c.Shape, at, length, r, cameFrom, out var n, out var depth) || depth <= 1e-6f)
                {
                    continue;
                }
                var push = depth + skin;
                if (SweepCapsule(candidates, at, length, r, n, push, out var free, out _, except: c))
                {
                    push = free;
                }
                if (push > 1e-6f)
                {
                    offset += n * push;
                    moved = true;
                }
            }
            if (!moved)
            {
                break;
            }
        }
        return offset;
    }

    private readonly struct SolidFor(Collider self, int mask) : ICandidateFilter
    {
        public bool Takes(Collider c) => IsSolidFor(c, self, mask);

        public bool Meets(Collider c) => true;
    }
}
