// The live entities of one engine context, their lifecycle, the frame's update walks and the engine services.
// Single-threaded: one context runs on one thread at a time. World is the facade over the current one.
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Core;

internal sealed partial class WorldState
{
    private readonly EngineContext _context;
    private readonly List<Entity> _entities = new(1024);
    private List<Entity> _pendingDestroy = new();
    private List<Component> _pendingComponentDestroy = new();
    private List<Entity> _destroyBatch = new();
    private List<Component> _componentDestroyBatch = new();
    private bool _committing;
    private readonly List<(Entity Entity, float Time)> _delayedDestroy = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private readonly List<EngineSystem> _systems = new();

    // what a walk over the systems iterates: replaced (not changed) when a system is added, so a system created by
    // another one's hook joins from the next walk instead of shifting the walk in progress
    private EngineSystem[] _systemWalk = [];
    private long _nextOrder;
    private bool _compactNeeded;

    // the running components by the frame hook they override, in update order
    private readonly HookList _updateList = new();
    private readonly HookList _lateUpdateList = new();
    private readonly HookList _guiList = new();

    // the update walk leaves out components added to the entity it is visiting (they join the next frame)
    private Entity? _walkEntity;
    private int _walkSequenceLimit;

    internal WorldState(EngineContext context) => _context = context;

    internal readonly List<Routine> Routines = new();

    /// <summary>True while the frame driver runs a frame.</summary>
    public bool InFrame { get; internal set; }

    /// <summary>Every live entity, in creation order (destroyed ones disappear at the end of the frame).</summary>
    public IReadOnlyList<Entity> Entities => _entities;

    /// <summary>The service of type <typeparamref name="T"/>, created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var created = new T();
        created.Context = _context;
        _systemsByType[typeof(T)] = created;
        _systems.Add(created);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemWalk = _systems.ToArray();
        return created;
    }

    /// <summary>The service of type <typeparamref name="T"/> if one was created.</summary>
    public T? TryGetSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>The context is going away: every system shuts down, in order.</summary>
    internal void Shutdown()
    {
        foreach (var s in _systems.ToArray())
        {
            s.OnShutdown();
        }
    }

    internal void Register(Entity e)
    {
        e.Order = _nextOrder++;
        _entities.Add(e);
    }

    /// <summary>Copies <paramref name="original"/> and its subtree into the world; see <see cref="Instantiation"/>.</summary>
    public Entity Instantiate(Entity original, Transform? parent = null) =>
        Instantiation.Instantiate(original, parent, null, null);

    public Entity Instantiate(Entity original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Instantiation.Instantiate(original, parent, position, rotation);

    /// <summary>Destroys the entity and its subtree at the end of the frame (at once outside a frame).</summary>
    public void Destroy(Entity? entity)
    {
        if (entity is null || entity.IsDestroyed)
        {
            return;
        }
        if (entity.IsTemplate)
        {
            Log.Warning($"Template '{entity.Name}' cannot be destroyed.");
            return;
        }
        if (!entity.DestroyQueued)
        {
            entity.DestroyQueued = true;
            _pendingDestroy.Add(entity);
        }
        if (!InFrame)
        {
            CommitDestroys();
        }
    }

    /// <summary>Destroys the entity after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(Entity? entity, float delaySeconds)
    {
        if (entity is null || entity.IsDestroyed)
        {
            return;
        }
        if (delaySeconds <= 0f || !float.IsFinite(delaySeconds))
        {
            Destroy(entity);
            return;
        }
        _delayedDestroy.Add((entity, _context.Time.Time + delaySeconds));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component._destroyQueued || component.IsDestroyed)
        {
            return;
        }
        component._destroyQueued = true;
        _pendingComponentDestroy.Add(component);
        if (!InFrame)
        {
            CommitDestroys();
        }
    }

    /// <summary>Marks a root entity to survive scene loads (a child is detached first).</summary>
    public void KeepAcrossScenes(Entity entity)
    {
        if (entity.IsTemplate || entity.IsDestroyed)
        {
            return;
        }
        if (entity.Transform.Parent is not null)
        {
            entity.Transform.SetParent(null);
        }
        entity.SurvivesSceneLoad = true;
    }

    // ---- lifecycle -------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c.Entity.ActiveInHierarchy)
        {
            Create(c);
            RefreshEnabledState(c);
        }
    }

    internal void RefreshEnabledState(Component c)
    {
        if (!c._created || c.IsDestroyed)
        {
            return;
        }
        var shouldRun = c.Enabled && c.Entity.ActiveInHierarchy;
        if (shouldRun && !c._enabledHookRan)
        {
            SetRunning(c, true);
            Guard(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!shouldRun && c._enabledHookRan)
        {
            SetRunning(c, false);
            Guard(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Whether the component's enable hook ran and its disable hook has not: it takes part in the frame's walks.</summary>
    private void SetRunning(Component c, bool running)
    {
        c._enabledHookRan = running;
        var hooks = c._hooks;
        // the update walk also starts components; once started, one without an update has nothing left there
        if ((hooks & (ComponentHooks.Start | ComponentHooks.Update | ComponentHooks.LateUpdate)) != 0 &&
            (!running || !c._started || (hooks & ComponentHooks.Update) != 0))
        {
            Membership(_updateList, c, running);
        }
        if ((hooks & ComponentHooks.LateUpdate) != 0)
        {
            Membership(_lateUpdateList, c, running);
        }
        if ((hooks & ComponentHooks.OnGui) != 0)
        {
            Membership(_guiList, c, running);
        }

        static void Membership(HookList list, Component c, bool running)
        {
            if (running)
            {
                list.Add(c);
            }
            else
            {
                list.Remove(c);
            }
        }
    }

    private void Create(Component c)
    {
        if (c._created)
        {
            return;
        }
        c._created = true;
        Guard(c, static x => x.OnCreate(), "OnCreate");
    }

    /// <summary>
    /// Runs the hooks of a subtree whose active-in-hierarchy state changed, in pre-order. When activating, a hook that
    /// deactivates or destroys the entity stops the walk: the components after it wait for the next activation.
    /// </summary>
    internal void PropagateActivation(Entity root, bool nowActive) => WalkActivation(root, nowActive, isRoot: true);

    private void WalkActivation(Entity e, bool nowActive, bool isRoot)
    {
        if (!isRoot && !e.ActiveSelf)
        {
            return; // its own flag keeps it inactive either way
        }
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (nowActive)
            {
                if (!e.ActiveInHierarchy)
                {
                    return;
                }
                Create(c);
                if (!e.ActiveInHierarchy)
                {
                    return;
                }
            }
            RefreshEnabledState(c);
            if (!nowActive)
            {
                c.StopAllRoutines();
            }
        }
        var children = e.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (nowActive && !e.ActiveInHierarchy)
            {
                return;
            }
            WalkActivation(children[i].Entity, nowActive, isRoot: false);
        }
    }

    /// <summary>Runs creation and enabling for a freshly copied subtree, in pre-order.</summary>
    internal void StartCopiedSubtree(Entity root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }
        PropagateActivation(root, true);
    }

    internal static void Guard(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            HookFailed(c, hookName, ex);
        }
    }

    private static void HookFailed(Component c, string hookName, Exception ex) =>
        Log.Warning($"{c.GetType().Name}.{hookName} on '{c.Entity.Name}' failed: {ex}");

    // ---- frame ---------------------------------------------------------------------------------

    internal void RunSystemsBeforeUpdate() => RunSystems(static s => s.BeforeUpdate(), "BeforeUpdate");

    internal void RunSystemsAfterUpdate() => RunSystems(static s => s.AfterUpdate(), "AfterUpdate");

    internal void RunSystemsAfterLateUpdate() => RunSystems(static s => s.AfterLateUpdate(), "AfterLateUpdate");

    private void RunSystems(Action<EngineSystem> hook, string hookName)
    {
        var walk = _systemWalk;
        for (var i = 0; i < walk.Length; i++)
        {
            var system = walk[i];
            try
            {
                hook(system);
            }
            catch (Exception ex)
            {
                Log.Warning($"{system.GetType().Name}.{hookName} failed: {ex}");
            }
        }
    }

    internal void RunUpdates()
    {
        // entities created from here on take part from the next frame
        var joinedBefore = _nextOrder;
        var list = _updateList;
        var outer = list.BeginWalk();
        _walkEntity = null;
        try
        {
            while (list.Next() is { } c)
            {
                var e = c.Entity;
                if (e.Order >= joinedBefore)
                {
                    continue;
                }
                if (!ReferenceEquals(e, _walkEntity))
                {
                    _walkEntity = e;
                    _walkSequenceLimit = e._nextComponentSequence;
                }
                else if (c._sequence >= _walkSequenceLimit)
                {
                    continue; // added to this entity during its own visit
                }
                if (!c._enabledHookRan || !c.Enabled || c.IsDestroyed || e.IsDestroyed || !e.ActiveInHierarchy)
                {
                    continue;
                }
                if (!c._started)
                {
                    c._started = true;
                    if ((c._hooks & ComponentHooks.Start) != 0)
                    {
                        try
                        {
                            c.Start();
                        }
                        catch (Exception ex)
                        {
                            HookFailed(c, "Start", ex);
                        }
                        if (!c._enabledHookRan || c.IsDestroyed)
                        {
                            continue;
                        }
                    }
                }
                if ((c._hooks & ComponentHooks.Update) != 0)
                {
                    try
                    {
                        c.Update();
                    }
                    catch (Exception ex)
                    {
                        HookFailed(c, "Update", ex);
                    }
                }
                else if (outer < 0)
                {
                    list.Remove(c); // started, and nothing else to do here (not while an outer walk holds a place)
                }
            }
        }
        finally
        {
            list.EndWalk(outer);
            _walkEntity = null;
        }
    }

    /// <summary>Steps every routine once (one started this frame already took its first step) and drops finished ones.</summary>
    internal void RunRoutines()
    {
        var frame = _context.Time.FrameCount;
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = Routines[i];
            if (!r.IsDone && r.LastStepFrame != frame && r.Owner.IsActiveAndEnabled)
            {
                r.Step();
            }
        }
        var write = 0;
        for (var read = 0; read < Routines.Count; read++)
        {
            var r = Routines[read];
            if (r.IsDone || r.Owner.IsDestroyed)
            {
                r.Owner._routines?.Remove(r);
                continue;
            }
            Routines[write++] = r;
        }
        if (write < Routines.Count)
        {
            Routines.RemoveRange(write, Routines.Count - write);
        }
    }

    internal void RunLateUpdates()
    {
        var joinedBefore = _nextOrder;
        var list = _lateUpdateList;
        var outer = list.BeginWalk();
        try
        {
            while (list.Next() is { } c)
            {
                var e = c.Entity;
                if (e.Order >= joinedBefore || !c._started || !c._enabledHookRan || !c.Enabled || c.IsDestroyed || e.IsDestroyed ||
                    !e.ActiveInHierarchy)
                {
                    continue;
                }
                try
                {
                    c.LateUpdate();
                }
                catch (Exception ex)
                {
                    HookFailed(c, "LateUpdate", ex);
                }
            }
        }
        finally
        {
            list.EndWalk(outer);
        }
    }

    /// <summary>The immediate-mode GUI pass: every active component's OnGui, in update order, then the overlay canvases.</summary>
    public void RunGuiPass()
    {
        var joinedBefore = _nextOrder;
        var list = _guiList;
        var outer = list.BeginWalk();
        try
        {
            while (list.Next() is { } c)
            {
                var e = c.Entity;
                if (e.Order >= joinedBefore || !c._enabledHookRan || !c.Enabled || c.IsDestroyed || e.IsDestroyed || !e.ActiveInHierarchy)
                {
                    continue;
                }
                try
                {
                    c.OnGui();
                }
                catch (Exception ex)
                {
                    HookFailed(c, "OnGui", ex);
                }
            }
        }
        finally
        {
            list.EndWalk(outer);
        }
        if (TryGetSystem<Ui.UiSystem>() is { } ui)
        {
            try
            {
                ui.DrawOverlays();
            }
            catch (Exception ex)
            {
                Log.Warning($"Drawing the overlay canvases failed: {ex.Message}");
            }
        }
    }

    internal void ProcessDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0)
        {
            return;
        }
        var now = _context.Time.Time;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (e, t) = _delayedDestroy[i];
            if (e.IsDestroyed)
            {
                _delayedDestroy.RemoveAt(i);
            }
            else if (now >= t)
            {
                _delayedDestroy.RemoveAt(i);
                Destroy(e);
            }
        }
    }

    /// <summary>The one commit point of structural changes: pending destructions run their hooks and leave.</summary>
    internal void CommitDestroys()
    {
        if (_committing)
        {
            return; // a destroy hook queued more: the loop below takes them
        }
        _committing = true;
        try
        {
            while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
            {
                if (_pendingComponentDestroy.Count > 0)
                {
                    (_pendingComponentDestroy, _componentDestroyBatch) = (_componentDestroyBatch, _pendingComponentDestroy);
                    foreach (var c in _componentDestroyBatch)
                    {
                        DestroyComponentNow(c);
                        c.Entity.RemoveComponentNow(c);
                    }
                    _componentDestroyBatch.Clear();
                }
                if (_pendingDestroy.Count > 0)
                {
                    (_pendingDestroy, _destroyBatch) = (_destroyBatch, _pendingDestroy);
                    foreach (var e in _destroyBatch)
                    {
                        DestroyEntityNow(e);
                    }
                    _destroyBatch.Clear();
                }
            }
        }
        finally
        {
            _committing = false;
        }
        if (!InFrame)
        {
            Compact();
        }
    }

    /// <summary>Drops destroyed entities from the list; never while a frame walks it.</summary>
    internal void Compact()
    {
        if (_compactNeeded)
        {
            _entities.RemoveAll(static e => e.IsDestroyed);
            _compactNeeded = false;
        }
    }

    private void DestroyEntityNow(Entity e)
    {
        if (e.IsDestroyed || e.IsBeingDestroyed)
        {
            return;
        }
        // Disable the whole subtree first (it reads as inactive from now on), then destroy it bottom-up.
        var wasActive = e.ActiveInHierarchy;
        MarkBeingDestroyed(e);
        if (wasActive)
        {
            PropagateActivation(e, false);
        }
        DestroySubtree(e);
        e.Transform.DetachForDestroy();
        _compactNeeded = true;

        void MarkBeingDestroyed(Entity e)
        {
            e.IsBeingDestroyed = true;
            var children = e.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                MarkBeingDestroyed(children[i].Entity);
            }
        }

        void DestroySubtree(Entity e)
        {
            var children = e.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                DestroySubtree(children[i].Entity);
            }
            foreach (var c in e.Components)
            {
                DestroyComponentNow(c);
            }
            e.IsDestroyed = true;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed)
        {
            return;
        }
        if (c._enabledHookRan)
        {
            SetRunning(c, false);
            Guard(c, static x => x.OnDisable(), "OnDisable");
        }
        c.StopAllRoutines();
        c._destroyed = true;
        if (c._created)
        {
            Guard(c, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    /// <summary>Destroys every entity not marked to survive scene loads, at once.</summary>
    internal void DestroySceneEntities()
    {
        for (var i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (!e.IsDestroyed && e.Transform.Parent is null && !e.SurvivesSceneLoad && !e.DestroyQueued)
            {
                e.DestroyQueued = true;
                _pendingDestroy.Add(e);
            }
        }
        CommitDestroys();
    }
}
