/*
 * Checks the engine's static frame clock by pushing real deltas through a FrameDriver on a
 * headless platform and reading GameTime afterwards. The tests cover capping and scaling of the
 * delta, cutting scaled time into fixed steps, refusal of bad settings, drift over long runs, and
 * saving and restoring the clock. GameTime is shared static state, so the constructor asks for a
 * new world before it builds the driver, and xUnit runs that constructor for each case.
 */
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Tests.Fixtures;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests;

public class GameTimeTests
{
    private readonly FrameDriver _driver;

    public GameTimeTests()
    {
        HookLog.NewWorld();
        _driver = new FrameDriver(new HeadlessPlatform());
    }

    /// <summary>
    /// Two frames run so that the totals prove accumulation. A real delta of 2 is capped to 0.333
    /// before scaling, so scale 0.1 gives 0.0333 while the unscaled delta stays 0.333; negative,
    /// NaN and infinite deltas count as 0 but the frame is still counted.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.1f, 0.1f)]
    [InlineData(0.1f, 0.5f, 0.05f, 0.1f)]
    [InlineData(0.1f, 0f, 0f, 0.1f)]
    [InlineData(2f, 1f, 0.333f, 0.333f)]
    [InlineData(2f, 0.1f, 0.0333f, 0.333f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f, 0f)]
    public void RunFrame_ScalesAndCapsTheDelta(float real, float scale, float expectedDelta, float expectedUnscaled)
    {
        GameTime.TimeScale = scale;

        _driver.RunFrame(real);
        _driver.RunFrame(real);

        Assert.Equal(expectedDelta, GameTime.DeltaTime, 5);
        Assert.Equal(expectedUnscaled, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(2 * expectedDelta, GameTime.Time, 5);
        Assert.Equal(2 * expectedUnscaled, GameTime.UnscaledTime, 5);
        Assert.Equal(2, GameTime.FrameCount);
    }

    /// <summary>
    /// The remainder carries over between frames: 0.05 / 0.02 is 2.5, so frames take 2, then 3
    /// steps. A delta of 1 is capped to 0.333, or 16.65 steps, giving running totals of 16, 33, 49
    /// and 66.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.01f, 1f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.05f, 0f, new[] { 0, 0, 0, 0 })]
    [InlineData(1f, 1f, new[] { 16, 17, 16, 17 })]
    public void RunFrame_TakesWholeFixedStepsOfScaledTime(float real, float scale, int[] expectedSteps)
    {
        GameTime.TimeScale = scale;
        var steps = new List<int>();
        for (var i = 0; i < expectedSteps.Length; i++)
        {
            _driver.RunFrame(real);
            steps.Add(GameTime.FixedStepsThisFrame);
        }

        Assert.Equal(expectedSteps, steps);
        Assert.Equal(expectedSteps.Sum() * GameTime.FixedDeltaTime, GameTime.FixedTime, 4);
        Assert.True(GameTime.FixedTime <= GameTime.Time + 1e-5f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TimeScale_WhenInvalid_IsRefusedWithAWarning(float value)
    {
        GameTime.TimeScale = 0.25f;

        GameTime.TimeScale = value;

        Assert.Equal(0.25f, GameTime.TimeScale);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Time scale", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-9f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void FixedDeltaTime_WhenZeroTinyOrInvalid_IsRefusedAndFramesStillEnd(float value)
    {
        GameTime.FixedDeltaTime = value;
        _driver.RunFrame(0.2f);

        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
        // 0.2 / 0.02 is 10 steps, so the earlier step is still in force; a step of 0 would never
        // use up the frame's time.
        Assert.Equal(10, GameTime.FixedStepsThisFrame);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Time_AfterAnHourOfFrames_StillAdvancesByEachFrame()
    {
        for (var i = 0; i < 60 * 60 * 60; i++)
        {
            _driver.RunFrame(1f / 60f);
        }
        // After 216,000 frames, neighbouring floats near 3600 lie about 0.00024 apart, so the last
        // step is compared to 3 decimals only.
        var before = GameTime.Time;
        _driver.RunFrame(1f / 60f);

        Assert.Equal(3600f, before, 1);
        Assert.Equal(1f / 60f, GameTime.Time - before, 3);
    }

    [Fact]
    public void State_PutIntoAnotherContext_RunsOnExactlyAsTheFirstClockDoes()
    {
        GameTime.FixedDeltaTime = 0.013f;
        for (var i = 0; i < 500; i++)
        {
            // Varying scale and delta leaves an uneven remainder of fixed time, which the saved
            // state has to carry for the later step counts to match.
            GameTime.TimeScale = 0.1f + i % 7 * 0.15f;
            _driver.RunFrame(1f / 61f + i % 3 * 0.0011f);
        }
        var saved = GameTime.State;
        var first = Run(_driver);

        // A new world and driver leave the saved state as the only link between the two runs.
        HookLog.NewWorld();
        GameTime.State = saved;
        var second = Run(new FrameDriver(new HeadlessPlatform()));

        Assert.Equal(first, second);
        Assert.Equal(500 + 200, first.Frame);

        static (int Frame, float Time, float Unscaled, float Fixed, int Steps, float Scale) Run(FrameDriver driver)
        {
            for (var i = 0; i < 200; i++)
            {
                GameTime.TimeScale = 0.5f + i % 5 * 0.1f;
                driver.RunFrame(0.0173f);
            }
            return (GameTime.FrameCount, GameTime.Time, GameTime.UnscaledTime, GameTime.FixedTime, GameTime.FixedStepsThisFrame, GameTime.TimeScale);
        }
    }

    [Theory]
    [InlineData(double.NaN, 1f, 0.02f, "a running time")]
    [InlineData(-1.0, 1f, 0.02f, "a running time")]
    [InlineData(1.0, -0.5f, 0.02f, "the time scale")]
    [InlineData(1.0, float.PositiveInfinity, 0.02f, "the time scale")]
    [InlineData(1.0, 1f, 0f, "the fixed step")]
    public void State_WithAValueNoClockHolds_IsRefusedAndTheClockKept(double time, float scale, float fixedStep, string named)
    {
        _driver.RunFrames(3);
        var before = GameTime.State;
        // Each row spoils one value and keeps the other two valid, so the message must name that
        // one.
        var bad = before with { Time = time, TimeScale = scale, FixedDeltaTime = fixedStep };

        var error = Assert.Throws<ArgumentException>(() => GameTime.State = bad);

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, GameTime.State);
    }
}
