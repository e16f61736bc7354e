// Reads the keyboard, mouse, touch screen and gamepads from Raylib into the engine's InputDevices, once per
// frame before the frame's updates. Positions become render pixels with a bottom-left origin.
using System.Numerics;
using Nightstep.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineAxis = Nightstep.Engine.Input.GamepadAxis;
using EngineButton = Nightstep.Engine.Input.GamepadButton;
using RaylibAxis = Raylib_cs.GamepadAxis;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Nightstep.Engine.Raylib;

public static class RaylibInput
{
    internal static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket),
        (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Semicolon, Key.Semicolon),
        (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
    ];

    internal static readonly (RaylibButton Raylib, EngineButton Button)[] GamepadButtonMap =
    [
        (RaylibButton.RightFaceDown, EngineButton.South),
        (RaylibButton.RightFaceRight, EngineButton.East),
        (RaylibButton.RightFaceLeft, EngineButton.West),
        (RaylibButton.RightFaceUp, EngineButton.North),
        (RaylibButton.LeftTrigger1, EngineButton.LeftShoulder),
        (RaylibButton.RightTrigger1, EngineButton.RightShoulder),
        (RaylibButton.MiddleLeft, EngineButton.Back),
        (RaylibButton.MiddleRight, EngineButton.Start),
        (RaylibButton.LeftThumb, EngineButton.LeftStick),
        (RaylibButton.RightThumb, EngineButton.RightStick),
        (RaylibButton.LeftFaceUp, EngineButton.DpadUp),
        (RaylibButton.LeftFaceDown, EngineButton.DpadDown),
        (RaylibButton.LeftFaceLeft, EngineButton.DpadLeft),
        (RaylibButton.LeftFaceRight, EngineButton.DpadRight),
    ];

    private static readonly TouchTracker _touches = new();

    /// <summary>
    /// Where gamepads are read from, in raylib's own terms (its buttons, axes with Y pointing down, triggers from -1 to
    /// 1): raylib itself, unless a scripted pad stands in (a bot or a test driving the real window).
    /// </summary>
    public static IGamepadReader Gamepads { get; set; } = RaylibGamepadReader.Instance;

    /// <summary>
    /// Reads every device into <see cref="InputDevices"/>: call at the start of each frame, before the engine's
    /// updates (the platform's BeginFrame). Starts the engine's input frame itself.
    /// </summary>
    public static void Poll()
    {
        InputDevices.BeginFrame();

        foreach (var (raylibKey, key) in KeyMap)
        {
            InputDevices.SetKey(key, RL.IsKeyDown(raylibKey));
        }

        var windowSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var renderSize = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        var mouse = PointerMapping.ToBottomLeft(RL.GetMousePosition(), windowSize, renderSize);
        InputDevices.SetMousePosition(mouse);
        var left = RL.IsMouseButtonDown(MouseButton.Left);
        InputDevices.SetMouseButton(0, left);
        InputDevices.SetMouseButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        InputDevices.SetMouseButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        InputDevices.SetMouseScroll(RL.GetMouseWheelMoveV());

        // Real touch points exist where the platform reports them (touch screens); on a desktop the count
        // stays 0 and the mouse is the one finger.
        _touches.BeginFrame();
        var points = RL.GetTouchPointCount();
        for (var i = 0; i < points; i++)
        {
            var position = PointerMapping.ToBottomLeft(RL.GetTouchPosition(i), windowSize, renderSize);
            _touches.AddContact(RL.GetTouchPointId(i), position);
        }
        _touches.AddMouse(left, mouse);
        _touches.EndFrame();

        for (var pad = 0; pad < InputDevices.MaxGamepads; pad++)
        {
            PollGamepad(pad);
        }
    }

    /// <summary>One pad from <see cref="Gamepads"/> into the engine's input state.</summary>
    internal static void PollGamepad(int pad)
    {
        var reader = Gamepads;
        var available = reader.IsAvailable(pad);
        InputDevices.SetGamepadConnected(pad, available); // unplugging releases the pad's buttons and axes
        if (!available)
        {
            return;
        }
        foreach (var (raylibButton, button) in GamepadButtonMap)
        {
            InputDevices.SetGamepadButton(pad, button, reader.IsButtonDown(pad, raylibButton));
        }
        var axes = reader.AxisCount(pad);
        InputDevices.SetGamepadAxis(pad, EngineAxis.LeftX, Axis(reader, pad, RaylibAxis.LeftX, axes));
        InputDevices.SetGamepadAxis(pad, EngineAxis.LeftY, -Axis(reader, pad, RaylibAxis.LeftY, axes));
        InputDevices.SetGamepadAxis(pad, EngineAxis.RightX, Axis(reader, pad, RaylibAxis.RightX, axes));
        InputDevices.SetGamepadAxis(pad, EngineAxis.RightY, -Axis(reader, pad, RaylibAxis.RightY, axes));
        InputDevices.SetGamepadAxis(pad, EngineAxis.LeftTrigger, Trigger(reader, pad, RaylibAxis.LeftTrigger, axes));
        InputDevices.SetGamepadAxis(pad, EngineAxis.RightTrigger, Trigger(reader, pad, RaylibAxis.RightTrigger, axes));
    }

    // Raylib's sticks point down for positive Y; the engine's point up.
    private static float Axis(IGamepadReader reader, int pad, RaylibAxis axis, int axisCount) =>
        (int)axis < axisCount ? reader.AxisMovement(pad, axis) : 0f;

    // Raylib's triggers rest at -1 and reach 1 when pulled; the engine's run 0 to 1. A pad without the axis reads 0.
    private static float Trigger(IGamepadReader reader, int pad, RaylibAxis axis, int axisCount) =>
        (int)axis < axisCount ? Math.Clamp((reader.AxisMovement(pad, axis) + 1f) * 0.5f, 0f, 1f) : 0f;
}
