// Which text field, if any, takes the keyboard's typing. While one does, key shortcuts (Enter for Start) press nothing,
// so typing a code never starts the next mission by the way.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Input;

public static class TextEntryFocus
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
