// Keeps the HUD's top-right corner (the combo points, the combo badge under them) clear of the panels on the left of
// the same rows (the mission panel, the abilities' panel): on a canvas too narrow for both side by side, the points
// narrow down to what is left of their row, and an item that does not fit at all moves down below the panels in its way.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Presentation;

public sealed class HudCornerLayoutComponent : Component
{
    /// <summary>Canvas units between the corner's items and the panels, and from the right edge.</summary>
    public const float Gap = 8f;

    public const float RightMargin = 28f;

    public const float PointsTop = 20f;
    public const float PointsHeight = 34f;
    public const float PointsWidth = 200f;

    /// <summary>The narrowest the points may get before they move down instead: room for "+9999" at their size.</summary>
    public const float PointsMinWidth = 80f;

    public const float BadgeTop = 70f;
    public const float BadgeSide = 96f;

    /// <summary>The combo points (anchored at the top-right corner).</summary>
    public RectTransform? p_points;

    /// <summary>The combo badge (anchored at the top-right corner).</summary>
    public RectTransform? p_badge;

    /// <summary>Panels on the left to keep clear of (their laid-out rectangles, in the same canvas units).</summary>
    public readonly List<RectTransform> p_keepClear = new();

    [NonSerialized] private Canvas? _canvas;

    protected override void OnEnable() => _canvas = GetComponent<Canvas>();

    protected override void Update() => Apply();

    /// <summary>Places the points and the badge for the canvas's current width.</summary>
    public void Apply()
    {
        if (_canvas is null)
        {
            return;
        }
        var width = _canvas.CanvasRect.Width;
        var pointsBottom = PointsTop;
        if (p_points is not null)
        {
            var (top, room) = FirstRowWithRoom(PointsTop, PointsHeight, PointsMinWidth, width);
            var w = MathF.Min(PointsWidth, room);
            p_points.Place(new Vector2(1f, 0f), new Vector2(-RightMargin, top), new Vector2(w, PointsHeight));
            pointsBottom = top + PointsHeight;
        }
        if (p_badge is not null)
        {
            var (top, _) = FirstRowWithRoom(MathF.Max(BadgeTop, pointsBottom + Gap), BadgeSide, BadgeSide, width);
            p_badge.Place(new Vector2(1f, 0f), new Vector2(-RightMargin, top), new Vector2(BadgeSide, BadgeSide));
        }
    }

    /// <summary>The highest top from <paramref name="top"/> down at which an item of <paramref name="height"/> has at
    /// least <paramref name="minWidth"/> between the panels on its rows and the right margin, with that room.</summary>
    private (float Top, float Room) FirstRowWithRoom(float top, float height, float minWidth, float canvasWidth)
    {
        // each pass either fits or moves below one more panel, so it ends within one pass per panel
        for (var pass = 0; pass <= p_keepClear.Count; pass++)
        {
            var left = 0f;
            var lowestBottom = top;
            foreach (var panel in p_keepClear)
            {
                if (panel is null || !panel.IsActiveAndEnabled)
                {
                    continue;
                }
                var r = panel.CanvasRect;
                if (r.Y < top + height && r.Y + r.Height > top)
                {
                    left = MathF.Max(left, r.X + r.Width + Gap);
                    lowestBottom = MathF.Max(lowestBottom, r.Y + r.Height + Gap);
                }
            }
            var room = canvasWidth - RightMargin - left;
            if (room >= minWidth || lowestBottom <= top)
            {
                return (top, MathF.Max(room, minWidth));
            }
            top = lowestBottom;
        }
        return (top, minWidth);
    }
}
