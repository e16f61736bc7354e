// Engine colours (float channels) to raylib's bytes.
using EngineColor = Nightstep.Engine.Mathematics.Color;

namespace Nightstep.Engine.Raylib.Rendering;

/// <summary>
/// Scales each channel on its own, alpha included, with no gamma step.
/// </summary>
internal static class ColorConvert
{
    /// <summary>
    /// 0.5 gives 127.5, rounded to 128; 1.2 gives 306, clamped to 255; NaN and either infinity give
    /// 0.
    /// </summary>
    public static byte ToByte(float channel) =>
        float.IsFinite(channel) ? (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255) : (byte)0;

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
