/*
 * Checks how TimeScaleManager turns overlapping slow-motion requests into one GameTime.TimeScale.
 * The tests begin and end requests on the singleton, then only run frames; the constructor puts a
 * SingletonManager in the world first, and nothing here updates the time scale manager by hand.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public sealed class TimeScaleManagerTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public TimeScaleManagerTests() => GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());

    public void Dispose() => _world.Dispose();

    private static TimeScaleManager Manager => TimeScaleManager.GetInstance();

    /// <summary>Runs frames until the time scale stops changing (at most 10 s of frames).</summary>
    private void Settle()
    {
        // At least 7 frames run (i from 0 to 6), so an unchanged scale right after a request is
        // not mistaken for a settled one. Reaching the limit of 600 does not fail here; the
        // caller's assert on the value does that.
        for (var i = 0; i < 600; i++)
        {
            var before = GameTime.TimeScale;
            _world.RunFrame();
            if (GameTime.TimeScale == before && i > 5)
            {
                return;
            }
        }
    }

    [Fact]
    public void Requests_WhenAimingOverlapsATakedown_LowestRequestWinsUntilBothAreReleased()
    {
        Manager.OnTakedownBegin();
        Settle();
        Assert.Equal(0.1f, GameTime.TimeScale, 4);

        // The second request starts before the first ends, so time stays at 0.1 on the dash
        // request alone.
        Manager.OnDashTargetingBegin();
        Manager.OnTakedownEnd();
        Settle();
        Assert.Equal(0.1f, GameTime.TimeScale, 4);

        Manager.OnDashTargetingCancel();
        Settle();
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void OnDashTargetingBegin_WhenTimeRuns_LowersTimeSmoothlyThenReturnsAfterLaunch()
    {
        Manager.OnDashTargetingBegin();
        var seen = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _world.RunFrame();
            seen.Add(GameTime.TimeScale);
        }

        // Falls over several frames, never below the request, and settles on it.
        Assert.InRange(seen[0], 0.11f, 0.999f);
        // Pairs each frame with the next, so a single rise anywhere in the 120 frames fails.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second <= pair.First));
        Assert.All(seen, s => Assert.True(s >= 0.1f - 1e-6f));
        Assert.Equal(0.1f, seen[^1], 3);

        Manager.OnDashBegin();
        _world.RunFrame();
        // One frame after the release the scale must have left 0.1 without having jumped to 1.
        Assert.InRange(GameTime.TimeScale, 0.1001f, 0.999f);
        Settle();
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void SceneLoaded_WhenInSlowMotion_RestoresNormalTimeWithinAFewFramesAndForgetsRequests()
    {
        SceneManager.Register("Other", static () => _ = new Entity("Something"));
        Manager.OnDashTargetingBegin();
        Manager.OnTakedownBegin();
        Settle();
        Assert.Equal(0.1f, GameTime.TimeScale, 4);

        SceneManager.LoadScene("Other");
        _world.RunFrames(10);

        Assert.Equal(1f, GameTime.TimeScale);
        // Neither request was ended, so a lowest value of 1 shows that the scene load dropped
        // both.
        Assert.Equal(1f, Manager.GetLowestTimescale());
    }

    [Fact]
    public void Update_WhenNothingIsRequested_NeverWritesTheTimeScale()
    {
        _world.RunFrames(3);
        GameTime.TimeScale = 0.5f; // anything writing the scale each frame would put 1 back

        _world.RunFrames(30);

        Assert.Equal(0.5f, GameTime.TimeScale);
    }
}
