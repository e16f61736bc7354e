// The physics service: the registered colliders, the broadphase, ray and sphere casts, sphere overlaps, the sweeps
// of the character controller and the trigger events. Not for rigid bodies: nothing here has mass or velocity.
// Queries allocate nothing once the level exists.
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Physics;

/// <summary>
/// Keeps every active collider. Static colliders sit in a uniform grid over the XZ plane, rebuilt when one of them
/// is added, removed, resized or moved (transforms report their changes); moving colliders and controllers are
/// tested one by one against the query's bounds. Trigger contacts are computed once per frame after the updates
/// (<see cref="AfterUpdate"/>); a trigger or body that is disabled or destroyed ends its contacts at once.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    private const float MinDirectionLength = 1e-12f;

    private readonly List<Collider> _statics = new(256);
    private readonly List<Collider> _dynamics = new(64);
    private readonly List<Collider> _triggers = new(16);
    private readonly StaticGrid _grid = new();
    private readonly List<Collider> _overlaps = new(64);
    private readonly List<(Collider Trigger, Collider Body)> _exits = new(16);
    private readonly List<(Collider Trigger, Collider Body)> _enters = new(16);
    private readonly List<(Collider Trigger, Collider Body)> _endedContacts = new(16);
    private bool _gridDirty = true;
    private int _seenWatchStamp;
    private int _stamp;

    /// <summary>Bad query arguments, each text logged once per world.</summary>
    internal readonly WarnOnce Warnings = new();

    /// <summary>After navigation moved its agents, so triggers see where everything ended the frame.</summary>
    public override int Order => 100;

    /// <summary>Acceleration applied by <see cref="CharacterController.SimpleMove"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>What <see cref="QueryTriggers.Default"/> means: false (the default) ignores triggers.</summary>
    public bool QueriesHitTriggers { get; set; }

    public IReadOnlyList<Collider> StaticColliders => _statics;

    public IReadOnlyList<Collider> MovingColliders => _dynamics;

    // ---- registration ------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._world == this)
        {
            return;
        }
        c._world?.Unregister(c);
        c._world = this;
        if (c.IsStatic)
        {
            c._inStaticSet = true;
            c._slot = _statics.Count;
            _statics.Add(c);
            c.Transform.PhysicsWatchers++;
            _gridDirty = true;
        }
        else
        {
            c._inStaticSet = false;
            c._slot = _dynamics.Count;
            _dynamics.Add(c);
        }
        if (c.IsTrigger)
        {
            c._triggerSlot = _triggers.Count;
            _triggers.Add(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c._world != this)
        {
            return;
        }
        if (c._inStaticSet)
        {
            SwapRemove(_statics, c._slot);
            if (c.Transform.PhysicsWatchers > 0)
            {
                c.Transform.PhysicsWatchers--;
            }
            _gridDirty = true;
        }
        else
        {
            SwapRemove(_dynamics, c._slot);
        }
        if (c._triggerSlot >= 0)
        {
            var last = _triggers.Count - 1;
            var moved = _triggers[last];
            _triggers[c._triggerSlot] = moved;
            moved._triggerSlot = c._triggerSlot;
            _triggers.RemoveAt(last);
            c._triggerSlot = -1;
        }
        c._slot = -1;
        c._world = null;
        EndContacts(c);
        c.OnUnregistered();
    }

    internal void OnColliderKindChanged(Collider c)
    {
        if (c._world != this)
        {
            return;
        }
        Unregister(c);
        if (c.IsActiveAndEnabled)
        {
            Register(c);
        }
    }

    internal void OnShapeChanged(Collider c)
    {
        if (c._inStaticSet)
        {
            _gridDirty = true;
        }
    }

    private static void SwapRemove(List<Collider> list, int slot)
    {
        var last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        moved._slot = slot;
        list.RemoveAt(last);
    }

    private void EnsureFresh()
    {
        var stamp = Transform.WatchedChangeStamp;
        if (_gridDirty || stamp != _seenWatchStamp)
        {
            _gridDirty = false;
            _seenWatchStamp = stamp;
            _grid.Build(_statics);
        }
    }

    private bool HitsTriggers(QueryTriggers q) => q == QueryTriggers.Collide || (q == QueryTriggers.Default && QueriesHitTriggers);

    private static bool Accepts(Collider c, int mask, bool withTriggers) =>
        (mask & (1 << c.Entity.Layer)) != 0 && (withTriggers || !c.IsTrigger);

    /// <summary>Adds to <paramref name="into"/> each collider whose bounds meet the box and that the filter takes:
    /// the moving ones, then the grid's, each grid collider once.</summary>
    private void GatherInBox<TFilter>(Vector3 min, Vector3 max, ref TFilter filter, List<Collider> into)
        where TFilter : struct, ICandidateFilter
    {
        var stamp = ++_stamp;
        foreach (var c in _dynamics)
        {
            if (filter.Takes(c) && BoxesMeet(c.Shape, min, max) && filter.Meets(c))
            {
                into.Add(c);
            }
        }
        if (!_grid.CellRange(min.X, min.Z, max.X, max.Z, out var x0, out var z0, out var x1, out var z1))
        {
            return;
        }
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
                    if (filter.Takes(c) && BoxesMeet(c.Shape, min, max) && filter.Meets(c))
                    {
                        into.Add(c);
                    }
                }
            }
        }
    }

    /// <summary>What a box gathering keeps: <see cref="Takes"/> is the cheap test before the bounds, <see cref="Meets"/>
    /// the exact one after.</summary>
    private interface ICandidateFilter
    {
        bool Takes(Collider c);

        bool Meets(Collider c);
    }

    private readonly struct SphereOverlap(Vector3 center, float radius, int mask, bool withTriggers) : ICandidateFilter
    {
        public bool Takes(Collider c) => Accepts(c, mask, withTriggers);

        public bool Meets(Collider c) => Geometry.SphereOverlaps(c.Shape, center, radius);
    }

    private readonly struct SolidFor(Collider self, int mask) : ICandidateFilter
    {
        public bool Takes(Collider c) => IsSolidFor(c, self, mask);

        public bool Meets(Collider c) => true;
    }

    private readonly struct BodyInTrigger(Collider trigger) : ICandidateFilter
    {
        public bool Takes(Collider c) => IsBodyFor(c, trigger);

        public bool Meets(Collider c) => Geometry.Intersects(trigger.Shape, c.Shape);
    }

    // ---- ray casts -------------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>. A collider the ray starts
    /// inside is not hit; one whose surface the ray starts on is hit at distance 0 when the ray goes into it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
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
        var stamp = ++_stamp;
        best = maxT;
        bestCollider = null;
        bestNormal = Vector3.Zero;
        foreach (var c in _dynamics)
        {
            TestCast(c, o, r, d, mask, withTriggers, ref best, ref bestCollider, ref bestNormal);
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

    private static void TestCast(Collider c, Vector3 o, float r, Vector3 d, int mask, bool withTriggers, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (!Accepts(c, mask, withTriggers))
        {
            return;
        }
        ref readonly var s = ref c.Shape;
        var grow = new Vector3(r);
        if (!RayMeetsBox(o, d, s.Min - grow, s.Max + grow, best))
        {
            return;
        }
        float t;
        Vector3 n;
        var outcome = r == 0f ? Geometry.Ray(s, o, d, best, out t, out n) : Geometry.Sphere(s, o, r, d, best, out t, out n);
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
        if (!ClipAxis(o.X, d.X, gx0, gx1, ref tMin, ref tMax) || !ClipAxis(o.Z, d.Z, gz0, gz1, ref tMin, ref tMax))
        {
            return;
        }
        var px = o.X + d.X * tMin;
        var pz = o.Z + d.Z * tMin;
        var ix = Math.Clamp((int)MathF.Floor((px - gx0) / cs), 0, _grid.CellsX - 1);
        var iz = Math.Clamp((int)MathF.Floor((pz - gz0) / cs), 0, _grid.CellsZ - 1);
        var stepX = d.X > 0f ? 1 : -1;
        var stepZ = d.Z > 0f ? 1 : -1;
        var tDeltaX = MathF.Abs(d.X) > MinDirectionLength ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        var tDeltaZ = MathF.Abs(d.Z) > MinDirectionLength ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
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
            if (exit >= best || exit > tMax)
            {
                return;
            }
            if (tMaxX < tMaxZ)
            {
                ix += stepX;
                tMaxX += tDeltaX;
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
            return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        }
        if (!PrepareCast(origin, direction, maxDistance, "SphereCast", out var d, out var maxT) ||
            !Nearest(origin, radius, d, maxT, layerMask, triggers, out var best, out var bestCollider, out var bestNormal))
        {
            return false;
        }
        var centre = origin + d * best;
        hit = new RaycastHit(centre - bestNormal * radius, best, bestNormal, bestCollider);
        return true;
    }

    /// <summary>Visits the grid in pieces one cell long along the path, stopping once the best hit lies behind.</summary>
    private void SphereThroughGrid(Vector3 o, float r, Vector3 d, int mask, bool withTriggers, int stamp, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        var cs = _grid.CellSize;
        var tMin = 0f;
        var tMax = best;
        if (!ClipAxis(o.X, d.X, _grid.OriginX - r, _grid.OriginX + _grid.CellsX * cs + r, ref tMin, ref tMax) ||
            !ClipAxis(o.Z, d.Z, _grid.OriginZ - r, _grid.OriginZ + _grid.CellsZ * cs + r, ref tMin, ref tMax))
        {
            return;
        }
        for (var k = 0; ; k++)
        {
            var t0 = tMin + k * cs;
            if (t0 > tMax || t0 > best)
            {
                return;
            }
            var t1 = MathF.Min(MathF.Min(t0 + cs, tMax), best);
            var a = o + d * t0;
            var b = o + d * t1;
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
            if (best <= t1 || t1 >= tMax)
            {
                return;
            }
        }
    }

    // ---- overlaps ---------------------------------------------------------------------------------------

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

    // ---- character controller support -------------------------------------------------------------------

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
    /// already touches blocks at once only when the move goes into it; moving along or away from it is free.</summary>
    internal static bool SweepCapsule(List<Collider> candidates, Vector3 a0, float length, float r, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        t = maxT;
        normal = Vector3.Zero;
        var found = false;
        foreach (var c in candidates)
        {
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

    /// <summary>How far to move an upright capsule core so that nothing overlaps it (pushed to <paramref name="r"/> + <paramref name="skin"/>).</summary>
    internal static Vector3 Depenetrate(List<Collider> candidates, Vector3 a0, float length, float r, float skin)
    {
        var offset = Vector3.Zero;
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            foreach (var c in candidates)
            {
                if (Geometry.CapsulePenetration(c.Shape, a0 + offset, length, r, out var n, out var depth) && depth > 1e-6f)
                {
                    offset += n * (depth + skin);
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

    // ---- triggers -------------------------------------------------------------------------------------------

    /// <summary>Works out which bodies entered or left each trigger this frame and tells both entities, exits first.</summary>
    protected internal override void AfterUpdate()
    {
        if (_triggers.Count == 0)
        {
            return;
        }
        EnsureFresh();
        _exits.Clear();
        _enters.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            GatherTriggerOverlaps(trigger, _overlaps);
            var inside = ++_stamp;
            foreach (var b in _overlaps)
            {
                b._pairStamp = inside;
            }
            var contacts = trigger._contacts;
            var kept = 0;
            for (var k = 0; k < contacts.Count; k++)
            {
                var b = contacts[k];
                if (b._pairStamp == inside)
                {
                    contacts[kept++] = b;
                }
                else
                {
                    b._triggerCount--;
                    _exits.Add((trigger, b));
                }
            }
            contacts.RemoveRange(kept, contacts.Count - kept);
            var held = ++_stamp;
            foreach (var b in contacts)
            {
                b._pairStamp = held;
            }
            foreach (var b in _overlaps)
            {
                if (b._pairStamp != held)
                {
                    _enters.Add((trigger, b));
                }
            }
        }
        _overlaps.Clear();
        for (var i = 0; i < _exits.Count; i++)
        {
            var (trigger, body) = _exits[i];
            DeliverBoth(trigger, body, enter: false);
        }
        for (var i = 0; i < _enters.Count; i++)
        {
            var (trigger, body) = _enters[i];
            // an earlier handler may have switched either side off or changed the trigger
            if (trigger._world != this || body._world != this || !trigger.IsTrigger || trigger._contacts.Contains(body))
            {
                continue;
            }
            trigger._contacts.Add(body);
            body._triggerCount++;
            DeliverBoth(trigger, body, enter: true);
        }
        _exits.Clear();
        _enters.Clear();
    }

    private void GatherTriggerOverlaps(Collider trigger, List<Collider> into)
    {
        into.Clear();
        ref readonly var ts = ref trigger.Shape;
        var filter = new BodyInTrigger(trigger);
        GatherInBox(ts.Min, ts.Max, ref filter, into);
    }

    private static bool IsBodyFor(Collider b, Collider trigger) => !b.IsTrigger && b.Entity != trigger.Entity;

    /// <summary>Ends every trigger contact of a collider that leaves the world and tells the sides still active.</summary>
    private void EndContacts(Collider c)
    {
        var start = _endedContacts.Count;
        foreach (var b in c._contacts)
        {
            b._triggerCount--;
            _endedContacts.Add((c, b));
        }
        c._contacts.Clear();
        if (c._triggerCount > 0)
        {
            foreach (var t in _triggers)
            {
                var i = t._contacts.IndexOf(c);
                if (i >= 0)
                {
                    t._contacts.RemoveAt(i);
                    _endedContacts.Add((t, c));
                }
            }
            c._triggerCount = 0;
        }
        var end = _endedContacts.Count;
        for (var i = start; i < end; i++)
        {
            var (trigger, body) = _endedContacts[i];
            DeliverBoth(trigger, body, enter: false);
        }
        _endedContacts.RemoveRange(start, end - start);
    }

    private static void DeliverBoth(Collider trigger, Collider body, bool enter)
    {
        Deliver(trigger.Entity, body, enter);
        Deliver(body.Entity, trigger, enter);
    }

    private static void Deliver(Entity receiver, Component other, bool enter)
    {
        if (receiver.IsDestroyed)
        {
            return;
        }
        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Log.Warning($"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{receiver.Name}' failed: {ex}");
            }
        }
    }

    // ---- frame end, shutdown ------------------------------------------------------------------------------

    protected internal override void AfterLateUpdate()
    {
        if (PhysicsDebugView.Enabled)
        {
            PhysicsDebugView.Draw(_statics, _dynamics);
        }
    }

    protected internal override void OnShutdown()
    {
        foreach (var c in _statics)
        {
            if (c.Transform.PhysicsWatchers > 0)
            {
                c.Transform.PhysicsWatchers--;
            }
            Forget(c);
        }
        foreach (var c in _dynamics)
        {
            Forget(c);
        }
        _statics.Clear();
        _dynamics.Clear();
        _triggers.Clear();
        _grid.Build(_statics);

        static void Forget(Collider c)
        {
            c._world = null;
            c._slot = -1;
            c._triggerSlot = -1;
            c._contacts.Clear();
            c._triggerCount = 0;
        }
    }

    // ---- small helpers ------------------------------------------------------------------------------------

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
        d = direction / length;
        maxT = maxDistance;
        return true;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool BoxesMeet(in ShapeData s, Vector3 min, Vector3 max) =>
        s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z;

    /// <summary>Narrows [tMin, tMax] to where a line along one axis lies in [lo, hi]; false when it never does.</summary>
    private static bool ClipAxis(float o, float d, float lo, float hi, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < MinDirectionLength)
        {
            return o >= lo && o <= hi;
        }
        var t1 = (lo - o) / d;
        var t2 = (hi - o) / d;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }

    private static bool RayMeetsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        var tMin = 0f;
        var tMax = maxT;
        return ClipAxis(o.X, d.X, min.X, max.X, ref tMin, ref tMax) &&
               ClipAxis(o.Y, d.Y, min.Y, max.Y, ref tMin, ref tMax) &&
               ClipAxis(o.Z, d.Z, min.Z, max.Z, ref tMin, ref tMax);
    }
}
