// A smoke cloud: tells every body that comes into it that it stands in smoke (and when it leaves), and clears after a
// few seconds, telling those still inside.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;

namespace Nightstep.Game.Player.Abilities;

/// <summary>A body is an entity: one with several colliders (a character's controller and its capsule) enters on its
/// first collider in and leaves with its last one out.</summary>
public sealed class SmokeBombComponent : Component
{
    public float p_duration = 3f;

    [NonSerialized] public float _remainingTime;
    [NonSerialized] public List<Entity> _overlaps = new();
    [NonSerialized] private readonly Dictionary<Entity, int> _contacts = new(ReferenceEqualityComparer.Instance);

    public float GetRemainingTime() => _remainingTime;

    public IReadOnlyList<Entity> GetOverlaps() => _overlaps;

    protected override void OnEnable() => _remainingTime = p_duration;

    protected override void OnDisable()
    {
        foreach (var body in _overlaps)
        {
            if (Entity.IsAlive(body))
            {
                EventManager.SendEventGeneric(body, EventTypeNS.OnEnterSmokeBomb, false);
            }
        }
        _overlaps.Clear();
        _contacts.Clear();
    }

    protected override void Update()
    {
        _remainingTime -= GameTime.DeltaTime;
        if (_remainingTime <= 0f)
        {
            EntityPool.Unspawn(Entity);
        }
    }

    protected override void OnTriggerEnter(Component other)
    {
        var body = other.Entity;
        var count = _contacts.GetValueOrDefault(body);
        _contacts[body] = count + 1;
        if (count == 0)
        {
            EventManager.SendEventGeneric(body, EventTypeNS.OnEnterSmokeBomb, true);
            _overlaps.Add(body);
        }
    }

    protected override void OnTriggerExit(Component other)
    {
        var body = other.Entity;
        if (!_contacts.TryGetValue(body, out var count))
        {
            return;
        }
        if (count > 1)
        {
            _contacts[body] = count - 1;
            return;
        }
        _contacts.Remove(body);
        _overlaps.Remove(body);
        EventManager.SendEventGeneric(body, EventTypeNS.OnEnterSmokeBomb, false);
    }
}
