// An integer drawn at random from a range that never repeats the previous draw.
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Maths;

public sealed class RandomNoDoubles
{
    private readonly int _min;
    private readonly int _max;
    private int _currentValue;

    /// <summary>A range of [min, max); an empty range becomes the single value <paramref name="minInclusive"/>.</summary>
    public RandomNoDoubles(int minInclusive, int maxExclusive)
    {
        _min = minInclusive;
        _max = maxExclusive <= minInclusive ? minInclusive + 1 : maxExclusive;
        _currentValue = SharedRandom.Range(_min, _max);
    }

    /// <summary>
    /// A uniform draw among the range's values other than the previous one: the previous value moved on by
    /// 1 to (count − 1) places, wrapping at the end. A one-value range keeps returning its value.
    /// </summary>
    public int GetValue()
    {
        var count = _max - _min;
        var offset = SharedRandom.Range(1, count);
        _currentValue = _min + (_currentValue - _min + offset) % count;
        return _currentValue;
    }
}
