// The shared pseudo-random generator of one engine context (xorshift128); SharedRandom is the facade the game
// draws through.
namespace Nightstep.Engine.Randomness;

internal sealed class RandomGenerator
{
    private uint _s0, _s1, _s2, _s3;

    public RandomState State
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
    public void InitState(int seed)
    {
        // Each word is a full avalanche of the seed stepped along a Weyl sequence, so seeds that differ in any bit,
        // high bits included, start from unrelated states (a plain LCG would leave the low bits of every word, and
        // with them the low bits of the early draws, equal for seeds that agree in their low bits). Avalanche is a
        // bijection that maps only 0 to 0 and the four steps are distinct, so at most one word is zero: the state
        // is never the all-zero fixed point.
        var x = (uint)seed;
        _s0 = Avalanche(x += 0x9E3779B9u);
        _s1 = Avalanche(x += 0x9E3779B9u);
        _s2 = Avalanche(x += 0x9E3779B9u);
        _s3 = Avalanche(x + 0x9E3779B9u);
    }

    /// <summary>Next raw 32-bit draw.</summary>
    public uint NextUInt()
    {
        var t = _s0 ^ (_s0 << 11);
        _s0 = _s1;
        _s1 = _s2;
        _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFFu) / (float)0x7FFFFFu;

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        var span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + NextUInt() % span);
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        var t = Value;
        var value = minInclusive + (maxInclusive - minInclusive) * t;
        // rounding may step one unit past an end; the range is closed, so keep it inside
        return minInclusive <= maxInclusive
            ? Math.Clamp(value, minInclusive, maxInclusive)
            : Math.Clamp(value, maxInclusive, minInclusive);
    }

    // The 32-bit finalizer of MurmurHash3: a bijection in which every input bit flips each output bit with
    // probability close to one half.
    private static uint Avalanche(uint z)
    {
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
