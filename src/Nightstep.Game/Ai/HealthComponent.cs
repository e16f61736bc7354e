// Hit points of an enemy: every hit raises an alert around it, the last one kills it.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai;

public sealed class HealthComponent : Component
{
    /// <summary>Hit points on enable.</summary>
    public int p_maxHealth = 1;

    /// <summary>Remaining hit points, never below 0.</summary>
    [NonSerialized] public int _currentHealth = 1;

    public int GetCurrentHealth() => _currentHealth;

    public void TakeDamage(int damage, Entity? instigator)
    {
        _currentHealth = System.Math.Max(0, _currentHealth - damage);
        EventManager.SendEvent(Entity, EventTypeNS.OnDamageTaken);
        NotifyNearbyEnemiesOfHit();
        if (_currentHealth <= 0)
        {
            Die(instigator);
        }
    }

    /// <summary>Announces the death on this entity; the payload is the killer, possibly none.</summary>
    public void Die(Entity? instigator) => EventManager.SendEventGeneric(Entity, EventTypeNS.OnDeath, instigator);

    /// <summary>A global alert at this entity's position; each enemy's detection decides whether it reacts.</summary>
    public void NotifyNearbyEnemiesOfHit() => EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, Transform.Position);

    protected override void OnEnable() => _currentHealth = p_maxHealth;
}
