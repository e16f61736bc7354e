namespace Nightstep.Game.Progression;

/// <summary>How the detection states are coloured: the game's own colours, or a set colour-blind players tell apart.</summary>
public enum DetectionPaletteKind
{
    Standard,
    ColourBlind,
}
