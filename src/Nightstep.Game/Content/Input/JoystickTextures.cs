// The on-screen joysticks' images, drawn in code: a translucent disc with a brighter rim for the range, and a
// solid disc for the knob. Both are white so the GUI tint can colour them.
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Content.Input;

public static class JoystickTextures
{
    private const int Size = 128;

    public static Texture CreateRange() => Disc(fillAlpha: 0.16f, rimAlpha: 0.7f, rimWidth: 0.05f);

    public static Texture CreateKnob() => Disc(fillAlpha: 0.75f, rimAlpha: 0.9f, rimWidth: 0.12f);

    private static Texture Disc(float fillAlpha, float rimAlpha, float rimWidth)
    {
        var texture = new Texture(Size, Size);
        var centre = (Size - 1) * 0.5f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // distance from the centre in radii; one pixel of soft edge
                var dx = (x - centre) / (Size * 0.5f);
                var dy = (y - centre) / (Size * 0.5f);
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var edge = Math.Clamp((1f - r) * Size * 0.5f, 0f, 1f);
                var alpha = r > 1f - rimWidth ? rimAlpha : fillAlpha;
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha * edge));
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
