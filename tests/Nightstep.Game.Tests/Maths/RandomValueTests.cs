/*
 * Checks two random helpers that draw from SharedRandom: an integer source that avoids repeating
 * its last value, and a float member that keeps its latest roll. Each test seeds the shared
 * generator before it creates or rolls anything, so the sequence is the same on each run.
 */
using Nightstep.Engine.Randomness;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Tests.Maths;

public sealed class RandomValueTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The upper bound is exclusive, so (7, 8) holds the single value 7.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 5)]
    [InlineData(5, 10)]
    [InlineData(-3, 2)]
    [InlineData(7, 8)]
    public void GetValue_WhenDrawnRepeatedly_StaysInRangeNeverRepeatsAndReachesEveryOtherValue(int min, int max)
    {
        SharedRandom.InitState(1234);
        var random = new RandomNoDoubles(min, max);
        var seen = new HashSet<int>();
        // Lies outside all the tested ranges, so the first draw cannot count as a repeat.
        var previous = int.MinValue;

        for (var i = 0; i < 500; i++)
        {
            var value = random.GetValue();
            Assert.InRange(value, min, max - 1);
            // A range of one value has no choice but to repeat.
            if (max - min > 1)
            {
                Assert.NotEqual(previous, value);
            }
            previous = value;
            seen.Add(value);
        }

        // With at most five values, 500 draws are ample to reach each one.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    public void Constructor_WhenRangeIsEmpty_UsesTheSingleValueMin(int min, int max)
    {
        SharedRandom.InitState(99);
        var random = new RandomNoDoubles(min, max);

        Assert.Equal(min, random.GetValue());
        Assert.Equal(min, random.GetValue());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RollValue_WhenSymmetricalOrNot_DrawsFromTheRangeOrItsMirror(bool symmetrical)
    {
        SharedRandom.InitState(42);
        var member = new RandomFloatMember { p_min = 2f, p_max = 3f, p_symmetrical = symmetrical };
        // Before the first roll the value is 0, even though that lies outside 2 to 3.
        Assert.Equal(0f, member.GetValue());
        var negatives = 0;

        for (var i = 0; i < 400; i++)
        {
            var value = member.RollValue();
            // GetValue returns the stored roll and does not draw again.
            Assert.Equal(value, member.GetValue());
            Assert.InRange(MathF.Abs(value), 2f, 3f);
            if (value < 0f)
            {
                negatives++;
            }
        }

        if (symmetrical)
        {
            // An even chance of either sign gives about 200 of 400 with a standard deviation of
            // 10, so these bounds are five deviations wide.
            Assert.InRange(negatives, 150, 250);
        }
        else
        {
            Assert.Equal(0, negatives);
        }
    }
}
