using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

/// <summary>The player's enemy targeting on the real player, with dummies as enemies; the takedown keeps the ambient range at 2.5 while ready.</summary>
public sealed class TargetingTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private TargetingComponent Targeting => _rig.EnemyTargeting;

    private static void MoveTo(Entity enemy, Vector3 position) => enemy.Transform.Position = position;

    [Theory]
    [InlineData(1.9f, false)] // only 0.1 nearer than the current target: it stays
    [InlineData(1.7f, true)] // 0.3 nearer: the newcomer takes over
    public void AmbientTarget_WhenAThirdEnemyComesCloser_TakesOverOnlyWhenNearerByMoreThanTheMargin(float newcomerDistance, bool takesOver)
    {
        var near = _rig.AddTarget(new Vector3(2f, 0f, 0f), "Near");
        _rig.AddTarget(new Vector3(0f, 0f, 2.3f), "Far");
        _rig.World.RunFrames(2);
        Assert.Same(near, Targeting.GetAmbientTarget());

        var newcomer = _rig.AddTarget(new Vector3(-2.4f, 0f, 0f), "Newcomer");
        _rig.World.RunFrames(2);
        Assert.Same(near, Targeting.GetAmbientTarget());
        MoveTo(newcomer, new Vector3(-newcomerDistance, 0f, 0f));
        _rig.World.RunFrames(2);

        Assert.Same(takesOver ? newcomer : near, Targeting.GetAmbientTarget());
    }

    public enum Loss
    {
        WithinTheMarginBeyondTheRange,
        BeyondTheMargin,
        AWallBlocksOneSide,
        RangeZero,
        Killed,
    }

    [Theory]
    [InlineData(Loss.WithinTheMarginBeyondTheRange, false)]
    [InlineData(Loss.BeyondTheMargin, true)]
    [InlineData(Loss.AWallBlocksOneSide, true)]
    [InlineData(Loss.RangeZero, true)]
    [InlineData(Loss.Killed, true)]
    public void AmbientTarget_WhenItsSituationChanges_IsDroppedExactlyWhenItLeavesReach(Loss loss, bool dropped)
    {
        var enemy = _rig.AddTarget(new Vector3(0f, 0f, 2f));
        _rig.World.RunFrames(2);
        Assert.Same(enemy, Targeting.GetAmbientTarget());

        switch (loss)
        {
            case Loss.WithinTheMarginBeyondTheRange:
                MoveTo(enemy, new Vector3(0f, 0f, 2.7f));
                break;
            case Loss.BeyondTheMargin:
                MoveTo(enemy, new Vector3(0f, 0f, 2.8f));
                break;
            case Loss.AWallBlocksOneSide:
                _rig.AddWall(new Vector3(0.5f, 1f, 1f), new Vector3(0.2f, 3f, 0.2f));
                break;
            case Loss.RangeZero:
                Targeting.SetAmbientTargetingRange(0f);
                break;
            case Loss.Killed:
                enemy.GetComponent<HealthComponent>()!.TakeDamage(1, _rig.Player);
                break;
        }
        _rig.World.RunFrame();
        if (loss == Loss.RangeZero)
        {
            Targeting.SetAmbientTargetingRange(0f); // the takedown would set it back while ready; hold it at 0
            _rig.World.RunFrame();
        }

        Assert.Equal(dropped, Targeting.GetAmbientTarget() is null);
    }

    [Fact]
    public void AmbientTarget_WhenAThinPillarBlocksOnlyOneSide_IsNotReachableThoughTheDashWouldAcceptIt()
    {
        var enemy = _rig.AddTarget(new Vector3(0f, 0f, 2f));
        _rig.AddWall(new Vector3(0.5f, 1f, 0.6f), new Vector3(0.2f, 3f, 0.2f));
        _rig.World.RunFrames(3);

        Assert.Null(Targeting.GetAmbientTarget());
        Assert.False(Targeting.IsPathToTargetClear(enemy.Transform.Position));
        Assert.True(_rig.Targeting.IsPathToTargetClear(enemy.Transform.Position));
    }

    [Fact]
    public void AmbientTarget_WhenTheNearerEnemyIsBehindAWall_PicksTheFartherOneWithAClearPath()
    {
        _rig.AddTarget(new Vector3(1.5f, 0f, 0f), "Behind the wall");
        var open = _rig.AddTarget(new Vector3(0f, 0f, 2.2f), "In the open");
        _rig.AddWall(new Vector3(0.9f, 1f, 0f), new Vector3(0.3f, 3f, 2f));
        _rig.World.RunFrames(2);

        Assert.Same(open, Targeting.GetAmbientTarget());
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "Right")]
    public void DirectionalTarget_WhileTheRightButtonIsHeldOrNot_IsTheEnemyLinedUpWithTheCursor(bool rightButton, string? expected)
    {
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Rotation.Euler(90f, 0f, 0f));
        _rig.AddTarget(new Vector3(0f, 0f, 5f), "Ahead");
        var right = _rig.AddTarget(new Vector3(5f, 0f, 1f), "Right");
        Targeting.SetDirectionalTargetingRange(8f);
        var screen = camera.WorldToScreenPoint(right.Transform.Position);
        _rig.Input.MouseAt(new Vector2(screen.X, screen.Y));
        _rig.Input.MouseButton(1, rightButton);
        _rig.World.RunFrames(3);

        Assert.Equal(expected, Targeting.GetDirectionalTarget()?.Name);
        Assert.Null(Targeting.GetAmbientTarget()); // both are beyond the ambient range
    }
}
