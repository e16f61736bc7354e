using System.Numerics;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Content.Menus;

/// <summary>Where a UI element sits in its parent: anchors, pivot, position and size, as a RectTransform holds them.</summary>
[Serializable]
public struct RectPlacement
{
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 Pivot;
    public Vector2 Position;
    public Vector2 Size;

    /// <summary>Anchored and pivoted at one point of the parent, with a fixed size.</summary>
    public static RectPlacement At(Vector2 anchor, Vector2 position, Vector2 size) =>
        new() { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, Position = position, Size = size };

    /// <summary>Stretched between two anchor points of the parent, inset by margins (left, top, right, bottom).</summary>
    public static RectPlacement Between(Vector2 anchorMin, Vector2 anchorMax, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var p = new RectPlacement { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = new Vector2(0.5f, 0.5f) };
        var offsetMin = new Vector2(left, top);
        var offsetMax = new Vector2(-right, -bottom);
        p.Size = offsetMax - offsetMin;
        p.Position = offsetMin + p.Size * p.Pivot;
        return p;
    }

    public readonly void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Position;
        rt.SizeDelta = Size;
    }
}
