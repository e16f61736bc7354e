// An angle in degrees that follows its target the shorter way round with a critically damped spring.
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Math;

/// <summary>The value is never wrapped: turning from 350° to 10° goes up through 360° to 370°.</summary>
public sealed class AngleSmoother
{
    private float _current;
    private float _target;
    private float _velocity;
    private float _smoothTime;

    public AngleSmoother()
        : this(1f)
    {
    }

    /// <param name="smoothTime">Roughly the time in seconds to reach the target.</param>
    public AngleSmoother(float smoothTime) => _smoothTime = smoothTime;

    public void Init(float initialValue) => Init(initialValue, initialValue);

    public void Init(float initialValue, float target)
    {
        _current = initialValue;
        _target = target;
        _velocity = 0f;
    }

    public void SetSmoothTime(float smoothTime) => _smoothTime = smoothTime;

    public void SetTarget(float target) => _target = target;

    /// <summary>One step over the frame's scaled delta time; nothing happens while time is paused.</summary>
    public void Step()
    {
        var dt = GameTime.DeltaTime;
        if (dt > float.Epsilon)
        {
            _current = MathNs.SmoothDampAngle(_current, _target, ref _velocity, _smoothTime, dt);
        }
    }

    public float GetValue() => _current;

    /// <summary>The shortest signed turn in degrees from the current value to the target, in (−180, 180].</summary>
    public float GetRemaining() => Rotation.DeltaAngle(_current, _target);
}
