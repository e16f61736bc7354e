// Turns an actor smoothly towards a yaw, a direction or a position; the player and every enemy carry one.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Player;

/// <summary>
/// Only the yaw of the entity is changed; pitch and roll stay. A look-at stays active after reaching its target,
/// holding the entity at that yaw, until <see cref="EndLookAt"/> or the component is enabled again.
/// </summary>
public sealed class LookAtComponent : Component
{
    /// <summary>Default smooth time of a turn, in seconds.</summary>
    public float p_turnTime = 0.4f;

    private bool _lookAtActive;
    private float _targetYaw;
    [NonSerialized] private readonly AngleSmoother _angleSmoother = new();

    public void RequestLookAtPos(Vector3 pos, float turnTime) => RequestLookAtDir(pos - Transform.Position, turnTime);

    public void RequestLookAtDir(Vector3 dir, float turnTime) =>
        RequestLookAtAngle(Rotation.YawOf(dir), turnTime);

    /// <summary>A negative <paramref name="turnTime"/> turns with <see cref="p_turnTime"/>.</summary>
    public void RequestLookAtAngle(float yawDegrees, float turnTime)
    {
        _targetYaw = yawDegrees;
        if (_lookAtActive)
        {
            _angleSmoother.SetTarget(_targetYaw);
        }
        else
        {
            _angleSmoother.Init(Transform.EulerAngles.Y, _targetYaw);
        }
        _lookAtActive = true;
        _angleSmoother.SetSmoothTime(turnTime >= 0f ? turnTime : p_turnTime);
    }

    /// <summary>Stops driving the yaw; the entity keeps its present rotation.</summary>
    public void EndLookAt() => _lookAtActive = false;

    public bool IsLookAtActive() => _lookAtActive;

    /// <summary>The signed angle still to turn, in degrees, while active; otherwise 0.</summary>
    public float GetRemainingAngle() => _lookAtActive ? _angleSmoother.GetRemaining() : 0f;

    /// <summary>The remaining angle is strictly below <paramref name="tolerance"/> degrees (active or not).</summary>
    public bool IsLookAtComplete(float tolerance) => MathF.Abs(_angleSmoother.GetRemaining()) < tolerance;

    protected override void OnCreate() => _angleSmoother.SetSmoothTime(p_turnTime);

    protected override void OnEnable() => _lookAtActive = false;

    protected override void Update()
    {
        if (!_lookAtActive)
        {
            return;
        }
        _angleSmoother.Step();
        var euler = Transform.EulerAngles;
        euler.Y = _angleSmoother.GetValue();
        Transform.EulerAngles = euler;
    }
}
