/*
 * Checks the camera's projection maths against geometry worked out by hand, and the delivery rules
 * of its BeforeCull event. Pixel results depend on the size set on Screen as well as on the
 * camera's pose, so the tests that check pixels set both before projecting. The conventions they
 * hold are left-handed axes with +z forward, pixels counted from the bottom left, and a screen z
 * that is the distance along the view axis. The event tests raise BeforeCull through
 * NotifyBeforeCull or by running a frame, and World.Reset is what empties its handler list.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Leaves the world and screen size as the caller set them, unlike MakeYawCamera, so
    /// World.Reset has to come first or the camera is lost with the old world. Angles are in
    /// degrees.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.SetPositionAndRotation(position, Rotation.Euler(euler));
        return camera;
    }

    /// <summary>
    /// Wide, tall and square screens are tried because a mix-up of width and height would go
    /// unnoticed on a square one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(320, 320)]
    [InlineData(2560, 1080)]
    public void WorldToScreenPoint_WhenSeenFromAbove_PutsPlusXRightAndPlusZUp(int width, int height)
    {
        World.Reset();
        Screen.SetSize(width, height);
        // A pitch of 90 degrees looks straight down, which makes world +z the camera's up and
        // leaves +x on its right. From a height of 10 the origin has a depth of 10.
        var camera = MakeCamera(new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f));

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var plusX = camera.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        var plusZ = camera.WorldToScreenPoint(new Vector3(0f, 0f, 2f));

        Assert.Equal(width * 0.5f, centre.X, 2);
        Assert.Equal(height * 0.5f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(plusX.X > centre.X + 1f && MathF.Abs(plusX.Y - centre.Y) < 0.01f, $"+X at {plusX}");
        // bottom-left origin: up on the screen is a larger y
        Assert.True(plusZ.Y > centre.Y + 1f && MathF.Abs(plusZ.X - centre.X) < 0.01f, $"+Z at {plusZ}");
    }

    [Theory]
    [InlineData(1280, 720, 0f, 12f, -9f, 50f, 0f, 0f, 40f)]
    [InlineData(720, 1280, 3f, 8f, 2f, 70f, 135f, 0f, 60f)]
    [InlineData(320, 320, -4f, 2f, 5f, 10f, -60f, 15f, 90f)]
    public void ScreenPointToRay_WhenCastThroughAProjectedPoint_PassesThroughThatPoint(
        int width, int height, float px, float py, float pz, float ex, float ey, float ez, float fov)
    {
        World.Reset();
        Screen.SetSize(width, height);
        var camera = MakeCamera(new Vector3(px, py, pz), new Vector3(ex, ey, ez), fov);
        // The target is off the axis by different amounts to the right and downwards, so a swapped
        // axis or a wrong sign can't cancel out.
        var target = camera.Transform.Position + camera.Transform.Forward * 7f + camera.Transform.Right * 1.5f - camera.Transform.Up * 0.8f;

        var screen = camera.WorldToScreenPoint(target);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // The dot product gives the distance to the point of the ray nearest the target, which
        // holds only while Direction has unit length.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        var miss = Vector3.Distance(ray.GetPoint(along), target);
        Assert.True(miss < 1e-3f, $"ray misses by {miss}");
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(camera.NearClip, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
        // The screen point goes back with its z, the depth WorldToScreenPoint gave it; x and y
        // alone would fix just a line.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, target) < 1e-3f, $"{back} vs {target}");
    }

    [Fact]
    public void ProjectionMatrix_MapsNearAndFarPlanesToOpenGlDepthRange()
    {
        World.Reset();
        Screen.SetSize(1000, 500);
        var camera = MakeCamera(new Vector3(2f, 3f, 4f), new Vector3(30f, 40f, 0f));
        camera.NearClip = 0.5f;
        camera.FarClip = 200f;
        var vp = camera.ViewProjectionMatrix;

        // System.Numerics multiplies row vectors, so the point stands on the left of the matrix.
        // Dividing by W turns clip coordinates into normalised ones, where the view spans -1 to 1.
        static Vector3 Ndc(Vector3 p, Matrix4x4 m)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), m);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }

        var t = camera.Transform;
        Assert.Equal(-1f, Ndc(t.Position + t.Forward * 0.5f, vp).Z, 3);
        Assert.Equal(1f, Ndc(t.Position + t.Forward * 200f, vp).Z, 3);
        // the top edge of the view at distance d is d * tan(fov / 2) above the axis
        var top = t.Position + t.Forward * 10f + t.Up * (10f * MathF.Tan(30f * Rotation.Deg2Rad));
        Assert.Equal(1f, Ndc(top, vp).Y, 3);
        // The field of view is vertical; the final factor of 2 is the aspect ratio, 1000 / 500,
        // which widens the view sideways.
        var right = t.Position + t.Forward * 10f + t.Right * (10f * MathF.Tan(30f * Rotation.Deg2Rad) * 2f);
        Assert.Equal(1f, Ndc(right, vp).X, 3);
    }

    /// <summary>
    /// Each row spoils one thing: a zero or NaN field of view, a zero aspect, a zero near plane, or
    /// a far plane (2) in front of the near one (5).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.3f, 1000f)]
    [InlineData(float.NaN, 1f, 0.3f, 1000f)]
    [InlineData(60f, 0f, 0.3f, 1000f)]
    [InlineData(60f, 1f, 0f, 1000f)]
    [InlineData(60f, 1f, 5f, 2f)]
    public void CreateProjection_WhenValuesAreUnusable_StillGivesAFiniteInvertibleMatrix(float fov, float aspect, float near, float far)
    {
        var m = Camera.CreateProjection(fov, aspect, near, far);

        // These are the entries that a perspective matrix works out from the angle, the aspect and
        // the clip planes, where a division by zero or a NaN would show.
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
        Assert.True(Matrix4x4.Invert(m, out _));
    }

    [Fact]
    public void NotifyBeforeCull_WhenAHandlerThrows_LogsAndStillRunsTheOthers()
    {
        World.Reset();
        Log.Clear();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        var seen = new List<string>();
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action<Camera>? selfRemoving = null;
        selfRemoving = c =>
        {
            seen.Add("once");
            Camera.BeforeCull -= selfRemoving;
        };
        Camera.BeforeCull += _ => throw new InvalidOperationException("boom");
        Camera.BeforeCull += selfRemoving;
        Camera.BeforeCull += c => seen.Add(c.Name);

        Camera.NotifyBeforeCull(camera);
        Camera.NotifyBeforeCull(camera);

        // The first call logs the throw, then adds "once" and "Camera"; the second logs again and
        // adds just "Camera". Invoking the event as one plain delegate would have stopped at the
        // throw.
        Assert.Equal(["once", "Camera", "Camera"], seen);
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void BeforeCull_WhenTheWorldIsReset_ForgetsOldHandlers()
    {
        World.Reset();
        var calls = 0;
        Camera.BeforeCull += _ => calls++;
        World.Reset();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);

        // A camera exists and a full frame runs, so a handler that survived the reset would have
        // been called.
        new FrameDriver(new HeadlessPlatform()).RunFrame(1f / 60f);

        Assert.Equal(0, calls);
        Assert.Same(camera, Camera.Main);
    }

    private const float Width = 1280f;
    private const float Height = 720f;
    /// <summary>
    /// Half of the 60 degree vertical view angle that a new Camera has: at distance d the top edge
    /// of the view lies d * _tan30 above the axis.
    /// </summary>
    private static readonly float _tan30 = MathF.Tan(30f * Rotation.Deg2Rad);

    /// <summary>
    /// Does its own World.Reset, so anything made before the call is gone. It leaves the field of
    /// view at its default, which the expected pixels in Projections depend on.
    /// </summary>
    private static Camera MakeYawCamera(Vector3 position, float yaw)
    {
        World.Reset();
        Screen.SetSize((int)Width, (int)Height);
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(position, Rotation.FromYaw(yaw));
        return camera;
    }

    /// <summary>
    /// The second row sits on the top edge, so its y equals Height. The third is the bottom left
    /// corner at depth 4, its x widened by the aspect ratio. The last looks along -z from z = 5, so
    /// a point at z = -1 is 6 away.
    /// </summary>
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
        var camera = MakeYawCamera(position, yaw);

        var screen = camera.WorldToScreenPoint(world);

        Assert.True(Vector3.Distance(expected, screen) < 0.01f, $"expected {expected}, got {screen}");
    }

    /// <summary>
    /// A negative depth is how a caller tells that a point is behind the camera. On the camera
    /// plane the perspective divide would be by zero, yet x and y must still be finite.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, -5f)] // straight behind
    [InlineData(1f, 0f, -5f, -5f)] // behind and off to the side
    [InlineData(1f, 0f, 0f, 0f)] // on the camera plane
    [InlineData(1f, 1f, 5f, 5f)] // in front
    public void WorldToScreenPoint_InFrontBehindOrOnTheCameraPlane_GivesTheSignedDepthAndFiniteXy(float x, float y, float z, float depth)
    {
        var camera = MakeYawCamera(Vector3.Zero, 0f);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(depth, screen.Z, 4);
        Assert.True(float.IsFinite(screen.X) && float.IsFinite(screen.Y), $"{screen}");
    }

    [Fact]
    public void BeforeCull_WhenSubscribedRightAfterReset_StillFiresOnceCamerasExist()
    {
        World.Reset();
        var culled = new List<Camera>();
        // A named local function lets the same handler be removed later. The second frame then
        // adds nothing, leaving one call for one camera in one frame.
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
