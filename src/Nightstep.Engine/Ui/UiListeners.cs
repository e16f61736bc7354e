// The listeners added in code to a UI event, and the guarded walk that calls them.
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Ui;

internal sealed class UiListeners<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _list = new();
    private TDelegate[]? _snapshot;
    private int _depth;

    public int Count => _list.Count;

    public void Add(TDelegate listener) => _list.Add(listener);

    public void Remove(TDelegate listener)
    {
        var i = _list.LastIndexOf(listener);
        if (i >= 0)
        {
            _list.RemoveAt(i);
        }
    }

    public void Clear() => _list.Clear();

    /// <summary>Calls every listener there is when the walk starts through <paramref name="call"/>; a failing one is
    /// logged and the others still run.</summary>
    public void InvokeAll<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        var count = _list.Count;
        if (count == 0)
        {
            return;
        }
        // listeners may add or remove listeners while running: walk a copy
        var snapshot = _depth == 0 && _snapshot is { } s && s.Length >= count ? s : new TDelegate[count];
        _list.CopyTo(snapshot);
        if (_depth == 0)
        {
            _snapshot = snapshot;
        }
        _depth++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var listener = snapshot[i];
                snapshot[i] = null!;
                try
                {
                    call(listener, arg);
                }
                catch (Exception ex)
                {
                    Log.Warning($"A listener of a UI event failed: {ex}");
                }
            }
        }
        finally
        {
            _depth--;
        }
    }
}
