/*
 * Checks that the detection colours and marker shapes can be told apart in both palettes, and that
 * a guard really shows them. The first tests compare the palette's tables over the full set of
 * states, with no frames run. The later ones place a guard in an arena, change its state or the
 * player's palette preference, and read the lamps, the cone's material and the marker. Lamps and
 * cone are refreshed by running a frame, while the marker answers from the guard's current values
 * at once.
 */
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Ai;
using DetectionState = Nightstep.Game.Ai.DetectionComponent.DetectionState;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>The detection states' colours and markers, and what a guard shows of them, in both palettes.</summary>
public sealed class DetectionPaletteTests : IDisposable
{
    private readonly AiArena _arena = new();

    public void Dispose() => _arena.Dispose();

    /// <summary>
    /// Taken from the enum itself, so a newly added state is checked without touching the tests and
    /// fails until it has a distinct colour and shape.
    /// </summary>
    private static readonly DetectionState[] States = Enum.GetValues<DetectionState>();

    // relative luminance: what is left of a colour to a player who cannot tell its hue
    private static float Lightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void StandardPalette_IsTheGuardsOwnColours_AndTheColourBlindOne_ChangesEveryState()
    {
        var guard = _arena.Guard(Vector3.Zero, 0f).GetComponent<DetectionComponent>()!;
        foreach (var state in States)
        {
            guard.SetDetectionState(state);
            // The cone colour is read back from the guard after each change of state, which ties
            // the standard palette to the guard's own colours and keeps the two from drifting
            // apart.
            Assert.Equal(guard.GetConeColor(), DetectionPalette.ColorOf(state, DetectionPaletteKind.Standard));
            Assert.NotEqual(DetectionPalette.ColorOf(state, DetectionPaletteKind.Standard), DetectionPalette.ColorOf(state, DetectionPaletteKind.ColourBlind));
        }
    }

    [Fact]
    public void ColourBlindPalette_KeepsEveryPairOfStatesApartByLightness_AndEveryAwareStateHasItsOwnShape()
    {
        for (var i = 0; i < States.Length; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a state with itself,
            // which would give a difference of zero.
            for (var j = i + 1; j < States.Length; j++)
            {
                var a = Lightness(DetectionPalette.ColorOf(States[i], DetectionPaletteKind.ColourBlind));
                var b = Lightness(DetectionPalette.ColorOf(States[j], DetectionPaletteKind.ColourBlind));
                // Lightness runs from 0 to 1, so values of 0.50 and 0.60 pass while 0.50 and 0.55
                // are too close.
                Assert.True(MathF.Abs(a - b) >= 0.08f, $"{States[i]} and {States[j]}: lightness {a:0.00} and {b:0.00}");
            }
        }
        var shapes = States.Select(DetectionPalette.MarkerOf).ToList();
        // Equal counts mean that no two states share a shape; since Unaware has None, every other
        // state must have a real marker.
        Assert.Equal(States.Length, shapes.Distinct().Count());
        Assert.Equal(DetectionPalette.Marker.None, DetectionPalette.MarkerOf(DetectionState.Unaware));
    }

    [Fact]
    public void ChangingThePalette_RecoloursAGuardsConeAndLamps_InTheNextFrame()
    {
        var guardEntity = _arena.Guard(Vector3.Zero, 0f);
        var lamps = guardEntity.GetComponent<DetectionTintComponent>()!;
        var detection = guardEntity.GetComponent<DetectionComponent>()!;
        // The material is fetched once and read throughout, so the test depends on the cone
        // recolouring this instance and not swapping in another.
        var cone = guardEntity.GetComponentInChildren<VisionConeComponent>()!.Entity.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!;
        _arena.World.RunFrames(2);
        Assert.Equal(DetectionPalette.ColorOf(DetectionState.Unaware, DetectionPaletteKind.Standard), lamps.GetShownColor());
        Assert.Equal(FloorIndicators.ConeIdle, cone.GetColor("_ToColor"));
        Assert.Equal(FloorIndicators.ConeIdleCenter, cone.GetColor("_FromColor"));

        PlayerPreferences.GetInstance().SetPalette(DetectionPaletteKind.ColourBlind);
        _arena.World.RunFrame();
        var unaware = DetectionPalette.ColorOf(DetectionState.Unaware, DetectionPaletteKind.ColourBlind);
        Assert.Equal(unaware, lamps.GetShownColor());
        // Only red, green and blue come from the palette; the alpha stays that of the floor
        // indicator, so the cone remains as see-through as before.
        Assert.Equal(unaware with { A = FloorIndicators.ConeIdle.A }, cone.GetColor("_ToColor"));
        Assert.Equal(unaware with { A = FloorIndicators.ConeIdleCenter.A }, cone.GetColor("_FromColor"));

        detection.SetDetectionState(DetectionState.Combat);
        _arena.World.RunFrame();
        var combat = DetectionPalette.ColorOf(DetectionState.Combat, DetectionPaletteKind.ColourBlind);
        Assert.Equal(combat, lamps.GetShownColor());
        Assert.Equal(combat with { A = FloorIndicators.ConeCombat.A }, cone.GetColor("_ToColor"));
        Assert.Equal(DetectionPalette.Marker.Triangle, guardEntity.GetComponent<DetectionMarkerComponent>()!.Shown().Marker);

        PlayerPreferences.GetInstance().SetPalette(DetectionPaletteKind.Standard);
        _arena.World.RunFrame();
        // Going back to the standard palette must restore the cone's exact colours, including the
        // red, green and blue that the other palette replaced.
        Assert.Equal(FloorIndicators.ConeCombat, cone.GetColor("_ToColor"));
        Assert.Equal(DetectionPalette.ColorOf(DetectionState.Combat, DetectionPaletteKind.Standard), lamps.GetShownColor());
    }

    [Fact]
    public void Marker_ShowsTheMeterWhileAGuardBeginsToNotice_AndNothingOnceItCannotPerceive()
    {
        var guardEntity = _arena.Guard(Vector3.Zero, 0f);
        var detection = guardEntity.GetComponent<DetectionComponent>()!;
        var marker = guardEntity.GetComponent<DetectionMarkerComponent>()!;
        Assert.Equal((DetectionPalette.Marker.None, 0f), marker.Shown());

        // The guard is still Unaware, so there is no shape yet, but the ratio of 0.4 already shows
        // as the meter's fill.
        detection._currentDetectionRatio = 0.4f;
        Assert.Equal((DetectionPalette.Marker.None, 0.4f), marker.Shown());

        detection.SetDetectionState(DetectionState.Cautious);
        Assert.Equal(DetectionPalette.Marker.Diamond, marker.Shown().Marker);

        // The state is still Cautious and the ratio still 0.4; being dead overrides both, so shape
        // and meter vanish without a state change.
        detection._isDead = true;
        Assert.Equal((DetectionPalette.Marker.None, 0f), marker.Shown());
    }
}
