/*
 * Plays the abilities, the guard's sight and the brawler's swing through scripted keys, mouse and
 * gamepad, so each result depends on the same input path a player uses. A test builds the sandbox
 * scene or a bare arena, steers the player with held keys or a stick, and steps frames until a
 * condition holds or a time limit runs out. The helpers share that pattern: Tap presses a key
 * once, Walk holds one until the player arrives, and WaitForWindUp returns the swing in progress.
 * A time limit that runs out does not fail by itself, so the assertions afterwards have to catch
 * it.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Maths;
using Nightstep.Game.Player;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Tests.Ai;

namespace Nightstep.Game.Tests.Content;

/// <summary>The abilities and the brawler played headless through the game's real input, as a player would.</summary>
public sealed class AbilityPlayTests
{
    private const float Dt = AiArena.Dt;

    /// <summary>
    /// One frame with the key down and one with it up let the game see both the press and the
    /// release. Without the second frame, two taps of the same key in a row would look like one
    /// long hold.
    /// </summary>
    private static void Tap(GameTestWorld world, ScriptedInput input, Key key)
    {
        input.Hold(key);
        world.RunFrame(Dt);
        input.Release(key);
        world.RunFrame(Dt);
    }

    /// <summary>
    /// The player walks right and then up to a spot about six units from the sentry, aims, and
    /// throws once. Both walks stop after 240 frames at the latest; a player that got stuck on the
    /// way is caught by the range check further down.
    /// </summary>
    [Fact]
    public void Sandbox_APlayerAimingAtTheSentryWithTheMouseAndPressingF_KillsItWithAKnifeFromSixUnitsAway()
    {
        using var world = new GameTestWorld();
        var input = new ScriptedInput(world.Platform);
        GameScenes.RegisterAll();
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene(GameScenes.Sandbox);
        world.RunFrames(5, Dt);
        var player = CommonObjects.GetPlayerObject()!;
        input.Hold(Key.D);
        for (var i = 0; i < 240 && player.Transform.Position.X < 4.85f; i++)
        {
            world.RunFrame(Dt);
        }
        input.Release(Key.D);
        input.Hold(Key.Up);
        for (var i = 0; i < 240 && player.Transform.Position.Z < -1.15f; i++)
        {
            world.RunFrame(Dt);
        }
        input.Release(Key.Up);
        world.RunFrames(5, Dt);
        var sentry = World.Entities.Single(static e => e.Name == SandboxEncounter.SentryName);
        // Measured before the throw, so the last assertion can compare it with the distance after
        // the kill.
        var range = MathNs.GetHorizontalLength(sentry.Transform.Position - player.Transform.Position);

        // The mouse works in screen pixels, so a point 0.9 above the sentry's origin is projected
        // through the camera. This needs the screen size set above and the player already in its
        // final place.
        var screen = Camera.Main!.WorldToScreenPoint(sentry.Transform.Position + new Vector3(0f, 0.9f, 0f));
        input.MouseAt(new Vector2(screen.X, screen.Y));
        // The button stays down until after the key tap, so the aim still rests on the sentry when
        // the knife is used. The check before the tap shows that a later kill comes from a throw
        // at the right target.
        input.MouseButton(1, true);
        world.RunFrames(10, Dt);
        Assert.Same(sentry, player.GetComponent<TargetingComponent>()!.GetDirectionalTarget());
        Tap(world, input, AbilityInput.UseKey);
        input.MouseButton(1, false);
        // Gives the knife up to 600 frames to land and stops early once the sentry has no health
        // left.
        for (var i = 0; i < 600 && sentry.GetComponent<HealthComponent>()!.GetCurrentHealth() > 0; i++)
        {
            world.RunFrame(Dt);
        }

        Assert.InRange(range, 5.5f, 6.5f);
        Assert.Equal(0, sentry.GetComponent<HealthComponent>()!.GetCurrentHealth());
        Assert.DoesNotContain(sentry, CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.False(player.GetComponent<PlayerHealthComponent>()!.IsDead());
        Assert.Equal(2, player.GetComponent<AbilityKnifeThrowComponent>()!.GetChargesRemaining());
        Assert.Equal(DashState.Ready, player.GetComponent<PlayerDashComponent>()!.GetState()); // no dash went with it
        // An almost unchanged distance shows that the kill was made from afar: a takedown would
        // have brought the player next to the sentry.
        Assert.InRange(MathNs.GetHorizontalLength(sentry.Transform.Position - player.Transform.Position), range - 0.3f, range + 0.3f);
    }

    /// <summary>
    /// The same walk is made twice and only the smoke bomb differs, so the bomb alone accounts for
    /// the guard noticing or not.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Arena_APlayerWalkingPastTheFrontOfAGuard_IsNoticedUnlessItDropsASmokeBombBesideItFirst(bool smoke, bool noticed)
    {
        using var arena = new AiArena();
        arena.Bake();
        // the guard faces +Z; the player creeps up behind its left shoulder, then walks round and right across its front
        var player = arena.AddPlayer(new Vector3(-10f, 0f, -1f), 90f);
        var guard = arena.Guard(Vector3.Zero, 0f);
        var detection = guard.GetComponent<DetectionComponent>()!;
        var everNoticed = false;
        // Once set, the flag stays set, so a guard that notices the player and calms down again
        // still counts. Returning false keeps RunUntil and Walk from stopping because of this
        // check.
        bool Watch()
        {
            everNoticed |= !detection.GetIsUnaware();
            return false;
        }
        arena.World.RunFrames(5, Dt);

        // The route runs at Z -1 behind the guard to X -2.5, then up to Z 3.5, then across its
        // front to X 13. The guard must still be unaware after the first leg, or the smoke would
        // come too late to matter.
        Walk(arena, Key.D, () => player.Transform.Position.X >= -2.5f, Watch);
        Assert.False(everNoticed);
        if (smoke)
        {
            Tap(arena.World, arena.Input!, AbilityInput.SelectKeys[3]);
            Tap(arena.World, arena.Input!, AbilityInput.UseKey);
        }
        Walk(arena, Key.W, () => player.Transform.Position.Z >= 3.5f, Watch);
        Walk(arena, Key.D, () => player.Transform.Position.X >= 13f, Watch);
        // Watch never returns true, so this runs the full four seconds and catches a guard that
        // notices late.
        arena.RunUntil(Watch, 4f);

        Assert.Equal(noticed, everNoticed);
        // Shows that the last leg was walked to its end and not cut off by the time limit in Walk,
        // which would make an unnoticed player meaningless.
        Assert.True(player.Transform.Position.X >= 13f);
        if (smoke)
        {
            Assert.False(player.GetComponent<PlayerHealthComponent>()!.IsDead());
            Assert.Equal(0f, detection.GetDetectionRatio());
        }
    }

    /// <summary>Holds <paramref name="key"/> until <paramref name="arrived"/> holds (5 s at most), calling <paramref name="each"/> every frame.</summary>
    private static void Walk(AiArena arena, Key key, Func<bool> arrived, Func<bool> each)
    {
        arena.Input!.Hold(key);
        // The per-frame check comes first, so it also runs on the frame of arrival. If it returned
        // true, the walk would end early.
        arena.RunUntil(() => each() || arrived(), 5f);
        arena.Input.Release(key);
    }

    /// <summary>Waits for the brawler's swing to start (the red sector a player sees), then returns it.</summary>
    private static MeleeAttackState WaitForWindUp(AiArena arena, Entity brawler)
    {
        var ai = brawler.GetComponent<AiComponent>()!;
        MeleeAttackState? swing = null;
        // The swing is assigned again on every check and is null while another leaf runs, so when
        // the condition holds it is the very state that is winding up. The result is the time
        // waited, and it is negative if the swing never came.
        var seen = arena.RunUntil(() => (swing = ai.GetCurrentLeaf() as MeleeAttackState) is { } s && s.GetAttackState() == MeleeAttackState.AttackState.FadeIn, 6f);
        Assert.True(seen > 0f, "the brawler never started a swing");
        return swing!;
    }

    [Fact]
    public void Arena_APlayerThatStaysInFrontOfTheBrawler_IsKilledByItsTelegraphedSwing()
    {
        using var arena = new AiArena();
        arena.Bake();
        var player = arena.AddPlayer(new Vector3(0f, 0f, 5f), 180f);
        var brawler = World.Instantiate(BrawlerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        var health = player.GetComponent<PlayerHealthComponent>()!;

        var swing = WaitForWindUp(arena, brawler);
        Assert.False(health.IsDead()); // the wind-up gives time to react
        var killedAfter = arena.RunUntil(() => health.IsDead(), 2f);

        Assert.InRange(killedAfter, 0.5f, 0.65f); // the strike lands as the 0.6 s wind-up ends
        Assert.True(swing.IsInsideSwing(player.Transform.Position));
        Assert.InRange(MathNs.GetHorizontalLength(player.Transform.Position - brawler.Transform.Position), 0f, BrawlerTree.SwingReach);

        // the dead player walks no more, and the brawler stands over it instead of walking into the body
        var fell = player.Transform.Position;
        arena.Input!.Hold(Key.D);
        arena.Run(1f);
        Assert.True(MathNs.GetHorizontalLength(player.Transform.Position - fell) < 0.05f, $"the dead player moved from {fell} to {player.Transform.Position}");
        Assert.True(brawler.GetComponent<UtilityEnemyComponent>()!.IsHalted());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arena_ThePlayerWithinNoticeRange_IsComeForInTheOpenButNotThroughAWall(bool wall)
    {
        using var arena = new AiArena();
        if (wall)
        {
            // The wall stands halfway between the brawler at Z 0 and the player at Z 5, and is
            // placed before Bake so that the baked arena includes it.
            arena.Wall(new Vector3(0f, 0f, 2.5f), new Vector2(30f, 0.4f)); // from side to side: no way round it
        }
        arena.Bake();
        var player = arena.AddPlayer(new Vector3(0f, 0f, 5f), 180f);
        var brawler = World.Instantiate(BrawlerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        var ai = brawler.GetComponent<AiComponent>()!;

        // Walking to the player and swinging both count as coming for it. In the open this must
        // happen within a second; behind the wall the whole six seconds must pass without it,
        // which RunUntil reports as a negative time.
        var cameFor = arena.RunUntil(() => ai.GetCurrentLeaf() is MoveToPlayerState or MeleeAttackState, 6f);

        if (wall)
        {
            Assert.True(cameFor < 0f, $"the brawler came for a player behind a wall after {cameFor} s");
            Assert.True(brawler.Transform.Position.Z < 2.5f);
        }
        else
        {
            Assert.InRange(cameFor, 0f, 1f);
        }
    }

    [Fact]
    public void Arena_APlayerThatDashesAwayDuringTheWindUp_IsMissedAndLives()
    {
        using var arena = new AiArena();
        arena.Bake();
        var player = arena.AddPlayer(new Vector3(0f, 0f, 5f), 180f);
        var brawler = World.Instantiate(BrawlerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        var health = player.GetComponent<PlayerHealthComponent>()!;

        var swing = WaitForWindUp(arena, brawler);
        // Height is dropped before normalizing, so the stick gets a full-length direction on the
        // floor. Stick X stands for world X and stick Y for world Z.
        var away = Vector3.Normalize((player.Transform.Position - brawler.Transform.Position) with { Y = 0f });
        arena.Input!.ConnectGamepad();
        arena.Input.Stick(GamepadAxis.RightX, away.X);
        arena.Input.Stick(GamepadAxis.RightY, away.Z);
        arena.World.RunFrames(3, Dt);
        // Letting the stick go launches the dash. Three frames of aiming keep the launch well
        // inside the wind-up.
        arena.Input.Stick(GamepadAxis.RightX, 0f);
        arena.Input.Stick(GamepadAxis.RightY, 0f);
        // Leaving the fade-in is the moment of the strike, so the player's position is tested
        // against the swing right then. The later wait for Done makes sure the rest of the swing
        // does not kill either.
        var struck = arena.RunUntil(() => swing.GetAttackState() != MeleeAttackState.AttackState.FadeIn, 3f);

        Assert.True(struck > 0f);
        Assert.False(health.IsDead());
        Assert.False(swing.IsInsideSwing(player.Transform.Position));
        arena.RunUntil(() => swing.GetAttackState() == MeleeAttackState.AttackState.Done, 2f);
        Assert.False(health.IsDead());
    }

    [Fact]
    public void Arena_ADashTakedownOfTheBrawlerFromBehind_KillsIt()
    {
        using var arena = new AiArena();
        arena.Bake();
        var player = arena.AddPlayer(new Vector3(0f, 0f, -6f), 0f);
        var brawler = World.Instantiate(BrawlerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        arena.World.RunFrames(5, Dt);
        // Taken from the current positions, because the brawler may have moved during the first
        // frames. If both still stand where they were placed, (0, 0, -6) and the origin, the
        // direction is (0, 0, 1) and the stick is pushed straight up.
        var toBrawler = Vector3.Normalize(brawler.Transform.Position - player.Transform.Position);
        arena.Input!.ConnectGamepad();
        arena.Input.Stick(GamepadAxis.RightX, toBrawler.X);
        arena.Input.Stick(GamepadAxis.RightY, toBrawler.Z);
        arena.World.RunFrames(5, Dt);
        arena.Input.Stick(GamepadAxis.RightX, 0f);
        arena.Input.Stick(GamepadAxis.RightY, 0f);

        var killed = arena.RunUntil(() => brawler.GetComponent<HealthComponent>()!.GetCurrentHealth() == 0, 20f);

        Assert.True(killed > 0f);
        Assert.False(player.GetComponent<PlayerHealthComponent>()!.IsDead());
        Assert.True(brawler.GetComponent<UtilityEnemyComponent>()!.IsHalted());
        Assert.DoesNotContain(brawler, CommonObjects.GetObjectList(ObjectGroups.Enemies));
    }
}
