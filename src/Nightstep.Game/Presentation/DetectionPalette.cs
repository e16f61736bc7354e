// The colours and marker shapes of the four detection states, for the cones, the meters over the guards and the
// lamps on their models. The standard colours are the detection component's own; the colour-blind set keeps the
// states apart by lightness as well as hue (after the Okabe-Ito colours), and every state has its own marker shape.
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Ai;
using Nightstep.Game.Progression;
using DetectionState = Nightstep.Game.Ai.DetectionComponent.DetectionState;

namespace Nightstep.Game.Presentation;

public static class DetectionPalette
{
    /// <summary>The marker over a guard: nothing while unaware, then a shape and a glyph per state.</summary>
    public enum Marker
    {
        None,
        Circle,
        Diamond,
        Triangle,
    }

    private static readonly Color[] _standard =
    [
        new(1f, 1f, 1f, 1f),
        new(0.5f, 0.5f, 0.5f, 1f),
        new(1f, 235f / 255f, 4f / 255f, 1f),
        new(1f, 0f, 0f, 1f),
    ];

    private static readonly Color[] _colourBlind =
    [
        new(0.34f, 0.71f, 0.91f, 1f), // sky blue
        new(0.8f, 0.47f, 0.65f, 1f), // reddish purple
        new(0.94f, 0.89f, 0.26f, 1f), // yellow, the lightest
        new(0.84f, 0.37f, 0f, 1f), // vermillion, the darkest
    ];

    /// <summary>The colour of <paramref name="state"/> in the player's palette.</summary>
    public static Color ColorOf(DetectionState state) => ColorOf(state, PlayerPreferences.GetInstance().Palette);

    public static Color ColorOf(DetectionState state, DetectionPaletteKind palette)
    {
        var colors = palette == DetectionPaletteKind.ColourBlind ? _colourBlind : _standard;
        var i = (int)state;
        return (uint)i < (uint)colors.Length ? colors[i] : colors[^1];
    }

    /// <summary>
    /// A cone colour in <paramref name="palette"/>: the standard palette keeps the designer's colour; the colour-blind
    /// one takes the unaware or the combat colour at the designer's alpha (cones are translucent).
    /// </summary>
    public static Color ConeColor(Color designer, bool unaware, DetectionPaletteKind palette)
    {
        if (palette != DetectionPaletteKind.ColourBlind)
        {
            return designer;
        }
        var c = ColorOf(unaware ? DetectionState.Unaware : DetectionState.Combat, palette);
        return new Color(c.R, c.G, c.B, designer.A);
    }

    public static Marker MarkerOf(DetectionState state) => state switch
    {
        DetectionState.Surprised => Marker.Circle,
        DetectionState.Cautious => Marker.Diamond,
        DetectionState.Combat => Marker.Triangle,
        _ => Marker.None,
    };

    /// <summary>The glyph inside the marker: "!" when the guard has noticed the player, "?" while it searches.</summary>
    public static string GlyphOf(DetectionState state) => state switch
    {
        DetectionState.Surprised or DetectionState.Combat => "!",
        DetectionState.Cautious => "?",
        _ => "",
    };

    /// <summary>The colour a guard's lamps show: its state's, or dark while it cannot perceive.</summary>
    public static Color LampOf(DetectionComponent detection, Color offColor) =>
        detection.IsDetectionEnabled() ? ColorOf(detection.GetDetectionState()) : offColor;
}
