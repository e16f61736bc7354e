// Mirrors and turns its target about its own vertical axis.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Level;

[Serializable]
public sealed class LayoutTransformRandomizer : LayoutRandomizerElement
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

    protected override void ApplyInternal() => Randomize(p_targetEntity!, p_randomizeFlip, (int)p_yawMode);

    /// <summary>
    /// With flipping on, one draw: below 0.5 negates the local X scale. Then the turn by yaw mode (one draw unless the
    /// mode is none), applied about the target's own vertical axis when it is not 0.
    /// </summary>
    internal static void Randomize(Entity target, bool randomizeFlip, int yawMode)
    {
        var transform = target.Transform;
        if (randomizeFlip && SharedRandom.Value < 0.5f)
        {
            var scale = transform.LocalScale;
            transform.LocalScale = scale with { X = -scale.X };
        }
        var angle = (YawMode)yawMode switch
        {
            YawMode.Increments180 => SharedRandom.Range(0, 2) * 180f,
            YawMode.Increments90 => SharedRandom.Range(0, 4) * 90f,
            YawMode.Full360 => SharedRandom.Range(0f, 360f),
            _ => 0f,
        };
        if (angle != 0f)
        {
            transform.LocalRotation *= Rotation.FromYaw(angle);
        }
    }
}
