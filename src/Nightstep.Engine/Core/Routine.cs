// Per-frame routines: an enumerator stepped once a frame, after the updates; yield null for the next frame,
// a WaitSeconds for scaled time, a WaitRealSeconds for unscaled time, or another enumerator to run it first.
// The first step runs when the routine starts; it pauses while its component is disabled and stops when the
// component is destroyed or its entity deactivated.
using System.Collections;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Core;

public sealed class Routine
{
    /// <summary>A wait ends when less than this is left, so float rounding of the frame deltas costs no extra frame.</summary>
    private const float WaitTolerance = 1e-5f;

    private readonly Stack<IEnumerator> _stack = new();
    private float _waitScaled;
    private float _waitReal;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>The frame of the last step: a routine steps at most once per frame.</summary>
    internal int LastStepFrame { get; private set; } = -1;

    internal void Step()
    {
        if (IsDone)
        {
            return;
        }
        LastStepFrame = GameTime.FrameCount;
        if (_waitScaled > 0f)
        {
            _waitScaled -= GameTime.DeltaTime;
            if (_waitScaled > WaitTolerance)
            {
                return;
            }
            _waitScaled = 0f;
        }
        if (_waitReal > 0f)
        {
            _waitReal -= GameTime.UnscaledDeltaTime;
            if (_waitReal > WaitTolerance)
            {
                return;
            }
            _waitReal = 0f;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Warning($"Routine of {Owner.GetType().Name} failed: {ex.Message}");
                IsDone = true;
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    _waitScaled = w.Seconds;
                    return;
                case WaitRealSeconds w:
                    _waitReal = w.Seconds;
                    return;
                default:
                    return;
            }
        }
        IsDone = true;
    }
}

/// <summary>Yielded by a routine to wait this many scaled seconds.</summary>
public sealed record WaitSeconds(float Seconds);

/// <summary>Yielded by a routine to wait this many unscaled seconds.</summary>
public sealed record WaitRealSeconds(float Seconds);
