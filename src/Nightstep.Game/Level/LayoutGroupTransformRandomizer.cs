// Mirrors and turns each target of a group with the same settings, each with its own draws.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

[Serializable]
public sealed class LayoutGroupTransformRandomizer : LayoutGroupRandomizerElement
{
    public enum YawMode
    {
        None = 0,
        Full360 = 1,
        Increments90 = 2,
        Increments180 = 3,
    }

    public YawMode p_yawMode = YawMode.None;
    public bool p_randomizeFlip;

    public override bool HasEffect() => p_yawMode != YawMode.None || p_randomizeFlip;

    protected override void ApplyInternal(Entity target) =>
        LayoutTransformRandomizer.Randomize(target, p_randomizeFlip, (int)p_yawMode);
}
