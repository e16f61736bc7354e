// A 3D vector whose components each follow the target with their own critically damped spring.
using System.Numerics;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Math;

public sealed class VectorSmoother
{
    private Vector3 _current;
    private Vector3 _target;
    private Vector3 _velocity;
    private float _smoothTime;

    public VectorSmoother()
        : this(1f)
    {
    }

    /// <param name="smoothTime">Roughly the time in seconds to reach the target; shared by the three components.</param>
    public VectorSmoother(float smoothTime) => _smoothTime = smoothTime;

    public void Init(Vector3 initialValue) => Init(initialValue, initialValue);

    public void Init(Vector3 initialValue, Vector3 target)
    {
        _current = initialValue;
        _target = target;
        _velocity = Vector3.Zero;
    }

    public void SetSmoothTime(float smoothTime) => _smoothTime = smoothTime;

    public void SetTarget(Vector3 target) => _target = target;

    /// <summary>One step over the frame's scaled delta time (x, then y, then z); nothing happens while time is paused.</summary>
    public void Step()
    {
        var dt = GameTime.DeltaTime;
        if (dt <= float.Epsilon)
        {
            return;
        }
        _current.X = MathNs.SmoothDamp(_current.X, _target.X, ref _velocity.X, _smoothTime, dt);
        _current.Y = MathNs.SmoothDamp(_current.Y, _target.Y, ref _velocity.Y, _smoothTime, dt);
        _current.Z = MathNs.SmoothDamp(_current.Z, _target.Z, ref _velocity.Z, _smoothTime, dt);
    }

    public Vector3 GetValue() => _current;

    public Vector3 GetRemaining() => _target - _current;
}
