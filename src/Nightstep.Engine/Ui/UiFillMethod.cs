namespace Nightstep.Engine.Ui;

/// <summary>How an image shows a fill amount below 1.</summary>
public enum UiFillMethod
{
    /// <summary>The whole image, whatever the amount.</summary>
    None,

    /// <summary>A bar growing from the left.</summary>
    Horizontal,

    /// <summary>A bar growing from the bottom.</summary>
    Vertical,

    /// <summary>A sweep starting at the top and turning clockwise.</summary>
    Radial360,
}
