// The one shared pseudo-random generator the game draws from (xorshift128). Seedable; its whole state
// can be read and written so content generators can reseed it and put it back.
namespace Nightstep.Engine.Randomness;

public static class SharedRandom
{
    private static uint _s0, _s1, _s2, _s3;

    static SharedRandom() => InitState(Environment.TickCount);

    public static RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((_s0 | _s1 | _s2 | _s3) == 0)
            {
                _s3 = 1; // the all-zero state is a fixed point of xorshift
            }
        }
    }

    /// <summary>Reseeds the generator; equal seeds give equal sequences.</summary>
    public static void InitState(int seed)
    {
        // Spread the seed over the four words with a 32-bit LCG, as is customary for xorshift128.
        _s0 = (uint)seed;
        _s1 = _s0 * 1812433253u + 1u;
        _s2 = _s1 * 1812433253u + 1u;
        _s3 = _s2 * 1812433253u + 1u;
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s3 = 1;
        }
    }

    /// <summary>Next raw 32-bit draw.</summary>
    public static uint NextUInt()
    {
        var t = _s0 ^ (_s0 << 11);
        _s0 = _s1;
        _s1 = _s2;
        _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFFu) / (float)0x7FFFFFu;

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        var span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + NextUInt() % span);
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        var t = Value;
        var value = minInclusive + (maxInclusive - minInclusive) * t;
        // rounding may step one unit past an end; the range is closed, so keep it inside
        return minInclusive <= maxInclusive
            ? Math.Clamp(value, minInclusive, maxInclusive)
            : Math.Clamp(value, maxInclusive, minInclusive);
    }
}
