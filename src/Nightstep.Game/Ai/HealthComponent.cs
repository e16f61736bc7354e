// Hit points of an enemy: every hit alerts the enemies around, the last one kills.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai;

public sealed class HealthComponent : Component
{
    public int p_maxHealth = 1;

    [NonSerialized] private int _currentHealth = 1;
    [NonSerialized] private bool _hasDied;

    public int GetCurrentHealth() => _currentHealth;

    /// <summary>A hit; the last one kills. A body already dead takes no more hits: nothing is announced again.</summary>
    public void TakeDamage(int damage, Entity? instigator)
    {
        if (_currentHealth <= 0)
        {
            return;
        }
        _currentHealth = Math.Max(0, _currentHealth - damage);
        EventManager.SendEvent(Entity, EventTypeNS.OnDamageTaken, null);
        NotifyNearbyEnemiesOfHit();
        if (_currentHealth <= 0)
        {
            Die(instigator);
        }
    }

    /// <summary>Announces the death once per life: a second call on a dead body does nothing.</summary>
    public void Die(Entity? instigator)
    {
        if (_hasDied)
        {
            return;
        }
        _hasDied = true;
        _currentHealth = 0;
        EventManager.SendEventGeneric(Entity, EventTypeNS.OnDeath, instigator);
    }

    /// <summary>Raises the global alert at this entity's position; each enemy's detection decides whether it notices.</summary>
    public void NotifyNearbyEnemiesOfHit() =>
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, Transform.Position);

    /// <summary>Every enable starts a life (a pooled enemy spawned again): full health, not dead.</summary>
    protected override void OnEnable()
    {
        _currentHealth = p_maxHealth;
        _hasDied = false;
    }
}
