/*
 * Runs CharacterController against small scenes and checks where it ends up, what it reports
 * touching and how fast it says it moved. Each test takes a frame driver from TestScene.Fresh,
 * places floors, walls and controllers, then passes a lambda to Frames, which runs it inside the
 * frame loop through a temporary StepRunner component. Expected positions mostly follow from the
 * capsule's radius: its centre comes to rest one radius short of a face. Many tests run a few idle
 * frames first so that the controller is standing before the motion under test begins.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;
using static Nightstep.Engine.Physics.Physics;

namespace Nightstep.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Default frame length; frame counts turn into distances through it, so 60 frames at 3 units
    /// per second ask for 3 units.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Runs frames in which <paramref name="step"/> moves the controller, as a component's update would.</summary>
    private static void Frames(FrameDriver driver, int count, Action step, float dt = Dt)
    {
        var mover = new Entity("Mover").AddComponent<StepRunner>();
        mover.Step = step;
        driver.RunFrames(count, dt);
        // Tests call Frames several times on one scene; a mover left alive would go on running its
        // old step beside the new one.
        World.Destroy(mover.Entity);
    }

    [Fact]
    public void SimpleMove_DroppedAboveTheFloor_LandsAndStandsWithItsTransformOnTheFloor()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-10f, -10f, 10f, 10f);
        var controller = TestScene.Controller("Player", new Vector3(0f, 1.5f, 0f));

        // The step asks for no motion at all, so the fall during these two seconds comes from
        // SimpleMove itself.
        Frames(driver, 120, () => controller.SimpleMove(Vector3.Zero));

        Assert.True(controller.IsGrounded);
        Assert.Equal(0f, controller.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, controller.Velocity);
        Assert.True(controller.CollisionFlags.HasFlag(CollisionFlags.Below));

        // walking keeps it on the floor, grounded every frame
        var grounded = true;
        // The &= operator evaluates its right side even when grounded is already false, so the
        // controller still moves in all 60 frames and one ungrounded frame is enough to fail.
        Frames(driver, 60, () => grounded &= controller.SimpleMove(new Vector3(3f, 0f, 1f)));
        Assert.True(grounded);
        Assert.Equal(0f, controller.Transform.Position.Y, 4);
        TestScene.Near(new Vector3(3f, 0f, 1f), controller.Velocity, 1e-3f);
    }

    // Dashing into a thin wall: at 20 units per second at 60 frames per second, in one frame capped at 0.333 s,
    // and faster still. The capsule stops at the wall every time.
    [Theory]
    [InlineData(20f, 1f / 60f, 60)]
    [InlineData(20f, 0.333f, 1)]
    [InlineData(60f, 0.333f, 2)]
    [InlineData(20f, 1f, 1)]
    public void SimpleMove_AtDashSpeedIntoAThinWall_NeverPassesThrough(float speed, float dt, int frames)
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 40f, 20f);
        // Wall takes two opposite corners as x, z, x, z: this one is 0.1 thick with its near face
        // at x = 3. A single frame of 0.333 s at speed 20 asks for 6.66 units, so checking only
        // the end position would miss it.
        TestScene.Wall(3f, -5f, 3.1f, 5f);
        var controller = TestScene.Controller("Player", Vector3.Zero);
        Frames(driver, 5, () => controller.SimpleMove(Vector3.Zero));

        Frames(driver, frames, () => controller.SimpleMove(new Vector3(speed, 0f, 0f)), dt);

        // The face at 3 less the radius of 0.5.
        Assert.Equal(2.5f, controller.Transform.Position.X, 3);
        Assert.True(controller.CollisionFlags.HasFlag(CollisionFlags.Sides));
    }

    [Fact]
    public void Move_DiagonallyIntoAWall_SlidesAlongIt()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        TestScene.Wall(1f, -10f, 2f, 10f);
        var controller = TestScene.Controller("Player", Vector3.Zero);
        Frames(driver, 5, () => controller.SimpleMove(Vector3.Zero));

        // 2 units along +X and 2 along +Z; the wall face at x = 1 stops the X part after 0.5
        Frames(driver, 1, () => controller.Move(new Vector3(2f, -0.01f, 2f)));

        var p = controller.Transform.Position;
        Assert.Equal(0.5f, p.X, 3);
        Assert.Equal(2f, p.Z, 2);
        Assert.Equal(0f, p.Y, 3);
        // The flags must match exactly: the wall gives Sides, and the small downward part of the
        // motion meets the floor and gives Below.
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, controller.CollisionFlags);
        // Velocity reflects the distance covered, not the distance asked for: 0.5 units in 1/60 s
        // is 30 units per second, where the request amounted to 120.
        Assert.Equal(0.5f / Dt, controller.Velocity.X, 0);
    }

    [Fact]
    public void SimpleMove_PushedIntoACorner_SettlesWithoutJitter()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        TestScene.Wall(2f, -5f, 3f, 5f);
        // Overlaps the first wall where x and z both run from 2 to 3, so the corner has no gap.
        // With a radius of 0.5 the controller should rest at 1.5 on both axes.
        TestScene.Wall(-5f, 2f, 3f, 3f);
        var controller = TestScene.Controller("Player", Vector3.Zero);
        var positions = new List<Vector3>();

        Frames(driver, 90, () =>
        {
            controller.SimpleMove(new Vector3(6f, 0f, 5f));
            positions.Add(controller.Transform.Position);
        });

        TestScene.Near(new Vector3(1.5f, 0f, 1.5f), positions[^1], 2e-3f);
        // At 0.1 units per frame in X and about 0.083 in Z the corner is reached in under 20
        // frames, so the last 30 show only the settled state.
        var settled = positions.Skip(60).ToList();
        Assert.True(settled.Max(p => Vector3.Distance(p, settled[0])) < 1e-4f, "the controller trembles in the corner");
        // Still pushing at 6 and 5 units per second, yet the reported velocity must be near zero
        // because nothing moves.
        Assert.True(controller.Velocity.Length() < 1e-2f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.5f, false)]
    public void SimpleMove_AgainstALedge_StepsUpOnlyWithinTheStepOffset(float height, bool climbs)
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        // Centred at half its height, the ledge sits on the floor with its top at exactly height,
        // and spans x from 2 to 6.
        TestScene.Box("Ledge", new Vector3(4f, height * 0.5f, 0f), new Vector3(4f, height, 4f));
        var controller = TestScene.Controller("Player", Vector3.Zero);

        // Asks for 4.5 units: enough to get past x = 3 when the ledge is climbed, while a blocked
        // controller stops at 2 - 0.5 = 1.5.
        Frames(driver, 90, () => controller.SimpleMove(new Vector3(3f, 0f, 0f)));

        var p = controller.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 3f, $"stayed at {p}");
            Assert.Equal(height, p.Y, 3);
            Assert.True(controller.IsGrounded);
        }
        else
        {
            Assert.Equal(1.5f, p.X, 3);
            Assert.Equal(0f, p.Y, 3);
        }
    }

    // A ramp rising along +X from floor level at x = 2, walked up at 3 units per second for 3 seconds.
    [Theory]
    [InlineData(30f, 45f, true)]
    [InlineData(40f, 45f, true)]
    [InlineData(55f, 45f, false)]
    [InlineData(30f, 20f, false)] // a lower limit makes the same ramp a wall
    public void SimpleMove_UpARamp_ClimbsOnlySlopesWithinTheSlopeLimit(float angle, float slopeLimit, bool climbs)
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 40f, 20f);
        var rotation = Mathematics.Rotation.Euler(0f, 0f, angle);
        // Picks whichever sign of roll lifts the +X end, so the test does not depend on the
        // rotation's handedness.
        if (Vector3.Transform(Vector3.UnitX, rotation).Y < 0f)
        {
            rotation = Mathematics.Rotation.Euler(0f, 0f, -angle);
        }
        var along = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var ramp = new Entity("Ramp");
        // Moves the centre half the length up the slope and half the thickness below it, which
        // puts the lower edge of the top face exactly at (2, 0, 0).
        ramp.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 0f) + along * 10f - up * 0.5f, rotation);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 6f);
        var controller = TestScene.Controller("Player", Vector3.Zero);
        controller.SlopeLimit = slopeLimit;

        Frames(driver, 180, () => controller.SimpleMove(new Vector3(3f, 0f, 0f)));

        var p = controller.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 2f, $"only reached {p}");
            Assert.True(controller.IsGrounded);
        }
        else
        {
            // A refused ramp may still lift the capsule by about a step at its foot, so height is
            // bounded by StepOffset plus 0.05 and X must stay near the start of the ramp.
            Assert.True(p.Y < controller.StepOffset + 0.05f && p.X < 2.5f, $"climbed to {p}");
        }
    }

    [Theory]
    [InlineData(Layers.Default, false)]
    [InlineData(5, true)] // a layer outside the controller's mask
    public void SimpleMove_IntoAWall_PassesThroughOnlyWhenItsLayerIsOutsideTheCollisionMask(int wallLayer, bool passes)
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        TestScene.Box("Wall", new Vector3(3f, 1f, 0f), new Vector3(0.5f, 2f, 6f), wallLayer);
        var controller = TestScene.Controller("Player", Vector3.Zero);
        // Clears only bit 5, so the wall on layer 5 is ignored while the floor goes on holding the
        // controller up.
        controller.CollisionMask = LayerMask.AllLayers & ~(1 << 5);

        Frames(driver, 120, () => controller.SimpleMove(new Vector3(3f, 0f, 0f)));

        // Two seconds at speed 3 ask for 6 units. A solid wall, with its face at 2.75, holds the
        // centre at 2.25, so 4 separates the two outcomes clearly.
        Assert.Equal(passes, controller.Transform.Position.X > 4f);
        Assert.Equal(0f, controller.Transform.Position.Y, 3);
    }

    [Fact]
    public void Move_IntoAnotherController_IsBlockedByIt_AndRaysHitBothOnTheirLayer()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        var player = TestScene.Controller("Player", Vector3.Zero);
        var enemy = TestScene.Controller("Enemy", new Vector3(3f, 0f, 0f));

        Frames(driver, 60, () =>
        {
            player.SimpleMove(new Vector3(4f, 0f, 0f));
            enemy.SimpleMove(Vector3.Zero);
        });

        // The two radii add up to 1, so the player stops at 3 - 1 = 2; the enemy must not be
        // shoved along.
        Assert.Equal(2f, player.Transform.Position.X, 2);
        Assert.Equal(3f, enemy.Transform.Position.X, 3);
        Assert.True(Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out var hit, 100f, 1 << Layers.Characters));
        Assert.Same(player, hit.Collider);
        // The ray runs level at y = 1, above the floor, so a hit here could only come from a
        // controller answering on the wrong layer.
        Assert.False(Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out _, 100f, 1 << Layers.Default));

        // a disabled controller neither blocks nor gets hit, and does not move
        enemy.Enabled = false;
        Assert.Equal(CollisionFlags.None, enemy.Move(Vector3.UnitX));
        Assert.Equal(3f, enemy.Transform.Position.X, 3);
        Frames(driver, 60, () => player.SimpleMove(new Vector3(4f, 0f, 0f)));
        // Starting from about 2, another 4 units lead to about 6, right through where the disabled
        // enemy stands.
        Assert.True(player.Transform.Position.X > 5f);
        // Cast straight down over the enemy, the ray ends at y = 0.5, short of the floor, and the
        // player has already moved on, so only the enemy could be hit.
        Assert.False(Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var down, 4.5f, 1 << Layers.Characters));
        Assert.Null(down.Collider);
    }

    // Another body (moved by its own code, as a navigation agent moves a guard) walks into a controller that stands
    // against a thin wall and squeezes it: the controller is pushed back towards where it came from, never out
    // through the wall's far side. At 10 and 60 frames per second, walls 0.2 to 0.4 thick.
    [Theory]
    [InlineData(0.2f, 0.1f)]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.4f, 0.1f)]
    [InlineData(0.2f, 1f / 60f)]
    [InlineData(0.4f, 1f / 60f)]
    public void Move_WhenSqueezedAgainstAThinWallByAnotherBody_StaysOnItsOwnSide(float thickness, float dt)
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        TestScene.Wall(-5f, 0f, 5f, thickness); // the near face at z = 0
        var player = TestScene.Controller("Player", new Vector3(0.0f, 0f, -1f));
        player.Radius = 0.4f;
        player.Height = 1.8f;
        player.Center = new Vector3(0f, 0.9f, 0f);
        // These frames use the default length whatever dt is; one unit of walking from z = -1
        // brings the player to rest near -0.4.
        Frames(driver, 30, () => player.SimpleMove(new Vector3(0f, 0f, 2f))); // walks up to the wall
        var pusher = TestScene.Controller("Guard", new Vector3(0f, 0f, -4f));
        pusher.Radius = 0.35f;
        pusher.Height = 1.8f;
        pusher.Center = new Vector3(0f, 0.9f, 0f);
        // The guard carries a plain capsule of the same size beside its controller, marked as not
        // static because the step moves it.
        var body = pusher.Entity.AddComponent<CapsuleCollider>();
        body.IsStatic = false;
        body.Radius = 0.35f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);

        var farthest = float.MinValue;
        // About three seconds of frames: the guard needs one second to go from -4 to -0.5, and the
        // rest holds the squeeze.
        Frames(driver, (int)MathF.Ceiling(3f / dt), () =>
        {
            // walks on regardless of the player, up to half a unit from the wall
            var p = pusher.Transform.Position;
            // Writing the position directly skips collision, so the guard does not stop at the
            // player. At -0.5 it leaves no room: the radii need 0.75 between centres, while a
            // player against the wall is only 0.1 away.
            pusher.Transform.Position = p with { Z = MathF.Min(p.Z + 3.5f * dt, -0.5f) };
            player.SimpleMove(Vector3.Zero);
            // Recorded in each frame, so a brief trip into the wall counts even if the player
            // later comes back.
            farthest = MathF.Max(farthest, player.Transform.Position.Z);
        }, dt);

        Assert.True(farthest < 0f, $"the player reached z = {farthest} (wall from 0 to {thickness})");
        Assert.True(player.Transform.Position.Z <= -0.37f, $"the player ended at {player.Transform.Position}"); // against the wall, within its skin
    }

    [Theory]
    [InlineData(-1f)] // stood in front of the wall
    [InlineData(1.4f)] // stood behind it
    public void Move_WhenPutInsideAThinWall_LeavesItOnTheSideItStoodOnBefore(float stoodAt)
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        TestScene.Wall(-5f, 0f, 5f, 0.4f);
        var player = TestScene.Controller("Player", new Vector3(0f, 0f, stoodAt));
        player.Radius = 0.4f;
        // The controller first has to stand on its own side for a few frames, since the side it
        // leaves by must follow from where it stood.
        Frames(driver, 5, () => player.SimpleMove(Vector3.Zero));

        // set down in the wall, nearer the side it did not come from
        player.Transform.Position = new Vector3(0f, 0f, stoodAt < 0f ? 0.3f : 0.1f);
        Frames(driver, 1, () => player.SimpleMove(Vector3.Zero));

        Assert.Equal(MathF.Sign(stoodAt), MathF.Sign(player.Transform.Position.Z - 0.2f));
        // Full clearance from the wall's middle is 0.2 of half thickness plus the 0.4 radius, 0.6
        // in all; 0.05 of that is allowed as slack. One frame has to be enough.
        Assert.True(MathF.Abs(player.Transform.Position.Z - 0.2f) >= 0.55f, $"still in the wall at {player.Transform.Position}");
    }

    [Fact]
    public void Move_IgnoresCollidersOnItsOwnEntity()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        var controller = TestScene.Controller("Player", Vector3.Zero);
        // This capsule overlaps the controller from the first frame, so counting it as an obstacle
        // would hold or displace the controller instead of letting it cover its full unit.
        var body = controller.Entity.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, 1f, 0f);
        body.IsStatic = false;

        Frames(driver, 30, () => controller.SimpleMove(new Vector3(2f, 0f, 0f)));

        Assert.Equal(1f, controller.Transform.Position.X, 2);
        Assert.Equal(0f, controller.Transform.Position.Y, 3);
    }

    [Fact]
    public void Move_StartingInsideABox_IsPushedOutAndKeepsMoving()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        // the box appears around the controller's right side
        TestScene.Wall(0.2f, -2f, 3f, 2f);
        var controller = TestScene.Controller("Player", Vector3.Zero);

        Frames(driver, 10, () => controller.SimpleMove(new Vector3(0f, 0f, 0f)));

        // The box face is at 0.2, so a capsule of radius 0.5 is clear once its centre reaches
        // -0.3, to within a millesimal tolerance.
        Assert.True(controller.Transform.Position.X <= -0.3f + 1e-3f, $"still inside at {controller.Transform.Position}");
        // Moving along the face it was pushed out of must cover the full unit, which shows that
        // the contact does not hold it back.
        Frames(driver, 30, () => controller.SimpleMove(new Vector3(0f, 0f, 2f)));
        Assert.Equal(1f, controller.Transform.Position.Z, 2);
    }

    [Fact]
    public void Move_WithNonFiniteMotion_StaysAndWarnsOnce()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(-20f, -20f, 20f, 20f);
        var controller = TestScene.Controller("Player", Vector3.Zero);

        Frames(driver, 3, () => controller.Move(new Vector3(float.NaN, 0f, 1f)));

        // The whole move is dropped, including the finite Z part, and three bad frames must leave
        // a single log entry.
        Assert.Equal(Vector3.Zero, controller.Transform.Position);
        Assert.Single(Diagnostics.Log.Entries, e => e.Message.Contains("not finite"));
    }

    private sealed class StepRunner : Component
    {
        /// <summary>
        /// Null between AddComponent and the assignment in Frames; Update skips the call until it
        /// is set.
        /// </summary>
        public Action? Step;

        protected internal override void Update() => Step?.Invoke();
    }
}
