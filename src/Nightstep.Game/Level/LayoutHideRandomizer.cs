// Hides its target with a given chance.
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Level;

[Serializable]
public sealed class LayoutHideRandomizer : LayoutRandomizerElement
{
    /// <summary>Probability of hiding the target.</summary>
    public float p_hideChance = 0.25f;

    /// <summary>Draws one value, even when the chance is 0, and deactivates the target when it falls below the chance.</summary>
    protected override void ApplyInternal() => Hide(p_targetEntity!, p_hideChance);

    /// <summary>One draw; below <paramref name="hideChance"/> the target is deactivated.</summary>
    internal static void Hide(Entity target, float hideChance)
    {
        if (SharedRandom.Value < hideChance)
        {
            target.SetActive(false);
        }
    }
}
