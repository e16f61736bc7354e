// The dash aim of a gamepad's right stick: engaged when pushed, released when it springs back to the centre.
using System.Numerics;

namespace Nightstep.Game.Input;

/// <summary>
/// A stick springs back through a few frames of shrinking deflection when let go; those frames would shorten the
/// aim, so a sudden drop does not replace the aim. A slow, deliberate pull back still does.
/// </summary>
internal sealed class GamepadDashStick
{
    /// <summary>Deflection above which the stick starts aiming.</summary>
    internal const float EngageThreshold = 0.35f;

    /// <summary>Deflection below which an aiming stick counts as released.</summary>
    internal const float ReleaseThreshold = 0.2f;

    /// <summary>A frame whose deflection falls below this share of the previous frame's keeps the old aim.</summary>
    internal const float SpringBackRatio = 0.8f;

    private bool _engaged;
    private bool _justReleased;
    private Vector2 _aim;
    private float _previousLength;

    public bool IsEngaged => _engaged;

    public bool JustReleased => _justReleased;

    /// <summary>The aim in stick units (length at most 1), kept after the release.</summary>
    public Vector2 Aim => _aim;

    public void Update(Vector2 stick)
    {
        _justReleased = false;
        var length = stick.Length();
        if (!float.IsFinite(length))
        {
            stick = Vector2.Zero;
            length = 0f;
        }
        if (length > 1f)
        {
            stick /= length;
            length = 1f;
        }

        if (!_engaged)
        {
            if (length > EngageThreshold)
            {
                _engaged = true;
                _aim = stick;
            }
        }
        else if (length < ReleaseThreshold)
        {
            _engaged = false;
            _justReleased = true;
        }
        else if (length >= SpringBackRatio * _previousLength)
        {
            _aim = stick;
        }
        _previousLength = length;
    }

    public void Reset()
    {
        _engaged = false;
        _justReleased = false;
        _aim = Vector2.Zero;
        _previousLength = 0f;
    }
}
