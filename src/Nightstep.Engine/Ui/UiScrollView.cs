// A vertically scrolling window onto its content (by default its first child): dragging or the mouse wheel moves
// the content; everything under the scroll view is clipped to its rectangle.
using System.Numerics;

namespace Nightstep.Engine.Ui;

public sealed class UiScrollView : UiElement
{
    /// <summary>What scrolls; when unset, the first child with a RectTransform.</summary>
    public RectTransform? Content;

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float WheelStep = 60f;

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
}
