// One randomizing step applied alike to every entity of a list.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

[Serializable]
public abstract class LayoutGroupRandomizerElement
{
    /// <summary>Applies the step to every present target in list order; empty entries are skipped.</summary>
    public void Apply(List<Entity?> targetEntities)
    {
        foreach (var target in targetEntities)
        {
            if (target is not null)
            {
                ApplyInternal(target);
            }
        }
    }

    /// <summary>Whether the step can change anything; a step without effect is not applied and draws nothing.</summary>
    public abstract bool HasEffect();

    protected abstract void ApplyInternal(Entity target);
}
