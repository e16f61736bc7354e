// One designer-wired output of a level trigger: an event sent to the trigger itself, to whoever set it off, or to a
// chosen entity.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Core;

[Serializable]
public sealed class DataOutput
{
    /// <summary>Whom the output's event goes to.</summary>
    public enum EventTargetType
    {
        /// <summary>The trigger's own entity.</summary>
        Self = 0,
        /// <summary>The entity that set the trigger off (none for a timer).</summary>
        Instigator = 1,
        SpecificEntity = 2,
    }

    /// <summary>The event to send; <see cref="EventTypeNS.Invalid"/> sends nothing.</summary>
    public EventTypeNS p_eventType;

    public EventTargetType p_targetType;

    [FieldCondition(nameof(p_targetType), FieldHideMode.Show, EventTargetType.SpecificEntity)]
    public Entity? p_targetEntity;

    /// <summary>Sends the event to the receiver its target type names, when there is one.</summary>
    public void OnOutputTriggered(Entity? trigger, Entity? instigator, EventParam? eventParam)
    {
        if (p_eventType == EventTypeNS.Invalid)
        {
            return;
        }
        var receiver = p_targetType switch
        {
            EventTargetType.Self => trigger,
            EventTargetType.Instigator => instigator,
            EventTargetType.SpecificEntity => p_targetEntity,
            _ => null,
        };
        if (Entity.IsAlive(receiver))
        {
            EventManager.SendEvent(receiver, p_eventType, eventParam);
        }
    }
}
