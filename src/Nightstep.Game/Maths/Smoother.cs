// What the smoothers share: a value that follows its target with a critically damped spring, one step per frame.
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Maths;

public abstract class Smoother<T>
    where T : struct
{
    private T _current;
    private T _target;
    private T _velocity;
    private float _smoothTime;

    /// <param name="smoothTime">Roughly the time in seconds to reach the target.</param>
    private protected Smoother(float smoothTime) => _smoothTime = smoothTime;

    public void Init(T initialValue) => Init(initialValue, initialValue);

    public void Init(T initialValue, T target)
    {
        _current = initialValue;
        _target = target;
        _velocity = default;
    }

    /// <summary>Keeps the current value and velocity, so an ongoing change bends instead of restarting.</summary>
    public void SetSmoothTime(float smoothTime) => _smoothTime = smoothTime;

    /// <summary>Keeps the current value and velocity, so a moving target is followed continuously.</summary>
    public void SetTarget(T target) => _target = target;

    /// <summary>One step over the frame's scaled delta time; nothing happens while time is paused.</summary>
    public void Step()
    {
        var dt = GameTime.DeltaTime;
        if (dt > float.Epsilon)
        {
            _current = Advance(_current, _target, ref _velocity, _smoothTime, dt);
        }
    }

    public T GetValue() => _current;

    /// <summary>How far the value still has to go to reach the target.</summary>
    public T GetRemaining() => Remaining(_current, _target);

    private protected abstract T Advance(T current, T target, ref T velocity, float smoothTime, float dt);

    private protected abstract T Remaining(T current, T target);
}
