using Nightstep.Engine.Randomness;

namespace Nightstep.Engine.Tests;

public class SharedRandomTests
{
    // xorshift128 outputs s3 ^ (s3 >> 19) ^ t ^ (t >> 8) with t from s0; with s0 = 0 the next draw is fixed by s3.
    private static readonly RandomState NextDrawIsAllOnesInTheMantissa = new(0u, 1u, 1u, 0x7FFFF0u);
    private static readonly RandomState NextDrawIsZero = new(0u, 1u, 1u, 0u);
    private static readonly RandomState NextDrawIsMaximal = new(0u, 1u, 1u, 0xFFFFE000u);

    [Fact]
    public void State_WhenRestored_ReplaysTheSameSequence()
    {
        SharedRandom.InitState(1234);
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

        Assert.InRange(top, min, max - 1);
        Assert.Equal(min, bottom);
        SharedRandom.InitState(5);
        Assert.All(Enumerable.Range(0, 1000).Select(_ => SharedRandom.Range(min, max)), v => Assert.InRange(v, min, max - 1));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void RangeInt_WhenEmpty_ReturnsTheMinimum(int min, int max) => Assert.Equal(min, SharedRandom.Range(min, max));

    private static uint[] Draw(int n) => Enumerable.Range(0, n).Select(_ => SharedRandom.NextUInt()).ToArray();
}
