// An angle in degrees that follows its target the shorter way round with a critically damped spring.
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Maths;

/// <summary>
/// The value is never wrapped: turning from 350° to 10° goes up through 360° to 370°.
/// <see cref="Smoother{T}.GetRemaining"/> is the shortest signed turn in degrees from the current value to the
/// target, in (−180, 180].
/// </summary>
public sealed class AngleSmoother : Smoother<float>
{
    public AngleSmoother()
        : this(1f)
    {
    }

    /// <param name="smoothTime">Roughly the time in seconds to reach the target.</param>
    public AngleSmoother(float smoothTime)
        : base(smoothTime)
    {
    }

    private protected override float Advance(float current, float target, ref float velocity, float smoothTime, float dt) =>
        MathNs.SmoothDampAngle(current, target, ref velocity, smoothTime, dt);

    private protected override float Remaining(float current, float target) => Rotation.DeltaAngle(current, target);
}
