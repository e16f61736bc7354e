// One physical input a binding slot can hold: a key, a mouse button or a gamepad button (or nothing).
using Nightstep.Engine.Input;

namespace Nightstep.Game.Input;

/// <summary>
/// Says which input enum Code is a number of; the same number under another kind is a different
/// input.
/// </summary>
public enum BoundInputKind
{
    None,
    Key,
    Mouse,
    Pad,
}

/// <summary>
/// Equality compares Kind and Code together, which is how InputBindings finds two slots sharing an
/// input. Build values through Of, since the constructor checks no range.
/// </summary>
public readonly record struct BoundInput(BoundInputKind Kind, int Code)
{
    /// <summary>
    /// Equals default(BoundInput), so a freshly allocated slot array already reads as empty.
    /// </summary>
    public static readonly BoundInput Nothing = new(BoundInputKind.None, 0);

    /// <summary>
    /// Both bounds are exclusive: Key.None and Key.Count give Nothing instead of throwing.
    /// </summary>
    public static BoundInput Of(Key key) => key is > Key.None and < Key.Count ? new(BoundInputKind.Key, (int)key) : Nothing;

    public static BoundInput Of(MouseButton button) => button is >= MouseButton.Left and <= MouseButton.Middle ? new(BoundInputKind.Mouse, (int)button) : Nothing;

    /// <summary>
    /// Zero is accepted here, unlike for keys, so it cannot mean "no button".
    /// </summary>
    public static BoundInput Of(GamepadButton button) => button is >= 0 and < GamepadButton.Count ? new(BoundInputKind.Pad, (int)button) : Nothing;

    /// <summary>
    /// Null, as in an action without a default gamepad button, becomes an empty slot.
    /// </summary>
    public static BoundInput Of(GamepadButton? button) => button is { } b ? Of(b) : Nothing;

    public bool IsNothing => Kind == BoundInputKind.None;

    /// <summary>
    /// The Kind test keeps a mouse or gamepad code from being read as a key.
    /// </summary>
    public Key Key => Kind == BoundInputKind.Key ? (Key)Code : Key.None;

    public MouseButton Mouse => Kind == BoundInputKind.Mouse ? (MouseButton)Code : MouseButton.None;

    public GamepadButton? Pad => Kind == BoundInputKind.Pad ? (GamepadButton)Code : null;

    /// <summary>What a player reads: "Space", "Right mouse button", "A".</summary>
    public string DisplayName => Kind switch
    {
        BoundInputKind.Key => InputNames.Key(Key),
        BoundInputKind.Mouse => InputNames.Mouse(Mouse),
        BoundInputKind.Pad => InputNames.Pad((GamepadButton)Code),
        _ => InputNames.Unbound,
    };

    /// <summary>Which slots may hold this input.</summary>
    public bool FitsSlot(BindingSlot slot) => slot switch
    {
        BindingSlot.Key1 or BindingSlot.Key2 => Kind == BoundInputKind.Key,
        BindingSlot.Mouse => Kind == BoundInputKind.Mouse,
        _ => Kind == BoundInputKind.Pad,
    };
}
