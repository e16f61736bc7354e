// Base of every behaviour attached to an entity.
using System.Collections;

namespace Nightstep.Engine.Core;

/// <summary>
/// A behaviour attached to an entity. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="OnCopied"/> on a copy, after every field of the copied subtree was copied, before any other hook;</item>
/// <item><see cref="OnCreate"/> once, synchronously when the component first exists on an active entity
/// (inside <c>AddComponent</c>, <c>Instantiate</c> or the first activation), even when it is disabled;</item>
/// <item><see cref="OnEnable"/> right after it when enabled, and again whenever the component or its entity becomes active
/// (a subtree is walked in pre-order, each component created then enabled before the next);</item>
/// <item><see cref="Start"/> once, in the first frame update it takes part in, right before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> each frame, in entity creation order then component order;</item>
/// <item><see cref="LateUpdate"/> each frame, after every <see cref="Update"/> and the routines;</item>
/// <item><see cref="OnGui"/> in the immediate-mode GUI pass, after rendering;</item>
/// <item><see cref="OnTriggerEnter"/> / <see cref="OnTriggerExit"/> when a body enters or leaves a trigger on this entity
/// (or this entity's body enters or leaves another's trigger);</item>
/// <item><see cref="OnDisable"/> whenever it stops being active: disabled, its entity deactivated, or before destruction;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it or its entity was destroyed (at once outside a frame);
/// a destroyed subtree is first disabled as a whole, then destroyed children first. Only created components get it.</item>
/// </list>
/// Components of template entities never run any hook. Hooks of inactive entities wait for activation; a hook that
/// deactivates or destroys its entity stops the components after it from being created or enabled. An exception in a
/// hook is logged as a warning and the frame goes on. Routines run after the updates, pause while the component is
/// disabled and stop when it is destroyed or its entity is deactivated.
/// </summary>
public abstract class Component
{
    [NonSerialized] private Entity _entity = null!;
    [NonSerialized] internal bool _created;
    [NonSerialized] internal bool _started;
    [NonSerialized] internal bool _enabledHookRan;
    [NonSerialized] internal bool _destroyed;
    [NonSerialized] internal bool _destroyQueued;
    [NonSerialized] internal List<Routine>? _routines;
    [NonSerialized] internal readonly ComponentHooks _hooks;
    [NonSerialized] internal int _sequence;
    private bool _enabled = true;

    protected Component() => _hooks = ComponentHookTable.Of(GetType());

    public Entity Entity => _entity;

    public Transform Transform => _entity.Transform;

    public string Name => _entity.Name;

    /// <summary>Whether the component takes part in the frame. Changing it runs OnEnable/OnDisable when the entity is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_entity is not null && !_entity.IsTemplate)
            {
                _entity.Context.World.RefreshEnabledState(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _entity is not null && _entity.ActiveInHierarchy && !_entity.IsTemplate;

    public bool IsDestroyed => _destroyed;

    internal void Bind(Entity entity) => _entity = entity;

    public T? GetComponent<T>() where T : class => _entity.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _entity.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => _entity.GetComponentInParent<T>();

    /// <summary>Starts a routine stepped once per frame after the updates; it stops with the component.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        (_routines ??= new List<Routine>()).Add(routine);
        _entity.Context.World.Routines.Add(routine);
        routine.Step(); // the first step runs at once
        return routine;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }
        foreach (var r in _routines)
        {
            r.Stop();
        }
        _routines.Clear();
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnTriggerEnter(Component other) { }
    protected internal virtual void OnTriggerExit(Component other) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after every field was copied from <paramref name="source"/>, before any hook.</summary>
    protected internal virtual void OnCopied(Component source) { }
}
