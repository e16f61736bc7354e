// A scalar that follows its target with a critically damped spring, one step per frame.
namespace Nightstep.Game.Maths;

/// <summary><see cref="Smoother{T}.GetRemaining"/> is target − current: negative when the target is below the current value.</summary>
public sealed class FloatSmoother : Smoother<float>
{
    public FloatSmoother()
        : this(1f)
    {
    }

    /// <param name="smoothTime">Roughly the time in seconds to reach the target.</param>
    public FloatSmoother(float smoothTime)
        : base(smoothTime)
    {
    }

    private protected override float Advance(float current, float target, ref float velocity, float smoothTime, float dt) =>
        MathNs.SmoothDamp(current, target, ref velocity, smoothTime, dt);

    private protected override float Remaining(float current, float target) => target - current;
}
