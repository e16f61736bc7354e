// Switches a target entity on and off when its own entity hears EnableEntity or DisableEntity.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai;

/// <summary>
/// Turns event messages on its own entity into SetActive calls on p_target, and does nothing when
/// no target is set.
/// </summary>
public sealed class EntityDisablerComponent : Component
{
    public Entity? p_target;
    public bool p_disableOnStart;

    protected override void OnEnable()
    {
        // Runs at each enable, not just the first, so enabling this component again switches the
        // target off again. With p_disableOnStart false, the target keeps its state until an event
        // comes.
        if (p_target is not null && p_disableOnStart)
        {
            p_target.SetActive(false);
        }
        EventManager.RegisterListener(Entity, EventTypeNS.EnableEntity, OnEnableEntity);
        EventManager.RegisterListener(Entity, EventTypeNS.DisableEntity, OnDisableEntity);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.EnableEntity, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.DisableEntity, this);
    }

    public void OnEnableEntity(EventParam? e) => p_target?.SetActive(true);

    public void OnDisableEntity(EventParam? e) => p_target?.SetActive(false);
}
