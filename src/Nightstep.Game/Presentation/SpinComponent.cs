// Spins an entity about an axis of its own frame on scaled time.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Presentation;

public sealed class SpinComponent : Component
{
    /// <summary>Degrees per second.</summary>
    public float p_rotationSpeed = 1080f;

    /// <summary>In the entity's local frame; a zero axis spins nothing.</summary>
    public Vector3 p_rotationAxis = Vector3.UnitX;

    protected override void Update()
    {
        var length = p_rotationAxis.Length();
        var degrees = p_rotationSpeed * GameTime.DeltaTime;
        if (!(length > 1e-6f) || !float.IsFinite(length) || !float.IsFinite(degrees) || degrees == 0f)
        {
            return;
        }
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(p_rotationAxis / length, degrees * Rotation.Deg2Rad);
    }
}
