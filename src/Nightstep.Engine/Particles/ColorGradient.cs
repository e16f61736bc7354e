// Colour (alpha included) as a function of a particle's normalised age: keys blended linearly.
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Particles;

[Serializable]
public sealed class ColorGradient
{
    private float[] _times;
    private Color[] _colors;

    /// <summary>Plain white for the whole life.</summary>
    public ColorGradient()
        : this((0f, Color.White), (1f, Color.White))
    {
    }

    /// <summary>Keys at times in [0, 1] (clamped; any order). Before the first and after the last key their colour holds.</summary>
    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys is null || keys.Length == 0)
        {
            keys = [(0f, Color.White)];
        }
        var sorted = keys.Select(static k => (Time: Math.Clamp(float.IsFinite(k.Time) ? k.Time : 0f, 0f, 1f), k.Color))
            .OrderBy(static k => k.Time).ToArray();
        _times = sorted.Select(static k => k.Time).ToArray();
        _colors = sorted.Select(static k => k.Color).ToArray();
    }

    /// <summary>From <paramref name="color"/> to the same colour fully transparent.</summary>
    public static ColorGradient FadeOut(Color color) => new((0f, color), (1f, color.WithAlpha(0f)));

    public int KeyCount => _times.Length;

    public Color Evaluate(float t)
    {
        if (!(t > _times[0]))
        {
            return _colors[0];
        }
        for (var i = 1; i < _times.Length; i++)
        {
            if (t <= _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var k = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return Color.Lerp(_colors[i - 1], _colors[i], k);
            }
        }
        return _colors[^1];
    }
}
