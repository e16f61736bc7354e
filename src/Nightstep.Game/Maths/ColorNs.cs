// Named debug colours, all opaque.
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Maths;

/// <summary>
/// Holds twelve fully saturated hues, 30° apart on the colour wheel, as shared read-only values.
/// </summary>
public static class ColorNs
{
    public static readonly Color red = new(1f, 0f, 0f);
    public static readonly Color green = new(0f, 1f, 0f);
    public static readonly Color blue = new(0f, 0f, 1f);
    public static readonly Color cyan = new(0f, 1f, 1f);
    public static readonly Color magenta = new(1f, 0f, 1f);
    public static readonly Color yellow = new(1f, 1f, 0f);
    /// <summary>
    /// From here on one channel is full, one half and one zero, so each hue falls midway between
    /// two above: orange lies between red (0°) and yellow (60°), at 30°.
    /// </summary>
    public static readonly Color orange = new(1f, 0.5f, 0f);
    public static readonly Color fucshia = new(1f, 0f, 0.5f);
    public static readonly Color lime = new(0.5f, 1f, 0f);
    public static readonly Color springGreen = new(0f, 1f, 0.5f);
    public static readonly Color azure = new(0.5f, 0f, 1f);
    public static readonly Color violet = new(0f, 0.5f, 1f);
}
