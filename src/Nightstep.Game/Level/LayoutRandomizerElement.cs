// One randomizing step aimed at a single entity of a tile; the concrete kinds hide it or turn and mirror it.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

[Serializable]
public abstract class LayoutRandomizerElement
{
    public Entity? p_targetEntity;

    /// <summary>Applies the step to the target; nothing happens, and nothing is drawn, without a target.</summary>
    public void Apply()
    {
        if (p_targetEntity is not null)
        {
            ApplyInternal();
        }
    }

    protected abstract void ApplyInternal();
}
