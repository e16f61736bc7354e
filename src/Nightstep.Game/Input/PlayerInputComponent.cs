// The player's input adapter: owns the two on-screen joysticks, updates and draws them, and answers what the
// movement and the dash ask for. Also reads a gamepad (left stick walks, right stick aims, the takedown button taps)
// and the keyboard's aim (hold the aim key, point with the walking keys, press the dash key), through the bindings.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Input;

/// <summary>
/// Movement comes from the movement joystick while it is engaged, else from a gamepad's left stick (or its bound
/// buttons), else from the keyboard (<see cref="InputManager"/>). The dash comes from the dash joystick, a gamepad's
/// right stick, or the keyboard's aim. While the mouse's aim button (by default the right one) is held the mouse aims
/// the dash, so its finger engages no joystick. While the aim key is held the walking keys point the aim instead of
/// walking; the last direction they gave stays until the key is let go, which cancels the aim.
/// </summary>
public sealed class PlayerInputComponent : Component
{
    /// <summary>Left-stick deflection below which a gamepad does not walk.</summary>
    internal const float GamepadMoveDeadZone = 0.2f;

    /// <summary>Real seconds the on-screen sticks take to fade out once the keyboard or a gamepad steers, or back in.</summary>
    public float p_stickFadeDuration = 0.4f;

    public VirtualJoystick p_moveJoystick = new();

    public VirtualJoystick p_dashJoystick = new();

    [NonSerialized] private readonly GamepadDashStick _gamepadDash = new();
    [NonSerialized] private bool _keyAimEngaged;
    [NonSerialized] private bool _keyAimHeld;
    [NonSerialized] private bool _keyLaunch;
    [NonSerialized] private Vector2 _keyAim;
    [NonSerialized] private bool _pointerSteers = true;
    [NonSerialized] private float _stickOpacity = 1f;

    /// <summary>How much of the on-screen sticks shows: 1 while a finger (or the mouse as one) steers, fading to 0
    /// while the keyboard or a gamepad does.</summary>
    public float GetStickOpacity() => _stickOpacity;

    /// <summary>The keyboard is aiming the dash: the aim key is held and a walking key gave it a direction.</summary>
    public bool IsKeyboardAiming() => _keyAimEngaged;

    /// <summary>The aim key is held (the knife aims where the player faces until a walking key points the aim).</summary>
    public bool IsKeyboardAimHeld() => _keyAimHeld;

    /// <summary>Walking input on the horizontal plane (x right, z forward).</summary>
    public Vector3 GetMove3D()
    {
        if (p_moveJoystick.HasInput())
        {
            var s = p_moveJoystick.GetStickInput();
            return new Vector3(s.X, 0f, s.Y);
        }
        var pad = InputDevices.FirstGamepad;
        if (pad >= 0)
        {
            var stick = new Vector2(InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftX), InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftY));
            if (stick.LengthSquared() > GamepadMoveDeadZone * GamepadMoveDeadZone)
            {
                return new Vector3(stick.X, 0f, stick.Y);
            }
            var bindings = InputBindings.GetInstance();
            var buttons = new Vector2(
                (bindings.IsPadDown(GameAction.MoveRight) ? 1f : 0f) - (bindings.IsPadDown(GameAction.MoveLeft) ? 1f : 0f),
                (bindings.IsPadDown(GameAction.MoveUp) ? 1f : 0f) - (bindings.IsPadDown(GameAction.MoveDown) ? 1f : 0f));
            if (buttons != Vector2.Zero)
            {
                buttons = Vector2.Normalize(buttons);
                return new Vector3(buttons.X, 0f, buttons.Y);
            }
        }
        // the walking keys point the keyboard's aim while the aim key is held
        return _keyAimHeld ? Vector3.Zero : InputManager.GetInstance().GetMove3D();
    }

    /// <summary>Whether the dash stick accepts drags; the dash targeting sets it every frame.</summary>
    public void SetDashEnabled(bool enabled) => p_dashJoystick.SetDragEnabled(enabled);

    /// <summary>A stick is aiming the dash, or was let go this frame.</summary>
    public bool HasDashDirection() =>
        p_dashJoystick.HasInput() || p_dashJoystick.GetJustReleasedDrag() || _gamepadDash.IsEngaged || _gamepadDash.JustReleased || _keyAimEngaged;

    /// <summary>The dash aim on the horizontal plane; its length (0 to 1) scales the aim distance.</summary>
    public Vector3 GetDashInput3D()
    {
        Vector2 s;
        if (p_dashJoystick.HasInput())
        {
            s = p_dashJoystick.GetStickInput();
        }
        else if (_gamepadDash.IsEngaged || _gamepadDash.JustReleased)
        {
            s = _gamepadDash.Aim;
        }
        else if (_keyAimEngaged)
        {
            s = _keyAim;
        }
        else
        {
            s = p_dashJoystick.GetLastStickInput();
        }
        return new Vector3(s.X, 0f, s.Y);
    }

    /// <summary>The dash was let go after aiming this frame (a stick), or the dash key was pressed while the keyboard aims.</summary>
    public bool HasDashInput() => p_dashJoystick.GetJustReleasedDrag() || _gamepadDash.JustReleased || _keyLaunch;

    /// <summary>A tap for the proximity takedown: the dash joystick tapped, or the gamepad's takedown button pressed.</summary>
    public bool HasTakedownInput() => p_dashJoystick.GetJustTapped() || InputBindings.GetInstance().IsPadPressed(GameAction.Takedown);

    protected override void OnDisable()
    {
        _gamepadDash.Reset();
        _keyAimEngaged = false;
        _keyAimHeld = false;
        _keyLaunch = false;
    }

    /// <summary>The mouse's aim button (by default the right one) is held, and was not pressed on a widget.</summary>
    public static bool IsMouseAiming() => InputBindings.GetInstance().IsMouseDown(GameAction.Aim);

    /// <summary>The mouse's dash button (by default the left one) went down this frame, and not on a widget.</summary>
    public static bool IsMouseLaunchPressed() => InputBindings.GetInstance().IsMousePressed(GameAction.Dash);

    protected override void Update()
    {
        var mouseAiming = IsMouseAiming();
        p_moveJoystick.Update(mouseAiming);
        p_dashJoystick.Update(mouseAiming);

        var pad = InputDevices.FirstGamepad;
        var aim = pad >= 0
            ? new Vector2(InputDevices.GetGamepadAxis(pad, GamepadAxis.RightX), InputDevices.GetGamepadAxis(pad, GamepadAxis.RightY))
            : Vector2.Zero;
        _gamepadDash.Update(aim);
        UpdateKeyboardAim(mouseAiming);
        UpdateStickFade(mouseAiming);
    }

    // The sticks are for fingers: the keyboard or a gamepad steering hides them, the next touch outside the UI brings
    // them back (a press of the mouse as a finger too, but not while the mouse aims the dash).
    private void UpdateStickFade(bool mouseAiming)
    {
        var device = InputDevices.ActiveDevice;
        if (device is InputDeviceKind.Keyboard or InputDeviceKind.Gamepad)
        {
            _pointerSteers = false;
        }
        var touches = InputDevices.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && !UiInput.IsPointerConsumed(t.FingerId) && !(mouseAiming && t.FingerId == InputDevices.MouseFingerId))
            {
                _pointerSteers = true;
            }
        }
        var step = p_stickFadeDuration > 0f ? GameTime.UnscaledDeltaTime / p_stickFadeDuration : 1f;
        _stickOpacity = Math.Clamp(_stickOpacity + (_pointerSteers ? step : -step), 0f, 1f);
    }

    private void UpdateKeyboardAim(bool mouseAiming)
    {
        var bindings = InputBindings.GetInstance();
        _keyLaunch = false;
        _keyAimHeld = !mouseAiming && bindings.IsKeyDown(GameAction.Aim);
        if (!_keyAimHeld)
        {
            _keyAimEngaged = false;
            return;
        }
        var direction = InputManager.GetInstance().GetMove();
        if (direction.LengthSquared() > 0f)
        {
            _keyAim = Vector2.Normalize(direction);
            _keyAimEngaged = true;
        }
        _keyLaunch = _keyAimEngaged && bindings.IsKeyPressed(GameAction.Dash);
    }

    /// <summary>Draws the movement joystick, then the dash joystick; the GUI tint is given back afterwards.</summary>
    protected override void OnGui()
    {
        // a rewarded video covers the screen: the sticks keep updating but are not drawn
        if (AdsManager._isShowingAd)
        {
            return;
        }
        var tint = ImmediateGui.Tint;
        p_moveJoystick.OnGui(_stickOpacity);
        p_dashJoystick.OnGui(_stickOpacity);
        ImmediateGui.Tint = tint;
    }
}
