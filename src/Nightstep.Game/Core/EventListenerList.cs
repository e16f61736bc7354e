// The callbacks of one event key, in registration order, and the walk that delivers an event to them.
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Game.Core;

/// <summary>
/// Delivery walks the list from the newest callback to the oldest. A callback may register or unregister
/// anything while it runs, also re-entrantly: every walk in progress keeps a cursor on this list, and a removal
/// below a cursor moves that cursor down with the callbacks that shifted. So each callback present when a send
/// started runs once if it is still registered when its turn comes, none runs twice, and callbacks added during
/// a send wait for the next one.
/// </summary>
internal sealed class EventListenerList
{
    private readonly List<Action<EventParam?>> _callbacks = new(4);
    private int[] _cursors = new int[4];
    private int _depth;

    public int Count => _callbacks.Count;

    public void Add(Action<EventParam?> callback) => _callbacks.Add(callback);

    /// <summary>Removes every callback bound to <paramref name="listener"/>, walking from the newest.</summary>
    public void RemoveBoundTo(object listener)
    {
        for (var i = _callbacks.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_callbacks[i].Target, listener))
            {
                continue;
            }
            _callbacks.RemoveAt(i);
            for (var d = 0; d < _depth; d++)
            {
                if (i < _cursors[d])
                {
                    _cursors[d]--;
                }
            }
        }
    }

    public void Dispatch(EventTypeNS eventType, EventParam? param)
    {
        if (_depth == _cursors.Length)
        {
            Array.Resize(ref _cursors, _depth * 2);
        }
        var slot = _depth++;
        _cursors[slot] = _callbacks.Count - 1;
        try
        {
            while (_cursors[slot] >= 0)
            {
                // The index is re-read against the current length at every step.
                if (_cursors[slot] >= _callbacks.Count)
                {
                    _cursors[slot] = _callbacks.Count - 1;
                    continue;
                }
                Invoke(_callbacks[_cursors[slot]], eventType, param);
                _cursors[slot]--;
            }
        }
        finally
        {
            _depth--;
        }
    }

    private static void Invoke(Action<EventParam?> callback, EventTypeNS eventType, EventParam? param)
    {
        try
        {
            callback(param);
        }
        catch (Exception ex)
        {
            Log.Warning($"Listener {callback.Method.DeclaringType?.Name}.{callback.Method.Name} of {eventType} failed: {ex}");
        }
    }
}
