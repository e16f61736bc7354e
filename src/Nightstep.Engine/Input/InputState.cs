// One engine context's view of the input devices this frame; InputDevices is the facade backends write and game
// code reads it through.
using System.Numerics;

namespace Nightstep.Engine.Input;

internal sealed class InputState
{
    private const int MaxGamepads = InputDevices.MaxGamepads;
    private const int MouseButtonCount = InputDevices.MouseButtonCount;

    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[MouseButtonCount];
    private readonly bool[] _mousePrev = new bool[MouseButtonCount];
    private readonly List<Touch> _touches = new(10);
    private readonly bool[] _padConnected = new bool[MaxGamepads];
    private readonly bool[,] _padButtons = new bool[MaxGamepads, (int)GamepadButton.Count];
    private readonly bool[,] _padButtonsPrev = new bool[MaxGamepads, (int)GamepadButton.Count];
    private readonly float[,] _padAxes = new float[MaxGamepads, (int)GamepadAxis.Count];
    private Vector2 _lastMousePosition;
    private bool _mouseSeen;

    /// <summary>A stick or trigger pushed this far counts as the gamepad being used.</summary>
    internal const float PadUseThreshold = 0.5f;

    /// <summary>The mouse moving this far (pixels) in one frame counts as the mouse being used.</summary>
    internal const float MouseUseDistance = 8f;

    /// <summary>The device the player used last; the mouse until something is used.</summary>
    public InputDeviceKind ActiveDevice { get; set; } = InputDeviceKind.Mouse;

    /// <summary>Pointer position in pixels, origin at the bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseScroll { get; private set; }

    /// <summary>Whether the mouse is also reported as one finger in the touch list (finger id <see cref="InputDevices.MouseFingerId"/>).</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => Valid(key) && _keys[(int)key];

    public bool GetKeyDown(Key key) => Valid(key) && _keys[(int)key] && !_keysPrev[(int)key];

    public bool GetKeyUp(Key key) => Valid(key) && !_keys[(int)key] && _keysPrev[(int)key];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _mouse[button];

    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _mouse[button] && !_mousePrev[button];

    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && !_mouse[button] && _mousePrev[button];

    public bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && _padConnected[pad];

    public bool GetGamepadButton(int pad, GamepadButton b) => IsGamepadConnected(pad) && b < GamepadButton.Count && _padButtons[pad, (int)b];

    public bool GetGamepadButtonDown(int pad, GamepadButton b) =>
        IsGamepadConnected(pad) && b < GamepadButton.Count && _padButtons[pad, (int)b] && !_padButtonsPrev[pad, (int)b];

    public bool GetGamepadButtonUp(int pad, GamepadButton b) =>
        (uint)pad < MaxGamepads && b < GamepadButton.Count && !_padButtons[pad, (int)b] && _padButtonsPrev[pad, (int)b];

    public float GetGamepadAxis(int pad, GamepadAxis a) => IsGamepadConnected(pad) && a < GamepadAxis.Count ? _padAxes[pad, (int)a] : 0f;

    /// <summary>The first connected gamepad, or -1.</summary>
    public int FirstGamepad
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
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_mouse, _mousePrev, _mouse.Length);
        Array.Copy(_padButtons, _padButtonsPrev, _padButtons.Length);
        _touches.Clear();
        MouseScroll = Vector2.Zero;
    }

    public void SetKey(Key key, bool down)
    {
        if (Valid(key))
        {
            _keys[(int)key] = down;
        }
    }

    public void SetMousePosition(Vector2 bottomLeftOrigin) => MousePosition = bottomLeftOrigin;

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < MouseButtonCount)
        {
            _mouse[button] = down;
        }
    }

    public void SetMouseScroll(Vector2 scroll) => MouseScroll = scroll;

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void SetGamepadConnected(int pad, bool connected)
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

    public void SetGamepadButton(int pad, GamepadButton b, bool down)
    {
        if ((uint)pad < MaxGamepads && b < GamepadButton.Count)
        {
            _padButtons[pad, (int)b] = down;
        }
    }

    public void SetGamepadAxis(int pad, GamepadAxis a, float value)
    {
        if ((uint)pad < MaxGamepads && a < GamepadAxis.Count)
        {
            _padAxes[pad, (int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }

    /// <summary>Copies this frame's device state into <paramref name="into"/>.</summary>
    public void Capture(InputFrame into)
    {
        Array.Copy(_keys, into.Keys, _keys.Length);
        Array.Copy(_mouse, into.MouseButtons, _mouse.Length);
        into.Touches.Clear();
        for (var i = 0; i < _touches.Count; i++)
        {
            into.Touches.Add(_touches[i]);
        }
        Array.Copy(_padConnected, into.PadConnected, _padConnected.Length);
        Buffer.BlockCopy(_padButtons, 0, into.PadButtons, 0, _padButtons.Length * sizeof(bool));
        Buffer.BlockCopy(_padAxes, 0, into.PadAxes, 0, _padAxes.Length * sizeof(float));
        into.Mouse = MousePosition;
        into.Scroll = MouseScroll;
        into.Focused = Platform.Application.IsFocused;
    }

    /// <summary>
    /// Makes <paramref name="current"/> this frame's state and <paramref name="previous"/> the last frame's, as though the
    /// backend had delivered both (what a replay does instead of reading the devices).
    /// </summary>
    public void Load(InputFrame previous, InputFrame current)
    {
        Array.Copy(previous.Keys, _keysPrev, _keysPrev.Length);
        Array.Copy(previous.MouseButtons, _mousePrev, _mousePrev.Length);
        Buffer.BlockCopy(previous.PadButtons, 0, _padButtonsPrev, 0, previous.PadButtons.Length * sizeof(bool));
        Array.Copy(current.Keys, _keys, _keys.Length);
        Array.Copy(current.MouseButtons, _mouse, _mouse.Length);
        _touches.Clear();
        for (var i = 0; i < current.Touches.Count; i++)
        {
            _touches.Add(current.Touches[i]);
        }
        Array.Copy(current.PadConnected, _padConnected, _padConnected.Length);
        Buffer.BlockCopy(current.PadButtons, 0, _padButtons, 0, current.PadButtons.Length * sizeof(bool));
        Buffer.BlockCopy(current.PadAxes, 0, _padAxes, 0, current.PadAxes.Length * sizeof(float));
        MousePosition = current.Mouse;
        MouseScroll = current.Scroll;
        Platform.Application.SetFocused(current.Focused);
    }

    /// <summary>
    /// After the backend wrote a frame's input: the device used this frame becomes the active one. A key press, a
    /// gamepad button or a pushed stick, a real touch, a mouse press or a clear mouse move count; when several are used
    /// in one frame the last in that order wins. A finger that is the mouse counts as the mouse.
    /// </summary>
    public void NoteActiveDevice()
    {
        for (var k = 1; k < (int)Key.Count; k++)
        {
            if (_keys[k] && !_keysPrev[k])
            {
                ActiveDevice = InputDeviceKind.Keyboard;
                break;
            }
        }
        for (var pad = 0; pad < MaxGamepads; pad++)
        {
            if (_padConnected[pad] && PadUsed(pad))
            {
                ActiveDevice = InputDeviceKind.Gamepad;
                break;
            }
        }
        var mouseMoved = _mouseSeen && Vector2.DistanceSquared(MousePosition, _lastMousePosition) > MouseUseDistance * MouseUseDistance;
        _lastMousePosition = MousePosition;
        _mouseSeen = true;
        var mousePressed = false;
        for (var b = 0; b < MouseButtonCount; b++)
        {
            mousePressed |= _mouse[b] && !_mousePrev[b];
        }
        if (mousePressed || mouseMoved || MouseScroll != Vector2.Zero)
        {
            ActiveDevice = InputDeviceKind.Mouse;
        }
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Began && t.FingerId != InputDevices.MouseFingerId)
            {
                ActiveDevice = InputDeviceKind.Touch;
            }
        }
    }

    private bool PadUsed(int pad)
    {
        for (var b = 0; b < (int)GamepadButton.Count; b++)
        {
            if (_padButtons[pad, b] && !_padButtonsPrev[pad, b])
            {
                return true;
            }
        }
        for (var a = 0; a < (int)GamepadAxis.Count; a++)
        {
            if (MathF.Abs(_padAxes[pad, a]) > PadUseThreshold)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Releases everything (tests, focus loss).</summary>
    public void Reset()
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
        ActiveDevice = InputDeviceKind.Mouse;
        _mouseSeen = false;
    }

    private static bool Valid(Key key) => key > Key.None && key < Key.Count;
}
