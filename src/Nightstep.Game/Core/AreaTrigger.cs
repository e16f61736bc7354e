// A trigger volume that fires a data output when a body on one of its layers comes in, and another when it leaves.
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;

namespace Nightstep.Game.Core;

/// <summary>
/// A body is an entity: one carrying several colliders (a character's controller and its body capsule) enters once,
/// on its first touching collider, and leaves once, when its last one is out.
/// </summary>
public sealed class AreaTrigger : Component
{
    /// <summary>Only bodies on these layers count ("Trigger Entities").</summary>
    public int p_targetLayers = 1 << Layers.Characters;

    public DataOutput OnEnterOutput = new();

    public DataOutput OnExitOutput = new();

    [NonSerialized] private readonly Dictionary<Entity, int> _contacts = new(ReferenceEqualityComparer.Instance);

    public bool IsValidCollider(Component? collider) =>
        collider is not null && !collider.IsDestroyed && (p_targetLayers & (1 << collider.Entity.Layer)) != 0;

    protected override void OnDisable() => _contacts.Clear();

    protected override void OnTriggerEnter(Component other)
    {
        if (!IsValidCollider(other))
        {
            return;
        }
        var body = other.Entity;
        var count = _contacts.GetValueOrDefault(body);
        _contacts[body] = count + 1;
        if (count == 0)
        {
            OnEnterOutput?.OnOutputTriggered(Entity, body, null);
        }
    }

    protected override void OnTriggerExit(Component other)
    {
        if (other is null || !_contacts.TryGetValue(other.Entity, out var count))
        {
            return;
        }
        var body = other.Entity;
        if (count > 1)
        {
            _contacts[body] = count - 1;
            return;
        }
        _contacts.Remove(body);
        OnExitOutput?.OnOutputTriggered(Entity, body, null);
    }
}
