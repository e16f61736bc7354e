// A vertically scrolling window onto its content (by default its first child): dragging or the mouse wheel moves
// the content; everything under the scroll view is clipped to its rectangle. While the content is taller than the
// view, a thin bar at its right edge shows how much there is and where the view is.
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public sealed class UiScrollView : UiElement
{
    /// <summary>What scrolls; when unset, the first child with a RectTransform.</summary>
    public RectTransform? Content;

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float WheelStep = 60f;

    /// <summary>The bar's colour; clear hides it.</summary>
    public Color BarColor = new(1f, 1f, 1f, 0.4f);

    /// <summary>The bar's width and its gap to the view's right edge, in canvas units.</summary>
    public float BarWidth = 6f;

    /// <summary>The bar is never shorter than this, in canvas units, however long the content.</summary>
    public const float MinBarLength = 24f;

    private float _scrollOffset;

    /// <summary>How far the content is scrolled up, in canvas units (0 shows its top).</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set => _scrollOffset = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxScrollOffset);
    }

    /// <summary>The largest offset: how much taller the content is than the view (after the last layout pass).</summary>
    [NonSerialized] public float MaxScrollOffset;

    public override bool IsRaycastTarget => true;

    /// <summary>The content now scrolled.</summary>
    public RectTransform? ResolveContent()
    {
        if (Content is { IsDestroyed: false })
        {
            return Content;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Entity.GetComponent<RectTransform>() is { } rt)
            {
                return rt;
            }
        }
        return null;
    }

    /// <summary>Scrolls by mouse wheel notches (positive: towards the top).</summary>
    public void ScrollByWheel(float notches) => ScrollOffset -= notches * WheelStep;

    internal void SetMaxOffset(float max)
    {
        MaxScrollOffset = MathF.Max(0f, max);
        _scrollOffset = Math.Clamp(_scrollOffset, 0f, MaxScrollOffset);
    }

    internal override void PointerDrag(Vector2 screenPoint, Vector2 screenDelta)
    {
        var scale = RectTransform?.PixelScale.Y ?? 1f;
        ScrollOffset -= screenDelta.Y / (scale > 1e-6f ? scale : 1f);
    }

    /// <summary>The bar's place on screen, or null while everything fits (drawn over the content, after it).</summary>
    public Rect? BarRect()
    {
        if (RectTransform is not { } rt || MaxScrollOffset <= 0.5f || BarColor.A <= 0f)
        {
            return null;
        }
        var view = rt.ScreenRect;
        var scaleY = rt.PixelScale.Y > 1e-6f ? rt.PixelScale.Y : 1f;
        var scaleX = rt.PixelScale.X > 1e-6f ? rt.PixelScale.X : 1f;
        var viewHeight = view.Height / scaleY;
        var shown = viewHeight / (viewHeight + MaxScrollOffset);
        var length = MathF.Min(view.Height, MathF.Max(view.Height * shown, MinBarLength * scaleY));
        var y = view.Y + (view.Height - length) * (ScrollOffset / MaxScrollOffset);
        var width = BarWidth * scaleX;
        return new Rect(view.XMax - 2f * width, y, width, length);
    }

    internal void DrawBar()
    {
        if (BarRect() is { } bar)
        {
            ImmediateGui.Box(bar, BarColor);
        }
    }
}
