// Textures the HUD draws, made in code once and shared (a texture made here is never changed).
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Content.Missions;

internal static class HudTextures
{
    private static readonly Lazy<Texture> _disc = new(static () => BuildDisc(128));

    /// <summary>A white disc with a soft edge (tinted by the image that shows it).</summary>
    public static Texture Disc() => _disc.Value;

    private static Texture BuildDisc(int size)
    {
        var texture = new Texture(size, size);
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var alpha = System.Math.Clamp(r - d, 0f, 1.5f) / 1.5f;
                var shade = 0.85f + 0.15f * (1f - d / r);
                texture.SetPixel(x, y, new Color(shade, shade, shade, alpha));
            }
        }
        return texture;
    }
}
