// How one bindable action is shown and what it starts with.
using Nightstep.Engine.Input;

namespace Nightstep.Game.Input;

/// <param name="Label">The action's name on the controls screen.</param>
/// <param name="Layer">When it listens (two actions whose layers never meet may share an input).</param>
/// <param name="Key1">The first default key.</param>
/// <param name="Key2">The second default key.</param>
/// <param name="Mouse">The default mouse button.</param>
/// <param name="Pad">The default gamepad button.</param>
/// <param name="FixedPad">A stick that always drives it, shown beside the gamepad button ("Left stick").</param>
/// <param name="LockedKey">A key that always drives it and cannot be rebound (Esc pauses).</param>
/// <param name="FixedMouse">A mouse input that always drives it, shown beside the mouse button ("Wheel down").</param>
/// <param name="FixedPadKey">The string table key of <paramref name="FixedPad"/>.</param>
/// <param name="FixedMouseKey">The string table key of <paramref name="FixedMouse"/>.</param>
/// <param name="TakesMouse">Whether a mouse button may be bound to it.</param>
/// <param name="TakesPad">Whether a gamepad button may be bound to it.</param>
public sealed record ActionInfo(
    GameAction Action,
    string Label,
    BindingLayer Layer,
    Key Key1,
    Key Key2,
    MouseButton Mouse,
    GamepadButton? Pad,
    string? FixedPad = null,
    Key LockedKey = Key.None,
    bool TakesMouse = true,
    bool TakesPad = true,
    string? FixedMouse = null,
    string? FixedPadKey = null,
    string? FixedMouseKey = null)
{
    public BoundInput Default(BindingSlot slot) => slot switch
    {
        BindingSlot.Key1 => BoundInput.Of(Key1),
        BindingSlot.Key2 => BoundInput.Of(Key2),
        BindingSlot.Mouse => BoundInput.Of(Mouse),
        _ => BoundInput.Of(Pad),
    };

    public bool Takes(BindingSlot slot) => slot switch
    {
        BindingSlot.Mouse => TakesMouse,
        BindingSlot.Pad => TakesPad,
        _ => true,
    };
}
