// A UI event without payload (a button's click). Listeners added in code live as long as this instance; bindings
// (component + method name) are stored with the scene and follow entity copies. A failing listener is logged and
// the others still run.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

[Serializable]
public sealed class UiEvent
{
    private List<UiEventBinding> _bindings = new();
    [NonSerialized] private UiListeners<Action>? _listeners;

    public int BindingCount => _bindings.Count;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener)
    {
        if (listener is not null)
        {
            (_listeners ??= new UiListeners<Action>()).Add(listener);
        }
    }

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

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
        _listeners?.InvokeAll(0, static (listener, _) => listener());
    }
}
