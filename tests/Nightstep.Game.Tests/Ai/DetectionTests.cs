/*
 * Checks DetectionComponent by stepping a small world in fixed 1/16 s frames and reading back its
 * meter, state, last known position (LKP), melee flags and sent events. The nested Scene gives
 * each test one enemy at the origin and one player, and the tests then place the player, add
 * walls, force a state or send an event. Geometry tests turn the meter change of a single frame
 * into a rate per second, while timing tests count frames. The player, the events and the
 * visibility flag go through static classes, so a test opens its Scene first and disposes it at
 * the end.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using static Nightstep.Game.Ai.DetectionComponent;

namespace Nightstep.Game.Tests.Ai;

public class DetectionTests
{
    // 1/16 s frames: timers of 0.25 s run out in exactly four frames, with no rounding in the sums
    private const float Dt = 1f / 16f;

    /// <summary>An enemy at the origin facing +Z, a registered player entity, and walls on demand.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Created by a field initialiser, so the world exists before the constructor body builds
        /// the enemy and registers the player and listeners.
        /// </summary>
        private readonly GameTestWorld _world = new();
        public readonly Entity Enemy;
        public readonly DetectionComponent Detection;
        public readonly Entity Player;
        /// <summary>
        /// Holds only what is sent to the enemy after the constructor has subscribed; events raised
        /// while the enemy is being built are missed. Tests that force a start state clear it
        /// before the step they measure.
        /// </summary>
        public readonly List<(EventTypeNS Type, EventParam? Param)> EnemyEvents = new();

        public Scene()
        {
            Enemy = GameTestWorld.Build("Guard", e => e.AddComponent<DetectionComponent>());
            Detection = Enemy.GetComponent<DetectionComponent>()!;
            Player = new Entity("Player") { Layer = Layers.Characters };
            CommonObjects.RegisterPlayer(Player);
            EventManager.RegisterListener(Enemy, EventTypeNS.OnAlerted, p => EnemyEvents.Add((EventTypeNS.OnAlerted, p)));
            EventManager.RegisterListener(Enemy, EventTypeNS.OnDetectionDimensionsChanged,
                p => EnemyEvents.Add((EventTypeNS.OnDetectionDimensionsChanged, p)));
        }

        /// <summary>Puts the player <paramref name="distance"/> away, <paramref name="degreesOffForward"/> clockwise from the enemy's forward.</summary>
        public void PlacePlayer(float distance, float degreesOffForward) =>
            Player.Transform.Position = Rotation.FromYaw(degreesOffForward).Rotate(Vector3.UnitZ) * distance;

        /// <summary>A thin wall across the line from the enemy towards <paramref name="degreesOffForward"/>, <paramref name="at"/> units out.</summary>
        public void AddWall(float at, float degreesOffForward = 0f)
        {
            // The box is 6 wide, 3 high and 0.2 thick, turned to face the enemy. With its centre
            // at height 1 it reaches from -0.5 to 2.5, so a sight line near the ground cannot pass
            // under it.
            var wall = new Entity("Wall") { Layer = Layers.Default };
            wall.Transform.SetPositionAndRotation(Rotation.FromYaw(degreesOffForward).Rotate(Vector3.UnitZ) * at + new Vector3(0f, 1f, 0f),
                Rotation.FromYaw(degreesOffForward));
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.2f);
        }

        /// <summary>
        /// Writes the meter directly, runs one frame and divides the change by Dt to get units per
        /// second. A start of 0.5 leaves room both ways: the highest rate tested, 5, adds 5 / 16 =
        /// 0.3125 and ends at 0.8125, so the meter does not fill and trigger a state change.
        /// </summary>
        public float RateOverOneFrame(float startMeter)
        {
            Detection._currentDetectionRatio = startMeter;
            _world.RunFrame(Dt);
            return (Detection.GetDetectionRatio() - startMeter) / Dt;
        }

        public void Run(int frames) => _world.RunFrames(frames, Dt);

        public void Dispose() => _world.Dispose();
    }

    /// <summary>
    /// The cone angle is the full opening, so 75 degrees means 37.5 to each side: 30 is inside and
    /// 40 is outside. Sight gain falls from 4 per second at the short range of 4 to 1 at the long
    /// range of 8, so 6 units, halfway, gives (4 + 1) / 2 = 2.5. Anything not perceived drains 0.2
    /// per second.
    /// </summary>
    [Theory]
    [InlineData(2f, 100f, false, -0.2f)] // behind: outside the intuition half-circle and the cone
    [InlineData(2f, 80f, true, 2f)]      // intuition sector: perceived through a wall at the intuition speed
    [InlineData(8f, 0f, false, -0.2f)]   // exactly at the long range: the range test is strict
    [InlineData(6f, 0f, false, 2.5f)]    // halfway from short to long range
    [InlineData(3f, 30f, false, 4f)]     // inside the short range, inside the 75 degree cone
    [InlineData(3f, 40f, false, -0.2f)]  // just outside the cone
    [InlineData(6f, 0f, true, -0.2f)]    // in the cone but behind a wall
    public void Perception_WhenUnaware_FillsOrDrainsTheMeterByGeometry(float distance, float angle, bool wall, float expectedRate)
    {
        using var s = new Scene();
        s.PlacePlayer(distance, angle);
        if (wall)
        {
            s.AddWall(distance * 0.5f, angle);
        }

        Assert.Equal(expectedRate, s.RateOverOneFrame(0.5f), 3);
        Assert.Equal(DetectionState.Unaware, s.Detection.GetDetectionState());
    }

    /// <summary>
    /// The 130 degree cone reaches 65 to each side, so 60 is seen. At 6 units the unaware rate of
    /// 2.5 doubles to 5 when Cautious but stays 2.5 in Combat; at 10 units the long-range speed of
    /// 1 doubles to 2. The row at 12 sits exactly on the combat range and drains, so this limit is
    /// strict too.
    /// </summary>
    [Theory]
    [InlineData(DetectionState.Cautious, 6f, 0f, 5f)]   // the cautious multiplier doubles sight gain
    [InlineData(DetectionState.Cautious, 10f, 60f, 2f)] // combat range and the 130 degree cone; long-range speed beyond 8
    [InlineData(DetectionState.Cautious, 2f, 80f, 2f)]  // intuition gets no multiplier
    [InlineData(DetectionState.Cautious, 12f, 0f, -0.2f)]
    [InlineData(DetectionState.Combat, 6f, 170f, 2.5f)] // tracking in combat: perceived in every direction
    public void Perception_WhenAlerted_UsesTheCombatRangeConeAndSpeeds(DetectionState state, float distance, float angle, float expectedRate)
    {
        using var s = new Scene();
        s.Detection.SetDetectionState(state);
        // The Combat row at 170 degrees relies on this. The Cautious row at 12 units has the same
        // current LKP and still drains, so a current LKP alone does not make the player perceived.
        s.Detection.UpdateLkp(Vector3.Zero); // a current LKP, as while tracking
        s.PlacePlayer(distance, angle);

        Assert.Equal(expectedRate, s.RateOverOneFrame(0.5f), 3);
    }

    [Theory]
    [InlineData(3f, 0.4f)]    // seen: a tenth of 4 per second
    [InlineData(30f, -0.02f)] // unseen: a tenth of 0.2 per second
    public void Perception_WhilePlayerIsHidden_ChangesTheMeterTenTimesSlower(float distance, float expectedRate)
    {
        using var s = new Scene();
        s.PlacePlayer(distance, 0f);
        // Visibility is a global flag, not a property of the player entity, so the geometry still
        // decides between gain and drain; the flag only scales the rate.
        CachedGameData.SetIsPlayerVisible(false);

        Assert.Equal(expectedRate, s.RateOverOneFrame(0.5f), 3);
    }

    [Fact]
    public void Perception_WithoutARegisteredPlayer_DrainsAndKeepsNoLkp()
    {
        using var s = new Scene();
        // The player entity still exists 0 units away, so the drain comes from the missing
        // registration and not from distance or angle.
        CommonObjects.UnregisterPlayer();
        s.Detection.SetDetectionState(DetectionState.Cautious);

        // Starting at 1 shows that a full meter with nobody to see just drains, to 1 - 0.2 / 16 =
        // 0.9875.
        Assert.Equal(-0.2f, s.RateOverOneFrame(1f), 3);
        Assert.Equal(LkpState.LkpInvalid, s.Detection.GetLkpState());
    }

    [Theory]
    [InlineData(true, DetectionState.Combat)]
    [InlineData(false, DetectionState.Cautious)]
    public void Surprise_AfterTheMeterFills_LastsAQuarterSecondThenFollowsSight(bool stillSeen, DetectionState expected)
    {
        using var s = new Scene();
        s.PlacePlayer(3f, 0f);
        // At 3 units the meter gains 4 per second, so one frame adds 0.25 and takes 0.99 past 1.
        s.Detection._currentDetectionRatio = 0.99f;
        s.Run(1);
        Assert.Equal(DetectionState.Surprised, s.Detection.GetDetectionState());

        s.Run(3);
        Assert.Equal(DetectionState.Surprised, s.Detection.GetDetectionState());
        if (!stillSeen)
        {
            // Straight behind lies outside both the cone and the intuition half-circle, so the
            // enemy has lost the player when the surprise ends and settles for Cautious.
            s.PlacePlayer(3f, 180f);
        }
        s.Run(1); // the timer ran out last frame: the state changes one frame later, 0.25 s after the surprise

        Assert.Equal(expected, s.Detection.GetDetectionState());
    }

    [Fact]
    public void MeterFilling_WhenAlreadyCautious_GoesStraightToCombatWithoutASecondSurprise()
    {
        using var s = new Scene();
        s.Detection.SetDetectionState(DetectionState.Cautious);
        s.PlacePlayer(3f, 0f);
        // Cautious doubles the gain of 4 to 8 per second, so one frame adds 0.5 and 0.9 passes 1.
        // Only an unaware enemy goes through Surprised.
        s.Detection._currentDetectionRatio = 0.9f;

        s.Run(1);

        Assert.Equal(DetectionState.Combat, s.Detection.GetDetectionState());
    }

    [Fact]
    public void Lkp_WhenPlayerBreaksSight_FollowsItForTheLoseSightTimeThenFreezesWithItsVelocity()
    {
        using var s = new Scene();
        s.Detection.SetDetectionState(DetectionState.Combat);
        s.PlacePlayer(5f, 0f);
        // A full meter in Combat with the player in plain view makes the LKP current and has it
        // follow the player, which the two checks below confirm before sight is broken.
        s.Detection._currentDetectionRatio = 1f;
        s.Run(2);
        Assert.Equal(LkpState.LkpCurrent, s.Detection.GetLkpState());
        Assert.Equal(s.Player.Transform.Position, s.Detection.GetLkpPos());

        // behind a wall and walking along +X at 4 units per second
        s.AddWall(3f);
        // The step for one frame is 4 / 16 = 0.25 units. After ten steps the player is at x = 2.5,
        // and the sight line crosses the wall at x = 1.5, within its half width of 3, so the
        // player stays hidden throughout.
        var walk = new Vector3(4f * Dt, 0f, 0f);
        var positions = new List<Vector3>();
        for (var i = 0; i < 10; i++)
        {
            s.Player.Transform.Position += walk;
            positions.Add(s.Player.Transform.Position);
            s.Run(1);
        }

        // 0.35 s = 5.6 frames: the LKP follows for six frames, then freezes with the last velocity
        Assert.Equal(LkpState.LkpValid, s.Detection.GetLkpState());
        // Index 5 is the sixth step, x = 1.5. After five frames 0.3125 s have passed, still under
        // 0.35; the sixth brings 0.375 and is the last one followed.
        Assert.Equal(positions[5], s.Detection.GetLkpPos());
        Assert.Equal(4f, s.Detection.GetLkpVel().X, 3);
        Assert.Equal(DetectionState.Combat, s.Detection.GetDetectionState()); // nothing lowers the state
    }

    [Fact]
    public void InvalidateLkp_ClearsTheLkpAndLeavesTheEnemyCautious()
    {
        using var s = new Scene();
        s.Detection.SetDetectionState(DetectionState.Combat);
        s.Detection.UpdateLkp(new Vector3(1f, 0f, 1f));

        // Unlike losing sight, which leaves Combat standing, invalidating the LKP lowers the state
        // itself, and to Cautious rather than Unaware.
        s.Detection.InvalidateLkp();

        Assert.Equal(LkpState.LkpInvalid, s.Detection.GetLkpState());
        Assert.Equal(DetectionState.Cautious, s.Detection.GetDetectionState());
    }

    [Fact]
    public void Alert_WhenSeenWhileUnaware_SurprisesAndLeavesAValidLkpAtTheHit()
    {
        using var s = new Scene();
        // Far away and behind, the player cannot be perceived, so every change below comes from
        // the alert alone.
        s.PlacePlayer(30f, 180f);
        var hit = new Vector3(1f, 0f, 5f);

        // Listeners run inside the send: the state, LKP and events are checked before any frame
        // has run.
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, hit);

        Assert.Equal(DetectionState.Surprised, s.Detection.GetDetectionState());
        Assert.Equal(LkpState.LkpValid, s.Detection.GetLkpState());
        Assert.Equal(hit, s.Detection.GetLkpPos());
        Assert.Equal(Vector3.Zero, s.Detection.GetLkpVel());
        var alerted = Assert.Single(s.EnemyEvents, e => e.Type == EventTypeNS.OnAlerted);
        Assert.True(EventParam.GetParam(alerted.Param, out Vector3 sent));
        Assert.Equal(hit, sent);
        Assert.Contains(s.EnemyEvents, e => e.Type == EventTypeNS.OnDetectionDimensionsChanged);

        // The state changes in the fifth frame after the event, whereas a surprise from a full
        // meter ends four frames after the frame that filled it. Keep this difference in mind when
        // changing where the timer is counted down.
        s.Run(4);
        Assert.Equal(DetectionState.Surprised, s.Detection.GetDetectionState());
        s.Run(1); // a fixed 0.25 s, whatever the surprise duration
        Assert.Equal(DetectionState.Cautious, s.Detection.GetDetectionState());
        Assert.Equal(LkpState.LkpValid, s.Detection.GetLkpState());
    }

    /// <summary>
    /// The alert point must pass the same range, cone and wall tests as a sighting. The last row
    /// would pass them all, so only its start state can make it ignored.
    /// </summary>
    [Theory]
    [InlineData(5f, 60f, false, DetectionState.Unaware)] // outside the 75 degree cone
    [InlineData(8.5f, 0f, false, DetectionState.Unaware)] // beyond the long range
    [InlineData(5f, 0f, true, DetectionState.Unaware)]    // behind a wall
    [InlineData(5f, 0f, false, DetectionState.Cautious)]  // already alerted: ignored
    public void Alert_WhenOutOfSightOrNotUnaware_IsIgnored(float distance, float angle, bool wall, DetectionState startState)
    {
        using var s = new Scene();
        s.PlacePlayer(30f, 180f);
        s.Detection.SetDetectionState(startState);
        if (wall)
        {
            s.AddWall(distance * 0.5f, angle);
        }
        // Forcing the Cautious start state sends OnDetectionDimensionsChanged itself, which would
        // fail the empty check at the end.
        s.EnemyEvents.Clear();

        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, Rotation.FromYaw(angle).Rotate(Vector3.UnitZ) * distance);

        Assert.Equal(startState, s.Detection.GetDetectionState());
        Assert.Equal(LkpState.LkpInvalid, s.Detection.GetLkpState());
        Assert.Empty(s.EnemyEvents);
    }

    [Fact]
    public void Alert_WithAPayloadOfTheWrongType_IsIgnoredWithTheTypedReadersWarning()
    {
        using var s = new Scene();

        // The first send carries an int where a Vector3 is read, the second carries nothing.
        // Neither may change the state, and the log check is met by one matching warning.
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnAlertingAction, 5);
        EventManager.SendGlobalEvent(EventTypeNS.OnAlertingAction);

        Assert.Equal(DetectionState.Unaware, s.Detection.GetDetectionState());
        Assert.True(Log.Contains("Unexpected type in EventParam.", LogLevel.Warning));
    }

    /// <summary>
    /// The 60 degree kill angle means 30 to each side, so 20 is inside and 40 outside. Defending
    /// needs Combat and the angle; killing also needs the player within reach, which 1.4 is and 2
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(DetectionState.Combat, 1.4f, 20f, true, true)]
    [InlineData(DetectionState.Combat, 1.4f, 40f, false, false)] // beyond half the 60 degree kill angle
    [InlineData(DetectionState.Combat, 2f, 20f, false, true)]    // facing, but out of reach: can only defend
    [InlineData(DetectionState.Cautious, 1.4f, 20f, false, false)]
    public void MeleeFlags_FollowCombatKillRangeAndKillAngle(DetectionState state, float distance, float angle, bool canKill, bool canDefend)
    {
        using var s = new Scene();
        s.Detection.SetDetectionState(state);
        s.PlacePlayer(distance, angle);

        // The flags are read after a frame has updated them from the new state and position.
        s.Run(1);

        Assert.Equal(canKill, s.Detection.GetCanKillPlayer());
        Assert.Equal(canDefend, s.Detection.GetCanDefendFromPlayer());
        // The angle test ignores state and distance: the Cautious row and the row at 2 units still
        // report true here although killing is ruled out.
        Assert.Equal(angle < 30f, s.Detection.ComputeIsInKillAngle());
    }

    [Fact]
    public void TakedownVictimAndDeath_FreezePerceptionUntilTheEnemyComesBackFromThePool()
    {
        using var s = new Scene();
        s.PlacePlayer(3f, 0f);
        s.Detection._currentDetectionRatio = 0.5f;

        // The player stands in plain view, so without the freeze two frames would add 0.5 to the
        // meter.
        EventManager.SendEventGeneric(s.Enemy, EventTypeNS.TakedownVictimToggled, true);
        s.Run(2);
        Assert.Equal(0.5f, s.Detection.GetDetectionRatio());
        Assert.False(s.Detection.IsDetectionEnabled());

        EventManager.SendEvent(s.Enemy, EventTypeNS.TakedownVictimToggled); // no payload reads as false
        s.Run(1);
        Assert.True(s.Detection.GetDetectionRatio() > 0.5f);

        s.Detection.SetDetectionState(DetectionState.Combat);
        EventManager.SendEventGeneric<Entity?>(s.Enemy, EventTypeNS.OnDeath, s.Player);
        // Taken after the death event and before the frames, so any later gain or drain would show
        // as a difference.
        var frozen = s.Detection.GetDetectionRatio();
        s.Run(2);
        Assert.Equal(frozen, s.Detection.GetDetectionRatio());

        s.EnemyEvents.Clear();
        // Switching off and on is how a pooled enemy is reused: it comes back enabled, Unaware and
        // with an empty meter. The events are counted over both calls, and together they may
        // announce new dimensions only once.
        s.Enemy.SetActive(false);
        s.Enemy.SetActive(true);
        Assert.True(s.Detection.IsDetectionEnabled());
        Assert.Equal(DetectionState.Unaware, s.Detection.GetDetectionState());
        Assert.Equal(0f, s.Detection.GetDetectionRatio());
        Assert.Single(s.EnemyEvents, e => e.Type == EventTypeNS.OnDetectionDimensionsChanged);
    }

    [Theory]
    [InlineData(DetectionState.Unaware, DetectionState.Surprised, true)]
    [InlineData(DetectionState.Surprised, DetectionState.Combat, false)]
    [InlineData(DetectionState.Cautious, DetectionState.Unaware, true)]
    [InlineData(DetectionState.Combat, DetectionState.Combat, false)]
    public void SetDetectionState_AnnouncesNewDimensionsOnlyWhenEnteringOrLeavingUnaware(DetectionState from, DetectionState to, bool announced)
    {
        using var s = new Scene();
        s.Detection.SetDetectionState(from);
        // Moving from Unaware to the start state can announce dimensions too, so only the second
        // change is counted.
        s.EnemyEvents.Clear();

        s.Detection.SetDetectionState(to);

        Assert.Equal(announced, s.EnemyEvents.Count == 1);
        // Surprised, Cautious and Combat share one set of dimensions, 12 units and 130 degrees.
        // That is why moving between them announces nothing, while crossing into or out of Unaware
        // does.
        Assert.Equal(to == DetectionState.Unaware ? 8f : 12f, s.Detection.GetDetectionRange());
        Assert.Equal(to == DetectionState.Unaware ? 75f : 130f, s.Detection.GetDetectionAngle());
    }
}
