/*
 * Pins down the shared random generator: replay from a saved state, the exact ends of its float
 * and integer ranges, and how well nearby seeds are told apart. The generator is static, so tests
 * that rely on particular draws first set its state or seed. Hand-made states force the lowest and
 * highest draws, which random sampling would hardly ever reach. The seed tests count how often
 * pairs of related seeds agree and compare that with chance.
 */
using Nightstep.Engine.Randomness;

namespace Nightstep.Engine.Tests;

public class SharedRandomTests
{
    // xorshift128 outputs s3 ^ (s3 >> 19) ^ t ^ (t >> 8) with t from s0; with s0 = 0 the next draw is fixed by s3.
    private static readonly RandomState NextDrawIsAllOnesInTheMantissa = new(0u, 1u, 1u, 0x7FFFF0u);
    /// <summary>
    /// The two ones keep the state from being all zero, which would get it nudged, while s0 = s3 =
    /// 0 still makes the next draw 0.
    /// </summary>
    private static readonly RandomState NextDrawIsZero = new(0u, 1u, 1u, 0u);
    /// <summary>
    /// 0xFFFFE000 &gt;&gt; 19 is 0x1FFF, which fills the 13 low zero bits, so the draw is
    /// 0xFFFFFFFF.
    /// </summary>
    private static readonly RandomState NextDrawIsMaximal = new(0u, 1u, 1u, 0xFFFFE000u);

    [Fact]
    public void State_WhenRestored_ReplaysTheSameSequence()
    {
        SharedRandom.InitState(1234);
        // One draw before saving puts the saved state inside the sequence, so restoring has to
        // bring back the position and not just the seed.
        SharedRandom.NextUInt();
        var saved = SharedRandom.State;
        var first = Draw(20);

        SharedRandom.InitState(99);
        SharedRandom.State = saved;

        Assert.Equal(first, Draw(20));
        SharedRandom.InitState(1234);
        SharedRandom.NextUInt();
        Assert.Equal(first, Draw(20));
        SharedRandom.InitState(1235);
        Assert.NotEqual(first, Draw(20));
    }

    [Fact]
    public void State_WhenAllZero_IsNudgedSoTheGeneratorDoesNotStall()
    {
        // Shifts and xors of zeros give zero again, so an all-zero xorshift state would return 0
        // forever.
        SharedRandom.State = new RandomState(0u, 0u, 0u, 0u);

        var draws = Enumerable.Range(0, 8).Select(_ => SharedRandom.NextUInt()).ToArray();

        Assert.Contains(draws, d => d != 0u);
        Assert.NotEqual(new RandomState(0u, 0u, 0u, 0u), SharedRandom.State);
    }

    [Fact]
    public void Value_AtTheExtremeDraws_IsExactlyZeroAndOne()
    {
        SharedRandom.State = NextDrawIsZero;
        Assert.Equal(0f, SharedRandom.Value);
        // 0x7FFFF0 ^ (0x7FFFF0 >> 19) is 0x7FFFFF, the low 23 bits all set. This must give exactly
        // 1, so the range includes its upper end.
        SharedRandom.State = NextDrawIsAllOnesInTheMantissa;
        Assert.Equal(1f, SharedRandom.Value);
    }

    [Theory]
    [InlineData(-9.5f, 0.8f)]
    [InlineData(-7.3f, 6.9f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(2f, 2f)]
    [InlineData(5f, -5f)]
    public void RangeFloat_AtTheExtremeDraws_StaysInsideTheClosedRange(float min, float max)
    {
        // The bounds may come in reverse, as in (5, -5), so they are sorted for the range checks
        // only. The zero draw still returns the first argument, 5, and the top draw the second,
        // -5.
        var low = MathF.Min(min, max);
        var high = MathF.Max(min, max);

        SharedRandom.State = NextDrawIsAllOnesInTheMantissa;
        var top = SharedRandom.Range(min, max);
        SharedRandom.State = NextDrawIsZero;
        var bottom = SharedRandom.Range(min, max);

        Assert.InRange(top, low, high);
        Assert.InRange(bottom, low, high);
        Assert.Equal(min, bottom);
        Assert.Equal(max, top, 5);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 8)]
    public void RangeInt_AtTheExtremeDraws_StaysInsideTheHalfOpenRange(int min, int max)
    {
        SharedRandom.State = NextDrawIsMaximal;
        var top = SharedRandom.Range(min, max);
        SharedRandom.State = NextDrawIsZero;
        var bottom = SharedRandom.Range(min, max);

        // The full int case spans 2^32 - 1 values, more than an int can hold, so a width computed
        // in int would overflow.
        Assert.InRange(top, min, max - 1);
        Assert.Equal(min, bottom);
        SharedRandom.InitState(5);
        Assert.All(Enumerable.Range(0, 1000).Select(_ => SharedRandom.Range(min, max)), v => Assert.InRange(v, min, max - 1));
    }

    /// <summary>
    /// An empty or reversed integer range neither throws nor swaps its bounds: (5, 2) gives 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void RangeInt_WhenEmpty_ReturnsTheMinimum(int min, int max) => Assert.Equal(min, SharedRandom.Range(min, max));

    // Content seeds with small indices plus hashes of float bit patterns, so seeds often agree in their low bits and
    // differ only higher up. The seed pairs are fixed, so these statistical checks are deterministic; the margins are
    // several standard deviations wide for 3000 pairs.
    [Theory]
    [InlineData(2, 20)]
    [InlineData(2, 24)]
    [InlineData(2, 28)]
    [InlineData(4, 20)]
    [InlineData(4, 24)]
    [InlineData(4, 28)]
    [InlineData(10, 20)]
    [InlineData(10, 24)]
    [InlineData(10, 28)]
    public void RangeInt_WhenSeedsDifferOnlyInHighBits_EachEarlyDrawAgreesAboutAsOftenAsChance(int span, int shift)
    {
        const int draws = 4;
        var pairs = HighBitSeedPairs(shift);
        var agreeing = new int[draws];
        foreach (var (a, b) in pairs)
        {
            var (first, second) = (FirstRanges(a, span, draws), FirstRanges(b, span, draws));
            for (var i = 0; i < draws; i++)
            {
                agreeing[i] += first[i] == second[i] ? 1 : 0;
            }
        }

        var chance = 1.0 / span;
        // For a span of 2 the share must lie between 0.45 and 0.55, for a span of 10 between 0.05
        // and 0.15. Each draw position is judged separately, so a weak first draw cannot hide
        // behind good later ones.
        Assert.All(agreeing, n => Assert.InRange((double)n / pairs.Length, chance - 0.05, chance + 0.05));
    }

    [Theory]
    [InlineData(24)]
    [InlineData(28)]
    public void RangeInt_WhenSeedsDifferOnlyInTheTopBits_TheFirstDrawsDifferInNearlyAllCases(int shift)
    {
        // four quarter turns in a row match by chance once in 256 pairs
        var pairs = HighBitSeedPairs(shift);

        var identical = pairs.Count(p => FirstRanges(p.A, 4, 4).SequenceEqual(FirstRanges(p.B, 4, 4)));

        // Chance alone gives about 12 matches in 3000 pairs, and the limit is 60.
        Assert.True(identical <= pairs.Length / 50, $"{identical} of {pairs.Length} seed pairs drew the same four turns");
    }

    /// <summary>
    /// Yields 200 * 15 = 3000 pairs. Adding k &lt;&lt; shift leaves the bits below shift equal in
    /// both seeds. With shift 28 and k of 8 or more the sign bit is set, hence the unchecked
    /// conversion.
    /// </summary>
    private static (int A, int B)[] HighBitSeedPairs(int shift) =>
        [.. from i in Enumerable.Range(0, 200)
            from k in Enumerable.Range(1, 15)
            let seed = unchecked((i * 7919) - 5000)
            select (seed, unchecked(seed + (int)((uint)k << shift)))];

    private static int[] FirstRanges(int seed, int span, int count)
    {
        SharedRandom.InitState(seed);
        // The spread runs the query at once. A lazy sequence would draw only after a later call
        // had reseeded the shared generator.
        return [.. Enumerable.Range(0, count).Select(_ => SharedRandom.Range(0, span))];
    }

    private static uint[] Draw(int n) => Enumerable.Range(0, n).Select(_ => SharedRandom.NextUInt()).ToArray();
}
