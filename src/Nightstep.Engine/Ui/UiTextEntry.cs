// Which text field, if any, takes the keyboard's typing. While one does, the UI's key navigation and key shortcuts
// leave the keys alone (Enter submits the field rather than pressing the focused button); the gamepad's buttons still work.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

public static class UiTextEntry
{
    private static readonly ContextSlot<Component> _owner = new();

    /// <summary>True while a live field takes the keys.</summary>
    public static bool IsTyping => _owner.Value is { IsDestroyed: false, IsActiveAndEnabled: true };

    public static bool IsOwnedBy(Component field) => ReferenceEquals(_owner.Value, field) && IsTyping;

    public static void Take(Component field) => _owner.Value = field;

    public static void Release(Component field)
    {
        if (ReferenceEquals(_owner.Value, field))
        {
            _owner.Value = null;
        }
    }
}
