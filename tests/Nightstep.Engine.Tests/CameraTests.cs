using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void BeforeCull_WhenSubscribedRightAfterReset_StillFiresOnceCamerasExist()
    {
        World.Reset();
        var culled = new List<Camera>();
        void OnBeforeCull(Camera c) => culled.Add(c);
        Camera.BeforeCull += OnBeforeCull;
        var camera = new Entity("Camera").AddComponent<Camera>();
        var driver = new FrameDriver(new HeadlessPlatform());

        driver.RunFrame(1f / 60f);
        Camera.BeforeCull -= OnBeforeCull;
        driver.RunFrame(1f / 60f);

        Assert.Equal([camera], culled);
    }
}
