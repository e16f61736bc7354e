using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

/// <summary>The real takedown on the real player: taps next to dummies, dashes that hand over, and enemies built for the case.</summary>
public sealed class TakedownTests : IDisposable
{
    private static readonly EventTypeNS[] _playerEventTypes = [EventTypeNS.OnTakedownBegin, EventTypeNS.OnTakedownSuccess, EventTypeNS.InterruptInvisibility];

    private readonly PlayerRig _rig = new();
    private readonly List<EventTypeNS> _playerEvents = [];

    public TakedownTests()
    {
        foreach (var type in _playerEventTypes)
        {
            EventManager.RegisterListener(_rig.Player, type, _ => _playerEvents.Add(type));
        }
    }

    public void Dispose() => _rig.Dispose();

    private PlayerTakedownComponent Takedown => _rig.Takedown;

    public enum Tap
    {
        SpaceKey,
        DashStickTap,
        GamepadSouth,
    }

    private static List<bool> RecordVictimToggles(Entity enemy)
    {
        var toggles = new List<bool>();
        EventManager.RegisterListener(enemy, EventTypeNS.TakedownVictimToggled, p => toggles.Add(((EventParam<bool>)p!).GetParam()));
        return toggles;
    }

    /// <summary>One press or tap, released again, in the frames it takes.</summary>
    private void Press(Tap tap)
    {
        switch (tap)
        {
            case Tap.SpaceKey:
                _rig.Input.Hold(Key.Space);
                _rig.World.RunFrame();
                _rig.Input.Release(Key.Space);
                break;
            case Tap.DashStickTap:
            {
                var at = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.15f);
                _rig.Input.TouchBegin(3, at);
                _rig.World.RunFrame();
                _rig.Input.TouchEnd(3);
                _rig.World.RunFrame();
                break;
            }
            case Tap.GamepadSouth:
                _rig.Input.ConnectGamepad();
                _rig.Input.PadButton(GamepadButton.South, true);
                _rig.World.RunFrame();
                _rig.Input.PadButton(GamepadButton.South, false);
                break;
        }
    }

    /// <summary>Runs frames while the takedown is in <paramref name="state"/>; returns the game time that took.</summary>
    private float RunWhile(TakedownState state, Action? eachFrame = null)
    {
        var start = GameTime.Time;
        for (var i = 0; i < 2000 && Takedown.GetState() == state; i++)
        {
            _rig.World.RunFrame();
            eachFrame?.Invoke();
        }
        Assert.NotEqual(state, Takedown.GetState());
        return GameTime.Time - start;
    }

    [Theory]
    [InlineData(Tap.SpaceKey)]
    [InlineData(Tap.DashStickTap)]
    [InlineData(Tap.GamepadSouth)]
    public void Proximity_WhenTappedNextToAnEnemy_ClosesInKillsInSlowMotionAndCoolsDown(Tap tap)
    {
        var enemy = _rig.AddTarget(new Vector3(0.5f, 0f, 2f));
        var toggles = RecordVictimToggles(enemy);
        var deaths = new List<Entity?>();
        EventManager.RegisterListener(enemy, EventTypeNS.OnDeath, p => deaths.Add(((EventParam<Entity?>)p!).GetParam()));
        _rig.World.RunFrames(2);
        Assert.Same(enemy, _rig.EnemyTargeting.GetAmbientTarget());
        var rangesWhileBusy = new HashSet<float>();
        void WatchRange() => rangesWhileBusy.Add(Takedown.GetState() == TakedownState.Ready ? -1f : _rig.EnemyTargeting.GetAmbientTargetingRange());

        Press(tap);
        Assert.Equal(TakedownState.Approach, Takedown.GetState());
        Assert.Same(enemy, Takedown.GetTarget());
        Assert.Equal([true], toggles);
        Assert.True(_rig.Movement.IsExternallyDisabled());
        Assert.Equal(0.1f, TimeScaleManager.GetInstance().GetLowestTimescale());
        WatchRange();

        RunWhile(TakedownState.Approach, WatchRange);
        Assert.Equal(TakedownState.Takedown, Takedown.GetState());
        Assert.InRange(Vector3.Distance(enemy.Transform.Position, _rig.Position), 0f, Takedown.p_approachDistanceSuccess);
        Assert.Equal([EventTypeNS.OnTakedownBegin], _playerEvents);
        Assert.Equal(1, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());

        var kill = RunWhile(TakedownState.Takedown, WatchRange);
        Assert.InRange(kill, 0.5f, 0.52f);
        Assert.InRange(GameTime.TimeScale, 0.1f, 0.15f); // the kill played in slow motion
        Assert.Equal(TakedownState.Cooldown, Takedown.GetState());
        Assert.Equal(_playerEventTypes, _playerEvents);
        Assert.Equal([true, false], toggles);
        Assert.Equal([_rig.Player], deaths);
        Assert.Equal(0, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.DoesNotContain(enemy, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.False(_rig.Movement.IsExternallyDisabled());
        Assert.Equal(1f, TimeScaleManager.GetInstance().GetLowestTimescale());

        var cooldown = RunWhile(TakedownState.Cooldown, WatchRange);
        Assert.InRange(cooldown, 0.5f, 0.55f);
        Assert.Equal([0f], rangesWhileBusy.Where(static r => r >= 0f));
        Assert.Equal(Takedown.p_takedownRange, _rig.EnemyTargeting.GetAmbientTargetingRange());
        Assert.Null(_rig.EnemyTargeting.GetAmbientTarget()); // the body is no enemy any more
        _rig.World.RunFrames(30);
        Assert.Equal(1f, GameTime.TimeScale, 3);
    }

    [Fact]
    public void Proximity_WhenNoEnemyIsClose_DoesNothing()
    {
        var enemy = _rig.AddTarget(new Vector3(0f, 0f, 3f));
        _rig.World.RunFrames(2);

        Press(Tap.SpaceKey);
        _rig.World.RunFrames(5);

        Assert.Equal(TakedownState.Ready, Takedown.GetState());
        Assert.Empty(_playerEvents);
        Assert.Equal(1, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
    }

    [Fact]
    public void Proximity_WhenAnEnemyInCombatFacesThePlayer_FailsWithoutEffectYetADashTakesItDown()
    {
        var enemy = _rig.AddTarget(new Vector3(0f, 0f, 2f), yaw: 180f);
        enemy.AddComponent<DetectionComponent>().SetDetectionState(DetectionComponent.DetectionState.Combat);
        var toggles = RecordVictimToggles(enemy);
        _rig.World.RunFrames(2);
        Assert.True(enemy.GetComponent<DetectionComponent>()!.GetCanDefendFromPlayer());

        Press(Tap.SpaceKey);
        Assert.Equal(TakedownState.Cooldown, Takedown.GetState());
        Assert.Equal(1f, TimeScaleManager.GetInstance().GetLowestTimescale());
        Assert.Empty(toggles);
        Assert.False(_rig.Movement.IsExternallyDisabled());
        var cooldown = RunWhile(TakedownState.Cooldown);
        Assert.InRange(cooldown, 0.5f, 0.52f);
        Assert.Empty(_playerEvents);
        Assert.Equal(1, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());

        _rig.AimWithGamepad(Vector3.UnitZ);
        _rig.ReleaseGamepadAim();
        RunWhile(TakedownState.Ready);
        RunWhile(TakedownState.Approach);
        RunWhile(TakedownState.Takedown);

        Assert.Equal(0, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Equal([true, true, false], toggles); // the dash's launch, the takedown's approach, its end
        Assert.False(_rig.Dash.HasCharge()); // it faced the player: no refund
    }

    [Theory]
    [InlineData(0f, true)] // from behind: the charge comes back
    [InlineData(180f, false)] // facing the player: spent for good
    public void DashTakedown_WhenItEnds_RefundsTheChargeOnlyIfTheVictimLookedAway(float victimYaw, bool refunds)
    {
        var enemy = _rig.AddTarget(new Vector3(0f, 0f, 6f), yaw: victimYaw);
        _rig.AimWithGamepad(Vector3.UnitZ);
        _rig.ReleaseGamepadAim();
        Assert.False(_rig.Dash.HasCharge());

        RunWhile(TakedownState.Ready);
        Assert.Equal(DashState.Takedown, _rig.Dash.GetState());
        RunWhile(TakedownState.Approach);
        Assert.Equal(refunds, _rig.Dash.IsDashTargetingAvailable()); // a chained dash may be aimed during a refunding kill
        RunWhile(TakedownState.Takedown);

        Assert.Equal(DashState.Ready, _rig.Dash.GetState());
        Assert.Equal(refunds, _rig.Dash.HasCharge());
        Assert.Equal(0, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
    }

    [Fact]
    public void DashTakedown_WhenTheNextDashIsAimedDuringTheKill_ChainsIntoASecondTakedownAndKeepsTheCharge()
    {
        var first = _rig.AddTarget(new Vector3(0f, 0f, 6f), "First");
        var second = _rig.AddTarget(new Vector3(5f, 0f, 8f), "Second", yaw: 90f); // looks away from where the player will be
        _rig.AimWithGamepad(Vector3.UnitZ);
        _rig.ReleaseGamepadAim();
        RunWhile(TakedownState.Ready);
        RunWhile(TakedownState.Approach);
        Assert.True(Takedown.IsDuringTakedown());

        _rig.AimWithGamepad(second.Transform.Position - _rig.Position);
        _rig.ReleaseGamepadAim();
        Assert.True(Takedown.IsDuringTakedown()); // queued, not launched: the kill is still playing
        RunWhile(TakedownState.Takedown);
        _rig.World.RunFrame();
        Assert.Equal(DashState.Approach, _rig.Dash.GetState());
        Assert.Same(second, _rig.Dash.GetTargetEntity());

        RunWhile(TakedownState.Cooldown);
        RunWhile(TakedownState.Approach);
        RunWhile(TakedownState.Takedown);

        Assert.Equal(0, first.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Equal(0, second.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.True(_rig.Dash.HasCharge());
    }

    [Fact]
    public void Approach_WhenTheVictimDisappears_StillPlaysAnEmptyKillAndReportsNothing()
    {
        var enemy = _rig.AddTarget(new Vector3(0f, 0f, 2f));
        var toggles = RecordVictimToggles(enemy);
        Takedown.TriggerTakedown(enemy);
        Assert.Equal(TakedownState.Approach, Takedown.GetState());
        Engine.Core.World.Destroy(enemy);

        _rig.World.RunFrame();
        Assert.Equal(TakedownState.Takedown, Takedown.GetState());
        _rig.World.RunFrame();

        Assert.Equal(TakedownState.Cooldown, Takedown.GetState());
        Assert.Equal([EventTypeNS.OnTakedownBegin], _playerEvents);
        Assert.Equal([true], toggles);
        Assert.Equal(1f, TimeScaleManager.GetInstance().GetLowestTimescale());
        Assert.False(_rig.Movement.IsExternallyDisabled());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Takedown_OfAnEnemyWithTwoHitPoints_LeavesItAliveAndItsBodyPartsDisabledOnlyIfItHadAllThree(bool withAgent)
    {
        var enemy = GameTestWorld.Build("Guard", e =>
        {
            e.Layer = Layers.Characters;
            e.Transform.Position = new Vector3(0f, 0f, 2f);
            var capsule = e.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var controller = e.AddComponent<CharacterController>();
            controller.Radius = 0.4f;
            controller.Height = 1.8f;
            controller.Center = new Vector3(0f, 0.9f, 0f);
            if (withAgent)
            {
                e.AddComponent<NavMeshAgent>();
            }
            e.AddComponent<HealthComponent>().p_maxHealth = 2;
            e.AddComponent<EnemyGroupMember>();
        });
        var deaths = 0;
        EventManager.RegisterListener(enemy, EventTypeNS.OnDeath, _ => deaths++);
        _rig.World.RunFrames(2);

        Takedown.TriggerTakedown(enemy);
        var approach = RunWhile(TakedownState.Approach);
        RunWhile(TakedownState.Takedown);
        _rig.World.RunFrames(60);

        Assert.Equal(1, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Equal(0, deaths);
        Assert.Equal(!withAgent, enemy.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(!withAgent, enemy.GetComponent<CharacterController>()!.Enabled);
        if (withAgent)
        {
            Assert.False(enemy.GetComponent<NavMeshAgent>()!.Enabled);
            Assert.InRange(approach, 0f, 0.2f);
        }
        else
        {
            // the standing body keeps the player out of reach: the approach gives up its way in after a second
            Assert.InRange(approach, PlayerTakedownComponent.ApproachTimeLimit, PlayerTakedownComponent.ApproachTimeLimit + 0.02f);
        }
    }
}
