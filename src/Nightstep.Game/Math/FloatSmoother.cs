// A scalar that follows its target with a critically damped spring, one step per frame.
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Math;

public sealed class FloatSmoother
{
    private float _current;
    private float _target;
    private float _velocity;
    private float _smoothTime;

    public FloatSmoother()
        : this(1f)
    {
    }

    /// <param name="smoothTime">Roughly the time in seconds to reach the target.</param>
    public FloatSmoother(float smoothTime) => _smoothTime = smoothTime;

    public void Init(float initialValue) => Init(initialValue, initialValue);

    public void Init(float initialValue, float target)
    {
        _current = initialValue;
        _target = target;
        _velocity = 0f;
    }

    /// <summary>Keeps the current value and velocity, so an ongoing change bends instead of restarting.</summary>
    public void SetSmoothTime(float smoothTime) => _smoothTime = smoothTime;

    /// <summary>Keeps the current value and velocity, so a moving target is followed continuously.</summary>
    public void SetTarget(float target) => _target = target;

    /// <summary>One step over the frame's scaled delta time; nothing happens while time is paused.</summary>
    public void Step()
    {
        var dt = GameTime.DeltaTime;
        if (dt > float.Epsilon)
        {
            _current = MathNs.SmoothDamp(_current, _target, ref _velocity, _smoothTime, dt);
        }
    }

    public float GetValue() => _current;

    /// <summary>Target − current: negative when the target is below the current value.</summary>
    public float GetRemaining() => _target - _current;
}
