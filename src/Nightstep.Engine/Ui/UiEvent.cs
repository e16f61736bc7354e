// A UI event without payload (a button's click). Listeners added in code live as long as this instance; bindings
// (component + method name) are stored with the scene and follow entity copies. A failing listener is logged and
// the others still run.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

[Serializable]
public sealed class UiEvent
{
    private List<UiEventBinding> _bindings = new();
    [NonSerialized] private List<Action>? _listeners;
    [NonSerialized] private Action[]? _snapshot;
    [NonSerialized] private int _depth;

    public int BindingCount => _bindings.Count;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener)
    {
        if (listener is not null)
        {
            (_listeners ??= new List<Action>()).Add(listener);
        }
    }

    public void RemoveListener(Action listener)
    {
        var i = _listeners?.LastIndexOf(listener) ?? -1;
        if (i >= 0)
        {
            _listeners!.RemoveAt(i);
        }
    }

    /// <summary>Removes the listeners added in code; bindings stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Stores a call of <paramref name="target"/>'s parameterless method <paramref name="methodName"/>.</summary>
    public void Bind(Component target, string methodName)
    {
        if (target is not null && !string.IsNullOrEmpty(methodName))
        {
            _bindings.Add(new UiEventBinding { Target = target, Method = methodName });
        }
    }

    public void Invoke()
    {
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Target is { IsDestroyed: false } && UiEventBindings.Resolve<object>(b, withArgument: false) is Action a)
            {
                UiEventBindings.Guard(a, "a UI event");
            }
        }
        var count = _listeners?.Count ?? 0;
        if (count == 0)
        {
            return;
        }
        // listeners may add or remove listeners while running: walk a copy
        var snapshot = _depth == 0 && _snapshot is { } s && s.Length >= count ? s : new Action[count];
        _listeners!.CopyTo(snapshot);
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
                UiEventBindings.Guard(listener, "a UI event");
            }
        }
        finally
        {
            _depth--;
        }
    }
}
