// On-screen instructions in the words of the device in use and the player's own bindings: "{Walk}" becomes "W A S D
// or the arrow keys", "the left stick" or "the lower-left stick"; likewise "{Aim}", "{Dash}" and "{Takedown}".
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;

namespace Nightstep.Game.Input;

public static class InputPrompts
{
    private static readonly GameAction[] WalkOrder = [GameAction.MoveUp, GameAction.MoveLeft, GameAction.MoveDown, GameAction.MoveRight];
    private static readonly Key[] Arrows = [Key.Up, Key.Left, Key.Down, Key.Right];

    private sealed class Cached(int version, object?[] arguments)
    {
        public readonly int Version = version;
        public readonly object?[] Arguments = arguments;
    }

    private static readonly ContextSlot<Cached> _arguments = new();

    /// <summary>The part of a string table key that names the device ("keyboard", "mouse", "gamepad", "touch").</summary>
    public static string DeviceSuffix(InputDeviceKind device) => device switch
    {
        InputDeviceKind.Keyboard => "keyboard",
        InputDeviceKind.Gamepad => "gamepad",
        InputDeviceKind.Touch => "touch",
        _ => "mouse",
    };

    /// <summary>
    /// The bound inputs the string tables' per-device texts name, by index: {0} the walking keys ("W A S D"), {1} the
    /// other walking keys ("↑ ← ↓ →" when they are the arrows), {2} the aim key, {3} the dash key, {4} the takedown
    /// key, {5} the key that uses an ability, {6} the keys that choose one ("1 2 3 4"), {7} the smoke bomb's key,
    /// {8} the takedown's pad button, {9} the pad button that uses an ability, {10} the smoke bomb's pad button.
    /// Made again only when a binding changes.
    /// </summary>
    public static object?[] Arguments()
    {
        var bindings = InputBindings.GetInstance();
        if (_arguments.Value is { } cached && cached.Version == bindings.Version)
        {
            return cached.Arguments;
        }
        var second = Keys(bindings, 1);
        var arrows = true;
        for (var i = 0; i < WalkOrder.Length; i++)
        {
            arrows &= bindings.GetKey(WalkOrder[i], 1) == Arrows[i];
        }
        object?[] args =
        [
            Keys(bindings, 0),
            arrows ? "\u2191 \u2190 \u2193 \u2192" : second,
            InputNames.Key(bindings.GetKey(GameAction.Aim, 0)),
            InputNames.Key(bindings.GetKey(GameAction.Dash, 0)),
            InputNames.Key(bindings.GetKey(GameAction.Takedown, 0)),
            InputNames.Key(bindings.GetKey(GameAction.UseAbility, 0)),
            string.Join(" ", InputNames.Key(bindings.GetKey(GameAction.Ability1, 0)), InputNames.Key(bindings.GetKey(GameAction.Ability2, 0)),
                InputNames.Key(bindings.GetKey(GameAction.Ability3, 0)), InputNames.Key(bindings.GetKey(GameAction.Ability4, 0))),
            InputNames.Key(bindings.GetKey(GameAction.Ability4, 0)),
            PadName(bindings.GetPad(GameAction.Takedown)),
            PadName(bindings.GetPad(GameAction.UseAbility)),
            PadName(bindings.GetPad(GameAction.Ability4)),
        ];
        _arguments.Value = new Cached(bindings.Version, args);
        return args;
    }

    private static string PadName(GamepadButton? button) => button is { } b ? InputNames.Pad(b) : InputNames.Unbound;

    /// <summary>Replaces every "{Walk}", "{Aim}", "{Dash}" and "{Takedown}" in <paramref name="template"/>.</summary>
    public static string Format(string template, InputDeviceKind device)
    {
        if (template.IndexOf('{') < 0)
        {
            return template;
        }
        var bindings = InputBindings.GetInstance();
        var text = new StringBuilder(template);
        text.Replace("{Walk}", Walk(bindings, device));
        text.Replace("{Aim}", Aim(bindings, device));
        text.Replace("{Dash}", Dash(bindings, device));
        text.Replace("{Takedown}", Takedown(bindings, device));
        return text.ToString();
    }

    public static string Walk(InputBindings bindings, InputDeviceKind device) => device switch
    {
        InputDeviceKind.Gamepad => "the left stick",
        InputDeviceKind.Keyboard => WalkKeys(bindings),
        _ => "the lower-left stick",
    };

    public static string Aim(InputBindings bindings, InputDeviceKind device) => device switch
    {
        InputDeviceKind.Gamepad => "push the right stick",
        InputDeviceKind.Keyboard when bindings.GetKey(GameAction.Aim, 0) is var key && key != Key.None =>
            $"hold {InputNames.Key(key)} and point with {WalkKeys(bindings)}",
        InputDeviceKind.Mouse when bindings.GetMouse(GameAction.Aim) is var button && button != MouseButton.None =>
            $"hold the {InputNames.Mouse(button).ToLowerInvariant()}",
        _ => "drag the lower-right stick",
    };

    public static string Dash(InputBindings bindings, InputDeviceKind device) => device switch
    {
        InputDeviceKind.Gamepad => "let the stick go",
        InputDeviceKind.Keyboard when bindings.GetKey(GameAction.Dash, 0) is var key && key != Key.None => $"press {InputNames.Key(key)}",
        InputDeviceKind.Mouse when bindings.GetMouse(GameAction.Dash) is var button && button != MouseButton.None =>
            $"click the {InputNames.Mouse(button).ToLowerInvariant()}",
        _ => "let the stick go",
    };

    public static string Takedown(InputBindings bindings, InputDeviceKind device) => device switch
    {
        InputDeviceKind.Gamepad when bindings.GetPad(GameAction.Takedown) is { } b => $"press {InputNames.Pad(b)}",
        InputDeviceKind.Keyboard when bindings.GetKey(GameAction.Takedown, 0) is var key && key != Key.None => $"press {InputNames.Key(key)}",
        InputDeviceKind.Mouse when bindings.GetMouse(GameAction.Takedown) is var button && button != MouseButton.None =>
            $"click the {InputNames.Mouse(button).ToLowerInvariant()} or tap the lower-right stick",
        _ => "tap the lower-right stick",
    };

    // "W A S D or the arrow keys", from the walking bindings
    private static string WalkKeys(InputBindings bindings)
    {
        var first = Keys(bindings, 0);
        var second = Keys(bindings, 1);
        var secondIsArrows = true;
        for (var i = 0; i < WalkOrder.Length; i++)
        {
            secondIsArrows &= bindings.GetKey(WalkOrder[i], 1) == Arrows[i];
        }
        if (secondIsArrows)
        {
            second = "the arrow keys";
        }
        return (first.Length, second.Length) switch
        {
            (0, 0) => "the walking keys",
            (_, 0) => first,
            (0, _) => second,
            _ => first + " or " + second,
        };
    }

    private static string Keys(InputBindings bindings, int slot)
    {
        var names = new List<string>(4);
        foreach (var action in WalkOrder)
        {
            if (bindings.GetKey(action, slot) is var key && key != Key.None)
            {
                names.Add(InputNames.Key(key));
            }
        }
        return string.Join(" ", names);
    }
}
