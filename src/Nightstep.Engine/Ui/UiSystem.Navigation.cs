// Keyboard and gamepad navigation of the topmost focus scope: which widget has the focus, moving it by direction
// (nearest widget that way) or in order (Tab), pressing the focused button, going back, and drawing the focus frame.
// One button press counts per frame, whichever way it came (pointer, key, pad): a second in the same frame is dropped.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Ui;

public sealed partial class UiSystem
{
    private enum NavDirection
    {
        None,
        Up,
        Down,
        Left,
        Right,
    }

    private readonly List<UiFocusScope> _scopes = new(8);
    private readonly List<UiSelectable> _navigable = new(32);
    private long _scopeSerial;
    private UiFocusScope? _currentScope;
    private float _currentScopeFor;
    private NavDirection _held;
    private float _heldFor;
    private float _nextRepeat;
    private int _pressFrame = -1;
    private Vector2 _focusCentre;

    /// <summary>The keys and pad controls of navigation (a settings screen may rebind them).</summary>
    public UiNavigationInput NavigationInput { get; } = new();

    /// <summary>The widget that Enter or gamepad A presses (null when no scope is open).</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>True once keys or the pad navigated, until a pointer goes down: the focus frame is drawn meanwhile.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The scope navigation acts in: the topmost active one.</summary>
    public UiFocusScope? CurrentScope => _currentScope;

    public Color FocusColor = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>Width of the focus frame in canvas units.</summary>
    public float FocusThickness = 3f;

    /// <summary>Every button press that went through (pointer, key, pad or a shortcut), after its click ran.</summary>
    public event Action<UiButton>? ButtonPressed;

    /// <summary>The focus moved to another widget by navigation.</summary>
    public event Action<UiSelectable>? FocusMoved;

    internal void AddScope(UiFocusScope scope)
    {
        scope.EnabledSerial = ++_scopeSerial;
        if (!_scopes.Contains(scope))
        {
            _scopes.Add(scope);
        }
    }

    internal void RemoveScope(UiFocusScope scope)
    {
        // a window hidden while it had the keys keeps its focus for when it shows again
        if (scope == _currentScope && Focused is not null)
        {
            scope.LastFocused = Focused;
        }
        _scopes.Remove(scope);
    }

    /// <summary>
    /// Presses <paramref name="button"/> as input does: nothing while it is not interactable, and at most one press per
    /// frame across all buttons (two fingers lifted on two buttons in one frame press only the first).
    /// </summary>
    public bool PressButton(UiButton button)
    {
        if (button is null || !button.Interactable || !button.IsActiveAndEnabled || _pressFrame == GameTime.FrameCount)
        {
            return false;
        }
        _pressFrame = GameTime.FrameCount;
        button.Click();
        ButtonPressed?.Invoke(button);
        return true;
    }

    /// <summary>Moves the focus to <paramref name="selectable"/> (without the move notification).</summary>
    public void SetFocus(UiSelectable? selectable)
    {
        Focused = selectable;
        if (selectable?.RectTransform is { } rt)
        {
            _focusCentre = rt.ScreenRect.Center;
        }
    }

    /// <summary>A pointer went down: the focus frame hides, and a widget it landed on in the current scope takes the focus.</summary>
    private void OnPointerDown(UiSelectable? pressed)
    {
        FocusVisible = false;
        if (pressed is not null && _currentScope is { } scope && IsUsable(pressed, scope))
        {
            SetFocus(pressed);
        }
    }

    private void Navigate()
    {
        var top = FindTopScope();
        if (top != _currentScope)
        {
            if (_currentScope is { IsDestroyed: false } previous && previous.IsActiveAndEnabled)
            {
                previous.LastFocused = Focused;
            }
            _currentScope = top;
            _currentScopeFor = 0f;
            _held = NavDirection.None;
            SetFocus(top is null ? null : PickFocus(top));
            if (Focused is { } first)
            {
                // a list opening on an entry far down shows that entry
                ScrollIntoView(first);
            }
        }
        else
        {
            _currentScopeFor += GameTime.UnscaledDeltaTime;
        }
        if (top is null)
        {
            return;
        }
        if (Focused is not { } focused || !IsUsable(focused, top))
        {
            SetFocus(NearestTo(top, _focusCentre) ?? PickFocus(top));
        }
        else if (focused.RectTransform is { } rt)
        {
            _focusCentre = rt.ScreenRect.Center;
        }

        var input = NavigationInput;
        // a text field that takes the typing has the keys; the gamepad's buttons still press and go back
        var keys = !UiTextEntry.IsTyping;
        var direction = keys ? ReadDirection(input) : NavDirection.None;
        var next = keys && AnyKeyDown(input.Next);
        var alt = InputDevices.GetKey(Key.LeftAlt) || InputDevices.GetKey(Key.RightAlt);
        var pad = InputDevices.FirstGamepad;
        var submit = (keys && AnyKeyDown(input.Submit) && !alt) || AnyPadDown(pad, input.PadSubmit);
        var cancel = (keys && AnyKeyDown(input.Cancel)) || AnyPadDown(pad, input.PadCancel);
        if (direction == NavDirection.None && !next && !submit && !cancel)
        {
            return;
        }
        var wasVisible = FocusVisible;
        FocusVisible = true;
        if (direction != NavDirection.None)
        {
            // the first key after pointer use only shows where the focus is
            if (wasVisible || Focused is null)
            {
                MoveFocus(top, direction);
            }
        }
        else if (next)
        {
            var back = InputDevices.GetKey(Key.LeftShift) || InputDevices.GetKey(Key.RightShift);
            if (wasVisible || Focused is null)
            {
                StepFocus(top, back ? -1 : 1);
            }
        }
        if (_currentScopeFor < top.ArmDelay)
        {
            return;
        }
        if (submit && Focused is UiButton button)
        {
            PressButton(button);
        }
        else if (cancel)
        {
            top.Back();
        }
    }

    private UiFocusScope? FindTopScope()
    {
        UiFocusScope? best = null;
        var bestOrder = 0;
        for (var i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled)
            {
                continue;
            }
            var order = CanvasOf(s.Transform) is { IsOverlay: true } c ? c.SortingOrder : 0;
            if (best is null || order > bestOrder || (order == bestOrder && s.EnabledSerial > best.EnabledSerial))
            {
                best = s;
                bestOrder = order;
            }
        }
        return best;
    }

    private UiSelectable? PickFocus(UiFocusScope scope)
    {
        if (scope.LastFocused is { } last && IsUsable(last, scope))
        {
            return last;
        }
        if (scope.FirstSelected is { } first && IsUsable(first, scope))
        {
            return first;
        }
        CollectNavigable(scope);
        return _navigable.Count > 0 ? _navigable[0] : null;
    }

    private UiSelectable? NearestTo(UiFocusScope scope, Vector2 point)
    {
        CollectNavigable(scope);
        UiSelectable? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _navigable.Count; i++)
        {
            var d = Vector2.DistanceSquared(_navigable[i].RectTransform!.ScreenRect.Center, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = _navigable[i];
            }
        }
        return best;
    }

    private void MoveFocus(UiFocusScope scope, NavDirection direction)
    {
        if (Focused is UiSlider { Interactable: true } slider && direction is NavDirection.Left or NavDirection.Right)
        {
            slider.Value += direction == NavDirection.Right ? slider.KeyStep : -slider.KeyStep;
            return;
        }
        if (Focused?.RectTransform is not { } from)
        {
            Moved(PickFocus(scope));
            return;
        }
        var axis = direction switch
        {
            NavDirection.Up => new Vector2(0f, -1f),
            NavDirection.Down => new Vector2(0f, 1f),
            NavDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        CollectNavigable(scope);
        var origin = from.ScreenRect.Center;
        UiSelectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _navigable.Count; i++)
        {
            var candidate = _navigable[i];
            if (candidate == Focused)
            {
                continue;
            }
            var d = candidate.RectTransform!.ScreenRect.Center - origin;
            var along = Vector2.Dot(d, axis);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best is not null)
        {
            Moved(best);
        }
    }

    private void StepFocus(UiFocusScope scope, int step)
    {
        CollectNavigable(scope);
        if (_navigable.Count == 0)
        {
            return;
        }
        var i = Focused is null ? -1 : _navigable.IndexOf(Focused);
        var n = _navigable.Count;
        var next = i < 0 ? (step > 0 ? 0 : n - 1) : ((i + step) % n + n) % n;
        Moved(_navigable[next]);
    }

    private void Moved(UiSelectable? to)
    {
        if (to is null || to == Focused)
        {
            return;
        }
        SetFocus(to);
        ScrollIntoView(to);
        FocusMoved?.Invoke(to);
    }

    /// <summary>Scrolls the list holding <paramref name="selectable"/> so that it shows whole.</summary>
    private static void ScrollIntoView(UiSelectable selectable)
    {
        if (UiTree.FindUp<UiScrollView>(selectable) is not { RectTransform: { } viewRect } scroll || selectable.RectTransform is not { } rt)
        {
            return;
        }
        var view = viewRect.ScreenRect;
        var r = rt.ScreenRect;
        var scale = viewRect.PixelScale.Y > 1e-6f ? viewRect.PixelScale.Y : 1f;
        if (r.Y < view.Y)
        {
            scroll.ScrollOffset -= (view.Y - r.Y) / scale;
        }
        else if (r.YMax > view.YMax)
        {
            scroll.ScrollOffset += (r.YMax - view.YMax) / scale;
        }
    }

    /// <summary>The held direction this frame: fires when it starts, then repeats while held.</summary>
    private NavDirection ReadDirection(UiNavigationInput input)
    {
        var held = HeldDirection(input);
        if (held != _held)
        {
            _held = held;
            _heldFor = 0f;
            _nextRepeat = input.RepeatDelay;
            return held;
        }
        if (held == NavDirection.None)
        {
            return NavDirection.None;
        }
        _heldFor += GameTime.UnscaledDeltaTime;
        if (_heldFor < _nextRepeat)
        {
            return NavDirection.None;
        }
        _nextRepeat += MathF.Max(0.02f, input.RepeatInterval);
        return held;
    }

    private static NavDirection HeldDirection(UiNavigationInput input)
    {
        if (AnyKey(input.Up))
        {
            return NavDirection.Up;
        }
        if (AnyKey(input.Down))
        {
            return NavDirection.Down;
        }
        if (AnyKey(input.Left))
        {
            return NavDirection.Left;
        }
        if (AnyKey(input.Right))
        {
            return NavDirection.Right;
        }
        var pad = InputDevices.FirstGamepad;
        if (pad < 0)
        {
            return NavDirection.None;
        }
        if (InputDevices.GetGamepadButton(pad, GamepadButton.DpadUp))
        {
            return NavDirection.Up;
        }
        if (InputDevices.GetGamepadButton(pad, GamepadButton.DpadDown))
        {
            return NavDirection.Down;
        }
        if (InputDevices.GetGamepadButton(pad, GamepadButton.DpadLeft))
        {
            return NavDirection.Left;
        }
        if (InputDevices.GetGamepadButton(pad, GamepadButton.DpadRight))
        {
            return NavDirection.Right;
        }
        var x = InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftX);
        var y = InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftY);
        var t = input.StickThreshold;
        if (MathF.Abs(y) >= MathF.Abs(x))
        {
            return y > t ? NavDirection.Up : y < -t ? NavDirection.Down : NavDirection.None;
        }
        return x > t ? NavDirection.Right : x < -t ? NavDirection.Left : NavDirection.None;
    }

    private static bool AnyKey(Key[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (InputDevices.GetKey(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool AnyKeyDown(Key[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (InputDevices.GetKeyDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool AnyPadDown(int pad, GamepadButton[] buttons)
    {
        if (pad < 0)
        {
            return false;
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            if (InputDevices.GetGamepadButtonDown(pad, buttons[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Fills <see cref="_navigable"/> with the scope's usable widgets in tree order.</summary>
    private void CollectNavigable(UiFocusScope scope)
    {
        _navigable.Clear();
        Collect(scope.Entity);
    }

    private void Collect(Entity e)
    {
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiSelectable s && IsNavigableHere(s))
            {
                _navigable.Add(s);
                break;
            }
        }
        var children = e.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (child.ActiveSelf && child.GetComponent<UiFocusScope>() is not { Enabled: true })
            {
                Collect(child);
            }
        }
    }

    private static bool IsNavigableHere(UiSelectable s) =>
        s is { Enabled: true, IsDestroyed: false, Navigable: true, Interactable: true } && s.RectTransform is { ScreenRect.Width: > 0f, ScreenRect.Height: > 0f };

    /// <summary>Whether <paramref name="s"/> can hold the focus in <paramref name="scope"/>: shown, navigable, interactable, inside it.</summary>
    private static bool IsUsable(UiSelectable s, UiFocusScope scope)
    {
        if (!IsNavigableHere(s) || !s.IsActiveAndEnabled)
        {
            return false;
        }
        for (var t = s.Transform; t is not null; t = t.Parent)
        {
            if (t == scope.Transform)
            {
                return true;
            }
        }
        return false;
    }

    private static Canvas? CanvasOf(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.Entity.GetComponent<Canvas>() is { Enabled: true } c)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Draws the focus frame when the focused widget belongs to <paramref name="canvas"/> (called after it drew).</summary>
    internal void DrawFocus(Canvas canvas)
    {
        if (!FocusVisible || Focused is not { IsDestroyed: false } focused || !focused.IsActiveAndEnabled || focused.RectTransform is not { } rt
            || CanvasOf(focused.Transform) != canvas)
        {
            return;
        }
        var r = rt.ScreenRect;
        var t = MathF.Max(2f, FocusThickness * rt.PixelScale.Y);
        // just outside the widget, or on its edge inside a list that clips it
        var clipped = rt.ScreenClip is { } clip;
        var outer = clipped ? r : new Rect(r.X - t * 1.5f, r.Y - t * 1.5f, r.Width + t * 3f, r.Height + t * 3f);
        if (clipped)
        {
            ImmediateGui.BeginClip(rt.ScreenClip!.Value);
        }
        ImmediateGui.Box(new Rect(outer.X, outer.Y, outer.Width, t), FocusColor);
        ImmediateGui.Box(new Rect(outer.X, outer.YMax - t, outer.Width, t), FocusColor);
        ImmediateGui.Box(new Rect(outer.X, outer.Y + t, t, outer.Height - t * 2f), FocusColor);
        ImmediateGui.Box(new Rect(outer.XMax - t, outer.Y + t, t, outer.Height - t * 2f), FocusColor);
        if (clipped)
        {
            ImmediateGui.EndClip();
        }
    }
}
