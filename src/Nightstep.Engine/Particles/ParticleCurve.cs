// A number as a function of a particle's normalised age: keys joined by straight lines.
namespace Nightstep.Engine.Particles;

[Serializable]
public sealed class ParticleCurve
{
    private float[] _times;
    private float[] _values;

    /// <summary>1 for the whole life.</summary>
    public ParticleCurve()
        : this((0f, 1f), (1f, 1f))
    {
    }

    /// <summary>Keys at times in [0, 1] (clamped; any order). Before the first and after the last key their value holds.</summary>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        if (keys is null || keys.Length == 0)
        {
            keys = [(0f, 1f)];
        }
        var sorted = keys.Select(static k => (Time: Math.Clamp(float.IsFinite(k.Time) ? k.Time : 0f, 0f, 1f), Value: float.IsFinite(k.Value) ? k.Value : 0f))
            .OrderBy(static k => k.Time).ToArray();
        _times = sorted.Select(static k => k.Time).ToArray();
        _values = sorted.Select(static k => k.Value).ToArray();
    }

    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public int KeyCount => _times.Length;

    public float Evaluate(float t)
    {
        if (!(t > _times[0]))
        {
            return _values[0];
        }
        for (var i = 1; i < _times.Length; i++)
        {
            if (t <= _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var k = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
            }
        }
        return _values[^1];
    }
}
