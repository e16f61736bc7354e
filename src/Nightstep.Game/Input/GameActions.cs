// The bindable actions with their labels and default inputs. Walking is also the left stick, aiming the right stick
// (let go to dash), the knife is aimed with the left trigger, and the on-screen sticks: those are not bindings. Esc
// always pauses and goes back.
using Nightstep.Engine.Input;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Input;

public static class GameActions
{
    /// <summary>Keys no action may take: Esc pauses and goes back (and cancels a rebind), F11 toggles fullscreen.</summary>
    public static readonly Key[] ReservedKeys = [Key.Escape, Key.F11];

    private static readonly ActionInfo[] _all =
    [
        new(GameAction.MoveUp, "Walk up", BindingLayer.Always, Key.W, Key.Up, MouseButton.None, null, FixedPad: "Left stick", TakesMouse: false, FixedPadKey: "input.leftStick"),
        new(GameAction.MoveDown, "Walk down", BindingLayer.Always, Key.S, Key.Down, MouseButton.None, null, FixedPad: "Left stick", TakesMouse: false, FixedPadKey: "input.leftStick"),
        new(GameAction.MoveLeft, "Walk left", BindingLayer.Always, Key.A, Key.Left, MouseButton.None, null, FixedPad: "Left stick", TakesMouse: false, FixedPadKey: "input.leftStick"),
        new(GameAction.MoveRight, "Walk right", BindingLayer.Always, Key.D, Key.Right, MouseButton.None, null, FixedPad: "Left stick", TakesMouse: false, FixedPadKey: "input.leftStick"),
        new(GameAction.Aim, "Aim (hold)", BindingLayer.Always, Key.LeftShift, Key.None, MouseButton.Right, null, FixedPad: "Right stick; knife: left trigger", TakesPad: false, FixedPadKey: "input.rightStickKnife"),
        new(GameAction.Dash, "Dash (while aiming)", BindingLayer.WhileAiming, Key.Q, Key.None, MouseButton.Left, null, FixedPad: "Let go of the right stick", TakesPad: false, FixedPadKey: "input.letGoRightStick"),
        new(GameAction.Takedown, "Close takedown", BindingLayer.Always, Key.Space, Key.None, MouseButton.Middle, GamepadButton.South),
        new(GameAction.UseAbility, "Use the ability", BindingLayer.NotAiming, AbilityInput.UseKey, Key.None, MouseButton.Left, AbilityInput.UsePadButton),
        new(GameAction.Ability1, "Ability 1: knife", BindingLayer.Always, AbilityInput.SelectKeys[0], Key.None, MouseButton.None, AbilityInput.SelectPadButtons[0]),
        new(GameAction.Ability2, "Ability 2: invisibility", BindingLayer.Always, AbilityInput.SelectKeys[1], Key.None, MouseButton.None, AbilityInput.SelectPadButtons[1]),
        new(GameAction.Ability3, "Ability 3: speed burst", BindingLayer.Always, AbilityInput.SelectKeys[2], Key.None, MouseButton.None, AbilityInput.SelectPadButtons[2]),
        new(GameAction.Ability4, "Ability 4: smoke bomb", BindingLayer.Always, AbilityInput.SelectKeys[3], Key.None, MouseButton.None, AbilityInput.SelectPadButtons[3]),
        new(GameAction.NextAbility, "Next ability", BindingLayer.Always, Key.None, Key.None, MouseButton.None, AbilityInput.NextPadButton, FixedMouse: "Wheel down", FixedMouseKey: "input.wheelDown"),
        new(GameAction.PreviousAbility, "Previous ability", BindingLayer.Always, Key.None, Key.None, MouseButton.None, AbilityInput.PreviousPadButton, FixedMouse: "Wheel up", FixedMouseKey: "input.wheelUp"),
        new(GameAction.Pause, "Pause", BindingLayer.Always, Key.P, Key.None, MouseButton.None, GamepadButton.Start, LockedKey: Key.Escape),
    ];

    public static IReadOnlyList<ActionInfo> All => _all;

    public static ActionInfo Info(GameAction action) => _all[(int)action];

    public static bool IsReserved(Key key) => Array.IndexOf(ReservedKeys, key) >= 0;

    /// <summary>The string table key of the action's name ("action.Dash").</summary>
    public static string LabelKey(GameAction action) => "action." + action;

    /// <summary>Whether two actions can hear the same input at once.</summary>
    public static bool Overlap(BindingLayer a, BindingLayer b) =>
        a == BindingLayer.Always || b == BindingLayer.Always || a == b;
}
