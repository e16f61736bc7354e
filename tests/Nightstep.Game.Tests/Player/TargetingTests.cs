/*
 * Checks how the player picks targets among the bodies in the enemy group: the ambient target by
 * nearness, the directional one by how well an enemy lines up with the cursor. A test builds a
 * Rig, places enemies and pillars around the player at the origin, and runs a frame so the
 * component can look at them. A change of position, range, button or group is followed by another
 * Frame() before the targets are read again. ScoreText is static and is tested without a world.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

public class TargetingTests
{
    /// <summary>A player at the origin with only the targeting component; enemies are bodies in the enemy group.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists before the input
        /// and the entities that depend on it.
        /// </summary>
        private readonly GameTestWorld _world = new();
        public readonly TargetingComponent Targeting;
        public readonly ScriptedInput Input;

        public Rig()
        {
            Input = new ScriptedInput(_world.Platform);
            var floor = new Entity("Floor") { Layer = Layers.Floor };
            floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 0.2f, 100f);
            // No position is set, so the player stays at the origin and the length of an enemy's
            // position is its distance.
            Targeting = new Entity("Player") { Layer = Layers.Characters }.AddComponent<TargetingComponent>();
        }

        public Entity Enemy(Vector3 position)
        {
            var e = new Entity("Enemy") { Layer = Layers.Characters };
            e.Transform.Position = position;
            var body = e.AddComponent<CapsuleCollider>();
            // Tests move enemies between frames, so the body must not be static.
            body.IsStatic = false;
            // Membership of this group makes the entity a candidate; the death test takes it away
            // again.
            CommonObjects.RegisterObjectToGroup(e, ObjectGroups.Enemies);
            return e;
        }

        public Entity Pillar(Vector3 position, float width)
        {
            var e = new Entity("Pillar") { Layer = Layers.Default };
            e.Transform.Position = position + new Vector3(0f, 0.75f, 0f); // from below the floor, so rays at floor height meet it
            e.AddComponent<BoxCollider>().Size = new Vector3(width, 2.5f, width);
            return e;
        }

        public void Frame() => _world.RunFrame();

        public void Dispose() => _world.Dispose();
    }

    /// <summary>
    /// The margin for switching lies between 0.2 and 0.3. The held enemy is at 1.8, so a rival at
    /// 1.6 is ignored and one at 1.5 takes over, which keeps the target from flickering between
    /// enemies at similar distances.
    /// </summary>
    [Fact]
    public void AmbientTarget_IsTheNearestWithAClearPathAndChangesOnlyForAClearlyNearerOne()
    {
        using var rig = new Rig();
        var far = rig.Enemy(new Vector3(0f, 0f, 2.2f));
        var near = rig.Enemy(new Vector3(1.8f, 0f, 0f));
        rig.Frame();
        Assert.Same(near, rig.Targeting.GetAmbientTarget());

        var third = rig.Enemy(new Vector3(-1.6f, 0f, 0f));
        rig.Frame();
        Assert.Same(near, rig.Targeting.GetAmbientTarget()); // 0.2 nearer: not enough

        third.Transform.Position = new Vector3(-1.5f, 0f, 0f);
        rig.Frame();
        Assert.Same(third, rig.Targeting.GetAmbientTarget()); // 0.3 nearer
        Assert.NotSame(far, rig.Targeting.GetAmbientTarget());
    }

    /// <summary>
    /// The enemy is acquired at 2 and then moved in one jump. That 2.7 is kept and 2.8 is lost puts
    /// the acquiring range at about 2.5, since 2.5 + 0.25 = 2.75 lies between them.
    /// </summary>
    [Theory]
    [InlineData(2.7f, true)]  // within the range plus the 0.25 loss hysteresis
    [InlineData(2.8f, false)]
    public void AmbientTarget_WhenItMovesAway_IsKeptUpToTheLossHysteresis(float distance, bool kept)
    {
        using var rig = new Rig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 2f));
        rig.Frame();

        enemy.Transform.Position = new Vector3(0f, 0f, distance);
        rig.Frame();

        Assert.Equal(kept, rig.Targeting.GetAmbientTarget() == enemy);
    }

    [Fact]
    public void AmbientTarget_WithRangeZero_IsNone()
    {
        using var rig = new Rig();
        rig.Enemy(new Vector3(0f, 0f, 1f));
        rig.Frame();

        // The first frame gave the enemy a chance to be acquired, so this also covers dropping a
        // held target. At distance 1 it is beyond even 0 plus the 0.25 hysteresis.
        rig.Targeting.SetAmbientTargetingRange(0f);
        rig.Frame();

        Assert.Null(rig.Targeting.GetAmbientTarget());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Targets_WhenTheirEnemyDiesAndItsBodyStays_AreDropped(bool directional)
    {
        using var rig = new Rig();
        rig.Targeting.SetDirectionalTargetingRange(10f);
        // Button 1 is the right one. With it up the ambient target is checked, with it down the
        // directional one.
        rig.Input.MouseButton(1, directional);
        var enemy = rig.Enemy(new Vector3(0f, 0f, 2f));
        rig.Frame();
        Assert.Same(enemy, directional ? rig.Targeting.GetDirectionalTarget() : rig.Targeting.GetAmbientTarget());

        // a death takes the enemy out of the group; the body lies where it fell
        CommonObjects.UnregisterObjectFromGroup(enemy, ObjectGroups.Enemies);
        rig.Frame();

        // The entity still exists, so the targets must have been dropped because of the group and
        // not because of a destroyed object.
        Assert.True(Entity.IsAlive(enemy));
        Assert.Null(rig.Targeting.GetAmbientTarget());
        Assert.Null(rig.Targeting.GetDirectionalTarget());
    }

    [Fact]
    public void PathToTarget_WhenAThinPillarBlocksOnlyOneSideRay_IsNotClear()
    {
        using var rig = new Rig();
        // half a unit to the right of the line to the enemy: the right side ray meets it, the left one does not
        rig.Pillar(new Vector3(0.5f, 0f, 1.2f), 0.2f);
        var enemy = rig.Enemy(new Vector3(0f, 0f, 2f));

        rig.Frame();

        Assert.False(rig.Targeting.IsPathToTargetClear(enemy.Transform.Position));
        Assert.Null(rig.Targeting.GetAmbientTarget());
        // An open direction serves as the control: the false result above comes from the pillar,
        // not from a check that refuses all paths.
        Assert.True(rig.Targeting.IsPathToTargetClear(new Vector3(-3f, 0f, 0f)));
    }

    [Fact]
    public void DirectionalTarget_OnlyWhileTheRightButtonIsHeld_IsTheEnemyBestLinedUpWithTheCursor()
    {
        using var rig = new Rig();
        rig.Targeting.SetDirectionalTargetingRange(10f);
        // Turns ambient targeting off, leaving the directional rule alone under test.
        rig.Targeting.SetAmbientTargetingRange(0f);
        var ahead = rig.Enemy(new Vector3(0.5f, 0f, 6f)); // the cursor direction defaults to +Z
        // This enemy is nearer, about 5.66 against 6.02, but 45 degrees off the cursor: its cosine
        // is 0.71 against 0.997. Choosing by distance would pick the wrong one.
        rig.Enemy(new Vector3(4f, 0f, 4f));
        rig.Frame();
        Assert.Null(rig.Targeting.GetDirectionalTarget());

        rig.Input.MouseButton(1, true);
        rig.Frame();
        Assert.Same(ahead, rig.Targeting.GetDirectionalTarget());

        rig.Input.MouseButton(1, false);
        rig.Frame();
        Assert.Null(rig.Targeting.GetDirectionalTarget());
    }

    /// <summary>
    /// Rounding happens at the third decimal, so -0.256 gives -0.26 and 0.004 gives 0.00. A score
    /// just past either limit reads the same as the limit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.50")]
    [InlineData(-0.256f, "-0.26")]
    [InlineData(0.004f, "0.00")]
    [InlineData(-1f, "-1.00")]
    [InlineData(1f, "1.00")]
    // a cosine of unit vectors can come out a hair past one
    [InlineData(1.0001f, "1.00")]
    [InlineData(-1.0001f, "-1.00")]
    public void ScoreText_OfTheDirectionalScore_HasTwoDecimals(float score, string text) =>
        Assert.Equal(text, TargetingComponent.ScoreText(score));
}
