// Several data outputs fired together, in array order.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Core;

/// <summary>
/// Passes one trigger event, with the same arguments, to each array entry in turn; null entries are
/// skipped and an empty array sends nothing.
/// </summary>
[Serializable]
public sealed class DataOutputs
{
    public DataOutput[] p_dataOutputs = [];

    public void OnOutputTriggered(Entity? trigger, Entity? instigator, EventParam? eventParam)
    {
        foreach (var output in p_dataOutputs)
        {
            output?.OnOutputTriggered(trigger, instigator, eventParam);
        }
    }
}
