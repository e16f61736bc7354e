using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

public class CameraTests
{
    private const float Width = 1280f;
    private const float Height = 720f;
    private static readonly float _tan30 = MathF.Tan(30f * Rotation.Deg2Rad);

    private static Camera MakeCamera(Vector3 position, float yaw)
    {
        World.Reset();
        Screen.SetSize((int)Width, (int)Height);
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(position, Rotation.FromYaw(yaw));
        return camera;
    }

    public static TheoryData<Vector3, float, Vector3, Vector3> Projections => new()
    {
        // camera at the origin looking along +z
        { Vector3.Zero, 0f, new Vector3(0f, 0f, 10f), new Vector3(Width / 2f, Height / 2f, 10f) },
        { Vector3.Zero, 0f, new Vector3(0f, 10f * _tan30, 10f), new Vector3(Width / 2f, Height, 10f) },
        { Vector3.Zero, 0f, new Vector3(-4f * _tan30 * Width / Height, -4f * _tan30, 4f), new Vector3(0f, 0f, 4f) },
        // turned to face +x: its right is -z, left-handed
        { new Vector3(0f, 0f, 0f), 90f, new Vector3(10f, 0f, -10f * _tan30 * Width / Height), new Vector3(Width, Height / 2f, 10f) },
        { new Vector3(5f, 1f, 5f), 180f, new Vector3(5f, 1f, -1f), new Vector3(Width / 2f, Height / 2f, 6f) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void WorldToScreenPoint_WhenPointInView_GivesPixelsFromBottomLeftAndDepth(Vector3 position, float yaw,
        Vector3 world, Vector3 expected)
    {
        var camera = MakeCamera(position, yaw);

        var screen = camera.WorldToScreenPoint(world);

        Assert.True(Vector3.Distance(expected, screen) < 0.01f, $"expected {expected}, got {screen}");
    }

    [Fact]
    public void WorldToScreenPoint_WhenPointBehindOrOnTheCameraPlane_GivesDepthAtOrBelowZeroAndFiniteXy()
    {
        var camera = MakeCamera(Vector3.Zero, 0f);

        var behind = camera.WorldToScreenPoint(new Vector3(1f, 0f, -5f));
        var beside = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));

        Assert.Equal(-5f, behind.Z, 4);
        Assert.Equal(0f, beside.Z, 4);
        Assert.True(float.IsFinite(beside.X) && float.IsFinite(beside.Y));
    }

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
