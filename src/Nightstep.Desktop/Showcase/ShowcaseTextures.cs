// Textures made in code for the showcase.
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Desktop.Showcase;

public static class ShowcaseTextures
{
    /// <summary>A disc fading from <paramref name="centre"/> to <paramref name="rim"/>, transparent outside, with a soft edge.</summary>
    public static Texture Disc(int size, Color centre, Color rim)
    {
        var t = new Texture(size, size) { Name = "disc" };
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy) / r;
                var c = Color.Lerp(centre, rim, d);
                t.SetPixel(x, y, c.WithAlpha(c.A * Math.Clamp((1f - d) * r * 0.5f, 0f, 1f)));
            }
        }
        t.MarkChanged();
        return t;
    }
}
