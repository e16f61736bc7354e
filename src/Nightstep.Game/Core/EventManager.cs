// The event bus of the run (one per engine context): synchronous delivery of EventTypeNS events to one entity's listeners or to
// global listeners. Not a queue: a send returns after every listener has run.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Core;

/// <summary>
/// Listeners register when their component is enabled and unregister, naming the component itself, when it is
/// disabled. The newest listener of a key runs first. Sends, registrations and unregistrations with a missing or
/// destroyed target entity are ignored.
/// </summary>
public sealed class EventManager
{
    private static readonly ContextSlot<EventManager> _instance = new();

    private readonly Dictionary<EntityEventKey, EventListenerList> _entityListeners = new();
    private readonly Dictionary<EventTypeNS, EventListenerList> _globalListeners = new();
    private readonly List<EntityEventKey> _sweepKeys = new();
    private int _sweepAtKeyCount = MinSweepKeyCount;

    private const int MinSweepKeyCount = 64;

    private EventManager()
    {
    }

    public static void CreateInstance()
    {
        if (_instance.Value is not null)
        {
            return;
        }
        _instance.Value = new EventManager();
    }

    public static EventManager GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    // ---- entity listeners ----------------------------------------------------------------------

    /// <summary>
    /// Appends <paramref name="callback"/> to the listeners of <paramref name="eventType"/> on <paramref name="target"/>.
    /// Keys of destroyed entities are swept out whenever the number of keys has doubled since the last sweep, so
    /// listeners left on entities that went away do not pile up.
    /// </summary>
    public static void RegisterListener(Entity? target, EventTypeNS eventType, Action<EventParam?>? callback)
    {
        if (!Entity.IsAlive(target) || callback is null)
        {
            return;
        }
        var bus = GetInstance();
        if (bus._entityListeners.Count >= bus._sweepAtKeyCount)
        {
            bus.SweepDestroyedTargets();
        }
        AddTo(bus._entityListeners, new EntityEventKey(target!, eventType), callback);
    }

    /// <summary>Removes every callback of <paramref name="listener"/> for <paramref name="eventType"/> on <paramref name="target"/>,
    /// also after the target was destroyed.</summary>
    public static void UnregisterListener(Entity? target, EventTypeNS eventType, object? listener)
    {
        if (target is null || listener is null)
        {
            return;
        }
        RemoveFrom(GetInstance()._entityListeners, new EntityEventKey(target, eventType), listener);
    }

    private void SweepDestroyedTargets()
    {
        foreach (var key in _entityListeners.Keys)
        {
            if (key.Entity.IsDestroyed)
            {
                _sweepKeys.Add(key);
            }
        }
        foreach (var key in _sweepKeys)
        {
            _entityListeners.Remove(key);
        }
        _sweepKeys.Clear();
        _sweepAtKeyCount = System.Math.Max(MinSweepKeyCount, _entityListeners.Count * 2);
    }

    /// <summary>Calls every listener of <paramref name="eventType"/> on <paramref name="target"/>, newest first.</summary>
    public static void SendEvent(Entity? target, EventTypeNS eventType, EventParam? param = null)
    {
        if (TryGetEntityList(target, eventType, out var list))
        {
            list.Dispatch(eventType, param);
        }
    }

    public static void SendEventGeneric<T>(Entity? target, EventTypeNS eventType, T param)
    {
        // The payload is only made when someone listens.
        if (TryGetEntityList(target, eventType, out var list))
        {
            list.Dispatch(eventType, new EventParam<T>(param));
        }
    }

    public static void SendEventGeneric<T1, T2>(Entity? target, EventTypeNS eventType, T1 param1, T2 param2)
    {
        if (TryGetEntityList(target, eventType, out var list))
        {
            list.Dispatch(eventType, new EventParam<T1, T2>(param1, param2));
        }
    }

    public static void SendEventGeneric<T1, T2, T3>(Entity? target, EventTypeNS eventType, T1 param1, T2 param2, T3 param3)
    {
        if (TryGetEntityList(target, eventType, out var list))
        {
            list.Dispatch(eventType, new EventParam<T1, T2, T3>(param1, param2, param3));
        }
    }

    // ---- global listeners ----------------------------------------------------------------------

    public static void RegisterGlobalListener(EventTypeNS eventType, Action<EventParam?>? callback)
    {
        if (callback is null)
        {
            return;
        }
        AddTo(GetInstance()._globalListeners, eventType, callback);
    }

    public static void UnregisterGlobalListener(EventTypeNS eventType, object? listener)
    {
        if (listener is null)
        {
            return;
        }
        RemoveFrom(GetInstance()._globalListeners, eventType, listener);
    }

    public static void SendGlobalEvent(EventTypeNS eventType, EventParam? param = null)
    {
        if (GetInstance()._globalListeners.TryGetValue(eventType, out var list))
        {
            list.Dispatch(eventType, param);
        }
    }

    public static void SendGlobalEventGeneric<T>(EventTypeNS eventType, T param)
    {
        if (GetInstance()._globalListeners.TryGetValue(eventType, out var list))
        {
            list.Dispatch(eventType, new EventParam<T>(param));
        }
    }

    public static void SendGlobalEventGeneric<T1, T2>(EventTypeNS eventType, T1 param1, T2 param2)
    {
        if (GetInstance()._globalListeners.TryGetValue(eventType, out var list))
        {
            list.Dispatch(eventType, new EventParam<T1, T2>(param1, param2));
        }
    }

    public static void SendGlobalEventGeneric<T1, T2, T3>(EventTypeNS eventType, T1 param1, T2 param2, T3 param3)
    {
        if (GetInstance()._globalListeners.TryGetValue(eventType, out var list))
        {
            list.Dispatch(eventType, new EventParam<T1, T2, T3>(param1, param2, param3));
        }
    }

    // ---- inspection ----------------------------------------------------------------------------

    /// <summary>Whether the key (target, type) currently has a list; a key exists only while it has listeners.</summary>
    internal static bool HasListenerKey(Entity target, EventTypeNS eventType) =>
        GetInstance()._entityListeners.ContainsKey(new EntityEventKey(target, eventType));

    internal static bool HasGlobalListenerKey(EventTypeNS eventType) => GetInstance()._globalListeners.ContainsKey(eventType);

    /// <summary>How many (entity, type) keys are held.</summary>
    internal int EntityListenerKeyCount => _entityListeners.Count;

    private static void AddTo<TKey>(Dictionary<TKey, EventListenerList> map, TKey key, Action<EventParam?> callback)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new EventListenerList();
            map.Add(key, list);
        }
        list.Add(callback);
    }

    /// <summary>Removes the listener's callbacks from the key's list, and the key once its list is empty.</summary>
    private static void RemoveFrom<TKey>(Dictionary<TKey, EventListenerList> map, TKey key, object listener)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            return;
        }
        list.RemoveBoundTo(listener);
        if (list.Count == 0)
        {
            map.Remove(key);
        }
    }

    private static bool TryGetEntityList(Entity? target, EventTypeNS eventType, out EventListenerList list)
    {
        if (!Entity.IsAlive(target))
        {
            list = null!;
            return false;
        }
        return GetInstance()._entityListeners.TryGetValue(new EntityEventKey(target!, eventType), out list!);
    }

    /// <summary>An entity (by identity, never by value) and an event type.</summary>
    private readonly struct EntityEventKey : IEquatable<EntityEventKey>
    {
        private readonly Entity _entity;
        private readonly EventTypeNS _eventType;

        public EntityEventKey(Entity entity, EventTypeNS eventType)
        {
            _entity = entity;
            _eventType = eventType;
        }

        public Entity Entity => _entity;

        public bool Equals(EntityEventKey other) => ReferenceEquals(_entity, other._entity) && _eventType == other._eventType;

        public override bool Equals(object? obj) => obj is EntityEventKey other && Equals(other);

        public override int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_entity), (int)_eventType);
    }
}
