// The engine's view of the input devices this frame, as a facade over the current engine context's input state.
// Backends (the window, or tests through the headless backend) write it with the Set* methods before the frame's
// updates; game code reads it.
using System.Numerics;

namespace Nightstep.Engine.Input;

public static class InputDevices
{
    public const int MaxGamepads = 4;
    public const int MouseButtonCount = 3;

    public const int MouseFingerId = 1000;

    private static InputState Current => Core.EngineContext.Current.Input;

    /// <summary>Pointer position in pixels, origin at the bottom-left.</summary>
    public static Vector2 MousePosition => Current.MousePosition;

    public static Vector2 MouseScroll => Current.MouseScroll;

    /// <summary>Whether the mouse is also reported as one finger in the touch list (finger id <see cref="MouseFingerId"/>).</summary>
    public static bool MouseActsAsTouch
    {
        get => Current.MouseActsAsTouch;
        set => Current.MouseActsAsTouch = value;
    }

    public static IReadOnlyList<Touch> Touches => Current.Touches;

    public static int TouchCount => Current.TouchCount;

    public static Touch GetTouch(int index) => Current.GetTouch(index);

    public static bool GetKey(Key key) => Current.GetKey(key);

    public static bool GetKeyDown(Key key) => Current.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => Current.GetKeyUp(key);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Current.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp(button);

    public static bool IsGamepadConnected(int pad) => Current.IsGamepadConnected(pad);

    public static bool GetGamepadButton(int pad, GamepadButton b) => Current.GetGamepadButton(pad, b);

    public static bool GetGamepadButtonDown(int pad, GamepadButton b) => Current.GetGamepadButtonDown(pad, b);

    public static bool GetGamepadButtonUp(int pad, GamepadButton b) => Current.GetGamepadButtonUp(pad, b);

    public static float GetGamepadAxis(int pad, GamepadAxis a) => Current.GetGamepadAxis(pad, a);

    /// <summary>The device the player used last: what prompts to show; the mouse until something is used.</summary>
    public static InputDeviceKind ActiveDevice
    {
        get => Current.ActiveDevice;
        set => Current.ActiveDevice = value;
    }

    /// <summary>The first connected gamepad, or -1.</summary>
    public static int FirstGamepad => Current.FirstGamepad;

    // ---- writers (backends and tests) ---------------------------------------------------------

    /// <summary>Starts a new input frame: this frame's state becomes the previous one; touches are cleared.</summary>
    public static void BeginFrame() => Current.BeginFrame();

    public static void SetKey(Key key, bool down) => Current.SetKey(key, down);

    public static void SetMousePosition(Vector2 bottomLeftOrigin) => Current.SetMousePosition(bottomLeftOrigin);

    public static void SetMouseButton(int button, bool down) => Current.SetMouseButton(button, down);

    public static void SetMouseScroll(Vector2 scroll) => Current.SetMouseScroll(scroll);

    public static void AddTouch(Touch touch) => Current.AddTouch(touch);

    public static void SetGamepadConnected(int pad, bool connected) => Current.SetGamepadConnected(pad, connected);

    public static void SetGamepadButton(int pad, GamepadButton b, bool down) => Current.SetGamepadButton(pad, b, down);

    public static void SetGamepadAxis(int pad, GamepadAxis a, float value) => Current.SetGamepadAxis(pad, a, value);

    /// <summary>Copies this frame's device state into <paramref name="into"/>.</summary>
    public static void Capture(InputFrame into) => Current.Capture(into);

    /// <summary>Makes <paramref name="current"/> this frame's state and <paramref name="previous"/> the last frame's.</summary>
    public static void Load(InputFrame previous, InputFrame current) => Current.Load(previous, current);

    /// <summary>Releases everything (tests, focus loss).</summary>
    public static void Reset() => Current.Reset();

    /// <summary>After a frame's input was written: notes the device used in it (the frame driver calls this).</summary>
    public static void NoteActiveDevice() => Current.NoteActiveDevice();
}
