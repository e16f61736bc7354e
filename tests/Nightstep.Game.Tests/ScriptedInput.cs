// Real input events for a headless run: keys, mouse, fingers and a gamepad written into the engine's input
// devices at the start of each frame, the way a backend does (the left mouse button also acts as a finger).
using System.Numerics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;

namespace Nightstep.Game.Tests;

public sealed class ScriptedInput
{
    private readonly HashSet<Key> _keys = [];
    private readonly bool[] _mouseButtons = new bool[InputDevices.MouseButtonCount];
    private readonly List<Finger> _fingers = [];
    private readonly Dictionary<GamepadAxis, float> _axes = [];
    private readonly HashSet<GamepadButton> _buttons = [];
    private readonly TouchTracker _mouseFinger = new();
    private Vector2 _mouse;
    private bool _gamepad;

    public ScriptedInput(HeadlessPlatform platform) => platform.BeforeFrame = Apply;

    public void Hold(Key key) => _keys.Add(key);

    public void Release(Key key) => _keys.Remove(key);

    public void MouseAt(Vector2 position) => _mouse = position;

    public void MouseButton(int button, bool down) => _mouseButtons[button] = down;

    /// <summary>A finger touches down at <paramref name="position"/> in the next frame.</summary>
    public void TouchBegin(int fingerId, Vector2 position) =>
        _fingers.Add(new Finger { Id = fingerId, Position = position, Phase = TouchPhase.Began });

    public void TouchMove(int fingerId, Vector2 position)
    {
        var finger = Find(fingerId);
        finger.Position = position;
        finger.Phase = TouchPhase.Moved;
    }

    /// <summary>The finger lifts: reported as ended in the next frame, then gone.</summary>
    public void TouchEnd(int fingerId) => Find(fingerId).Phase = TouchPhase.Ended;

    public void TouchCancel(int fingerId) => Find(fingerId).Phase = TouchPhase.Canceled;

    /// <summary>The finger leaves the touch list without an ended or cancelled phase.</summary>
    public void TouchVanish(int fingerId) => _fingers.Remove(Find(fingerId));

    public void ConnectGamepad() => _gamepad = true;

    public void Stick(GamepadAxis axis, float value) => _axes[axis] = value;

    public void PadButton(GamepadButton button, bool down)
    {
        if (down)
        {
            _buttons.Add(button);
        }
        else
        {
            _buttons.Remove(button);
        }
    }

    private Finger Find(int fingerId) => _fingers.Find(f => f.Id == fingerId) ?? throw new InvalidOperationException($"No finger {fingerId}.");

    private void Apply()
    {
        InputDevices.BeginFrame();
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            InputDevices.SetKey(k, _keys.Contains(k));
        }
        InputDevices.SetMousePosition(_mouse);
        for (var b = 0; b < _mouseButtons.Length; b++)
        {
            InputDevices.SetMouseButton(b, _mouseButtons[b]);
        }
        InputDevices.SetGamepadConnected(0, _gamepad);
        if (_gamepad)
        {
            for (var a = GamepadAxis.LeftX; a < GamepadAxis.Count; a++)
            {
                InputDevices.SetGamepadAxis(0, a, _axes.GetValueOrDefault(a));
            }
            for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            {
                InputDevices.SetGamepadButton(0, b, _buttons.Contains(b));
            }
        }

        foreach (var finger in _fingers)
        {
            InputDevices.AddTouch(new Touch(finger.Id, finger.Position, Vector2.Zero, finger.Phase));
        }
        // The left mouse button acts as one more finger, as on the desktop.
        _mouseFinger.BeginFrame();
        _mouseFinger.AddMouse(_mouseButtons[0], _mouse);
        _mouseFinger.EndFrame();
        _fingers.RemoveAll(static f => f.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var finger in _fingers)
        {
            finger.Phase = TouchPhase.Stationary;
        }
    }

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public TouchPhase Phase;
    }
}
