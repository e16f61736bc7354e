using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Tests;

/// <summary>Systems created while the frame walks the systems: the walk in progress is not disturbed.</summary>
public sealed class SystemWalkTests : IDisposable
{
    private static readonly List<string> _calls = [];

    public SystemWalkTests()
    {
        World.Reset();
        _calls.Clear();
    }

    public void Dispose() => World.Reset();

    private sealed class Late : EngineSystem
    {
        public override int Order => 10;

        protected internal override void BeforeUpdate()
        {
            _calls.Add("late");
            // a system that sorts ahead of this one is created mid-walk
            World.GetSystem<Early>();
        }
    }

    private sealed class Early : EngineSystem
    {
        public override int Order => -10;

        protected internal override void BeforeUpdate() => _calls.Add("early");
    }

    [Fact]
    public void SystemCreatedByAnotherSystemsHook_JoinsFromTheNextWalk_AndNoSystemRunsTwice()
    {
        World.GetSystem<Late>();
        var driver = new FrameDriver(new HeadlessPlatform());

        driver.RunFrame(1f / 60f);
        Assert.Equal(["late"], _calls);
        driver.RunFrame(1f / 60f);
        Assert.Equal(["late", "early", "late"], _calls);
    }
}
