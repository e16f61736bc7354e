// Where a UI element sits inside its parent's rectangle. Units are canvas units (the canvas turns them into
// pixels); the origin is the top-left and y runs down, as in the GUI pass. Anchors (0, 0) are the parent's
// top-left corner, (1, 1) its bottom-right; the pivot is the point of this rectangle that AnchoredPosition places
// and that scaling (the entity's local scale x and y) keeps still.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point (the anchor box point under the pivot).</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size beyond the anchor box: the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Left out of the parent's layout group (placed by its own anchors instead).</summary>
    public bool IgnoreLayout;

    /// <summary>The rectangle in canvas units (top-left origin) after the last layout pass.</summary>
    [NonSerialized] public Rect CanvasRect;

    /// <summary>The rectangle in screen pixels (top-left origin) after the last layout pass.</summary>
    [NonSerialized] public Rect ScreenRect;

    /// <summary>The clip in force for this element in screen pixels (null when unclipped) after the last layout pass.</summary>
    [NonSerialized] public Rect? ScreenClip;

    /// <summary>Canvas units to pixels for this element (the canvas scale times the local scales down to it).</summary>
    [NonSerialized] public Vector2 PixelScale = Vector2.One;

    /// <summary>The layout frame this element was last laid out in (0 before the first).</summary>
    [NonSerialized] internal int LayoutFrame;

    /// <summary>A rectangle assigned by the parent's layout group this pass, in the parent's frame.</summary>
    [NonSerialized] internal Rect? DrivenRect;

    /// <summary>Stretches over the parent's rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchorAndPivot;
        AnchorMax = anchorAndPivot;
        Pivot = anchorAndPivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>Sets the distances of the rectangle's corners from the anchor box's corners (top-left, bottom-right).</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    /// <summary>The largest size the rectangle takes (0 on an axis: no limit); a larger one shrinks about the pivot, so a
    /// window stretched over the screen keeps a readable width on a wide one.</summary>
    public Vector2 MaxSize;

    /// <summary>This element's rectangle inside a parent rectangle, before any scaling.</summary>
    public Rect ComputeRect(Rect parent)
    {
        var r = Compute(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
        if (MaxSize.X <= 0f && MaxSize.Y <= 0f)
        {
            return r;
        }
        var size = new Vector2(MaxSize.X > 0f ? MathF.Min(r.Width, MaxSize.X) : r.Width, MaxSize.Y > 0f ? MathF.Min(r.Height, MaxSize.Y) : r.Height);
        var pivotPoint = r.Min + r.Size * Pivot;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    public static Rect Compute(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var a0 = parent.Min + anchorMin * parent.Size;
        var a1 = parent.Min + anchorMax * parent.Size;
        var size = a1 - a0 + sizeDelta;
        var pivotPoint = a0 + (a1 - a0) * pivot + anchoredPosition;
        var min = pivotPoint - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
