/*
 * Tests a camera that looks down on a target and adapts its field of view and offset to the shape
 * of the screen. MakeView builds the camera with known offsets, and the tests set the screen size,
 * run frames and compare the result with the target's position. The framing depends on the shape
 * alone, while following the target is a separate step that is skipped when there is none.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Presentation;

public sealed class CameraTopDownViewTests : IDisposable
{
    private static readonly Vector3 Offset = new(0f, 10f, -6f);
    private static readonly Vector3 ExtraInPortrait = new(0f, 4f, -2f);

    private readonly GameTestWorld _world = new();
    /// <summary>
    /// Initialisers run from top to bottom, so this must stay below the world for the entity to be
    /// created inside it.
    /// </summary>
    private readonly Entity _target = new("Target");

    public void Dispose() => _world.Dispose();

    private CameraTopDownViewComponent MakeView(bool withTarget = true)
    {
        var entity = GameTestWorld.Build("Camera", e =>
        {
            e.AddComponent<Camera>();
            var view = e.AddComponent<CameraTopDownViewComponent>();
            view.p_target = withTarget ? _target.Transform : null;
            view.p_posOffset = Offset;
            view.p_extraPosOffsetInPortrait = ExtraInPortrait;
            view.p_angles = new Vector3(60f, 0f, 0f);
        });
        return entity.GetComponent<CameraTopDownViewComponent>()!;
    }

    /// <summary>
    /// With a as width / height, t = (16/9 - a) / (16/9 - 9/16). For 4:3 that is 0.4444 / 1.2153 =
    /// 0.3657, and the field of view is 30 + 20 * 0.3657 = 37.31. The field of view stops at 30 and
    /// 50, but the offset keeps going: t = -0.32 gives a height of 10 - 1.28 = 8.72.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 30f, 0f)] // 16:9
    [InlineData(1080, 1920, 50f, 1f)] // 9:16
    [InlineData(1600, 1200, 37.31f, 0.3657f)] // 4:3
    [InlineData(1000, 1000, 42.8f, 0.64f)] // square
    [InlineData(2340, 1080, 30f, -0.32f)] // a 19.5:9 phone sideways: landscape view, pushed against the portrait offset
    [InlineData(1080, 2340, 50f, 1.0831f)] // the same phone upright: a little beyond the portrait offset
    public void OnCreate_WhenTheScreenHasAShape_BlendsFieldOfViewClampedAndOffsetUnclamped(int width, int height, float fov, float t)
    {
        Screen.SetSize(width, height);
        _target.Transform.Position = new Vector3(3f, 0f, 2f);

        // No frame is run in this test, so the camera must already be framed and placed when the
        // build returns.
        var view = MakeView();
        var camera = view.GetComponent<Camera>()!;

        Assert.Equal(fov, camera.FieldOfView, 1);
        var expectedOffset = Offset + ExtraInPortrait * t;
        Assert.Equal(expectedOffset.Y, view.GetCurrentPosOffset().Y, 2);
        Assert.Equal(expectedOffset.Z, view.GetCurrentPosOffset().Z, 2);
        Assert.Equal(_target.Transform.Position + view.GetCurrentPosOffset(), view.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(60f, 0f, 0f), view.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Update_WhenTheScreenTurns_ReframesOnTheNextFrameAndLeavesAnUnchangedShapeAlone()
    {
        Screen.SetSize(1920, 1080);
        var view = MakeView();
        var camera = view.GetComponent<Camera>()!;
        _world.RunFrame();
        camera.FieldOfView = 12f; // a frame with the same shape must not recompute
        _world.RunFrame();
        Assert.Equal(12f, camera.FieldOfView);

        Screen.SetSize(1080, 1920);
        _world.RunFrame();

        Assert.Equal(50f, camera.FieldOfView, 3);
        // Upright at 9:16 the full extra offset applies, which gives (0, 14, -8).
        Assert.Equal(Offset + ExtraInPortrait, view.Transform.Position - _target.Transform.Position);
    }

    [Fact]
    public void BeforeRender_WhenTheTargetMovedThisFrame_FollowsWithoutLag()
    {
        Screen.SetSize(1920, 1080);
        var view = MakeView();
        // Added after the camera, so a camera that followed in its own Update could run before the
        // move and end one unit behind, at x = 2 instead of 3.
        _target.AddComponent<Mover>();

        _world.RunFrames(3);

        Assert.Equal(new Vector3(3f, 0f, 0f) + Offset, view.Transform.Position);
    }

    [Fact]
    public void Update_WithoutATarget_NeverMovesTheCameraButStillFramesIt()
    {
        Screen.SetSize(1080, 1920);
        var view = MakeView(withTarget: false);
        // Set after the build, at a place the offset would not produce, so any attempt to follow
        // would show.
        view.Transform.Position = new Vector3(1f, 2f, 3f);

        _world.RunFrames(2);

        Assert.Equal(new Vector3(1f, 2f, 3f), view.Transform.Position);
        Assert.Equal(50f, view.GetComponent<Camera>()!.FieldOfView, 3);
    }

    /// <summary>Moves its entity one unit along +X in every frame update.</summary>
    private sealed class Mover : Component
    {
        protected override void Update() => Transform.Position += Vector3.UnitX;
    }
}
