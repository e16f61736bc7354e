// Keys and gamepad buttons that press an on-screen button, so menus and end screens work without a pointer. It waits
// a moment after appearing (a key still held from play must not press it) and stays quiet while a video is up. Its
// hint line names the keys or the gamepad buttons, whichever the player uses now, and nothing for touch.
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

    /// <summary>The line that names the shortcut; rewritten when the device in use changes.</summary>
    public UiText? p_hint;

    /// <summary>Real seconds after the shortcut appears before presses count.</summary>
    public float p_armDelay = 0.35f;

    [NonSerialized] private float _sinceEnabled;
    [NonSerialized] private InputDeviceKind? _hintDevice;

    protected override void OnEnable()
    {
        _sinceEnabled = 0f;
        UpdateHint();
    }

    /// <summary>What the hint says for <paramref name="device"/>: the key names, the pad button names, or nothing for touch.</summary>
    public static string HintFor(InputDeviceKind device, IReadOnlyList<Key> keys, IReadOnlyList<GamepadButton> pads) => device switch
    {
        InputDeviceKind.Gamepad => Input.InputNames.Pads(pads),
        InputDeviceKind.Touch => "",
        _ => Input.InputNames.Keys(keys),
    };

    private void UpdateHint()
    {
        var device = InputDevices.ActiveDevice;
        if (p_hint is null || _hintDevice == device)
        {
            return;
        }
        _hintDevice = device;
        p_hint.Text = HintFor(device, p_keys, p_padButtons);
    }

    protected override void Update()
    {
        _sinceEnabled += GameTime.UnscaledDeltaTime;
        UpdateHint();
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
        // Alt+Enter belongs to the window (fullscreen); while a text field takes the typing, keys are its own
        var alt = InputDevices.GetKey(Key.LeftAlt) || InputDevices.GetKey(Key.RightAlt);
        var typing = Engine.Ui.UiTextEntry.IsTyping;
        foreach (var key in typing ? [] : p_keys)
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
