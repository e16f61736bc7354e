// A UI event with a payload (a slider's new value). Bindings may name a method taking the payload or none.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

[Serializable]
public sealed class UiEvent<T>
{
    private List<UiEventBinding> _bindings = new();
    [NonSerialized] private List<Action<T>>? _listeners;
    [NonSerialized] private Action<T>[]? _snapshot;
    [NonSerialized] private int _depth;

    public int BindingCount => _bindings.Count;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action<T> listener)
    {
        if (listener is not null)
        {
            (_listeners ??= new List<Action<T>>()).Add(listener);
        }
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = _listeners?.LastIndexOf(listener) ?? -1;
        if (i >= 0)
        {
            _listeners!.RemoveAt(i);
        }
    }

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
                    try
                    {
                        withValue(value);
                    }
                    catch (Exception ex)
                    {
                        Diagnostics.Log.Warning($"A listener of a UI event failed: {ex}");
                    }
                    break;
                case Action plain:
                    UiEventBindings.Guard(plain, "a UI event");
                    break;
            }
        }
        var count = _listeners?.Count ?? 0;
        if (count == 0)
        {
            return;
        }
        var snapshot = _depth == 0 && _snapshot is { } s && s.Length >= count ? s : new Action<T>[count];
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
                try
                {
                    listener(value);
                }
                catch (Exception ex)
                {
                    Diagnostics.Log.Warning($"A listener of a UI event failed: {ex}");
                }
            }
        }
        finally
        {
            _depth--;
        }
    }
}
