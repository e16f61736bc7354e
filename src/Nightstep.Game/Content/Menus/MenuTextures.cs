// Small pictures the menus draw, made in code once per run: a coin and a padlock, white-and-grey to be tinted.
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Content.Menus;

internal static class MenuTextures
{
    private static Texture? _coin;
    private static Texture? _padlock;

    /// <summary>A coin: a disc with a darker rim and a raised inner ring (tinted gold by the image).</summary>
    public static Texture Coin() => _coin ??= BuildCoin(64);

    /// <summary>A padlock: a body with a keyhole under a shackle.</summary>
    public static Texture Padlock() => _padlock ??= BuildPadlock(64);

    private static Texture BuildCoin(int size)
    {
        var texture = new Texture(size, size);
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(Sq(x + 0.5f - r) + Sq(y + 0.5f - r));
                var alpha = Math.Clamp(r - d, 0f, 1.5f) / 1.5f;
                var shade = d > r * 0.82f ? 0.72f : d > r * 0.62f && d < r * 0.7f ? 0.8f : 1f - 0.12f * (y / (float)size);
                texture.SetPixel(x, y, new Color(shade, shade, shade, alpha));
            }
        }
        return texture;
    }

    private static Texture BuildPadlock(int size)
    {
        var texture = new Texture(size, size);
        var s = size / 64f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x / s;
                var py = y / s;
                var body = px >= 12f && px <= 52f && py >= 28f && py <= 58f;
                var keyhole = Sq(px - 32f) + Sq(py - 40f) < 20f || (Math.Abs(px - 32f) < 2.5f && py > 40f && py < 50f);
                var ring = MathF.Sqrt(Sq(px - 32f) + Sq(py - 28f));
                var shackle = py <= 28f && ring >= 11f && ring <= 17f;
                var on = (body && !keyhole) || shackle;
                texture.SetPixel(x, y, on ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0f));
            }
        }
        return texture;
    }

    private static float Sq(float v) => v * v;
}
