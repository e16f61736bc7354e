// Feeds pointers to the UI before the frame's updates: lays out every canvas, finds what each finger and the mouse
// landed on, presses and clicks buttons, drags sliders and scroll views, scrolls with the wheel, and remembers which
// pointers the UI took so that game code can leave them alone (see UiInput).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Ui;

public sealed partial class UiSystem : EngineSystem
{
    /// <summary>Pixels (at 96 dpi) a pointer may travel on a button inside a scroll view before it scrolls instead.</summary>
    public const float DragThreshold = 10f;

    private const int MouseButtons = 3;

    private sealed class Pointer
    {
        public int Id;
        public bool Seen;
        public bool Ended;
        public bool Consumed;
        public bool Dragging;
        public UiSelectable? Pressed;
        public UiScrollView? Scroll;
        public Vector2 Start;
        public Vector2 Last;
    }

    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Pointer> _pointers = new(8);
    private readonly Stack<Pointer> _free = new(8);
    private readonly bool[] _mouseConsumed = new bool[MouseButtons];
    private readonly bool[] _mouseReleased = new bool[MouseButtons];
    private int _layoutFrame;

    /// <summary>Runs first, so that game code of this frame already knows which pointers the UI took.</summary>
    public override int Order => -1000;

    /// <summary>A pause menu is UI: pointers keep working while the world is paused.</summary>
    public override bool RunsWhilePaused => true;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The button or slider under the mouse (null when none).</summary>
    public UiSelectable? Hovered { get; private set; }

    /// <summary>Whether the mouse is over an element that takes pointers.</summary>
    public bool MouseOverUi { get; private set; }

    internal int NextLayoutFrame() => ++_layoutFrame;

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every enabled canvas for the current screen.</summary>
    public void LayoutAll()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].IsActiveAndEnabled)
            {
                UiTree.Layout(_canvases[i], NextLayoutFrame());
            }
        }
    }

    /// <summary>The topmost element under a screen point (pixels, top-left origin) across all canvases, or null:
    /// overlays first, highest sorting order first, then the other canvases, the last drawn first.</summary>
    public UiElement? HitTest(Vector2 screenPointTopLeft)
    {
        var above = int.MaxValue;
        while (NextOverlayOrderBelow(above) is { } order)
        {
            for (var i = _canvases.Count - 1; i >= 0; i--)
            {
                var c = _canvases[i];
                if (c.SortingOrder == order && c.IsActiveAndEnabled && UiTree.HitTest(c, screenPointTopLeft) is { } hit)
                {
                    return hit;
                }
            }
            above = order;
        }
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsOverlay && c.IsActiveAndEnabled && UiTree.HitTest(c, screenPointTopLeft) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>After the GUI pass: the overlay canvases, lowest sorting order first, equal orders in the order they were enabled.</summary>
    internal void DrawOverlays()
    {
        var below = 0;
        while (NextOverlayOrderAbove(below) is { } order)
        {
            for (var i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (c.SortingOrder == order && c.IsActiveAndEnabled)
                {
                    c.DrawNow();
                }
            }
            below = order;
        }
    }

    /// <summary>The highest overlay sorting order below <paramref name="bound"/> among active canvases.</summary>
    private int? NextOverlayOrderBelow(int bound)
    {
        int? best = null;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var o = _canvases[i].SortingOrder;
            if (o > 0 && o < bound && _canvases[i].IsActiveAndEnabled && (best is null || o > best))
            {
                best = o;
            }
        }
        return best;
    }

    /// <summary>The lowest overlay sorting order above <paramref name="bound"/> among active canvases.</summary>
    private int? NextOverlayOrderAbove(int bound)
    {
        int? best = null;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var o = _canvases[i].SortingOrder;
            if (o > bound && _canvases[i].IsActiveAndEnabled && (best is null || o < best))
            {
                best = o;
            }
        }
        return best;
    }

    /// <summary>True while the pointer <paramref name="fingerId"/> went down on the UI and has not been lifted before this frame.</summary>
    public bool IsPointerConsumed(int fingerId)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id == fingerId)
            {
                return _pointers[i].Consumed;
            }
        }
        return false;
    }

    /// <summary>True while mouse button <paramref name="button"/> went down on the UI (including the frame it comes up).</summary>
    public bool IsMouseButtonConsumed(int button) => (uint)button < MouseButtons && (_mouseConsumed[button] || _mouseReleased[button]);

    /// <summary>Whether a pointer is holding <paramref name="selectable"/> down while over it.</summary>
    internal bool IsPressedOver(UiSelectable selectable)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (p.Pressed == selectable && !p.Ended && selectable.RectTransform is { } rt && rt.ScreenRect.Contains(p.Last))
            {
                return true;
            }
        }
        return false;
    }

    protected internal override void BeforeUpdate()
    {
        LayoutAll();
        ReleaseEnded();
        for (var i = 0; i < _pointers.Count; i++)
        {
            _pointers[i].Seen = false;
        }
        var mouseIsTouch = false;
        var touches = InputDevices.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            mouseIsTouch |= t.FingerId == InputDevices.MouseFingerId;
            Handle(t.FingerId, ToTopLeft(t.Position), t.Phase);
        }
        var mouse = ToTopLeft(InputDevices.MousePosition);
        if (!mouseIsTouch)
        {
            if (InputDevices.GetMouseButtonDown(0))
            {
                Handle(InputDevices.MouseFingerId, mouse, TouchPhase.Began);
            }
            else if (InputDevices.GetMouseButton(0))
            {
                Handle(InputDevices.MouseFingerId, mouse, TouchPhase.Moved);
            }
            else if (InputDevices.GetMouseButtonUp(0))
            {
                Handle(InputDevices.MouseFingerId, mouse, TouchPhase.Ended);
            }
        }
        // a finger that vanished without ending is cancelled
        for (var i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (!p.Seen && !p.Ended)
            {
                End(p, p.Last, click: false);
            }
        }
        var hover = HitTest(mouse);
        MouseOverUi = hover is not null;
        Hovered = hover is null ? null : UiTree.FindUp<UiSelectable>(hover);
        UpdateMouseButtons();
        var wheel = InputDevices.MouseScroll.Y;
        if (wheel != 0f && hover is not null && UiTree.FindUp<UiScrollView>(hover) is { } scroll)
        {
            scroll.ScrollByWheel(wheel);
        }
        Navigate();
    }

    protected internal override void OnShutdown()
    {
        _canvases.Clear();
        _pointers.Clear();
        _scopes.Clear();
        _navigable.Clear();
        _currentScope = null;
        Focused = null;
        Hovered = null;
    }

    private void UpdateMouseButtons()
    {
        for (var b = 0; b < MouseButtons; b++)
        {
            _mouseReleased[b] = false;
            if (InputDevices.GetMouseButtonDown(b))
            {
                _mouseConsumed[b] = MouseOverUi;
            }
            else if (!InputDevices.GetMouseButton(b) && _mouseConsumed[b])
            {
                _mouseConsumed[b] = false;
                _mouseReleased[b] = true;
            }
        }
    }

    private void Handle(int id, Vector2 position, TouchPhase phase)
    {
        var p = Find(id);
        if (phase == TouchPhase.Began)
        {
            if (p is not null && !p.Ended)
            {
                End(p, p.Last, click: false);
            }
            p ??= Take(id);
            Begin(p, position);
            return;
        }
        if (p is null || p.Ended)
        {
            return; // a finger whose start this system never saw is not the UI's
        }
        p.Seen = true;
        var delta = position - p.Last;
        switch (phase)
        {
            case TouchPhase.Ended:
                Move(p, position, delta);
                End(p, position, click: true);
                break;
            case TouchPhase.Canceled:
                End(p, position, click: false);
                break;
            default:
                Move(p, position, delta);
                break;
        }
    }

    private void Begin(Pointer p, Vector2 position)
    {
        p.Seen = true;
        p.Ended = false;
        p.Dragging = false;
        p.Start = position;
        p.Last = position;
        var hit = HitTest(position);
        p.Consumed = hit is not null;
        p.Pressed = hit is null ? null : UiTree.FindUp<UiSelectable>(hit);
        p.Scroll = hit is null ? null : UiTree.FindUp<UiScrollView>(hit);
        OnPointerDown(p.Pressed);
        if (p.Pressed is { Interactable: true } sel)
        {
            sel.PointerDown(position);
        }
        else if (p.Pressed is null && p.Scroll is not null)
        {
            p.Dragging = true;
        }
    }

    private static void Move(Pointer p, Vector2 position, Vector2 delta)
    {
        p.Last = position;
        if (delta == Vector2.Zero)
        {
            return;
        }
        if (p.Pressed is UiSlider slider)
        {
            if (slider.IsActiveAndEnabled && slider.Interactable)
            {
                slider.PointerDrag(position, delta);
            }
            return;
        }
        if (!p.Dragging && p.Scroll is not null && Vector2.Distance(position, p.Start) > DragThreshold * Screen.Dpi / 96f)
        {
            // the finger is scrolling the list, not pressing the button it started on
            p.Dragging = true;
            p.Pressed = null;
            delta = position - p.Start;
        }
        if (p.Dragging && p.Scroll is { } scroll && scroll.IsActiveAndEnabled)
        {
            scroll.PointerDrag(position, delta);
        }
    }

    private static void End(Pointer p, Vector2 position, bool click)
    {
        p.Ended = true;
        p.Last = position;
        if (p.Pressed is { } sel && sel.IsActiveAndEnabled)
        {
            var over = sel.RectTransform is { } rt && rt.ScreenRect.Contains(position) && (rt.ScreenClip is not { } clip || clip.Contains(position));
            sel.PointerUp(position, click && !p.Dragging && over && sel.Interactable);
        }
        p.Pressed = null;
        p.Scroll = null;
    }

    /// <summary>Pointers lifted last frame are forgotten now (they stayed consumed through the frame they ended in).</summary>
    private void ReleaseEnded()
    {
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            if (_pointers[i].Ended)
            {
                _free.Push(_pointers[i]);
                _pointers.RemoveAt(i);
            }
        }
    }

    private Pointer? Find(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id == id)
            {
                return _pointers[i];
            }
        }
        return null;
    }

    private Pointer Take(int id)
    {
        var p = _free.Count > 0 ? _free.Pop() : new Pointer();
        p.Id = id;
        _pointers.Add(p);
        return p;
    }

    private static Vector2 ToTopLeft(Vector2 bottomLeft) => new(bottomLeft.X, Screen.Height - bottomLeft.Y);
}
