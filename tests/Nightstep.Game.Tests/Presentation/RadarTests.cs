/*
 * Checks when the radar's arrow appears, which enemy it picks and how it turns, by running a small
 * world frame by frame. The constructor registers a player, tests put bare entities into the
 * Enemies group, and Radar() builds a canvas with an arrow. Order matters: the radar can take its
 * initial enemy count as it is set up, so enemies that should be in that count are created before
 * Radar() is called. Searches run on a timer of about two seconds, so tests step past it with
 * PastARefresh or counted frames before they look at the arrow.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Presentation;

public sealed class RadarTests : IDisposable
{
    /// <summary>
    /// In seconds: 22 of these frames make 2.2 s and 19 make 1.9 s, one on each side of the refresh
    /// interval.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly GameTestWorld _world = new();
    private readonly Entity _player;

    public RadarTests()
    {
        // xUnit builds a new instance for each test, so every test has its own player. It stays at
        // its default position, which lets an enemy's coordinates double as its offset from the
        // player.
        _player = new Entity("Player");
        CommonObjects.RegisterPlayer(_player);
    }

    public void Dispose() => _world.Dispose();

    private static Entity Enemy(Vector3 position)
    {
        var e = new Entity("Enemy");
        e.Transform.Position = position;
        CommonObjects.RegisterObjectToGroup(e, ObjectGroups.Enemies);
        return e;
    }

    private static void Remove(Entity enemy) => CommonObjects.UnregisterObjectFromGroup(enemy, ObjectGroups.Enemies);

    /// <summary>The radar with its arrow; <paramref name="maxEnemyRatio"/> 1 lets it work whatever share of the enemies is left.</summary>
    private static RadarComponent Radar(float maxEnemyRatio = 0.2f)
    {
        var canvas = new Entity("HUD");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var arrow = new Entity("Arrow", canvas.Transform).AddComponent<RectTransform>();
        var radar = canvas.AddComponent<RadarComponent>();
        // Off while the fields are set, so that switching it on again finds the arrow and the
        // ratio already in place.
        radar.Enabled = false;
        radar.p_uiRadarItem = arrow;
        radar.p_maxEnemyRatio = maxEnemyRatio;
        radar.Enabled = true;
        return radar;
    }

    private static bool ArrowShown(RadarComponent radar) => radar.p_uiRadarItem!.Entity.ActiveSelf;

    /// <summary>Runs frames for a little more than one refresh interval.</summary>
    private void PastARefresh() => _world.RunFrames(22, Frame);

    [Fact]
    public void Radar_WithTenEnemiesAtStart_StaysIdleUntilTwoOrFewerRemain()
    {
        // Ten enemies at x = 30 to 39, nearest first. With the default ratio of 0.2 the limit is
        // 10 * 0.2 = 2 enemies left.
        var enemies = Enumerable.Range(0, 10).Select(i => Enemy(new Vector3(30f + i, 0f, 0f))).ToList();
        var radar = Radar();
        Assert.Equal(10, radar.GetInitialEnemyCount());
        for (var left = 10; left > 2; left--)
        {
            PastARefresh();
            Assert.False(ArrowShown(radar), $"shown with {left} left");
            // Takes the farthest one left, so the loop ends with those at 30 and 31.
            Remove(enemies[left - 1]);
        }
        PastARefresh();
        Assert.True(ArrowShown(radar));
        Assert.Same(enemies[0].Transform, radar.GetTargetEnemy()); // the nearer of the two left
    }

    [Theory]
    [InlineData(9.5f, false)]
    [InlineData(12f, true)]
    [InlineData(1000f, false)] // beyond the search's starting distance
    public void Radar_PointsOnlyAtAnEnemyFarEnoughAwayAndNotTooFar(float distance, bool shown)
    {
        Enemy(new Vector3(0f, 0f, distance));
        var radar = Radar(maxEnemyRatio: 1f);
        PastARefresh();
        Assert.Equal(shown, ArrowShown(radar));
    }

    [Fact]
    public void Radar_DropsTheArrowAsSoonAsThePlayerComesWithinNineUnits()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 12f));
        var radar = Radar(maxEnemyRatio: 1f);
        PastARefresh();
        Assert.True(ArrowShown(radar));

        // 12 - 2.5 = 9.5, a distance at which a new enemy is not picked up, yet a target already
        // held is kept. The gap between the two limits stops the arrow flickering at the edge.
        _player.Transform.Position = new Vector3(0f, 0f, 2.5f); // 9.5 away: still pointed at
        _world.RunFrame(Frame);
        Assert.True(ArrowShown(radar));
        _player.Transform.Position = new Vector3(0f, 0f, 3.1f); // 8.9 away
        _world.RunFrame(Frame);
        Assert.False(ArrowShown(radar));
        Assert.Null(radar.GetTargetEnemy());
        // The enemy still exists, so distance alone made the radar let go.
        Assert.False(enemy.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 12f, 0f)]
    [InlineData(12f, 0f, -90f)]
    [InlineData(-12f, 0f, 90f)]
    [InlineData(0f, -12f, 180f)]
    public void Arrow_TurnsAboutTheScreenAxisTowardsTheEnemy(float x, float z, float degrees)
    {
        Enemy(new Vector3(x, 0f, z));
        var radar = Radar(maxEnemyRatio: 1f);
        PastARefresh();
        var angles = radar.p_uiRadarItem!.Transform.LocalEulerAngles;
        // The angle is minus the bearing from +z towards +x: an enemy at x = 12 gives -90.
        // Wrapping both sides makes -90 and 270 compare as equal.
        Assert.Equal(Rotation.Wrap360(degrees), Rotation.Wrap360(angles.Z), 2);
        Assert.Equal(0f, Rotation.DeltaAngle(0f, angles.X), 2);
    }

    [Fact]
    public void Radar_SearchesOnlyAfterMoreThanTheRefreshInterval()
    {
        Enemy(new Vector3(0f, 0f, 20f));
        var radar = Radar(maxEnemyRatio: 1f);
        _world.RunFrames(19, Frame); // 1.9 s
        Assert.False(ArrowShown(radar));
        _world.RunFrames(2, Frame);
        Assert.True(ArrowShown(radar));
    }

    [Fact]
    public void Radar_EnabledBeforeAnyEnemyExists_TakesTheCountAtItsFirstSearch()
    {
        var radar = Radar(maxEnemyRatio: 1f);
        Assert.Equal(0, radar.GetInitialEnemyCount());
        var enemy = Enemy(new Vector3(0f, 0f, 20f));
        // The bound of 30 frames, 3 s, makes a radar that never counts fail the next assertion
        // instead of hanging the test.
        for (var i = 0; i < 30 && radar.GetInitialEnemyCount() == 0; i++)
        {
            _world.RunFrame(Frame); // the first search only takes the count
        }
        Assert.Equal(1, radar.GetInitialEnemyCount());
        Assert.False(ArrowShown(radar));
        _world.RunFrame(Frame); // the timer was not reset: the next frame searches
        Assert.True(ArrowShown(radar));

        World.Destroy(enemy); // a target that is gone is dropped at once
        _world.RunFrame(Frame);
        Assert.False(ArrowShown(radar));
    }

    [Fact]
    public void Radar_WithoutAPlayerOrArrow_DoesNothing()
    {
        // Undoes the constructor's registration.
        CommonObjects.UnregisterPlayer();
        Enemy(new Vector3(0f, 0f, 20f));
        var radar = Radar(maxEnemyRatio: 1f);
        radar.p_uiRadarItem = null;
        PastARefresh();
        Assert.Null(radar.GetTargetEnemy());
    }
}
