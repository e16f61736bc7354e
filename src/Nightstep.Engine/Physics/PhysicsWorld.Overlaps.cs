// Sphere overlaps: every collider that meets or touches a sphere.
using System.Numerics;

namespace Nightstep.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that overlap or touch the sphere and
    /// returns how many there are. Allocates nothing while the list has room.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.AllLayers,
        QueryTriggers triggers = QueryTriggers.Default)
    {
        if (results is null)
        {
            Warnings.Warn("Physics.OverlapSphere: no result list given.");
            return 0;
        }
        results.Clear();
        if (!IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Warnings.Warn($"Physics.OverlapSphere: centre {center} or radius {radius} is not usable; nothing overlaps.");
            return 0;
        }
        EnsureFresh();
        var filter = new SphereOverlap(center, radius, layerMask, HitsTriggers(triggers));
        GatherInBox(center - new Vector3(radius), center + new Vector3(radius), ref filter, results);
        return results.Count;
    }

    private readonly struct SphereOverlap(Vector3 center, float radius, int mask, bool withTriggers) : ICandidateFilter
    {
        public bool Takes(Collider c) => Accepts(c, mask, withTriggers);

        public bool Meets(Collider c) => Geometry.SphereOverlaps(c.Shape, center, radius);
    }
}
