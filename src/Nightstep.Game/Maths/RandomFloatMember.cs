// A designer-set random float: a range, optionally mirrored to negative values, and the last value rolled.
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Maths;

[Serializable]
public sealed class RandomFloatMember
{
    public float p_min;
    public float p_max = 1f;

    /// <summary>When set, a roll is negated half of the time.</summary>
    public bool p_symmetrical;

    private float _currentValue;

    /// <summary>Draws a new value in [p_min, p_max] (negated on a second draw not above 0.5 when symmetrical) and keeps it.</summary>
    public float RollValue()
    {
        var value = SharedRandom.Range(p_min, p_max);
        if (p_symmetrical && SharedRandom.Value <= 0.5f)
        {
            value = -value;
        }
        _currentValue = value;
        return value;
    }

    /// <summary>The last rolled value; 0 before the first roll.</summary>
    public float GetValue() => _currentValue;
}
