// What a guard knows, drawn over its head: its detection meter filling while it begins to notice the player, and once
// it has noticed, a marker whose shape tells the state apart as well as its colour does (a circle with "!" when
// surprised, a diamond with "?" while it searches, a triangle with "!" while it hunts), in the player's palette.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using DetectionState = Nightstep.Game.Ai.DetectionComponent.DetectionState;

namespace Nightstep.Game.Presentation;

public sealed class DetectionMarkerComponent : Component
{
    /// <summary>Height above the guard's feet where the marker sits, world units.</summary>
    public float p_height = 2.5f;

    /// <summary>The marker's radius as a share of the screen's shorter side (times the player's UI scale).</summary>
    public float p_size = 0.018f;

    /// <summary>Meter readings below this are not shown (a guard that has barely glanced).</summary>
    public float p_meterThreshold = 0.02f;

    public static readonly Color Outline = new(0.05f, 0.05f, 0.07f, 0.9f);
    public static readonly Color Track = new(0.05f, 0.05f, 0.07f, 0.75f);

    private const int CircleSides = 18;

    [NonSerialized] private DetectionComponent? _detection;
    [NonSerialized] private readonly GuiStyle _glyphStyle = new() { Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.05f, 0.05f, 0.07f, 1f) };

    protected override void OnCreate() => _detection = GetComponent<DetectionComponent>();

    /// <summary>What the marker shows now: the shape (none while unaware) and the meter's fill (0 when no meter shows).</summary>
    public (DetectionPalette.Marker Marker, float Meter) Shown()
    {
        if (_detection is null || !_detection.IsDetectionEnabled())
        {
            return (DetectionPalette.Marker.None, 0f);
        }
        var state = _detection.GetDetectionState();
        var ratio = Math.Clamp(_detection.GetDetectionRatio(), 0f, 1f);
        var meter = state is DetectionState.Unaware or DetectionState.Cautious && ratio >= p_meterThreshold ? ratio : 0f;
        return (DetectionPalette.MarkerOf(state), meter);
    }

    protected override void OnGui()
    {
        var (marker, meter) = Shown();
        if ((marker == DetectionPalette.Marker.None && meter <= 0f) || SingletonManager.GetCamera() is not { } camera)
        {
            return;
        }
        var p = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, p_height, 0f));
        if (p.Z <= 0f)
        {
            return;
        }
        var centre = new Vector2(p.X, Screen.Height - p.Y);
        var r = MathF.Max(4f, p_size * MathF.Min(Screen.Width, Screen.Height) * Screen.UiScale);
        var state = _detection!.GetDetectionState();
        if (meter > 0f)
        {
            var bar = new Rect(centre.X - 1.6f * r, centre.Y + (marker == DetectionPalette.Marker.None ? -0.25f * r : 1.3f * r), 3.2f * r, 0.5f * r);
            ImmediateGui.Box(bar, Track);
            var fillColor = DetectionPalette.ColorOf(state == DetectionState.Unaware ? DetectionState.Cautious : state);
            ImmediateGui.Box(new Rect(bar.X + 1f, bar.Y + 1f, MathF.Max(0f, (bar.Width - 2f) * meter), bar.Height - 2f), fillColor);
        }
        if (marker == DetectionPalette.Marker.None)
        {
            return;
        }
        DrawShape(marker, centre, r * 1.2f, Outline);
        DrawShape(marker, centre, r, DetectionPalette.ColorOf(state));
        _glyphStyle.FontSize = r * 1.35f;
        ImmediateGui.Label(new Rect(centre.X - r, centre.Y - r * (marker == DetectionPalette.Marker.Triangle ? 0.75f : 1f), 2f * r, 2f * r), DetectionPalette.GlyphOf(state), _glyphStyle);
    }

    private static void DrawShape(DetectionPalette.Marker marker, Vector2 c, float r, Color color)
    {
        switch (marker)
        {
            case DetectionPalette.Marker.Triangle:
            {
                // a warning sign, point up, its centre of area on the marker's centre
                Span<GuiVertex> v =
                [
                    new(c + new Vector2(0f, -1.25f * r), Vector2.Zero, color),
                    new(c + new Vector2(1.15f * r, 0.75f * r), Vector2.Zero, color),
                    new(c + new Vector2(-1.15f * r, 0.75f * r), Vector2.Zero, color),
                ];
                ImmediateGui.FillTriangles(v);
                break;
            }
            case DetectionPalette.Marker.Diamond:
            {
                var top = c + new Vector2(0f, -1.15f * r);
                var right = c + new Vector2(1.15f * r, 0f);
                var bottom = c + new Vector2(0f, 1.15f * r);
                var left = c + new Vector2(-1.15f * r, 0f);
                Span<GuiVertex> v =
                [
                    new(top, Vector2.Zero, color), new(right, Vector2.Zero, color), new(bottom, Vector2.Zero, color),
                    new(top, Vector2.Zero, color), new(bottom, Vector2.Zero, color), new(left, Vector2.Zero, color),
                ];
                ImmediateGui.FillTriangles(v);
                break;
            }
            default:
            {
                Span<GuiVertex> v = stackalloc GuiVertex[CircleSides * 3];
                for (var i = 0; i < CircleSides; i++)
                {
                    var a0 = MathF.Tau * i / CircleSides;
                    var a1 = MathF.Tau * (i + 1) / CircleSides;
                    v[i * 3] = new GuiVertex(c, Vector2.Zero, color);
                    v[i * 3 + 1] = new GuiVertex(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, Vector2.Zero, color);
                    v[i * 3 + 2] = new GuiVertex(c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, Vector2.Zero, color);
                }
                ImmediateGui.FillTriangles(v);
                break;
            }
        }
    }
}
