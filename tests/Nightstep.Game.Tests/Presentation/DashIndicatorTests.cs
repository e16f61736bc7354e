/*
 * Checks the geometry, colours and visibility of the two floor indicators that belong to the
 * player: the bar towards the aim point and the ring around the dash range. Each test moves the
 * simulated stick or places a target, lets frames pass, and then reads both the component's own
 * values and the material and mesh that would be drawn. Comparing the two sides catches an
 * indicator that computes the right range but never hands it to the renderer.
 */
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Player;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>The real player template's dash bar and range ring, aimed with a gamepad's right stick.</summary>
public sealed class DashIndicatorTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private DashIndicatorComponent Bar => _rig.Player.GetComponentInChildren<DashIndicatorComponent>()!;

    private DashRangeIndicatorComponent Ring => _rig.Player.GetComponentInChildren<DashRangeIndicatorComponent>()!;

    private static Material MaterialOf(WorldUiBaseComponent c) => c.Entity.GetComponent<MeshRenderer>()!.Material!;

    [Fact]
    public void Bar_WhenAimingIntoEmptySpace_RunsToTheAimPointInTheDashColours()
    {
        Assert.False(Bar.IsVisible());

        _rig.AimWithGamepad(Vector3.UnitX);

        Assert.True(Bar.IsVisible());
        Assert.False(Bar.GetHasTarget());
        // With nothing in the way the bar takes the full dash range, which is 9 for the rig's
        // fully upgraded save.
        Assert.Equal(9f, Bar.GetRange(), 3);
        Assert.Equal(90f, Rotation.Wrap360(Rotation.YawOf(Bar.Transform.Forward)), 1);
        var m = MaterialOf(Bar);
        Assert.Equal(Bar.p_colorDash, m.GetColor("_ToColor"));
        Assert.Equal(Bar.p_colorDashCenter, m.GetColor("_FromColor"));
        Assert.Equal(9f, m.GetFloat("_BlendDistanceMax"), 3);
        // The blend starts at a quarter of the range: 9 × 0.25 = 2.25.
        Assert.Equal(2.25f, m.GetFloat("_BlendDistanceMin"), 3);
        // the bar's far corners and the tip of its half disc, in the bar's own frame
        var vertices = Bar.Entity.GetComponent<MeshFilter>()!.Mesh!.Vertices;
        var w = Bar.p_halfWidth;
        // Indices 2 and 3 are the far corners, so changing the order in which the mesh lists its
        // vertices breaks these lines.
        Assert.Equal(new Vector3(w, 0f, 9f), vertices[2]);
        Assert.Equal(new Vector3(-w, 0f, 9f), vertices[3]);
        // The half disc has the bar's half width as its radius, so its tip lies that far beyond
        // the end at 9.
        Assert.Equal(9f + w, vertices.Max(v => v.Z), 4);
    }

    [Fact]
    public void Bar_WhenTheAimFindsAnEnemy_SwitchesToTheKillColoursInTheSameFrame()
    {
        _rig.AimWithGamepad(Vector3.UnitX);
        // Kept from the first aim so that the last assertion can tell a rewritten mesh from a
        // newly created one.
        var mesh = Bar.Entity.GetComponent<MeshFilter>()!.Mesh!;
        _rig.AddTarget(new Vector3(0f, 0f, 9f));

        // A single frame is enough only if the bar reads the target after the aim has found it; a
        // bar updated earlier would still show the dash colours.
        _rig.AimWithGamepad(Vector3.UnitZ, frames: 1);

        Assert.True(Bar.GetHasTarget());
        Assert.Equal(Bar.p_colorKill, MaterialOf(Bar).GetColor("_ToColor"));
        Assert.Equal(Bar.p_colorKillCenter, MaterialOf(Bar).GetColor("_FromColor"));
        Assert.Equal(0f, Rotation.Wrap360(Rotation.YawOf(Bar.Transform.Forward)), 1);
        Assert.Same(mesh, Bar.Entity.GetComponent<MeshFilter>()!.Mesh); // reused, not built anew
    }

    [Fact]
    public void Bar_WithoutAiming_PointsAtTheGuardACloseTakedownWouldTake()
    {
        // At 1.5 units the guard is near enough for a takedown without a dash, so the bar appears
        // though the stick is untouched.
        var close = _rig.AddTarget(new Vector3(1.5f, 0f, 0f));
        _rig.World.RunFrames(3);

        Assert.True(Bar.IsVisible());
        Assert.True(Bar.GetHasTarget());
        Assert.Equal(1.5f, Bar.GetRange(), 3);

        Engine.Core.World.Destroy(close);
        _rig.World.RunFrames(2);
        Assert.False(Bar.IsVisible());
    }

    [Fact]
    public void Ring_IsShownOnlyWhileAimingAndIsAsWideAsTheDash()
    {
        Assert.False(Ring.IsVisible());

        _rig.AimWithGamepad(Vector3.UnitZ);

        Assert.True(Ring.IsVisible());
        var range = _rig.Dash.GetDashRange();
        Assert.Equal(range, Ring.GetRange());
        Assert.Equal(range, MaterialOf(Ring).GetFloat("_BlendDistanceMax"));
        Assert.Equal(range - Ring.p_thickness, MaterialOf(Ring).GetFloat("_BlendDistanceMin"));
        // The ring keeps the world's axes whichever way the player faces.
        Assert.Equal(Quaternion.Identity, Ring.Transform.Rotation);
        var rim = Ring.Entity.GetComponent<MeshFilter>()!.Mesh!.Vertices;
        Assert.Equal(DashRangeIndicatorComponent.RingSides, rim.Length);
        // Height is left out, so this measures the flat distance of each rim vertex from the
        // ring's centre.
        Assert.All(rim, v => Assert.Equal(range, new Vector2(v.X, v.Z).Length(), 3));

        _rig.ReleaseGamepadAim();
        _rig.World.RunFrames(2);
        Assert.False(Ring.IsVisible());
    }

    [Theory]
    [InlineData(0, 5f)]
    [InlineData(1, 5.4f)]
    [InlineData(10, 9f)]
    public void Ring_FollowsTheSavedDashUpgrade(int level, float radius)
    {
        // Each level adds 0.4 to a base of 5: level 1 gives 5.4 and level 10 gives 9. It is set
        // before aiming, so the ring is first shown with the new range.
        GameSaveManager.GetInstance()!.SetDashLevel(level); // the rig's save data starts fully upgraded

        _rig.AimWithGamepad(Vector3.UnitZ);

        Assert.Equal(radius, Ring.GetRange(), 4);
        Assert.Equal(radius, MaterialOf(Ring).GetFloat("_BlendDistanceMax"), 4);
        Assert.Equal(radius - 1f, MaterialOf(Ring).GetFloat("_BlendDistanceMin"), 4);
    }
}
