// A coloured or textured rectangle that can show part of itself (a fill amount as a bar or a radial sweep).
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Ui;

/// <summary>
/// Draws a rectangle in DrawColor, textured or plain, and cuts it down by the fill amount. Bars
/// shorten the screen and texture rectangles together, so the picture is cropped and not squeezed.
/// A partial radial fill takes its outline from RadialOutline and is drawn as triangles around the
/// centre.
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>
    /// The outline needs at most 7 points: the centre, the start, four corners and the end.
    /// </summary>
    private const int MaxFanPoints = 8;

    public Texture? Texture;

    public UiFillMethod FillMethod;

    private float _fillAmount = 1f;

    /// <summary>
    /// Created by the first radial draw and reused by later ones.
    /// </summary>
    [NonSerialized] private GuiVertex[]? _fan;

    /// <summary>The shown part, 0 to 1 (clamped; non-finite values count as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    internal override void Draw(RectTransform rect)
    {
        var r = rect.ScreenRect;
        var color = DrawColor;
        switch (FillMethod)
        {
            case UiFillMethod.Horizontal:
                DrawPart(new Rect(r.X, r.Y, r.Width * _fillAmount, r.Height), new Rect(0f, 0f, _fillAmount, 1f), color);
                break;
            case UiFillMethod.Vertical:
                var h = r.Height * _fillAmount;
                // The bar hangs from the bottom edge: at 0.25 of a 200 pixel height, h is 50, the
                // top lies at YMax - 50 and the texture is read from 0.75 to 1.
                DrawPart(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(0f, 1f - _fillAmount, 1f, _fillAmount), color);
                break;
            // A full sweep falls through to the default case and is drawn as one plain rectangle.
            case UiFillMethod.Radial360 when _fillAmount < 1f:
                DrawRadial(r, color);
                break;
            default:
                DrawPart(r, new Rect(0f, 0f, 1f, 1f), color);
                break;
        }
    }

    /// <summary>
    /// The outline of the radial fill of <paramref name="rect"/> at <paramref name="amount"/>: the centre, then points
    /// on the rectangle's edge from the top middle clockwise. Returns how many points were written.
    /// </summary>
    public static int RadialOutline(Rect rect, float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        var c = rect.Center;
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        var n = 0;
        points[n++] = c;
        if (amount <= 0f || hw <= 0f || hh <= 0f)
        {
            return n;
        }
        var end = amount * MathF.Tau;
        // Angle from straight up to the top-right corner; a 200 by 100 rectangle gives atan2(100,
        // 50), about 63 degrees. The other corners mirror it.
        var corner = MathF.Atan2(hw, hh);
        points[n++] = EdgePoint(c, hw, hh, 0f);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        foreach (var a in corners)
        {
            // Corners the sweep has passed keep the outline on the rectangle's edge. Half of a
            // square passes two, giving 5 points in all.
            if (a < end)
            {
                points[n++] = EdgePoint(c, hw, hh, a);
            }
        }
        points[n++] = EdgePoint(c, hw, hh, end);
        return n;
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle)
    {
        // angle 0 points up (y down on screen), growing clockwise
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        // Distance along the ray to a vertical side. A ray nearly parallel to it gets a huge
        // value, so the other side decides.
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private void DrawPart(Rect screen, Rect uv, Color color)
    {
        if (screen.Width <= 0f || screen.Height <= 0f)
        {
            return;
        }
        if (Texture is null)
        {
            ImmediateGui.Box(screen, color);
            return;
        }
        // The tint is shared GUI state, so it is multiplied for this draw and then put back.
        var tint = ImmediateGui.Tint;
        ImmediateGui.Tint = tint * color;
        ImmediateGui.DrawTexture(screen, Texture, uv);
        ImmediateGui.Tint = tint;
    }

    private void DrawRadial(Rect r, Color color)
    {
        Span<Vector2> outline = stackalloc Vector2[MaxFanPoints];
        var n = RadialOutline(r, _fillAmount, outline);
        if (n < 3)
        {
            return;
        }
        _fan ??= new GuiVertex[(MaxFanPoints - 2) * 3];
        var count = 0;
        // Each neighbouring pair of edge points forms a triangle with the centre, so n points give
        // n - 2 triangles.
        for (var i = 1; i + 1 < n; i++)
        {
            _fan[count++] = Vertex(outline[0], r, color);
            _fan[count++] = Vertex(outline[i], r, color);
            _fan[count++] = Vertex(outline[i + 1], r, color);
        }
        ImmediateGui.FillTriangles(_fan.AsSpan(0, count), Texture);
    }

    /// <summary>
    /// Texture coordinates come from the position in the whole rectangle, so the picture stays
    /// still while the sweep grows.
    /// </summary>
    private static GuiVertex Vertex(Vector2 p, Rect r, Color color) =>
        new(p, new Vector2((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height), color);
}
