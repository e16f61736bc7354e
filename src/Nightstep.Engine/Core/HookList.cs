// The running components that override one frame hook, kept in update order (entity creation order, then component
// order). Entries come and go as components are enabled, disabled and destroyed; a walk in progress keeps its place
// when the list changes under it, so an entry added behind the walk is reached this frame and one added before it is not.
namespace Nightstep.Engine.Core;

internal sealed class HookList
{
    private Component[] _items = new Component[64];
    private int _count;
    private int _cursor = -1;

    public int Count => _count;

    public void Add(Component c)
    {
        var i = UpperBound(c);
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        Array.Copy(_items, i, _items, i + 1, _count - i);
        _items[i] = c;
        _count++;
        if (_cursor >= 0 && i <= _cursor)
        {
            _cursor++;
        }
    }

    public void Remove(Component c)
    {
        var i = IndexOf(c);
        if (i < 0)
        {
            return;
        }
        _count--;
        Array.Copy(_items, i + 1, _items, i, _count - i);
        _items[_count] = null!;
        if (_cursor >= 0 && i <= _cursor)
        {
            _cursor--;
        }
    }

    /// <summary>Starts a walk; <see cref="Next"/> gives the entries in order while the list may change.</summary>
    public int BeginWalk()
    {
        var outer = _cursor;
        _cursor = -1;
        return outer;
    }

    /// <summary>The next entry of the walk, or null at its end.</summary>
    public Component? Next()
    {
        var i = ++_cursor;
        return i < _count ? _items[i] : null;
    }

    /// <summary>Ends a walk, giving back the place of one it interrupted (a hook that ran the same pass again).</summary>
    public void EndWalk(int outer) => _cursor = outer;

    private static int Compare(Component a, Component b)
    {
        var byEntity = a.Entity.Order.CompareTo(b.Entity.Order);
        return byEntity != 0 ? byEntity : a._sequence.CompareTo(b._sequence);
    }

    private int UpperBound(Component c)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Compare(_items[mid], c) <= 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private int IndexOf(Component c)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Compare(_items[mid], c) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        for (var i = lo; i < _count && Compare(_items[i], c) == 0; i++)
        {
            if (ReferenceEquals(_items[i], c))
            {
                return i;
            }
        }
        return -1;
    }
}
