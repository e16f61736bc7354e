// Hit points of an enemy: every hit alerts the enemies around, the last one kills.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai;

public sealed class HealthComponent : Component
{
    public int p_maxHealth = 1;

    [NonSerialized] public int _currentHealth = 1;

    public int GetCurrentHealth() => _currentHealth;

    public void TakeDamage(int damage, Entity? instigator)
    {
        _currentHealth = Math.Max(0, _currentHealth - damage);
        EventManager.SendEvent(Entity, EventTypeNS.OnDamageTaken, null);
        NotifyNearbyEnemiesOfHit();
        if (_currentHealth <= 0)
        {
            Die(instigator);
        }
    }

    public void Die(Entity? instigator) =>
        EventManager.SendEventGeneric(Entity, EventTypeNS.OnDeath, instigator);

    /// <summary>Raises the global alert at this entity's position; each enemy's detection decides whether it notices.</summary>
    public void NotifyNearbyEnemiesOfHit() =>
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, Transform.Position);

    protected override void OnEnable() => _currentHealth = p_maxHealth;
}
