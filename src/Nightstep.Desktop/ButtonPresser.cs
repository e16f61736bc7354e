// --press: on-screen buttons pressed by name once they show, one after another, as a player would press them, so a
// screenshot or a benchmark can start inside a menu window (--press Customize,Skins). Kept across scene changes.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;

namespace Nightstep.Desktop;

public sealed class ButtonPresser : Component
{
    /// <summary>Real seconds between presses (a window that opens takes keys and pointers after a moment).</summary>
    public const float PauseSeconds = 0.4f;

    /// <summary>Real seconds a name may take to show before the rest are given up.</summary>
    public const float GiveUpSeconds = 10f;

    [NonSerialized] private readonly Queue<string> _names = new();
    [NonSerialized] private float _waited;

    /// <summary>True once every name was pressed or given up.</summary>
    public bool IsDone => _names.Count == 0;

    /// <summary>A presser for <paramref name="names"/>, or none when there are none.</summary>
    public static ButtonPresser? Start(IReadOnlyList<string> names)
    {
        if (names.Count == 0)
        {
            return null;
        }
        var e = new Entity("Button presser");
        var presser = e.AddComponent<ButtonPresser>();
        foreach (var name in names)
        {
            presser._names.Enqueue(name);
        }
        World.KeepAcrossScenes(e);
        return presser;
    }

    protected override void Update()
    {
        if (_names.Count == 0)
        {
            return;
        }
        _waited += GameTime.UnscaledDeltaTime;
        if (_waited < PauseSeconds)
        {
            return;
        }
        var name = _names.Peek();
        if (Find(name) is { } button)
        {
            World.GetSystem<UiSystem>().PressButton(button);
            Log.Info($"Pressed '{name}'.");
            _names.Dequeue();
            _waited = 0f;
        }
        else if (_waited > GiveUpSeconds)
        {
            Log.Warning($"--press: no button '{name}' showed within {GiveUpSeconds:0} s; it and the ones after it are not pressed.");
            _names.Clear();
        }
    }

    /// <summary>The topmost shown, pressable button of that name (the one built last draws over the others).</summary>
    private static UiButton? Find(string name)
    {
        var entities = World.Entities;
        for (var i = entities.Count - 1; i >= 0; i--)
        {
            var e = entities[i];
            if (e.Name == name && e.ActiveInHierarchy && e.GetComponent<UiButton>() is { Interactable: true, IsActiveAndEnabled: true } button)
            {
                return button;
            }
        }
        return null;
    }
}
