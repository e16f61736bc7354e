// Puts an enemy in the enemy group while it is enabled and alive, and announces its death.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai;

/// <summary>
/// Keeps its entity in the enemy group from enable until death or disable, whichever comes first.
/// _registered joins the three handlers: death clears it, so a later disable does not remove the
/// entity twice and a repeated OnDeath does not count a second kill.
/// </summary>
public sealed class EnemyComponent : Component
{
    [NonSerialized] public bool _registered;

    public bool IsRegistered() => _registered;

    protected override void OnEnable()
    {
        CommonObjects.RegisterObjectToGroup(Entity, ObjectGroups.Enemies);
        _registered = true;
        EnemyBodyParts.SetEnabled(Entity, true);
        EventManager.RegisterListener(Entity, EventTypeNS.OnDeath, OnDeath);
    }

    protected override void OnDisable()
    {
        if (_registered)
        {
            CommonObjects.UnregisterObjectFromGroup(Entity, ObjectGroups.Enemies);
            _registered = false;
        }
        EventManager.UnregisterListener(Entity, EventTypeNS.OnDeath, this);
    }

    public void OnDeath(EventParam? e)
    {
        if (!_registered)
        {
            return; // already counted as killed
        }
        // Cleared before the kill is announced, so a listener that disables this enemy or raises
        // OnDeath again finds it already unregistered.
        _registered = false;
        CommonObjects.UnregisterObjectFromGroup(Entity, ObjectGroups.Enemies);
        EventManager.SendGlobalEvent(EventTypeNS.OnEnemyKilled, null);
    }
}
