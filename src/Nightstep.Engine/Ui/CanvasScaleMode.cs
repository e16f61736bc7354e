namespace Nightstep.Engine.Ui;

/// <summary>How a canvas turns its reference resolution into a pixel scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>Blends (logarithmically) between matching the width and matching the height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference resolution stays visible (the smaller of the two ratios).</summary>
    Expand,

    /// <summary>The reference resolution fills the screen, cropping one way (the larger ratio).</summary>
    Shrink,
}
