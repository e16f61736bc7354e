// The settings rows for the desktop and for accessibility: window mode, vsync, UI scale, the detection colours,
// screen shake and flashes, captions for alert sounds, the high-contrast floor, and the way to the controls screen.
// Each row shows its value; a click, Enter, gamepad A or left and right change it, and the change is saved at once.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Progression;

public sealed class SettingsRowsLogic : Component
{
    public enum Row
    {
        WindowMode,
        VSync,
        UiScale,
        Palette,
        ScreenEffects,
        Captions,
        HighContrastFloor,
        Controls,
        Count,
    }

    public static readonly Color RowColor = new(0.2f, 0.22f, 0.29f, 1f);
    public static readonly Color FocusColor = new(0.86f, 0.34f, 0.24f, 1f);

    /// <summary>One button per row, in <see cref="Row"/> order.</summary>
    public List<UiButton?> p_rows = new();

    public List<UiText?> p_values = new();

    /// <summary>The rows' rectangles, scrolled into view as the focus moves.</summary>
    public List<RectTransform?> p_rowRects = new();

    public UiScrollView? p_scroll;

    /// <summary>How to use the rows with the device in use.</summary>
    public UiText? p_hint;

    /// <summary>The controls screen the last row opens; none hides nothing but opens nothing.</summary>
    public ControlsMenuLogic? p_controls;

    /// <summary>Raised when the back input leaves the rows' screen (Esc, gamepad B).</summary>
    public UiEvent p_onBack = new();

    /// <summary>Whether the rows take the keyboard and gamepad (off while another screen is over them).</summary>
    public bool p_takesNavigation = true;

    public float p_armDelay = 0.25f;

    [NonSerialized] private int _focus;
    [NonSerialized] private float _openFor;
    [NonSerialized] private int _shownPreferences = -1;
    [NonSerialized] private (bool Fullscreen, bool VSync) _shownWindow;
    [NonSerialized] private InputDeviceKind _shownDevice = (InputDeviceKind)(-1);
    [NonSerialized] private Vector2 _lastStick;

    public int Focus => _focus;

    protected override void OnEnable()
    {
        _openFor = 0f;
        Refresh();
    }

    protected override void Update()
    {
        _openFor += GameTime.UnscaledDeltaTime;
        if (p_takesNavigation && _openFor >= p_armDelay && (p_controls is null || !p_controls.Entity.ActiveInHierarchy))
        {
            Navigate();
        }
        if (_shownPreferences != PlayerPreferences.GetInstance().Version || _shownWindow != (Application.IsFullscreen, Application.VSync) ||
            _shownDevice != InputDevices.ActiveDevice)
        {
            Refresh();
        }
    }

    /// <summary>Waits the arm delay again before taking inputs (a screen over the rows just closed on a press).</summary>
    public void Rearm()
    {
        _openFor = 0f;
        Refresh();
    }

    /// <summary>Changes row <paramref name="row"/> one step (<paramref name="direction"/> 1 forward, -1 back).</summary>
    public void Change(Row row, int direction = 1)
    {
        var preferences = PlayerPreferences.GetInstance();
        var store = KeyValueStore.Current;
        switch (row)
        {
            case Row.WindowMode:
                var fullscreen = !Application.IsFullscreen;
                Application.RequestFullscreen(fullscreen);
                WindowPreferences.SaveFullscreen(store, fullscreen);
                store.Flush();
                break;
            case Row.VSync:
                var vsync = !Application.VSync;
                Application.RequestVSync(vsync);
                WindowPreferences.SaveVSync(store, vsync);
                store.Flush();
                break;
            case Row.UiScale:
                var steps = PlayerPreferences.UiScaleSteps;
                var at = NearestStep(preferences.UiScale);
                preferences.SetUiScale(steps[(at + direction + steps.Length) % steps.Length]);
                break;
            case Row.Palette:
                preferences.SetPalette(preferences.Palette == DetectionPaletteKind.Standard ? DetectionPaletteKind.ColourBlind : DetectionPaletteKind.Standard);
                break;
            case Row.ScreenEffects:
                preferences.SetScreenEffects(!preferences.ScreenEffects);
                break;
            case Row.Captions:
                preferences.SetCaptions(!preferences.Captions);
                break;
            case Row.HighContrastFloor:
                preferences.SetHighContrastFloor(!preferences.HighContrastFloor);
                break;
            case Row.Controls:
                p_controls?.Entity.SetActive(true);
                break;
        }
        Refresh();
    }

    /// <summary>A row's button was clicked.</summary>
    public void OnRowClicked(int row)
    {
        if (row >= 0 && row < (int)Row.Count)
        {
            _focus = row;
            Change((Row)row);
        }
    }

    public static string Label(Row row) => row switch
    {
        Row.WindowMode => "Window",
        Row.VSync => "Vertical sync",
        Row.UiScale => "UI scale",
        Row.Palette => "Detection colours",
        Row.ScreenEffects => "Screen shake and flashes",
        Row.Captions => "Captions for alert sounds",
        Row.HighContrastFloor => "High-contrast floor",
        _ => "Controls",
    };

    public static string Value(Row row)
    {
        var preferences = PlayerPreferences.GetInstance();
        return row switch
        {
            Row.WindowMode => Application.IsFullscreen ? "Borderless fullscreen" : "Windowed",
            Row.VSync => Application.VSync ? "On" : "Off",
            Row.UiScale => PlayerPreferences.Percent(preferences.UiScale),
            Row.Palette => preferences.Palette == DetectionPaletteKind.ColourBlind ? "Colour-blind safe" : "Standard",
            Row.ScreenEffects => preferences.ScreenEffects ? "On" : "Off",
            Row.Captions => preferences.Captions ? "On" : "Off",
            Row.HighContrastFloor => preferences.HighContrastFloor ? "On" : "Off",
            _ => "Change keys and buttons",
        };
    }

    private static int NearestStep(float scale)
    {
        var steps = PlayerPreferences.UiScaleSteps;
        var best = 0;
        for (var i = 1; i < steps.Length; i++)
        {
            if (MathF.Abs(steps[i] - scale) < MathF.Abs(steps[best] - scale))
            {
                best = i;
            }
        }
        return best;
    }

    private void Navigate()
    {
        var pad = InputDevices.FirstGamepad;
        bool Pad(GamepadButton b) => pad >= 0 && InputDevices.GetGamepadButtonDown(pad, b);
        var stick = pad >= 0 ? new Vector2(InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftX), InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftY)) : Vector2.Zero;
        const float push = 0.5f;
        var stickX = MathF.Abs(stick.X) > push && MathF.Abs(_lastStick.X) <= push ? MathF.Sign(stick.X) : 0f;
        var stickY = MathF.Abs(stick.Y) > push && MathF.Abs(_lastStick.Y) <= push ? MathF.Sign(stick.Y) : 0f;
        _lastStick = stick;

        if (InputDevices.GetKeyDown(Key.Escape) || Pad(GamepadButton.East))
        {
            p_onBack.Invoke();
            return;
        }
        var count = (int)Row.Count;
        if (InputDevices.GetKeyDown(Key.Down) || InputDevices.GetKeyDown(Key.Tab) || Pad(GamepadButton.DpadDown) || stickY < 0f)
        {
            _focus = (_focus + 1) % count;
            ScrollIntoView();
            Refresh();
        }
        else if (InputDevices.GetKeyDown(Key.Up) || Pad(GamepadButton.DpadUp) || stickY > 0f)
        {
            _focus = (_focus + count - 1) % count;
            ScrollIntoView();
            Refresh();
        }
        else if (InputDevices.GetKeyDown(Key.Right) || Pad(GamepadButton.DpadRight) || stickX > 0f)
        {
            Change((Row)_focus, 1);
        }
        else if (InputDevices.GetKeyDown(Key.Left) || Pad(GamepadButton.DpadLeft) || stickX < 0f)
        {
            Change((Row)_focus, -1);
        }
        else if ((InputDevices.GetKeyDown(Key.Enter) && !InputDevices.GetKey(Key.LeftAlt) && !InputDevices.GetKey(Key.RightAlt)) ||
                 InputDevices.GetKeyDown(Key.Space) || Pad(GamepadButton.South))
        {
            Change((Row)_focus, 1);
        }
    }

    private void ScrollIntoView()
    {
        if (p_scroll is null || _focus >= p_rowRects.Count || p_rowRects[_focus] is not { } rect || p_scroll.RectTransform is not { } view)
        {
            return;
        }
        var top = rect.CanvasRect.Y - (view.CanvasRect.Y - p_scroll.ScrollOffset);
        var bottom = top + rect.CanvasRect.Height;
        if (top < p_scroll.ScrollOffset)
        {
            p_scroll.ScrollOffset = top;
        }
        else if (bottom > p_scroll.ScrollOffset + view.CanvasRect.Height)
        {
            p_scroll.ScrollOffset = bottom - view.CanvasRect.Height;
        }
    }

    public void Refresh()
    {
        _shownPreferences = PlayerPreferences.GetInstance().Version;
        _shownWindow = (Application.IsFullscreen, Application.VSync);
        _shownDevice = InputDevices.ActiveDevice;
        for (var i = 0; i < (int)Row.Count; i++)
        {
            if (i < p_values.Count && p_values[i] is { } value)
            {
                value.Text = Value((Row)i);
            }
            if (i < p_rows.Count && p_rows[i] is { } button)
            {
                button.NormalColor = i == _focus && _shownDevice is InputDeviceKind.Keyboard or InputDeviceKind.Gamepad ? FocusColor : RowColor;
            }
        }
        if (p_hint is not null)
        {
            p_hint.Text = _shownDevice switch
            {
                InputDeviceKind.Gamepad => "D-pad: choose   A or left/right: change   B: back",
                InputDeviceKind.Keyboard => "Up/Down: choose   Enter or Left/Right: change   Esc: back",
                _ => "Click a setting to change it",
            };
        }
    }
}
