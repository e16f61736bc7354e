// The one shared pseudo-random generator the game draws from (xorshift128), kept by the current engine context: a
// new context starts from EngineContext.DefaultRandomSeed. Seedable; its whole state can be read and written so
// content generators can reseed it and put it back.
namespace Nightstep.Engine.Randomness;

public static class SharedRandom
{
    private static RandomGenerator Current => Core.EngineContext.Current.Random;

    public static RandomState State
    {
        get => Current.State;
        set => Current.State = value;
    }

    /// <summary>Reseeds the generator; equal seeds give equal sequences.</summary>
    public static void InitState(int seed) => Current.InitState(seed);

    /// <summary>Next raw 32-bit draw.</summary>
    public static uint NextUInt() => Current.NextUInt();

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => Current.Value;

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Current.Range(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => Current.Range(minInclusive, maxInclusive);
}
