// Walks the player at a constant speed along the movement input and turns it to face where it walks.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Game.Input;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Player;

/// <summary>Any deflection beyond a tiny threshold walks at full speed. The dash and takedown switch it off.</summary>
public sealed class PlayerMovementComponent : Component
{
    internal const float FullSpeedInputSqThreshold = 0.0001f;
    internal const float TurnSpeedThreshold = 0.05f;
    internal const float NoSpeedOverride = -1f;

    /// <summary>Walking speed in units per second.</summary>
    public float p_speed = 8f;

    [NonSerialized] private CharacterController? _controller;
    [NonSerialized] private PlayerInputComponent? _inputComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    private bool _externallyDisabled;
    private float _speedOverride = NoSpeedOverride;

    public void SetSpeedOverride(float speed) => _speedOverride = speed;

    public void ResetSpeedOverride() => _speedOverride = NoSpeedOverride;

    public float GetSpeed() => _speedOverride >= 0f ? _speedOverride : p_speed;

    /// <summary>While disabled the player is not moved; disabling also stops it at once.</summary>
    public void SetExternallyDisabled(bool disabled)
    {
        _externallyDisabled = disabled;
        if (disabled)
        {
            _controller?.SimpleMove(Vector3.Zero);
        }
    }

    /// <summary>Clears the switch without the stopping move (the dash's return to ready).</summary>
    internal void ClearExternallyDisabled() => _externallyDisabled = false;

    internal bool IsExternallyDisabled() => _externallyDisabled;

    protected override void OnCreate()
    {
        _controller = GetComponent<CharacterController>();
        _inputComp = GetComponent<PlayerInputComponent>();
        _lookAtComp = GetComponent<LookAtComponent>();
    }

    protected override void OnEnable()
    {
        _speedOverride = NoSpeedOverride;
        _externallyDisabled = false;
    }

    protected override void Update()
    {
        if (_controller is null || _inputComp is null || _externallyDisabled)
        {
            return;
        }
        var m = _inputComp.GetMove3D();
        if (m.X * m.X + m.Z * m.Z > FullSpeedInputSqThreshold)
        {
            m = Vector3.Normalize(m);
        }
        var v = m * GetSpeed();
        _controller.SimpleMove(v);
        if (MathNs.GetHorizontalLength(v) > TurnSpeedThreshold && _lookAtComp is not null)
        {
            _lookAtComp.RequestLookAtDir(v, -1f);
        }
    }
}
