using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Core;
using Nightstep.Game.Maths;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

/// <summary>Dashes aimed with a gamepad's right stick and launched by letting it spring back.</summary>
public sealed class PlayerDashTests : IDisposable
{
    private readonly PlayerRig _rig = new();
    private readonly List<EventTypeNS> _dashEvents = [];

    public PlayerDashTests()
    {
        foreach (var type in new[] { EventTypeNS.OnDashBegin, EventTypeNS.OnDashTakedown, EventTypeNS.OnDashEnd })
        {
            EventManager.RegisterListener(_rig.Player, type, _ => _dashEvents.Add(type));
        }
    }

    public void Dispose() => _rig.Dispose();

    private PlayerDashComponent Dash => _rig.Dash;

    private Collider BodyCollider => _rig.Player.GetComponent<CapsuleCollider>()!;

    private PlayerTakedownComponent Takedown => _rig.Player.GetComponent<PlayerTakedownComponent>()!;

    /// <summary>A real guard, standing with its back to the player (yaw 0) or facing it (yaw 180).</summary>
    private static Entity AddGuard(Vector3 position, float yaw, string name = "Guard")
    {
        var guard = World.Instantiate(EnemyTemplates.Guard(), position, Rotation.FromYaw(yaw));
        guard.Name = name;
        return guard;
    }

    private void DashTowards(Vector3 direction)
    {
        _rig.AimWithGamepad(direction);
        _rig.ReleaseGamepadAim();
    }

    /// <summary>Frames any wait here may take: a clock that stopped (a time scale stuck at 0) fails instead of hanging.</summary>
    private const int MaxFrames = 3000;

    /// <summary>Runs frames until the dash is back in Ready (at most <paramref name="seconds"/> of game time and
    /// <see cref="MaxFrames"/> frames); returns the game time taken.</summary>
    private float RunUntilReady(float seconds = 5f)
    {
        var start = GameTime.Time;
        for (var frames = 0; Dash.GetState() != DashState.Ready && GameTime.Time - start < seconds; frames++)
        {
            Assert.True(frames < MaxFrames, $"the dash is still {Dash.GetState()} after {MaxFrames} frames, time scale {GameTime.TimeScale}");
            _rig.World.RunFrame();
        }
        return GameTime.Time - start;
    }

    /// <summary>Runs frames while the dash approaches its target, at most <see cref="MaxFrames"/>.</summary>
    private void RunWhileApproaching()
    {
        for (var frames = 0; Dash.GetState() == DashState.Approach; frames++)
        {
            Assert.True(frames < MaxFrames, $"the dash still approaches after {MaxFrames} frames, time scale {GameTime.TimeScale}");
            _rig.World.RunFrame();
        }
    }

    [Fact]
    public void Launch_WhenReleasedIntoEmptySpace_TravelsToTheEndPointAndEndsThere()
    {
        DashTowards(Vector3.UnitX);
        var end = _rig.Targeting.GetTargetPos();
        Assert.Equal(DashState.Approach, Dash.GetState());
        Assert.False(Dash.HasCharge());
        Assert.False(BodyCollider.Enabled);
        Assert.False(CachedGameData.GetIsPlayerVisible());

        var took = RunUntilReady();

        Assert.InRange(MathNs.GetHorizontalLength(_rig.Position - end), 0f, 0.2f);
        Assert.Equal(9f, end.X, 2);
        Assert.InRange(took, 0.4f, 0.6f); // 9 units at 20 units per second
        Assert.Equal([EventTypeNS.OnDashBegin, EventTypeNS.OnDashEnd], _dashEvents);
        Assert.True(BodyCollider.Enabled);
        Assert.True(CachedGameData.GetIsPlayerVisible());
        Assert.False(_rig.Movement.IsExternallyDisabled());
    }

    [Fact]
    public void Launch_WhenTheDashIsStoppedByAnObstacle_EndsOnTheFrameThePlayerStopsAndShowsIt()
    {
        // a low block the sphere sweep passes over but the walking capsule cannot
        _rig.AddWall(new Vector3(0f, 0.9f, 4f), new Vector3(3f, 0.6f, 0.5f));
        DashTowards(Vector3.UnitZ);
        Assert.Equal(DashState.Approach, Dash.GetState());

        var previous = _rig.Position;
        var hiddenStill = 0;
        while (Dash.GetState() == DashState.Approach && GameTime.Time < 10f)
        {
            _rig.World.RunFrame();
            if (!CachedGameData.GetIsPlayerVisible() && MathNs.GetHorizontalLength(_rig.Position - previous) < 1e-3f)
            {
                hiddenStill++;
            }
            previous = _rig.Position;
        }

        Assert.Equal(0, hiddenStill);
        Assert.InRange(_rig.Position.Z, 3f, 3.4f); // stopped against the block's face at z = 3.75
        Assert.True(GameTime.Time < 1f);
        Assert.True(CachedGameData.GetIsPlayerVisible());
        Assert.Equal([EventTypeNS.OnDashBegin, EventTypeNS.OnDashEnd], _dashEvents);
    }

    [Fact]
    public void Launch_WhenTheDashKeepsMovingButHasNotArrived_EndsAfterTwoSecondsOfGameTime()
    {
        Dash.p_dashSpeed = 1f; // 9 units would take 9 seconds
        DashTowards(Vector3.UnitZ);
        Assert.Equal(DashState.Approach, Dash.GetState());

        var took = RunUntilReady();

        Assert.InRange(took, 2f, 2.05f);
        Assert.InRange(_rig.Position.Z, 1.9f, 2.1f);
        Assert.Equal([EventTypeNS.OnDashBegin, EventTypeNS.OnDashEnd], _dashEvents);
    }

    [Fact]
    public void Release_WhenThePlanIsInvalid_LaunchesNothingKeepsTheChargeAndRestoresTime()
    {
        _rig.AddWall(new Vector3(0f, 1f, 1.5f), new Vector3(4f, 3f, 1f));
        _rig.AimWithGamepad(Vector3.UnitZ, 30);
        Assert.True(GameTime.TimeScale < 0.2f);
        _rig.ReleaseGamepadAim();
        _rig.World.RunFrames(60);

        Assert.Equal(DashState.Ready, Dash.GetState());
        Assert.True(Dash.HasCharge());
        Assert.Empty(_dashEvents);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Launch_WhenSpent_CannotDashAgainUntilTheChargeIsRestored()
    {
        DashTowards(Vector3.UnitX);
        RunUntilReady();
        DashTowards(-Vector3.UnitX);
        Assert.Equal(DashState.Ready, Dash.GetState());
        Assert.False(_rig.Targeting.GetIsTargetingActive());

        Dash.SetHasCharge(true);
        DashTowards(-Vector3.UnitX);
        Assert.Equal(DashState.Approach, Dash.GetState());
    }

    [Theory]
    [InlineData(false, true)] // the guard does not face the player: the takedown refunds
    [InlineData(true, false)] // it faces the player: the charge is spent for good
    public void Launch_WhenAimedAtAnEnemy_HandsOverWithinRangeAndRefundsOnlyIfItDidNotFaceThePlayer(bool faces, bool refunds)
    {
        var guard = AddGuard(new Vector3(0f, 0f, 6f), faces ? 180f : 0f);
        var victimEvents = new List<bool>();
        EventManager.RegisterListener(guard, EventTypeNS.TakedownVictimToggled, p => victimEvents.Add(((EventParam<bool>)p!).GetParam()));

        DashTowards(Vector3.UnitZ);
        RunWhileApproaching();

        Assert.Equal(DashState.Takedown, Dash.GetState());
        Assert.Same(guard, Takedown.GetTarget());
        // handed over inside 2 units; the takedown's own approach has already taken its first step
        Assert.InRange(MathNs.GetHorizontalLength(guard.Transform.Position - _rig.Position), 1f, Dash.p_transitionToTakedownRange);
        Assert.Equal([true, true], victimEvents); // the dash marks it at launch, the takedown at its approach
        Assert.Equal(refunds, Dash.WillTakedownRestoreCharge());
        Assert.True(CachedGameData.GetIsPlayerVisible());

        RunUntilReady();
        Assert.Equal(DashState.Ready, Dash.GetState());
        Assert.Equal(refunds, Dash.HasCharge());
        Assert.Equal([true, true, false], victimEvents);
        Assert.Equal([EventTypeNS.OnDashBegin, EventTypeNS.OnDashTakedown, EventTypeNS.OnDashEnd], _dashEvents);
    }

    [Fact]
    public void Launch_WhenBlockedBeforeReachingItsVictim_FreesTheVictimWhenTheDashEnds()
    {
        // the low block lets the aim through but stops the walking capsule short of the guard
        _rig.AddWall(new Vector3(0f, 0.9f, 4f), new Vector3(3f, 0.6f, 0.5f));
        var guard = AddGuard(new Vector3(0f, 0f, 6f), 0f);
        var victimEvents = new List<bool>();
        EventManager.RegisterListener(guard, EventTypeNS.TakedownVictimToggled, p => victimEvents.Add(((EventParam<bool>)p!).GetParam()));

        DashTowards(Vector3.UnitZ);
        Assert.Equal(DashState.Approach, Dash.GetState());
        Assert.Same(guard, Dash.GetTargetEntity());
        RunUntilReady();

        Assert.Equal(DashState.Ready, Dash.GetState());
        Assert.Equal([true, false], victimEvents);
        Assert.True(guard.GetComponent<Nightstep.Game.Ai.DetectionComponent>()!.IsDetectionEnabled());
    }

    [Fact]
    public void Launch_WhenTheEnemyHasNoDetection_NeverRefunds()
    {
        _rig.AddTarget(new Vector3(0f, 0f, 6f));
        DashTowards(Vector3.UnitZ);
        _rig.World.RunFrames(30);

        Assert.Equal(DashState.Takedown, Dash.GetState());
        Assert.False(Dash.WillTakedownRestoreCharge());
        RunUntilReady();
        Assert.False(Dash.HasCharge());
    }

    [Fact]
    public void Takedown_WhenNoSuccessArrives_ReturnsToReadyAfterThreeSeconds()
    {
        var target = _rig.AddTarget(new Vector3(0f, 0f, 6f));
        DashTowards(Vector3.UnitZ);
        RunWhileApproaching();
        Assert.Equal(DashState.Takedown, Dash.GetState());

        World.Destroy(target); // gone during the takedown's approach: the takedown ends without a success
        var took = RunUntilReady();

        Assert.InRange(took, 3f, 3.05f);
    }

    [Fact]
    public void QueuedDash_WhenReleasedDuringARefundingTakedown_StartsTheFrameAfterItEndsAtTheAimedTarget()
    {
        AddGuard(new Vector3(0f, 0f, 6f), 0f, "First");
        var second = _rig.AddTarget(new Vector3(5f, 0f, 4f), "Second");
        DashTowards(Vector3.UnitZ);
        for (var i = 0; i < 600 && !Takedown.IsDuringTakedown(); i++)
        {
            _rig.World.RunFrame();
        }
        Assert.Equal(DashState.Takedown, Dash.GetState());
        Assert.False(Dash.HasCharge());

        // the kill phase plays: a chained dash may be aimed now
        DashTowards(second.Transform.Position - _rig.Position);
        Assert.Equal(DashState.Takedown, Dash.GetState());
        Assert.False(Dash.HasCharge());

        for (var i = 0; i < 900 && Dash.GetState() != DashState.Ready; i++)
        {
            _rig.World.RunFrame();
        }
        Assert.Equal(DashState.Ready, Dash.GetState());
        _rig.World.RunFrame();

        Assert.Equal(DashState.Approach, Dash.GetState());
        Assert.Same(second, Dash.GetTargetEntity());
    }

    [Fact]
    public void InterruptDash_WhenThePlayerIsKilledMidDash_EndsTheDashAndFreesTheBody()
    {
        DashTowards(Vector3.UnitX);
        _rig.World.RunFrames(3);
        Assert.Equal(DashState.Approach, Dash.GetState());

        EventManager.SendEventGeneric(_rig.Player, EventTypeNS.OnDamageTaken, new Entity("Guard"));

        Assert.Equal(DashState.Ready, Dash.GetState());
        Assert.Equal([EventTypeNS.OnDashBegin, EventTypeNS.OnDashEnd], _dashEvents);
        Assert.True(BodyCollider.Enabled);
        Assert.True(_rig.Movement.IsExternallyDisabled()); // the dash let go of the walk, and death took it
        Assert.False(Dash.CanDash());

        // dead: the next release launches nothing
        Dash.SetHasCharge(true);
        DashTowards(Vector3.UnitZ);
        Assert.Equal(DashState.Ready, Dash.GetState());
    }

    [Fact]
    public void SetState_WhenGivenTheCurrentState_SendsNothing()
    {
        Dash.SetState(DashState.Ready);
        Dash.SetState(DashState.Takedown);
        Dash.SetState(DashState.Takedown);

        Assert.Equal([EventTypeNS.OnDashTakedown], _dashEvents);
    }
}
