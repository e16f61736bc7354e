// The radar arrow of a mission near the top of the screen, drawn in code (a white chevron the
// colour of the image tints), shown only when the radar has a guard to point at.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Ui;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Scenes;

public static class RadarHud
{
    private const int ArrowTexels = 64;

    public static readonly Vector2 ArrowSize = new(72f, 72f);

    /// <summary>Below the top edge, clear of the screen's corners in both orientations.</summary>
    public static readonly Vector2 ArrowPosition = new(0f, 96f);

    public static readonly Color ArrowColor = new(1f, 0.82f, 0.35f, 0.9f);

    // made once and shared by every engine context (its pixels never change)
    private static readonly Lazy<Texture> _arrow = new(BuildArrow);

    /// <summary>The HUD canvas with the radar and its arrow.</summary>
    public static RadarComponent Build()
    {
        var canvasEntity = new Entity("Mission HUD");
        canvasEntity.SetActive(false);
        canvasEntity.AddComponent<RectTransform>();
        canvasEntity.AddComponent<Canvas>();

        var arrow = new Entity("Radar arrow", canvasEntity.Transform);
        var rect = arrow.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0f), ArrowPosition, ArrowSize);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var image = arrow.AddComponent<UiImage>();
        image.Texture = _arrow.Value;
        image.Color = ArrowColor;

        var radar = canvasEntity.AddComponent<RadarComponent>();
        radar.p_uiRadarItem = rect;
        canvasEntity.SetActive(true);
        return radar;
    }

    /// <summary>A chevron pointing up (towards the top row), with a soft one-texel edge.</summary>
    private static Texture BuildArrow()
    {
        var texture = new Texture(ArrowTexels, ArrowTexels);
        for (var y = 0; y < ArrowTexels; y++)
        {
            for (var x = 0; x < ArrowTexels; x++)
            {
                // in [-1, 1]: u across, v from the tip (-1) to the base (1)
                var u = (x + 0.5f) / ArrowTexels * 2f - 1f;
                var v = (y + 0.5f) / ArrowTexels * 2f - 1f;
                var outer = (v + 0.9f) * 0.55f - MathF.Abs(u); // inside the big triangle from the tip
                var notch = (v - 0.35f) * 0.55f - MathF.Abs(u); // the cut-out at the base
                var inside = MathF.Min(outer, -notch);
                var alpha = System.Math.Clamp(inside * ArrowTexels * 0.5f, 0f, 1f) * (v < 0.95f ? 1f : 0f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
