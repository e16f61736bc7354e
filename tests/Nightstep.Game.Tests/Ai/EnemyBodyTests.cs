/*
 * Checks what happens to an enemy's body: damage and death, its place in the enemies group,
 * recovery when it is switched on again, its animation, its lamps, and the entity switch. Body
 * builds a bare enemy for the health tests and Record logs its events in the order they arrive;
 * Animated builds a humanoid for the animation tests. Most tests act on a component or send an
 * event and check the result at once, running frames only where an update has to do the work.
 * Groups and listeners are reached through static classes, so a test opens its world or arena
 * before building anything.
 */
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Ai;

public class EnemyBodyTests
{
    private const float Dt = 1f / 16f;

    /// <summary>
    /// Builds an enemy whose collider, controller and agent can be left out one by one for the
    /// re-enable test. Fields are set inside the build callback so that they are in place when the
    /// components start. The position away from the origin lets a test tell a real alert position
    /// from a default one.
    /// </summary>
    private static Entity Body(int maxHealth, bool collider = true, bool controller = true, bool agent = true) =>
        GameTestWorld.Build("Guard", e =>
        {
            e.Transform.Position = new Vector3(3f, 0f, 1f);
            if (collider)
            {
                e.AddComponent<CapsuleCollider>().IsStatic = false;
            }
            if (controller)
            {
                e.AddComponent<CharacterController>();
            }
            if (agent)
            {
                e.AddComponent<NavMeshAgent>();
            }
            e.AddComponent<EnemyComponent>();
            e.AddComponent<HealthComponent>().p_maxHealth = maxHealth;
        });

    /// <summary>
    /// The returned list keeps filling while the test runs. Call this only when setup is done:
    /// earlier events are not recorded.
    /// </summary>
    private static List<string> Record(Entity enemy)
    {
        var trail = new List<string>();
        // A payload changes the text, so a test that expects plain "damage" also checks that the
        // event carries none.
        EventManager.RegisterListener(enemy, EventTypeNS.OnDamageTaken, p => trail.Add("damage" + (p is null ? "" : "+payload")));
        EventManager.RegisterListener(enemy, EventTypeNS.OnDeath, p =>
            trail.Add("death by " + (EventParam.GetParam(p, out Entity? killer) ? killer?.Name ?? "nobody" : "?")));
        // Alerts and kills are sent globally, so these two entries would also record other enemies
        // in the same world.
        EventManager.RegisterGlobalListener(EventTypeNS.OnAlertingAction, p =>
            trail.Add("alert at " + (EventParam.GetParam(p, out Vector3 at) ? at.ToString() : "?")));
        EventManager.RegisterGlobalListener(EventTypeNS.OnEnemyKilled, _ => trail.Add("killed"));
        return trail;
    }

    [Fact]
    public void TakeDamage_BeyondTheHitPoints_StopsAtZeroAlertsAndDiesOnce()
    {
        using var world = new GameTestWorld();
        var enemy = Body(1);
        var trail = Record(enemy);
        var killer = new Entity("Ninja");

        // Damage of 5 against 1 hit point would give -4; health must stop at 0. The whole chain of
        // events runs inside this call, without a frame.
        enemy.GetComponent<HealthComponent>()!.TakeDamage(5, killer);

        Assert.Equal(0, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        // the newest listener of a send runs first: this recorder hears the death before the enemy body announces it
        Assert.Equal(["damage", $"alert at {new Vector3(3f, 0f, 1f)}", "death by Ninja", "killed"], trail);
        // The enemy leaves the group on death itself, while its entity is still active.
        Assert.DoesNotContain(enemy, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.False(enemy.GetComponent<EnemyComponent>()!.IsRegistered());
    }

    [Fact]
    public void TakeDamage_OnAnEnemyAlreadyDead_AnnouncesNothingAgain()
    {
        using var world = new GameTestWorld();
        var enemy = Body(1);
        var health = enemy.GetComponent<HealthComponent>()!;
        // Kills the enemy before the recorder is attached, so the trail shows only what a dead
        // enemy still sends.
        health.TakeDamage(1, null);
        var trail = Record(enemy);

        health.TakeDamage(1, new Entity("Ninja"));
        // Die is called directly as well, because it can be reached without going through
        // TakeDamage.
        health.Die(null);

        Assert.Empty(trail);
        Assert.Equal(0, health.GetCurrentHealth());
    }

    [Fact]
    public void TakeDamage_NotLethal_StillAlertsButNobodyDies()
    {
        using var world = new GameTestWorld();
        var enemy = Body(3);
        var trail = Record(enemy);

        // 3 - 1 leaves 2. The alert depends on being hit, not on dying, and a hit without an
        // attacker is accepted.
        enemy.GetComponent<HealthComponent>()!.TakeDamage(1, null);

        Assert.Equal(2, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.Equal(["damage", $"alert at {new Vector3(3f, 0f, 1f)}"], trail);
        Assert.Contains(enemy, CommonObjects.GetObjectList(ObjectGroups.Enemies));
    }

    /// <summary>
    /// Each row pairs a wall thickness with the z where the guard turns back. The player starts at
    /// z = -0.45, so these stops lie only 0.05 to 0.2 behind it and the guard presses it against
    /// the wall. Long 0.1 s frames make each step large compared with the thin wall.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -0.65f)]
    [InlineData(0.3f, -0.55f)]
    [InlineData(0.4f, -0.55f)]
    [InlineData(0.4f, -0.5f)]
    public void GuardBody_WalkingIntoAPlayerAgainstAThinWallAtTenFramesASecond_NeverPushesItThrough(float thickness, float guardStop)
    {
        using var arena = new AiArena();
        arena.Wall(new Vector3(0f, 0f, thickness * 0.5f), new Vector2(12f, thickness)); // the near face at z = 0
        arena.Bake();
        var player = arena.AddPlayer(new Vector3(0f, 0f, -0.45f));
        // a guard without perception walks up to just behind the player, and back
        var template = EnemyTemplates.CreateGuard();
        // Without perception the guard cannot notice the player and leave its route, so it keeps
        // walking between the two places.
        World.Destroy(template.GetComponent<DetectionComponent>());
        arena.Guard(new Vector3(0f, 0f, -6f), 0f, template,
            AiArena.Route(AiArena.Place(new Vector3(0f, 0f, guardStop), 0f), AiArena.Place(new Vector3(0f, 0f, -6f), 180f)));

        arena.Input!.Hold(Engine.Input.Key.W); // the player leans into the wall all along
        // Tracks the largest z over the whole run, since a player pushed into the wall and back
        // out again would look fine at the end.
        var farthest = float.MinValue;
        // 120 frames of 0.1 s make 12 s.
        for (var i = 0; i < 120; i++)
        {
            arena.World.RunFrame(0.1f);
            farthest = MathF.Max(farthest, player.Transform.Position.Z);
        }

        Assert.True(farthest < 0f, $"the player reached z = {farthest}; the wall stands from 0 to {thickness}");
    }

    [Fact]
    public void Disable_AfterDeath_DoesNotLeaveTheGroupASecondTime()
    {
        using var world = new GameTestWorld();
        var enemy = Body(1);
        CommonObjects.RegisterObjectToGroup(enemy, ObjectGroups.Enemies); // a second entry that must survive

        // The group may hold the same entity twice. Death removes one entry; if switching off
        // removed another, the second entry would vanish and the check would find none.
        enemy.GetComponent<HealthComponent>()!.Die(null);
        enemy.SetActive(false);

        Assert.Single(CommonObjects.GetObjectList(ObjectGroups.Enemies), e => e == enemy);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void Enable_AfterATakedownSwitchedTheBodyOff_SwitchesItBackOnOnlyWhenAllThreePartsExist(
        bool collider, bool controller, bool agent, bool restored)
    {
        using var world = new GameTestWorld();
        var enemy = Body(1, collider, controller, agent);
        // Puts the body in the state a takedown leaves behind, with collider and agent off but
        // still attached.
        foreach (var c in enemy.Components)
        {
            if (c is Collider or NavMeshAgent)
            {
                c.Enabled = false;
            }
        }

        enemy.SetActive(false);
        enemy.SetActive(true);

        // Restoring is all or nothing: if one of the three parts is missing, those that remain
        // stay off.
        Assert.All(enemy.Components.Where(c => c is Collider or NavMeshAgent), c => Assert.Equal(restored, c.Enabled));
        Assert.Equal(1, enemy.GetComponent<HealthComponent>()!.GetCurrentHealth());
    }

    /// <summary>An animated body without agent or controller, so its velocity is estimated from its motion.</summary>
    private static (Entity Entity, Animator Animator) Animated(bool useTurning = true)
    {
        // The animation fields are set on the template before it is instantiated, so the copy
        // starts with them. The root reference points into the template, and the copy must end up
        // with its own model root for the reset in LateUpdate to work on it.
        var template = Entity.CreateTemplate("Animated");
        var built = HumanoidModel.Build(template, HumanoidModel.GuardPalette, EnemyTemplates.GuardController);
        var anim = template.AddComponent<AnimationComponent>();
        anim._useTurning = useTurning;
        anim._rootTransformReset = built.Root;
        anim._deathAnimMult = 1.5f;
        var e = World.Instantiate(template);
        return (e, e.GetComponentInChildren<Animator>()!);
    }

    [Theory]
    [InlineData(1f, 0f)]        // exactly 1: not above the threshold
    [InlineData(1.0625f, 90f)]  // moving along +X while facing +Z
    public void RunSpeed_IsTheSquaredHorizontalSpeed_AndTurningFollowsMotionOnlyAboveOne(float speed, float expectedTurn)
    {
        using var world = new GameTestWorld();
        var (e, animator) = Animated();
        // The velocity is estimated from the change in position, so one frame at rest is run first
        // to give it a starting point.
        world.RunFrame(Dt);

        // Both speeds times 1/16 are exact in binary, so the first row really lands on 1 and not
        // slightly above. The rise of 0.5 equals 8 units per second and would dominate the result
        // if it counted.
        e.Transform.Position += new Vector3(speed * Dt, 0.5f, 0f); // the vertical part does not count
        world.RunFrame(Dt);

        // For 1.0625 the expected value is about 1.1289, the square and not the speed itself.
        Assert.Equal(speed * speed, animator.GetFloat(AnimParamHash.RunSpeed), 4);
        // The sign of the turn is left open; only its size is checked.
        Assert.Equal(expectedTurn, MathF.Abs(animator.GetFloat(AnimParamHash.RemainingTurnAngle)), 2);
    }

    [Fact]
    public void OnDeath_WithAKillerBehind_FallsForwardByTheUnnormalisedDot_AndTheBodyStaysDown()
    {
        using var world = new GameTestWorld();
        var (e, animator) = Animated();
        var killer = new Entity("Killer");
        killer.Transform.Position = new Vector3(0f, 0f, -3f);

        EventManager.SendEventGeneric<Entity?>(e, EventTypeNS.OnDeath, killer);
        // 30 frames are 1.875 s, long enough for the fall to finish and the progress to reach 1.
        world.RunFrames(30, Dt);

        // The offset from killer to body is (0, 0, 3) and the body faces (0, 0, 1), so the dot
        // product is 3. A normalised direction would give 1.
        Assert.Equal(3f, animator.GetFloat(AnimParamHash.ForwardVector), 4);
        Assert.Equal(1.5f, animator.GetFloat(AnimParamHash.AnimSpeedMult));
        var pose = (HumanoidAnimatorController.HumanoidPose)animator.Pose!;
        Assert.True(pose.IsDead);
        Assert.Equal(1f, pose.DeathProgress);
        // lying forward: the body's up now points along the entity's forward
        var up = e.Transform.Find("Model/Body")!.Up;
        // A Z of 0.95 allows the body to be about 18 degrees short of lying flat.
        Assert.True(up.Z > 0.95f, $"{up}");
        Assert.True(Entity.IsAlive(e));
    }

    [Fact]
    public void OnDeath_WithoutAKiller_PicksAFallDirectionInMinusOneToOne()
    {
        using var world = new GameTestWorld();
        var values = new HashSet<float>();
        // One body cannot show that the direction varies, so eight are killed and at least two
        // different values are required. The value is set by the event itself, before any frame.
        for (var i = 0; i < 8; i++)
        {
            var (e, animator) = Animated();
            EventManager.SendEventGeneric<Entity?>(e, EventTypeNS.OnDeath, null);
            var v = animator.GetFloat(AnimParamHash.ForwardVector);
            Assert.InRange(v, -1f, 1f);
            values.Add(v);
        }
        Assert.True(values.Count > 1);
    }

    [Fact]
    public void TakedownBeginAndSuccess_SwitchTheAnimatorToRealTimeAndBack()
    {
        using var world = new GameTestWorld();
        var (e, animator) = Animated();

        // The mode and the trigger are read straight after the send, before a frame could consume
        // the trigger.
        EventManager.SendEvent(e, EventTypeNS.OnTakedownBegin);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.UpdateMode);
        Assert.True(animator.IsTriggerSet(AnimParamHash.BeginAttack));
        EventManager.SendEvent(e, EventTypeNS.OnTakedownSuccess);

        Assert.Equal(AnimatorUpdateMode.Normal, animator.UpdateMode);
    }

    [Fact]
    public void LateUpdate_PutsTheModelRootBackWhereItWasCaptured()
    {
        using var world = new GameTestWorld();
        var (e, _) = Animated();
        var root = e.Transform.Find("Model")!;

        // The root is moved only after the body has been created, so the captured pose is still
        // the undisturbed one, zero and identity.
        root.LocalPosition = new Vector3(0.4f, 0.2f, -0.3f); // as an animation that drifts would
        root.LocalRotation = Rotation.FromYaw(30f);
        world.RunFrame(Dt);

        Assert.Equal(Vector3.Zero, root.LocalPosition);
        Assert.Equal(Quaternion.Identity, root.LocalRotation);
    }

    [Fact]
    public void EntityDisabler_SwitchesItsTargetOnRequest_AndOffWhenEnabledIfAskedTo()
    {
        using var world = new GameTestWorld();
        var door = new Entity("Door");
        var trigger = GameTestWorld.Build("Switch", e =>
        {
            var d = e.AddComponent<EntityDisablerComponent>();
            d.p_target = door;
            d.p_disableOnStart = true;
        });
        var empty = GameTestWorld.Build("Loose switch", e => e.AddComponent<EntityDisablerComponent>());
        // No frame has run yet: building the switch is enough to turn its target off.
        Assert.False(door.ActiveSelf);

        EventManager.SendEvent(trigger, EventTypeNS.EnableEntity);
        Assert.True(door.ActiveSelf);
        EventManager.SendEvent(trigger, EventTypeNS.DisableEntity);
        Assert.False(door.ActiveSelf);
        EventManager.SendEvent(empty, EventTypeNS.EnableEntity); // no target: nothing happens

        // The door is off at this point, so a switch that still listened would turn it on and be
        // noticed.
        trigger.SetActive(false);
        EventManager.SendEvent(trigger, EventTypeNS.EnableEntity); // no longer listening
        Assert.False(door.ActiveSelf);
    }

    [Fact]
    public void Lamps_ShowTheConeColourOfTheDetectionState_AndGoDarkOnceTheGuardIsDown()
    {
        using var world = new GameTestWorld();
        var guard = World.Instantiate(EnemyTemplates.Guard(), Vector3.Zero, Quaternion.Identity);
        var detection = guard.GetComponent<DetectionComponent>()!;
        // The lamp is found by its path in the model, so renaming a node along it breaks this
        // test.
        var visor = guard.Transform.Find("Model/Body/Torso/Head/Visor")!.Entity.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var tint = guard.GetComponent<Nightstep.Game.Presentation.DetectionTintComponent>()!;

        // The tint follows the state during a frame, so each change needs one before the colour is
        // read.
        world.RunFrame(Dt);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), visor.Material!.Color);
        detection.SetDetectionState(DetectionComponent.DetectionState.Cautious);
        world.RunFrame(Dt);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), visor.Material!.Color);
        detection.SetDetectionState(DetectionComponent.DetectionState.Combat);
        world.RunFrame(Dt);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), visor.Material!.Color);

        // One point of damage is enough to kill this guard, and the off colour then replaces the
        // Combat red even though nothing here resets the state.
        guard.GetComponent<HealthComponent>()!.TakeDamage(1, null);
        world.RunFrame(Dt);
        Assert.Equal(tint.p_offColor, visor.Material!.Color);
        // the other guards' lamps are their own: only this one's material changed
        var other = World.Instantiate(EnemyTemplates.Guard(), new Vector3(5f, 0f, 0f), Quaternion.Identity);
        world.RunFrame(Dt);
        Assert.Equal(new Color(1f, 1f, 1f, 1f),
            other.Transform.Find("Model/Body/Torso/Head/Visor")!.Entity.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!.Color);
    }
}
