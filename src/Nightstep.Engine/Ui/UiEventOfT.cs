// A UI event with a payload (a slider's new value). Bindings may name a method taking the payload or none.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

[Serializable]
public sealed class UiEvent<T>
{
    private List<UiEventBinding> _bindings = new();
    [NonSerialized] private UiListeners<Action<T>>? _listeners;

    public int BindingCount => _bindings.Count;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action<T> listener)
    {
        if (listener is not null)
        {
            (_listeners ??= new UiListeners<Action<T>>()).Add(listener);
        }
    }

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    /// <summary>Removes the listeners added in code; bindings stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Stores a call of <paramref name="target"/>'s method <paramref name="methodName"/> (taking a <typeparamref name="T"/>, or nothing).</summary>
    public void Bind(Component target, string methodName)
    {
        if (target is not null && !string.IsNullOrEmpty(methodName))
        {
            _bindings.Add(new UiEventBinding { Target = target, Method = methodName });
        }
    }

    public void Invoke(T value)
    {
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Target is not { IsDestroyed: false })
            {
                continue;
            }
            switch (UiEventBindings.Resolve<T>(b, withArgument: true))
            {
                case Action<T> withValue:
                    UiEventBindings.Guard(withValue, value, "a UI event");
                    break;
                case Action plain:
                    UiEventBindings.Guard(plain, "a UI event");
                    break;
            }
        }
        _listeners?.InvokeAll(value, static (listener, v) => listener(v));
    }
}
