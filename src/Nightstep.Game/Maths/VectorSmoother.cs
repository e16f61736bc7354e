// A 3D vector whose components each follow the target with their own critically damped spring.
using System.Numerics;

namespace Nightstep.Game.Maths;

/// <summary>The smooth time is shared by the three components; each step moves x, then y, then z.</summary>
public sealed class VectorSmoother : Smoother<Vector3>
{
    public VectorSmoother()
        : this(1f)
    {
    }

    /// <param name="smoothTime">Roughly the time in seconds to reach the target; shared by the three components.</param>
    public VectorSmoother(float smoothTime)
        : base(smoothTime)
    {
    }

    private protected override Vector3 Advance(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt) =>
        new(
            MathNs.SmoothDamp(current.X, target.X, ref velocity.X, smoothTime, dt),
            MathNs.SmoothDamp(current.Y, target.Y, ref velocity.Y, smoothTime, dt),
            MathNs.SmoothDamp(current.Z, target.Z, ref velocity.Z, smoothTime, dt));

    private protected override Vector3 Remaining(Vector3 current, Vector3 target) => target - current;
}
