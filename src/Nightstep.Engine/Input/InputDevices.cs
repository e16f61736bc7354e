// The engine's view of the input devices this frame. Backends (the window, or tests through the headless
// backend) write it with the Set* methods before the frame's updates; game code reads it.
using System.Numerics;

namespace Nightstep.Engine.Input;

public static class InputDevices
{
    public const int MaxGamepads = 4;
    public const int MouseButtonCount = 3;

    private static readonly bool[] _keys = new bool[(int)Key.Count];
    private static readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private static readonly bool[] _mouse = new bool[MouseButtonCount];
    private static readonly bool[] _mousePrev = new bool[MouseButtonCount];
    private static readonly List<Touch> _touches = new(10);
    private static readonly bool[] _padConnected = new bool[MaxGamepads];
    private static readonly bool[,] _padButtons = new bool[MaxGamepads, (int)GamepadButton.Count];
    private static readonly bool[,] _padButtonsPrev = new bool[MaxGamepads, (int)GamepadButton.Count];
    private static readonly float[,] _padAxes = new float[MaxGamepads, (int)GamepadAxis.Count];

    /// <summary>Pointer position in pixels, origin at the bottom-left.</summary>
    public static Vector2 MousePosition { get; private set; }

    public static Vector2 MouseScroll { get; private set; }

    /// <summary>Whether the mouse is also reported as one finger in the touch list (finger id <see cref="MouseFingerId"/>).</summary>
    public static bool MouseActsAsTouch { get; set; } = true;

    public const int MouseFingerId = 1000;

    public static IReadOnlyList<Touch> Touches => _touches;

    public static int TouchCount => _touches.Count;

    public static Touch GetTouch(int index) => _touches[index];

    public static bool GetKey(Key key) => Valid(key) && _keys[(int)key];

    public static bool GetKeyDown(Key key) => Valid(key) && _keys[(int)key] && !_keysPrev[(int)key];

    public static bool GetKeyUp(Key key) => Valid(key) && !_keys[(int)key] && _keysPrev[(int)key];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _mouse[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _mouse[button] && !_mousePrev[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && !_mouse[button] && _mousePrev[button];

    public static bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && _padConnected[pad];

    public static bool GetGamepadButton(int pad, GamepadButton b) => IsGamepadConnected(pad) && b < GamepadButton.Count && _padButtons[pad, (int)b];

    public static bool GetGamepadButtonDown(int pad, GamepadButton b) =>
        IsGamepadConnected(pad) && b < GamepadButton.Count && _padButtons[pad, (int)b] && !_padButtonsPrev[pad, (int)b];

    public static bool GetGamepadButtonUp(int pad, GamepadButton b) =>
        (uint)pad < MaxGamepads && b < GamepadButton.Count && !_padButtons[pad, (int)b] && _padButtonsPrev[pad, (int)b];

    public static float GetGamepadAxis(int pad, GamepadAxis a) => IsGamepadConnected(pad) && a < GamepadAxis.Count ? _padAxes[pad, (int)a] : 0f;

    /// <summary>The first connected gamepad, or -1.</summary>
    public static int FirstGamepad
    {
        get
        {
            for (var i = 0; i < MaxGamepads; i++)
            {
                if (_padConnected[i])
                {
                    return i;
                }
            }
            return -1;
        }
    }

    // ---- writers (backends and tests) ---------------------------------------------------------

    /// <summary>Starts a new input frame: this frame's state becomes the previous one; touches are cleared.</summary>
    public static void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_mouse, _mousePrev, _mouse.Length);
        Array.Copy(_padButtons, _padButtonsPrev, _padButtons.Length);
        _touches.Clear();
        MouseScroll = Vector2.Zero;
    }

    public static void SetKey(Key key, bool down)
    {
        if (Valid(key))
        {
            _keys[(int)key] = down;
        }
    }

    public static void SetMousePosition(Vector2 bottomLeftOrigin) => MousePosition = bottomLeftOrigin;

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < MouseButtonCount)
        {
            _mouse[button] = down;
        }
    }

    public static void SetMouseScroll(Vector2 scroll) => MouseScroll = scroll;

    public static void AddTouch(Touch touch) => _touches.Add(touch);

    public static void SetGamepadConnected(int pad, bool connected)
    {
        if ((uint)pad >= MaxGamepads)
        {
            return;
        }
        _padConnected[pad] = connected;
        if (!connected)
        {
            for (var b = 0; b < (int)GamepadButton.Count; b++)
            {
                _padButtons[pad, b] = false;
            }
            for (var a = 0; a < (int)GamepadAxis.Count; a++)
            {
                _padAxes[pad, a] = 0f;
            }
        }
    }

    public static void SetGamepadButton(int pad, GamepadButton b, bool down)
    {
        if ((uint)pad < MaxGamepads && b < GamepadButton.Count)
        {
            _padButtons[pad, (int)b] = down;
        }
    }

    public static void SetGamepadAxis(int pad, GamepadAxis a, float value)
    {
        if ((uint)pad < MaxGamepads && a < GamepadAxis.Count)
        {
            _padAxes[pad, (int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }

    /// <summary>Releases everything (tests, focus loss).</summary>
    public static void Reset()
    {
        Array.Clear(_keys);
        Array.Clear(_keysPrev);
        Array.Clear(_mouse);
        Array.Clear(_mousePrev);
        Array.Clear(_padConnected);
        Array.Clear(_padButtons);
        Array.Clear(_padButtonsPrev);
        Array.Clear(_padAxes);
        _touches.Clear();
        MousePosition = Vector2.Zero;
        MouseScroll = Vector2.Zero;
        MouseActsAsTouch = true;
    }

    private static bool Valid(Key key) => key > Key.None && key < Key.Count;
}
