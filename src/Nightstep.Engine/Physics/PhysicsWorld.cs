// The physics service: the registered colliders and the static grid they sit in, the box gathering every query
// starts from, and shutdown. Casts, overlaps, the character sweeps and trigger contacts are in the files beside
// this one. Not for rigid bodies: nothing here has mass or velocity. Queries allocate nothing once the level exists.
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
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly List<Collider> _statics = new(256);
    private readonly List<Collider> _dynamics = new(64);
    // the layers the moving colliders are on, as of the context's layer stamp and the moving set's version: a query
    // masking all of them out need not look at any
    private int _dynamicLayers;
    private int _dynamicLayersStamp = -1;
    private int _dynamicsVersion;
    private int _dynamicLayersVersion = -1;
    private readonly List<Collider> _triggers = new(16);
    private readonly StaticGrid _grid = new();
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
            c.Transform.AddPhysicsWatcher();
            _gridDirty = true;
        }
        else
        {
            c._inStaticSet = false;
            c._slot = _dynamics.Count;
            _dynamics.Add(c);
            _dynamicsVersion++;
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
            c.Transform.RemovePhysicsWatcher();
            _gridDirty = true;
        }
        else
        {
            SwapRemove(_dynamics, c._slot);
            _dynamicsVersion++;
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
        var stamp = Context.WatchedTransformStamp;
        if (_gridDirty || stamp != _seenWatchStamp)
        {
            _gridDirty = false;
            _seenWatchStamp = stamp;
            _grid.Build(_statics);
        }
    }

    private bool HitsTriggers(QueryTriggers q) => q == QueryTriggers.Collide || (q == QueryTriggers.Default && QueriesHitTriggers);

    /// <summary>The layers (as a mask) of the moving colliders.</summary>
    private int DynamicLayers()
    {
        var stamp = Context.LayerStamp;
        if (stamp != _dynamicLayersStamp || _dynamicsVersion != _dynamicLayersVersion)
        {
            var layers = 0;
            for (var i = 0; i < _dynamics.Count; i++)
            {
                layers |= 1 << _dynamics[i].Entity.Layer;
            }
            _dynamicLayers = layers;
            _dynamicLayersStamp = stamp;
            _dynamicLayersVersion = _dynamicsVersion;
        }
        return _dynamicLayers;
    }

    private static bool Accepts(Collider c, int mask, bool withTriggers) =>
        (mask & (1 << c.Entity.Layer)) != 0 && (withTriggers || !c.IsTrigger);

    /// <summary>Adds to <paramref name="into"/> each collider whose bounds meet the box and that the filter takes:
    /// the moving ones, then the grid's, each grid collider once.</summary>
    private void GatherInBox<TFilter>(Vector3 min, Vector3 max, ref TFilter filter, List<Collider> into)
        where TFilter : struct, ICandidateFilter
    {
        var stamp = ++_stamp;
        for (var i = 0; i < _dynamics.Count; i++)
        {
            var c = _dynamics[i];
            if (filter.Takes(c) && !c.SurelyMisses(min, max) && BoxesMeet(c.Shape, min, max) && filter.Meets(c))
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
            c.Transform.RemovePhysicsWatcher();
            Forget(c);
        }
        foreach (var c in _dynamics)
        {
            Forget(c);
        }
        _statics.Clear();
        _dynamics.Clear();
        _dynamicsVersion++;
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

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool BoxesMeet(in ShapeData s, Vector3 min, Vector3 max) =>
        s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z;
}
