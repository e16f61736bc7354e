// Turns its entity about the vertical axis at a steady rate while enabled.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;

namespace Nightstep.Desktop.Showcase;

public sealed class Spinner : Component
{
    /// <summary>Degrees per second, clockwise seen from above.</summary>
    public float p_degreesPerSecond = 45f;

    protected override void Update() =>
        Transform.LocalRotation = Transform.LocalRotation.Then(Rotation.FromYaw(p_degreesPerSecond * GameTime.DeltaTime));
}
