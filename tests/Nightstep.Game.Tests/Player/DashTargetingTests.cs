using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

/// <summary>The player at the origin aims along +Z with a gamepad's right stick: the aim point is 9 units ahead.</summary>
public sealed class DashTargetingTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Entity? Chosen => _rig.Targeting.GetTargetEntity();

    private void AimAhead(int frames = 5) => _rig.AimWithGamepad(Vector3.UnitZ, frames);

    [Fact]
    public void Update_WhenAimingIntoEmptySpace_PlansAFreeDashToTheAimPointAndSlowsTime()
    {
        AimAhead();

        Assert.True(_rig.Targeting.GetIsTargetingActive());
        Assert.True(_rig.Targeting.GetIsTargetValid());
        Assert.Null(Chosen);
        Assert.Equal(9f, _rig.Targeting.GetTargetPos().Z, 3);
        Assert.True(GameTime.TimeScale < 0.9f);
    }

    [Fact]
    public void Update_WhenAWallIsOneUnitAhead_TheFreeDashIsHalfAUnitAndRefused()
    {
        _rig.AddWall(new Vector3(0f, 1f, 1.5f), new Vector3(4f, 3f, 1f)); // near face at z = 1
        AimAhead();

        Assert.Equal(0.5f, _rig.Targeting.ComputeMaxDashDistanceToTargetPos(new Vector3(0f, 0f, 9f)), 2);
        Assert.False(_rig.Targeting.GetIsTargetValid());
    }

    [Fact]
    public void Update_WhenAnEnemyStandsBeforeANearWall_ADashAtItIsValid()
    {
        _rig.AddWall(new Vector3(0f, 1f, 1.5f), new Vector3(4f, 3f, 1f));
        var close = _rig.AddTarget(new Vector3(0f, 0f, 0.85f));
        AimAhead();

        Assert.Same(close, Chosen);
        Assert.True(_rig.Targeting.GetIsTargetValid());
        Assert.Equal(close.Transform.Position, _rig.Targeting.GetTargetPos());
    }

    /// <summary>The player walks into a wall whose face is 1 unit ahead until it stands touching it.</summary>
    private void WalkAgainstTheWallAhead()
    {
        _rig.AddWall(new Vector3(0f, 1f, 1.5f), new Vector3(20f, 3f, 1f));
        _rig.Input.Hold(Engine.Input.Key.W);
        _rig.World.RunFrames(60);
        _rig.Input.Release(Engine.Input.Key.W);
        _rig.World.RunFrames(2);
        Assert.InRange(_rig.Position.Z, 0.55f, 0.61f); // the body (0.4) touches the face at z = 1
    }

    [Theory]
    [InlineData(0f, 0f, 0.05f)] // straight into the wall
    [InlineData(40f, 0f, 0.05f)] // slanted into it
    [InlineData(90f, 8.9f, 9f)] // along it
    [InlineData(150f, 8.9f, 9f)] // away from it
    [InlineData(180f, 8.9f, 9f)]
    public void ComputeMaxDashDistance_WhenThePlayerTouchesAWall_IsZeroIntoItAndFullAwayOrAlongIt(float yaw, float min, float max)
    {
        WalkAgainstTheWallAhead();
        var dir = new Vector3(MathF.Sin(yaw * Rotation.Deg2Rad), 0f, MathF.Cos(yaw * Rotation.Deg2Rad));

        Assert.InRange(_rig.Targeting.ComputeMaxDashDistanceToTargetPos(_rig.Position + dir * 9f), min, max);
    }

    [Fact]
    public void Update_WhenThePlayerTouchesAWallAndAimsIntoIt_ThePlanIsRefused()
    {
        WalkAgainstTheWallAhead();
        AimAhead();

        Assert.True(_rig.Targeting.GetIsTargetingActive());
        Assert.False(_rig.Targeting.GetIsTargetValid());
    }

    public static TheoryData<Vector3[], int> ScoreCases() => new()
    {
        // equal distance: the one nearer the aim line wins
        { [new(1f, 0f, 5f), new(0.3f, 0f, 5f)], 1 },
        // 5 along the line (score 25) beats 4 along and 1.2 beside (17.44 + 14.4), in either list order
        { [new(1.2f, 0f, 4f), new(0f, 0f, 5f)], 1 },
        { [new(0f, 0f, 5f), new(1.2f, 0f, 4f)], 0 },
        // one in the band beyond the range is taken only when none within range qualifies
        { [new(0f, 0f, 9.5f)], 0 },
        { [new(0f, 0f, 9.5f), new(1.5f, 0f, 8f)], 1 },
        { [new(1.5f, 0f, 8f), new(0f, 0f, 9.5f)], 0 },
        // an enemy within range wins over one in the band even with a worse score, in either list order
        { [new(0f, 0f, 9.5f), new(1.9f, 0f, 8.5f)], 1 },
        { [new(1.9f, 0f, 8.5f), new(0f, 0f, 9.5f)], 0 },
        // among band enemies the last one in list order wins
        { [new(0f, 0f, 9.4f), new(0.3f, 0f, 9.6f)], 1 },
        // too far, behind, too far off the line, exactly on the line limit
        { [new(0f, 0f, 10.1f)], -1 },
        { [new(0f, 0f, -3f)], -1 },
        { [new(2.5f, 0f, 6f)], -1 },
        { [new(2f, 0f, 4.5f)], -1 },
        { [new(1.99f, 0f, 4.5f)], 0 },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void ComputeTargetEntity_WhenEnemiesStandNearTheAim_PicksByScoreRangeAndLine(Vector3[] positions, int expected)
    {
        var targets = positions.Select((p, i) => _rig.AddTarget(p, $"Target {i}")).ToArray();
        AimAhead();

        Assert.Equal(expected < 0 ? null : targets[expected].Name, Chosen?.Name);
    }

    [Theory]
    [InlineData(44.5f, true)]
    [InlineData(45.5f, false)]
    public void ComputeTargetEntity_WhenAnEnemyIsOffTheAimDirection_RejectsItAtTheAngleLimit(float degrees, bool chosen)
    {
        _rig.Targeting.p_rangeFromLine = 20f; // only the angle decides
        var target = _rig.AddTarget(new Vector3(MathF.Sin(degrees * Rotation.Deg2Rad), 0f, MathF.Cos(degrees * Rotation.Deg2Rad)) * 3f);
        AimAhead();

        Assert.Equal(chosen, Chosen == target);
    }

    [Fact]
    public void ComputeTargetEntity_WhenTheEnemyIsBehindAWall_IsNotChosen()
    {
        _rig.AddWall(new Vector3(0f, 1f, 4f), new Vector3(6f, 3f, 0.5f));
        _rig.AddTarget(new Vector3(0f, 0f, 6f));
        AimAhead();

        Assert.Null(Chosen);
    }

    public enum Obstacle
    {
        None,
        OneSide,
        Centre,
        BothSidesByCharacters,
    }

    [Theory]
    [InlineData(Obstacle.None, true)]
    [InlineData(Obstacle.OneSide, true)]
    [InlineData(Obstacle.Centre, false)]
    [InlineData(Obstacle.BothSidesByCharacters, false)]
    public void IsPathToTargetClear_WhenSomethingStandsOnThePath_OnlyTheCentreOrBothSidesBlock(Obstacle obstacle, bool clear)
    {
        var pillar = new Vector3(0.3f, 3f, 0.3f);
        switch (obstacle)
        {
            case Obstacle.OneSide:
                _rig.AddWall(new Vector3(0.5f, 1f, 3f), pillar);
                break;
            case Obstacle.Centre:
                _rig.AddWall(new Vector3(0f, 1f, 3f), pillar);
                break;
            case Obstacle.BothSidesByCharacters:
                // characters do not block the centre ray, but the side rays see them
                _rig.AddWall(new Vector3(0.5f, 1f, 3f), pillar, Layers.Characters);
                _rig.AddWall(new Vector3(-0.5f, 1f, 3f), pillar, Layers.Characters);
                break;
        }

        Assert.Equal(clear, _rig.Targeting.IsPathToTargetClear(new Vector3(0f, 0f, 6f)));
    }

    [Fact]
    public void IsPathToTargetClear_WhenTheTargetIsWithinOneUnit_IsClearEvenThroughAWall()
    {
        _rig.AddWall(new Vector3(0f, 1f, 0.5f), new Vector3(2f, 3f, 0.2f));

        Assert.True(_rig.Targeting.IsPathToTargetClear(new Vector3(0f, 0f, 0.9f)));
    }

    [Fact]
    public void Update_WhenExternallyDisabledOrWithoutACharge_DoesNotAimAndRestoresTime()
    {
        AimAhead();
        _rig.Targeting.SetIsExternallyDisabled(true);
        _rig.World.RunFrames(60);

        Assert.False(_rig.Targeting.GetIsTargetingActive());
        Assert.False(_rig.Targeting.GetIsTargetValid());
        Assert.Equal(1f, GameTime.TimeScale);

        _rig.Targeting.SetIsExternallyDisabled(false);
        _rig.Dash.SetHasCharge(false);
        _rig.World.RunFrames(5);
        Assert.False(_rig.Targeting.GetIsTargetingActive());
    }

    [Fact]
    public void OnDisable_WhenThePlayerGoesAwayWhileAiming_TimeReturnsToNormal()
    {
        AimAhead(30);
        Assert.True(GameTime.TimeScale < 0.2f);

        _rig.Player.SetActive(false);
        _rig.World.RunFrames(60);

        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Update_WhenThePlayerIsKilledWhileAiming_StopsAimingAndTimeReturnsToNormal()
    {
        AimAhead(30);
        Assert.True(GameTime.TimeScale < 0.2f);

        var guard = _rig.AddTarget(new Vector3(0f, 0f, -1f), "Guard");
        EventManager.SendEventGeneric(_rig.Player, EventTypeNS.OnDamageTaken, guard);
        _rig.World.RunFrames(60); // the stick still held

        Assert.True(_rig.Player.GetComponent<PlayerHealthComponent>()!.IsDead());
        Assert.False(_rig.Targeting.GetIsTargetingActive());
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
