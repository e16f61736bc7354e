// Turns "which fingers touch the screen now" into touches with phases, by following finger ids from frame
// to frame: a new id has Began, a known one Moved (or Stationary when it did not move), and an id that is
// gone reports Ended once, at its last position. The mouse can take part as one more finger.
using System.Numerics;

namespace Nightstep.Engine.Input;

public sealed class TouchTracker
{
    public const int DefaultCapacity = 16;

    private readonly Finger[] _fingers;
    private readonly Finger[] _next;
    private int _count;
    private int _nextCount;
    private bool _collecting;

    private struct Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Delta;
        public TouchPhase Phase;
    }

    /// <param name="capacity">Fingers followed at once; contacts beyond it are ignored.</param>
    public TouchTracker(int capacity = DefaultCapacity)
    {
        capacity = Math.Max(1, capacity);
        _fingers = new Finger[capacity];
        _next = new Finger[capacity];
    }

    /// <summary>Starts this frame's list of contacts.</summary>
    public void BeginFrame()
    {
        _nextCount = 0;
        _collecting = true;
    }

    /// <summary>Reports a finger touching the screen this frame (position: pixels, bottom-left origin).</summary>
    public void AddContact(int fingerId, Vector2 position)
    {
        if (!_collecting || _nextCount >= _next.Length)
        {
            return;
        }
        for (var i = 0; i < _nextCount; i++)
        {
            if (_next[i].Id == fingerId)
            {
                _next[i].Position = position; // the same finger reported twice: the last report wins
                return;
            }
        }
        _next[_nextCount++] = new Finger { Id = fingerId, Position = position };
    }

    /// <summary>
    /// Reports the mouse as finger <see cref="InputDevices.MouseFingerId"/> while its left button is held, when
    /// <see cref="InputDevices.MouseActsAsTouch"/> is on.
    /// </summary>
    public void AddMouse(bool leftButtonDown, Vector2 position)
    {
        if (leftButtonDown && InputDevices.MouseActsAsTouch)
        {
            AddContact(InputDevices.MouseFingerId, position);
        }
    }

    /// <summary>
    /// Works out each finger's phase from the contacts of this frame and the fingers of the last one, and adds the
    /// touches to <see cref="InputDevices"/> (after its BeginFrame) in the order the fingers first touched.
    /// </summary>
    public void EndFrame()
    {
        _collecting = false;
        // Fingers known from the last frame keep their places; those that lifted report Ended once.
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var f = _fingers[i];
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue; // reported last frame: forgotten now
            }
            var j = IndexOfNext(f.Id);
            if (j < 0)
            {
                f.Phase = TouchPhase.Ended;
                f.Delta = Vector2.Zero;
            }
            else
            {
                var p = _next[j].Position;
                f.Delta = p - f.Position;
                f.Phase = f.Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                f.Position = p;
                _next[j].Id = int.MinValue; // consumed
            }
            _fingers[kept++] = f;
        }
        // New fingers after them, in the order they were reported.
        for (var j = 0; j < _nextCount && kept < _fingers.Length; j++)
        {
            if (_next[j].Id == int.MinValue)
            {
                continue;
            }
            _fingers[kept++] = new Finger { Id = _next[j].Id, Position = _next[j].Position, Phase = TouchPhase.Began };
        }
        _count = kept;
        for (var i = 0; i < _count; i++)
        {
            var f = _fingers[i];
            InputDevices.AddTouch(new Touch(f.Id, f.Position, f.Delta, f.Phase));
        }
    }

    private int IndexOfNext(int id)
    {
        for (var j = 0; j < _nextCount; j++)
        {
            if (_next[j].Id == id)
            {
                return j;
            }
        }
        return -1;
    }
}
