// Keys and gamepad buttons that press an on-screen button, so menus and end screens work without a pointer. It waits
// a moment after appearing (a key still held from play must not press it) and stays quiet while a video is up.
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Progression;

public sealed class ButtonShortcutComponent : Component
{
    public UiButton? p_button;

    public Key[] p_keys = [];

    public GamepadButton[] p_padButtons = [];

    /// <summary>Real seconds after the shortcut appears before presses count.</summary>
    public float p_armDelay = 0.35f;

    [NonSerialized] private float _sinceEnabled;

    protected override void OnEnable() => _sinceEnabled = 0f;

    protected override void Update()
    {
        _sinceEnabled += GameTime.UnscaledDeltaTime;
        if (_sinceEnabled < p_armDelay || AdsManager._isShowingAd || p_button is not { Interactable: true, IsActiveAndEnabled: true })
        {
            return;
        }
        if (IsPressed())
        {
            // as a press of the button: one press per frame, and it is heard
            World.GetSystem<UiSystem>().PressButton(p_button);
        }
    }

    private bool IsPressed()
    {
        // Alt+Enter belongs to the window (fullscreen)
        var alt = InputDevices.GetKey(Key.LeftAlt) || InputDevices.GetKey(Key.RightAlt);
        foreach (var key in p_keys)
        {
            if (InputDevices.GetKeyDown(key) && !(alt && key == Key.Enter))
            {
                return true;
            }
        }
        var pad = InputDevices.FirstGamepad;
        if (pad < 0)
        {
            return false;
        }
        foreach (var button in p_padButtons)
        {
            if (InputDevices.GetGamepadButtonDown(pad, button))
            {
                return true;
            }
        }
        return false;
    }
}
