// Hides its target with a given chance.
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Level;

[Serializable]
public sealed class LayoutHideRandomizer : LayoutRandomizerElement
{
    /// <summary>Probability of hiding the target.</summary>
    public float p_hideChance = 0.25f;

    /// <summary>Draws one value, even when the chance is 0, and deactivates the target when it falls below the chance.</summary>
    protected override void ApplyInternal()
    {
        if (SharedRandom.Value < p_hideChance)
        {
            p_targetEntity!.SetActive(false);
        }
    }
}
