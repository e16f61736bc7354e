// The soft round dot particles are drawn with, made in code.
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Particles;

public static class ParticleTextures
{
    /// <summary>
    /// A white disc whose alpha falls smoothly from 1 at the centre to 0 at the rim, (1 - r²)², transparent in
    /// the corners. White, so a particle's colour tints it exactly.
    /// </summary>
    public static Texture SoftDot(int size = 64)
    {
        var texture = new Texture(size, size) { Name = "ParticleSoftDot" };
        var half = texture.Width * 0.5f;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var r2 = dx * dx + dy * dy;
                var a = r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
