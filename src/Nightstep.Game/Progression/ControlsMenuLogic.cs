// The controls screen: every action with its two keys, its mouse button and its gamepad button. Choosing a cell and
// pressing the new input rebinds it; an input another action held moves, and the screen says where. Works with the
// mouse (click a cell, right-click clears), the keyboard (arrows, Enter, Delete, Esc) and a gamepad (d-pad or left
// stick, A, Y, B).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Services;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Input;

namespace Nightstep.Game.Progression;

/// <summary>
/// The focus walks the grid of cells (one row per action, four columns) and then the footer's Reset and Back. While a
/// cell waits for its new input, Esc cancels (as does a wait of <see cref="p_captureTimeout"/> seconds); any other key,
/// mouse button or gamepad button of the cell's kind is taken.
/// </summary>
public sealed class ControlsMenuLogic : Component
{
    public const int Columns = 4;

    public const string WaitingForKey = "Press a key";
    public const string WaitingForMouse = "Press a mouse button";
    public const string WaitingForPad = "Press a gamepad button";

    public static readonly Color CellColor = new(0.2f, 0.22f, 0.29f, 1f);
    public static readonly Color FocusColor = new(0.86f, 0.34f, 0.24f, 1f);
    public static readonly Color WaitingColor = new(0.95f, 0.7f, 0.2f, 1f);
    public static readonly Color LockedColor = new(0.14f, 0.15f, 0.19f, 1f);
    public static readonly Color MovedColor = new(0.3f, 0.5f, 0.75f, 1f);

    /// <summary>One button per action and slot, row by row (action × 4 + slot).</summary>
    public List<UiButton?> p_cells = new();

    public List<UiText?> p_cellTexts = new();

    /// <summary>The rows' rectangles, scrolled into view as the focus moves.</summary>
    public List<RectTransform?> p_rows = new();

    public UiScrollView? p_scroll;

    public UiButton? p_resetButton;

    public UiButton? p_backButton;

    /// <summary>What the last rebind did, or why it was refused.</summary>
    public UiText? p_message;

    /// <summary>How to use the screen with the device in use.</summary>
    public UiText? p_hint;

    /// <summary>The column headers (key, key, mouse, gamepad), the active device's lit.</summary>
    public List<UiText?> p_headers = new();

    /// <summary>Raised when the screen closes itself (Back, Esc, gamepad B).</summary>
    public UiEvent p_onClosed = new();

    /// <summary>Real seconds a cell waits for its input.</summary>
    public float p_captureTimeout = 6f;

    /// <summary>Real seconds after the screen opens before its inputs count (the press that opened it is not one of them).</summary>
    public float p_armDelay = 0.25f;

    [NonSerialized] private int _focus;
    [NonSerialized] private int _capturing = -1;
    [NonSerialized] private float _captureFor;
    [NonSerialized] private float _openFor;
    [NonSerialized] private int _movedCell = -1;
    [NonSerialized] private int _shownVersion = -1;
    [NonSerialized] private InputDeviceKind _shownDevice = (InputDeviceKind)(-1);
    [NonSerialized] private Vector2 _lastStick;
    [NonSerialized] private bool _takenWithMouse;
    [NonSerialized] private string? _shownLanguage;

    private static int CellCount => (int)GameAction.Count * Columns;

    private int ResetIndex => CellCount;

    private int BackIndex => CellCount + 1;

    /// <summary>The cell or footer button that has the focus (cells first, then Reset, then Back).</summary>
    public int Focus => _focus;

    /// <summary>The cell waiting for its new input, or -1.</summary>
    public int Capturing => _capturing;

    public static int CellIndex(GameAction action, BindingSlot slot) => (int)action * Columns + (int)slot;

    protected override void OnEnable()
    {
        _capturing = -1;
        _openFor = 0f;
        _movedCell = -1;
        _shownVersion = -1;
        _shownDevice = (InputDeviceKind)(-1);
        _focus = Math.Clamp(_focus, 0, BackIndex);
        if (p_message is not null)
        {
            p_message.Text = "";
        }
        Refresh();
    }

    protected override void Update()
    {
        var dt = GameTime.UnscaledDeltaTime;
        _openFor += dt;
        if (_takenWithMouse && !InputDevices.GetMouseButton(0) && !InputDevices.GetMouseButton(1) && !InputDevices.GetMouseButton(2))
        {
            _takenWithMouse = false;
        }
        if (_capturing >= 0)
        {
            _captureFor += dt;
            UpdateCapture();
        }
        else if (_openFor >= p_armDelay)
        {
            UpdateNavigation();
        }
        if (_shownVersion != InputBindings.GetInstance().Version || _shownDevice != InputDevices.ActiveDevice ||
            _shownLanguage != PlatformServices.Localization.Language)
        {
            Refresh();
        }
    }

    /// <summary>A cell was clicked or chosen: it waits for its new input.</summary>
    public void BeginCapture(int cell)
    {
        if (_takenWithMouse)
        {
            // the release of the button just taken for a cell is not a click on it
            _takenWithMouse = false;
            return;
        }
        if (cell < 0 || cell >= CellCount || !IsCellOpen(cell))
        {
            return;
        }
        _focus = cell;
        _capturing = cell;
        _captureFor = 0f;
        SetMessage("");
        Refresh();
    }

    public void ClearCell(int cell)
    {
        if (cell < 0 || cell >= CellCount || !IsCellOpen(cell))
        {
            return;
        }
        var (action, slot) = Split(cell);
        InputBindings.GetInstance().Clear(action, slot);
        _movedCell = -1;
        SetMessage("");
    }

    public void OnResetPressed()
    {
        InputBindings.GetInstance().ResetToDefaults();
        _capturing = -1;
        _movedCell = -1;
        SetMessage(PlatformServices.Localization.Resolve("controls.resetDone", "Every action is back to its default."));
    }

    public void OnBackPressed()
    {
        _capturing = -1;
        Entity.SetActive(false);
        p_onClosed.Invoke();
    }

    /// <summary>Takes <paramref name="input"/> for the cell waiting for one.</summary>
    public RebindResult Take(BoundInput input)
    {
        if (_capturing < 0)
        {
            return RebindResult.Unchanged;
        }
        var cell = _capturing;
        _capturing = -1;
        var (action, slot) = Split(cell);
        var result = InputBindings.GetInstance().Rebind(action, slot, input);
        _movedCell = result.MovedFrom is { } from ? CellIndex(from, result.MovedSlot) : -1;
        SetMessage(Describe(result, input));
        Refresh();
        return result;
    }

    private void UpdateCapture()
    {
        if (InputDevices.GetKeyDown(Key.Escape) || _captureFor >= p_captureTimeout)
        {
            _capturing = -1;
            SetMessage("");
            Refresh();
            return;
        }
        if (_captureFor <= 0f)
        {
            return; // the press that started the wait is not the new input
        }
        var (_, slot) = Split(_capturing);
        switch (slot)
        {
            case BindingSlot.Key1 or BindingSlot.Key2:
                for (var k = Key.None + 1; k < Key.Count; k++)
                {
                    if (InputDevices.GetKeyDown(k))
                    {
                        Take(BoundInput.Of(k));
                        return;
                    }
                }
                CancelOnPadBack();
                break;
            case BindingSlot.Mouse:
                for (var b = 0; b < InputDevices.MouseButtonCount; b++)
                {
                    if (InputDevices.GetMouseButtonDown(b))
                    {
                        Take(BoundInput.Of((MouseButton)b));
                        _takenWithMouse = true;
                        return;
                    }
                }
                CancelOnPadBack();
                break;
            default:
                var pad = InputDevices.FirstGamepad;
                for (var b = GamepadButton.South; pad >= 0 && b < GamepadButton.Count; b++)
                {
                    if (InputDevices.GetGamepadButtonDown(pad, b))
                    {
                        Take(BoundInput.Of(b));
                        return;
                    }
                }
                break;
        }
    }

    // a gamepad player waiting on a key or mouse cell leaves it with B
    private void CancelOnPadBack()
    {
        var pad = InputDevices.FirstGamepad;
        if (pad >= 0 && InputDevices.GetGamepadButtonDown(pad, GamepadButton.East))
        {
            _capturing = -1;
            Refresh();
        }
    }

    private void UpdateNavigation()
    {
        var pad = InputDevices.FirstGamepad;
        bool Pad(GamepadButton b) => pad >= 0 && InputDevices.GetGamepadButtonDown(pad, b);

        if (InputDevices.GetKeyDown(Key.Escape) || Pad(GamepadButton.East))
        {
            OnBackPressed();
            return;
        }
        if (InputDevices.GetMouseButtonDown(1) && World.TryGetSystem<UiSystem>()?.Hovered is UiButton hovered && p_cells.IndexOf(hovered) is var hoveredCell && hoveredCell >= 0)
        {
            ClearCell(hoveredCell);
            return;
        }
        var stick = pad >= 0 ? new Vector2(InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftX), InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftY)) : Vector2.Zero;
        var stickStep = StickStep(stick);
        _lastStick = stick;
        var dx = (InputDevices.GetKeyDown(Key.Right) || Pad(GamepadButton.DpadRight) || stickStep.X > 0 ? 1 : 0) -
                 (InputDevices.GetKeyDown(Key.Left) || Pad(GamepadButton.DpadLeft) || stickStep.X < 0 ? 1 : 0);
        var dy = (InputDevices.GetKeyDown(Key.Down) || Pad(GamepadButton.DpadDown) || stickStep.Y < 0 ? 1 : 0) -
                 (InputDevices.GetKeyDown(Key.Up) || Pad(GamepadButton.DpadUp) || stickStep.Y > 0 ? 1 : 0);
        if (InputDevices.GetKeyDown(Key.Tab))
        {
            dx = InputDevices.GetKey(Key.LeftShift) || InputDevices.GetKey(Key.RightShift) ? -1 : 1;
        }
        if (dx != 0 || dy != 0)
        {
            Move(dx, dy);
            return;
        }
        var alt = InputDevices.GetKey(Key.LeftAlt) || InputDevices.GetKey(Key.RightAlt);
        if ((InputDevices.GetKeyDown(Key.Enter) && !alt) || InputDevices.GetKeyDown(Key.Space) || Pad(GamepadButton.South))
        {
            Activate();
        }
        else if (InputDevices.GetKeyDown(Key.Delete) || InputDevices.GetKeyDown(Key.Backspace) || Pad(GamepadButton.North))
        {
            ClearCell(_focus);
        }
    }

    // a stick pushed past half way steps once, then waits to come back
    private Vector2 StickStep(Vector2 stick)
    {
        const float push = 0.5f;
        var x = MathF.Abs(stick.X) > push && MathF.Abs(_lastStick.X) <= push ? MathF.Sign(stick.X) : 0f;
        var y = MathF.Abs(stick.Y) > push && MathF.Abs(_lastStick.Y) <= push ? MathF.Sign(stick.Y) : 0f;
        return new Vector2(x, y);
    }

    private void Activate()
    {
        if (_focus == ResetIndex)
        {
            p_resetButton?.Click();
        }
        else if (_focus == BackIndex)
        {
            p_backButton?.Click();
        }
        else
        {
            BeginCapture(_focus);
        }
    }

    /// <summary>Moves the focus one step; rows wrap into the footer and back, columns stay inside the row.</summary>
    private void Move(int dx, int dy)
    {
        var rows = (int)GameAction.Count;
        int row, column;
        if (_focus >= CellCount)
        {
            row = rows;
            column = _focus == ResetIndex ? 0 : 2;
        }
        else
        {
            row = _focus / Columns;
            column = _focus % Columns;
        }
        if (dy != 0)
        {
            row = (row + dy + rows + 1) % (rows + 1);
        }
        if (row == rows)
        {
            var onBack = dx != 0 ? (column + dx) >= 2 : column >= 2;
            _focus = onBack ? BackIndex : ResetIndex;
        }
        else
        {
            column = Math.Clamp(column + dx, 0, Columns - 1);
            _focus = row * Columns + column;
            ScrollIntoView(row);
        }
        Refresh();
    }

    private void ScrollIntoView(int row)
    {
        if (p_scroll is null || row >= p_rows.Count || p_rows[row] is not { } rect || p_scroll.RectTransform is not { } view)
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

    private bool IsCellOpen(int cell)
    {
        var (action, slot) = Split(cell);
        return GameActions.Info(action).Takes(slot);
    }

    private static (GameAction Action, BindingSlot Slot) Split(int cell) => ((GameAction)(cell / Columns), (BindingSlot)(cell % Columns));

    private void SetMessage(string text)
    {
        if (p_message is not null)
        {
            p_message.Text = text;
        }
    }

    /// <summary>Writes every cell's text and colour, the headers and the hint.</summary>
    public void Refresh()
    {
        var bindings = InputBindings.GetInstance();
        _shownVersion = bindings.Version;
        _shownDevice = InputDevices.ActiveDevice;
        _shownLanguage = PlatformServices.Localization.Language;
        for (var cell = 0; cell < CellCount && cell < p_cells.Count; cell++)
        {
            var (action, slot) = Split(cell);
            var info = GameActions.Info(action);
            var open = info.Takes(slot);
            var text = cell == _capturing ? WaitingText(slot) : CellText(info, slot, bindings.Get(action, slot));
            if (cell < p_cellTexts.Count && p_cellTexts[cell] is { } label)
            {
                label.Text = text;
            }
            if (p_cells[cell] is { } button)
            {
                button.Interactable = open;
                button.NormalColor = cell == _capturing ? WaitingColor
                    : cell == _focus ? FocusColor
                    : cell == _movedCell ? MovedColor
                    : open ? CellColor : LockedColor;
                button.DisabledColor = LockedColor;
                button.HighlightedColor = cell == _focus ? FocusColor : new Color(0.3f, 0.33f, 0.42f, 1f);
            }
        }
        if (p_resetButton is not null)
        {
            p_resetButton.NormalColor = _focus == ResetIndex ? FocusColor : CellColor;
        }
        if (p_backButton is not null)
        {
            p_backButton.NormalColor = _focus == BackIndex ? FocusColor : CellColor;
        }
        var device = InputDevices.ActiveDevice;
        for (var i = 0; i < p_headers.Count; i++)
        {
            if (p_headers[i] is { } header)
            {
                var lit = i < 2 ? device == InputDeviceKind.Keyboard : i == 2 ? device is InputDeviceKind.Mouse or InputDeviceKind.Touch : device == InputDeviceKind.Gamepad;
                header.Color = lit ? new Color(1f, 0.84f, 0.36f, 1f) : new Color(0.72f, 0.75f, 0.82f, 1f);
            }
        }
        if (p_hint is not null)
        {
            p_hint.Text = HintFor(device, _capturing >= 0);
        }
    }

    public static string HintFor(InputDeviceKind device, bool waiting)
    {
        var (key, english) = (device, waiting) switch
        {
            (InputDeviceKind.Gamepad, false) => ("controls.hint.gamepad", "D-pad: move   A: change   Y: clear   B: back"),
            (InputDeviceKind.Gamepad, true) => ("controls.hint.waitingPad", "Press the new button   B: cancel a key or mouse cell"),
            (InputDeviceKind.Keyboard, false) => ("controls.hint.keyboard", "Arrows: move   Enter: change   Delete: clear   Esc: back"),
            (_, true) => ("controls.hint.waiting", "Press the new input   Esc: cancel"),
            _ => ("controls.hint.pointer", "Click a cell, then press the new input   Right-click: clear"),
        };
        return PlatformServices.Localization.Resolve(key, english);
    }

    /// <summary>What a rebind did, in the player's language: what moved and where, or why nothing did.</summary>
    public static string Describe(RebindResult result, BoundInput input)
    {
        var loc = PlatformServices.Localization;
        if (result.Refused)
        {
            return result.Reserved
                ? loc.Resolve("controls.refusedReserved", "{0} is kept for pausing, going back and fullscreen.", input.DisplayName)
                : loc.Resolve("controls.refusedSlot", "That input cannot go there.");
        }
        if (result.MovedFrom is not { } from)
        {
            return "";
        }
        var label = loc.Resolve(GameActions.LabelKey(from), GameActions.Info(from).Label);
        var given = InputBindings.GetInstance().Get(from, result.MovedSlot);
        return given.IsNothing
            ? loc.Resolve("controls.movedNone", "{0} was on {1}: {1} has none there now.", input.DisplayName, label)
            : loc.Resolve("controls.moved", "{0} was on {1}: {1} takes {2} instead.", input.DisplayName, label, given.DisplayName);
    }

    private static string WaitingText(BindingSlot slot) => slot switch
    {
        BindingSlot.Mouse => PlatformServices.Localization.Resolve("controls.waitMouse", WaitingForMouse),
        BindingSlot.Pad => PlatformServices.Localization.Resolve("controls.waitPad", WaitingForPad),
        _ => PlatformServices.Localization.Resolve("controls.waitKey", WaitingForKey),
    };

    /// <summary>What a cell shows: the bound input, with a stick that always drives the action beside a gamepad button.</summary>
    public static string CellText(ActionInfo info, BindingSlot slot, BoundInput input)
    {
        if (slot == BindingSlot.Pad && info.FixedPad is { } stick)
        {
            stick = PlatformServices.Localization.Resolve(info.FixedPadKey ?? "", stick);
            return input.IsNothing ? stick : stick + ", " + input.DisplayName;
        }
        if (slot == BindingSlot.Mouse && info.FixedMouse is { } wheel)
        {
            wheel = PlatformServices.Localization.Resolve(info.FixedMouseKey ?? "", wheel);
            return input.IsNothing ? wheel : wheel + ", " + InputNames.MouseShort(input.Mouse);
        }
        if (!info.Takes(slot))
        {
            return InputNames.Unbound;
        }
        return slot == BindingSlot.Mouse && !input.IsNothing ? InputNames.MouseShort(input.Mouse) : input.DisplayName;
    }
}
