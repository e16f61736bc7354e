using System.Numerics;

namespace Nightstep.Desktop.Tests;

/// <summary>Looking for coloured pixels in a screenshot.</summary>
internal static class Pixels
{
    public readonly record struct Found(Vector2 Centre, int Count, Vector2 Min, Vector2 Max);

    /// <summary>Centre, count and bounds of the pixels that match, in image coordinates (y down), within the box.</summary>
    public static Found Find(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> match, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        x1 = x1 < 0 ? image.Width : Math.Min(x1, image.Width);
        y1 = y1 < 0 ? image.Height : Math.Min(y1, image.Height);
        var sum = Vector2.Zero;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var n = 0;
        for (var y = Math.Max(0, y0); y < y1; y++)
        {
            for (var x = Math.Max(0, x0); x < x1; x++)
            {
                if (match(image[x, y]))
                {
                    var p = new Vector2(x, y);
                    sum += p;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                    n++;
                }
            }
        }
        return new Found(n > 0 ? sum / n : new Vector2(float.NaN), n, min, max);
    }

    /// <summary>The primary buttons (Start, Buy, Next mission, Try again), plain or tinted by hover and focus.</summary>
    public static bool Primary((byte R, byte G, byte B, byte A) p) => p.R is >= 185 and <= 235 && p.G is >= 70 and <= 100 && p.B is >= 45 and <= 75;

    /// <summary>A primary button that cannot be pressed (half see-through, greyed, over a window).</summary>
    public static bool PrimaryDisabled((byte R, byte G, byte B, byte A) p) => p.R is >= 78 and <= 98 && p.G is >= 34 and <= 48 && p.B is >= 28 and <= 44;

    /// <summary>The plain refusal's salmon text.</summary>
    public static bool Refusal((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G is >= 120 and <= 160 && p.B is >= 95 and <= 135;

    /// <summary>Gold: the coins, the mission label, the totals.</summary>
    public static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 170 and < 230 && p.B < 140;

    /// <summary>The defeat title's coral.</summary>
    public static bool Coral((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G is >= 95 and <= 135 && p.B is >= 75 and <= 115;

    /// <summary>Near-white text.</summary>
    public static bool Ink((byte R, byte G, byte B, byte A) p) => p.R > 205 && p.G > 205 && p.B > 210;

    /// <summary>The rows and panels of the windows (dark slate).</summary>
    public static bool Row((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 33) <= 4 && Math.Abs(p.G - 36) <= 4 && Math.Abs(p.B - 48) <= 5;

    /// <summary>The menu's dark background (nothing drawn there).</summary>
    public static bool Background((byte R, byte G, byte B, byte A) p) => p.R < 20 && p.G < 22 && p.B < 28;

    /// <summary>The ronin's straw hat, lit.</summary>
    public static bool Straw((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 150 && p.B is > 60 and < 175 && p.R - p.B > 60;
}
