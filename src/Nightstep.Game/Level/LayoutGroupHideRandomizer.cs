// Hides each target of a group with the same chance.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

[Serializable]
public sealed class LayoutGroupHideRandomizer : LayoutGroupRandomizerElement
{
    public float p_hideChance;

    public override bool HasEffect() => p_hideChance > 0f;

    protected override void ApplyInternal(Entity target) => LayoutHideRandomizer.Hide(target, p_hideChance);
}
