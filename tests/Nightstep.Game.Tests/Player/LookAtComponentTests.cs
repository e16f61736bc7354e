/*
 * Checks how LookAtComponent turns an entity's yaw: its pace, a change of target midway, a tilted
 * actor, and when it lets go. Each test gets a fresh actor in its own GameTestWorld, makes a
 * request by angle, direction or position, and then runs frames, since the turn advances only with
 * them. Frame counts take 60 frames as one second.
 */
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

public sealed class LookAtComponentTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly LookAtComponent _lookAt;

    /// <summary>
    /// The _world field is initialised before this body runs, so the actor is built while the test
    /// world exists.
    /// </summary>
    public LookAtComponentTests() =>
        _lookAt = GameTestWorld.Build("Actor", static e => e.AddComponent<LookAtComponent>()).GetComponent<LookAtComponent>()!;

    public void Dispose() => _world.Dispose();

    private float Yaw => _lookAt.Transform.EulerAngles.Y;

    [Theory]
    [InlineData(-1f, 0.4f)] // the component's own turn time
    [InlineData(0.1f, 0.1f)]
    public void RequestLookAtAngle_WhenGivenATurnTime_TurnsAtThatPace(float turnTime, float expectedSmoothTime)
    {
        _lookAt.RequestLookAtAngle(90f, turnTime);
        // Runs 24 frames for 0.4 and 6 for 0.1; 60 % of the 90 degrees is 54, inside the range
        // checked below.
        _world.RunFrames((int)(expectedSmoothTime * 60f));
        var afterOneSmoothTime = Yaw;
        _world.RunFrames(120);

        // A critically damped turn covers roughly 60 % of the way in one smooth time.
        Assert.InRange(afterOneSmoothTime, 45f, 75f);
        Assert.Equal(90f, Yaw, 1);
        Assert.True(_lookAt.IsLookAtActive()); // keeps holding the yaw
    }

    [Fact]
    public void RequestLookAtAngle_WhenTurnTimeIsZero_ArrivesAtOnce()
    {
        _lookAt.RequestLookAtAngle(120f, 0f);
        _world.RunFrame();

        Assert.Equal(120f, Yaw, 1);
    }

    [Fact]
    public void RequestLookAtDir_WhenRetargetedMidTurn_ContinuesTheSameTurn()
    {
        _lookAt.RequestLookAtDir(new Vector3(1f, 0f, 0f), -1f); // yaw 90
        _world.RunFrames(10);
        var before = Yaw;
        _lookAt.RequestLookAtDir(new Vector3(-1f, 0f, 0f), -1f); // yaw -90: back the other way
        _world.RunFrame();

        // The turn's speed carries on for a moment instead of restarting from rest towards the new yaw.
        Assert.True(Yaw > before);
        _world.RunFrames(180);
        // Euler yaw reads -90 as 270.
        Assert.Equal(270f, Yaw, 1);
    }

    [Fact]
    public void Update_WhenTheActorIsTilted_ChangesOnlyItsYaw()
    {
        _lookAt.Transform.Rotation = Rotation.Euler(10f, 0f, 5f);
        // The point lies straight behind, hence yaw 180, and its height of 3 must not leak into
        // the pitch.
        _lookAt.RequestLookAtPos(new Vector3(0f, 3f, -4f), 0.05f);
        _world.RunFrames(60);

        var euler = _lookAt.Transform.EulerAngles;
        Assert.Equal(10f, euler.X, 3);
        Assert.Equal(5f, euler.Z, 3);
        Assert.Equal(180f, euler.Y, 2);
    }

    [Fact]
    public void IsLookAtComplete_WhenExactlyTheToleranceRemains_IsFalse()
    {
        _lookAt.RequestLookAtAngle(5f, -1f);

        // No frame has run, so all 5 degrees remain; the comparison is strict, and 5 is not below
        // 5.
        Assert.False(_lookAt.IsLookAtComplete(5f));
        Assert.True(_lookAt.IsLookAtComplete(5.001f));
        Assert.Equal(5f, _lookAt.GetRemainingAngle());

        _lookAt.EndLookAt();
        // Nothing remains because the request is gone, although the actor never turned.
        Assert.Equal(0f, _lookAt.GetRemainingAngle());
        _world.RunFrames(10);
        Assert.Equal(0f, Yaw); // no longer driven
    }

    [Fact]
    public void OnEnable_WhenTheEntityIsEnabledAgain_StopsHoldingTheYaw()
    {
        _lookAt.RequestLookAtAngle(45f, 0f);
        _world.RunFrames(2);
        _lookAt.Entity.SetActive(false);
        _lookAt.Entity.SetActive(true);

        Assert.False(_lookAt.IsLookAtActive());
        // Turning the actor back by hand exposes a surviving request, which would pull the yaw to
        // 45 again.
        _lookAt.Transform.Rotation = Quaternion.Identity;
        _world.RunFrames(5);
        Assert.Equal(0f, Yaw);
    }
}
