/*
 * Exercises the player's four abilities and the pickups that refill them, on a player supplied by
 * PlayerRig. Most tests select an ability, use it through simulated input, step frames of 1/60 s
 * and then read components or static game state; a few set charges or spawn a knife directly to
 * reach a case without the input path. The press helpers run two frames themselves, and those
 * count in the timings. xUnit creates a new instance, and so a new rig, for each test.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Rules;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Props;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Player;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Presentation;
using Nightstep.Game.Tests.Ai;

namespace Nightstep.Game.Tests.Player;

/// <summary>The player's abilities on the real player template, used through real keys, buttons and sticks.</summary>
public sealed class AbilityTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private AbilitySelectorComponent Selector => _rig.Player.GetComponent<AbilitySelectorComponent>()!;

    private T Ability<T>() where T : AbilityBaseComponent => _rig.Player.GetComponent<T>()!;

    /// <summary>
    /// Holds the key over one frame and leaves it up over the next, so the press is seen during a
    /// frame and a later tap of the same key is a new press. By the time it returns, an effect
    /// started by the press has already run for about two frames.
    /// </summary>
    private void Tap(Key key)
    {
        _rig.Input.Hold(key);
        _rig.World.RunFrame(Dt);
        _rig.Input.Release(key);
        _rig.World.RunFrame(Dt);
    }

    /// <summary>
    /// Same two-frame press as Tap, for the gamepad. It connects the pad itself, so callers need no
    /// setup.
    /// </summary>
    private void TapPad(GamepadButton button)
    {
        _rig.Input.ConnectGamepad();
        _rig.Input.PadButton(button, true);
        _rig.World.RunFrame(Dt);
        _rig.Input.PadButton(button, false);
        _rig.World.RunFrame(Dt);
    }

    private void Use() => Tap(AbilityInput.UseKey);

    /// <summary>
    /// Digits count from 1 and the key array from 0, so digit 3 reads SelectKeys[2]; digit 0 would
    /// throw.
    /// </summary>
    private void Select(int digit) => Tap(AbilityInput.SelectKeys[digit - 1]);

    /// <summary>
    /// Yaw is in degrees: 0 looks along +Z and 180 along -Z. For a guard at positive Z and the
    /// player at the origin, the default therefore turns its back to the player and 180 faces it.
    /// </summary>
    private Entity Guard(Vector3 at, float yaw = 0f)
    {
        var guard = World.Instantiate(EnemyTemplates.Guard(), at, Rotation.FromYaw(yaw));
        return guard;
    }

    private void Bake() => ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(60f, 60f));

    // ---- charges and selection ---------------------------------------------------------------------

    [Fact]
    public void Abilities_StartWithThreeChargesAndTheKnifeSelected()
    {
        Assert.Equal(AbilityType.ThrowingKnife, Selector.GetCurrentAbility());
        foreach (var type in AbilitySelectorComponent.HudOrder)
        {
            Assert.Equal(3, Selector.GetAbilityComponent(type)!.GetChargesRemaining());
        }
    }

    [Theory]
    [InlineData(1, AbilityType.ThrowingKnife)]
    [InlineData(2, AbilityType.Invisibility)]
    [InlineData(3, AbilityType.Dash)]
    [InlineData(4, AbilityType.SmokeBomb)]
    public void DigitKeys_SelectTheAbilities(int digit, AbilityType expected)
    {
        // Moves to a different ability first, so the digit under test has to change something. The
        // knife is selected from the start, and without this step the case for digit 1 would pass
        // even if its key did nothing.
        Select(digit == 1 ? 2 : 1);
        Select(digit);

        Assert.Equal(expected, Selector.GetCurrentAbility());
    }

    [Fact]
    public void ShoulderButtons_StepThroughTheAbilitiesAndWrapAround()
    {
        var seen = new List<AbilityType>();
        // Four steps forward from the knife come back round to the knife; the single step back
        // then has to wrap from the first ability to the last, the smoke bomb.
        for (var i = 0; i < 4; i++)
        {
            TapPad(AbilityInput.NextPadButton);
            seen.Add(Selector.GetCurrentAbility());
        }
        TapPad(AbilityInput.PreviousPadButton);
        seen.Add(Selector.GetCurrentAbility());

        Assert.Equal([AbilityType.Invisibility, AbilityType.Dash, AbilityType.SmokeBomb, AbilityType.ThrowingKnife, AbilityType.SmokeBomb], seen);
    }

    [Fact]
    public void KnifeSelection_GivesTheEnemyTargetingItsRange_AtTheStartAndWhenChosenAgain()
    {
        var targeting = _rig.Player.GetComponent<TargetingComponent>()!;
        Assert.Equal(10f, targeting.GetDirectionalTargetingRange());

        // Wipes the range set at the start, so the 10 read below can come only from choosing the
        // knife again.
        targeting.SetDirectionalTargetingRange(0f);
        Select(2);
        Select(1);

        Assert.Equal(10f, targeting.GetDirectionalTargetingRange());
    }

    [Theory]
    [InlineData(2, 1, true)] // a charge left: used
    [InlineData(0, 0, false)] // none left: ignored
    public void Use_SpendsAChargeOnlyWhenOneIsLeft(int charges, int left, bool used)
    {
        Select(2);
        var invisibility = Ability<AbilityInvisibilityComponent>();
        // Writes the field directly to set up the case: 2 charges must drop to 1 with the player
        // invisible, while 0 must stay 0 with no effect.
        invisibility._chargesRemaining = charges;

        Use();

        Assert.Equal(left, invisibility.GetChargesRemaining());
        Assert.Equal(used, invisibility.IsInvisible());
    }

    [Fact]
    public void Use_OfAnAbilityThatIsNotSelected_DoesNothing()
    {
        Select(3);

        Use();

        Assert.Equal(3, Ability<AbilityInvisibilityComponent>().GetChargesRemaining());
        Assert.False(Ability<AbilityInvisibilityComponent>().IsInvisible());
        // The dash went from 3 to 2, which shows the press did arrive and was spent on the
        // selected ability.
        Assert.Equal(2, Ability<AbilityDashComponent>().GetChargesRemaining());
    }

    [Theory]
    [InlineData("left click")]
    [InlineData("F key")]
    [InlineData("pad West")]
    public void Use_ComesFromTheLeftButtonTheFKeyOrThePadsWestButton(string input)
    {
        Select(3);
        switch (input)
        {
            case "left click":
                // The press needs a frame to be read; none is needed after the release, because
                // the burst is checked while it runs.
                _rig.Input.MouseButton(0, true);
                _rig.World.RunFrame(Dt);
                _rig.Input.MouseButton(0, false);
                break;
            case "F key":
                Use();
                break;
            default:
                TapPad(AbilityInput.UsePadButton);
                break;
        }

        Assert.True(Ability<AbilityDashComponent>().IsBursting());
    }

    [Fact]
    public void LeftClick_WhileTheRightButtonAimsTheDash_LaunchesTheDashOnlyAndUsesNoAbility()
    {
        Select(4);
        _rig.Input.MouseButton(1, true);
        // Three frames with the right button down put the player into aiming before the left press
        // arrives. The smoke bomb is selected, so a click that also counted as a use would leave 2
        // charges.
        _rig.World.RunFrames(3, Dt);
        _rig.Input.MouseButton(0, true);
        _rig.World.RunFrame(Dt);

        Assert.Equal(3, Ability<AbilitySmokeBombComponent>().GetChargesRemaining());
    }

    [Fact]
    public void Abilities_OfADeadPlayer_AreNotUsed()
    {
        Select(3);
        // Kills the player through the damage event, with a null payload. The dash is selected
        // beforehand, so the ignored use below cannot be put down to a selection that failed.
        EventManager.SendEventGeneric<Entity?>(_rig.Player, EventTypeNS.OnDamageTaken, null);

        Use();

        Assert.Equal(3, Ability<AbilityDashComponent>().GetChargesRemaining());
    }

    [Theory]
    [InlineData(3, 2, 5)]
    [InlineData(3, -1, 2)]
    [InlineData(1, -5, 0)]
    public void AddCharges_AddsWithoutALimitAndNeverGoesBelowZero(int start, int added, int expected)
    {
        var dash = Ability<AbilityDashComponent>();
        dash._chargesRemaining = start;

        // Works on top of the start value: 3 + 2 gives 5, above the usual three, and 1 - 5 would
        // give -4 but is held at 0.
        Selector.AddAbilityCharges(AbilityType.Dash, added);

        Assert.Equal(expected, dash.GetChargesRemaining());
    }

    [Fact]
    public void AbilityComponent_EnabledAgain_StartsWithThreeChargesAndTheSelectorWithTheKnife()
    {
        Select(3);
        Use();
        // At this point the dash has 2 charges and is selected. Both resets must happen in the off
        // and on switch itself, since no frame runs before the asserts.
        _rig.Player.SetActive(false);
        _rig.Player.SetActive(true);

        Assert.Equal(3, Ability<AbilityDashComponent>().GetChargesRemaining());
        Assert.Equal(AbilityType.ThrowingKnife, Selector.GetCurrentAbility());
    }

    // ---- the thrown knife --------------------------------------------------------------------------

    /// <summary>Holds the gamepad's left trigger while the player faces +Z, so the guard ahead is the knife's target.</summary>
    private void AimKnife(int frames = 3)
    {
        // The trigger is still down when this returns, so the target holds while the caller
        // presses the use button.
        _rig.Input.ConnectGamepad();
        _rig.Input.Stick(GamepadAxis.LeftTrigger, 1f);
        _rig.World.RunFrames(frames, Dt);
    }

    [Fact]
    public void Knife_FliesAtTheDirectionalTargetAndKillsIt()
    {
        Bake();
        var guard = Guard(new Vector3(0f, 0f, 8f), 0f);
        AimKnife();
        Assert.Same(guard, _rig.Player.GetComponent<TargetingComponent>()!.GetDirectionalTarget());
        var killed = 0;
        EventManager.RegisterListener(guard, EventTypeNS.OnDeath, _ => killed++);

        // Pressed by hand instead of through TapPad, whose second frame would let the knife fly on
        // before the lookup below and shorten the measured flight.
        _rig.Input.PadButton(AbilityInput.UsePadButton, true);
        _rig.World.RunFrame(Dt);
        _rig.Input.PadButton(AbilityInput.UsePadButton, false);
        // Only an active knife counts, and Single requires exactly one to be in flight.
        var knife = World.Entities.Single(static e => e.GetComponent<KnifeMoveComponent>() is not null && e.ActiveInHierarchy);
        var distances = new List<float>();
        // Stops when the knife goes inactive, so the length of the list is the flight time in
        // frames: 8 / 25 = 0.32 s, about 19 frames. The limit of 40 ends the loop for a knife that
        // misses.
        for (var i = 0; i < 40 && knife.ActiveInHierarchy; i++)
        {
            distances.Add(Vector3.Distance(knife.Transform.Position, guard.Transform.Position));
            _rig.World.RunFrame(Dt);
        }

        Assert.Equal(2, Ability<AbilityKnifeThrowComponent>().GetChargesRemaining());
        Assert.Equal(1, killed);
        Assert.False(knife.ActiveInHierarchy); // back in the pool
        Assert.InRange(distances.Count, 15, 25); // 8 units at 25 per second
        // Pairs each distance with the next one; each must be smaller, so the knife may not pass
        // the target and turn back.
        Assert.All(distances.Zip(distances.Skip(1)), static d => Assert.True(d.Second < d.First));
        Assert.DoesNotContain(guard, CommonObjects.GetObjectList(ObjectGroups.Enemies));
    }

    [Fact]
    public void Knife_WithoutADirectionalTarget_IsNotThrown()
    {
        Guard(new Vector3(0f, 0f, 8f), 0f);

        // A guard stands ahead, but AimKnife was not called and the trigger is up, so there is no
        // directional target. The refused throw must cost no charge and create no knife.
        Use();

        Assert.Equal(3, Ability<AbilityKnifeThrowComponent>().GetChargesRemaining());
        Assert.DoesNotContain(World.Entities, static e => e.GetComponent<KnifeMoveComponent>() is not null);
    }

    [Fact]
    public void Knife_OnTheLongestFrames_StillLandsInsteadOfOvershooting()
    {
        var guard = Guard(new Vector3(0.3f, 0f, 9.1f), 0f);
        var knife = World.Instantiate(PropTemplates.Knife(), Vector3.Zero, Quaternion.Identity).GetComponent<KnifeMoveComponent>()!;
        // Giving the knife a target by hand replaces the throw, so neither aiming nor charges
        // matter here.
        knife.SetTarget(guard.Transform);

        // At 25 units per second one such frame covers about 8.3 units. The guard is about 9.1
        // away, so the second step has some 0.8 left to go and would fly far past unless the knife
        // stops at its target.
        _rig.World.RunFrames(4, 0.333f);

        Assert.Equal(0, guard.GetComponent<HealthComponent>()!.GetCurrentHealth());
    }

    [Fact]
    public void Knife_ReachingATargetAlreadyDead_DealsNoSecondDeath()
    {
        var guard = Guard(new Vector3(0f, 0f, 3f), 0f);
        var deaths = 0;
        EventManager.RegisterListener(guard, EventTypeNS.OnDeath, _ => deaths++);
        var knife = World.Instantiate(PropTemplates.Knife(), Vector3.Zero, Quaternion.Identity);
        knife.GetComponent<KnifeMoveComponent>()!.SetTarget(guard.Transform);
        // The damage lands before the first frame, while the knife still has 3 units to fly, about
        // 7 of the 30 frames. On arrival it must add no second death and still be put away.
        guard.GetComponent<HealthComponent>()!.TakeDamage(1, null);

        _rig.World.RunFrames(30, Dt);

        Assert.Equal(1, deaths);
        Assert.False(knife.ActiveInHierarchy);
    }

    [Fact]
    public void Knife_AtATargetWithoutHealth_StaysStuckThere()
    {
        var dummy = _rig.AddTarget(new Vector3(2f, 0f, 0f));
        var knife = World.Instantiate(PropTemplates.Knife(), Vector3.Zero, Quaternion.Identity).GetComponent<KnifeMoveComponent>()!;
        knife.SetTarget(dummy.Transform);
        // No frame has run yet, so SetTarget itself must turn the knife. A target along +X means a
        // yaw of 90 degrees, compared to one decimal.
        Assert.Equal(90f, Rotation.Wrap360(Rotation.YawOf(knife.Transform.Forward)), 1);

        _rig.World.RunFrames(60, Dt);

        Assert.True(knife.Entity.ActiveInHierarchy);
        // An exact comparison: the knife has to end on the target's position, not merely close to
        // it.
        Assert.Equal(dummy.Transform.Position, knife.Transform.Position);
    }

    // ---- invisibility ------------------------------------------------------------------------------

    [Fact]
    public void Invisibility_HidesThePlayerForItsDurationAndTurnsTheModelToAGhost()
    {
        Select(2);
        Use();
        Assert.False(CachedGameData.GetIsPlayerVisible());
        Assert.True(_rig.Player.GetComponent<AbilityLookComponent>()!.IsGhost());

        // Together with the two frames of Use this makes 172, or 2.87 s, and the player is still
        // hidden. Ten more make 182, or 3.03 s, so the two checks bracket a duration of about
        // three seconds.
        _rig.World.RunFrames(170, Dt);
        Assert.False(CachedGameData.GetIsPlayerVisible());
        _rig.World.RunFrames(10, Dt);

        Assert.True(CachedGameData.GetIsPlayerVisible());
        Assert.False(_rig.Player.GetComponent<AbilityLookComponent>()!.IsGhost());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Invisibility_WithTheDetectionViewOn_LabelsThePlayerInvisibleInRed(bool view, int labels)
    {
        var gui = new Shapes.RecordingGuiSink();
        Nightstep.Engine.Gui.ImmediateGui.Sink = gui;
        try
        {
            var camera = new Entity("Camera").AddComponent<Nightstep.Engine.Rendering.Camera>();
            camera.Transform.SetPositionAndRotation(new Vector3(0f, 12f, 0f), Rotation.Euler(90f, 0f, 0f));
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
            DebugSettings.SetDebugEnabled(DebugKit.Detection, view);
            Select(2);
            Use();
            // Drops the labels recorded during the select and use frames, so the count below
            // covers a single frame.
            gui.Labels.Clear();
            _rig.World.RunFrame(Dt);

            var invisible = gui.Labels.Where(static l => l.Text == AbilityInvisibilityComponent.InvisibleLabel).ToList();
            Assert.Equal(labels, invisible.Count);
            // Holds for an empty list too, so with the view off it is the count above that does
            // the checking.
            Assert.All(invisible, static l => Assert.Equal(Color.Red, l.Tint));
        }
        finally
        {
            // The sink is static and would otherwise keep recording into this list during later
            // tests, even after a failed assert.
            Nightstep.Engine.Gui.ImmediateGui.Sink = null;
        }
    }

    [Fact]
    public void Invisibility_IsEndedByInterruptInvisibility()
    {
        Select(2);
        Use();

        EventManager.SendEvent(_rig.Player, EventTypeNS.InterruptInvisibility);
        // The effect would last about three seconds by itself, so being visible after one frame
        // shows that the event ended it.
        _rig.World.RunFrame(Dt);

        Assert.True(CachedGameData.GetIsPlayerVisible());
    }

    [Fact]
    public void Invisibility_ThatRunsOutDuringADash_LeavesTheDashedPlayerHidden()
    {
        Select(2);
        Use();
        // With the frames of Use this is 172 of roughly 180, so the effect has only a few left.
        // Aiming uses up three of them, which places the end inside the dash.
        _rig.World.RunFrames(170, Dt);
        _rig.AimWithGamepad(Vector3.UnitX, 3);
        _rig.ReleaseGamepadAim();
        Assert.True(_rig.Dash.IsDashing());

        _rig.World.RunFrames(8, Dt); // invisibility ends while the dash travels

        Assert.True(_rig.Dash.IsDashing());
        // The dash hides the player as well, so the end of the invisibility must not make it
        // visible while the dash goes on.
        Assert.False(CachedGameData.GetIsPlayerVisible());
    }

    [Fact]
    public void Invisibility_SlowsAGuardsDetectionTenfold()
    {
        Bake();
        // Measures in seconds how long a new guard, 5 units away and facing the player, takes to
        // leave the unaware state. The limit of 600 frames returns 10 s if it does not notice.
        // Counting starts after the two taps, so their four frames are left out.
        float TimeToNotice(bool invisible)
        {
            var guard = Guard(new Vector3(0f, 0f, 5f), 180f);
            var detection = guard.GetComponent<DetectionComponent>()!;
            if (invisible)
            {
                Select(2);
                Use();
            }
            var frames = 0;
            while (detection.GetIsUnaware() && frames < 600)
            {
                _rig.World.RunFrame(Dt);
                frames++;
            }
            World.Destroy(guard);
            // With the guard gone, 200 frames, or 3.3 s, outlast an invisibility, so none is left
            // over from the measurement.
            _rig.World.RunFrames(200, Dt);
            return frames * Dt;
        }

        var seen = TimeToNotice(false);
        var hidden = TimeToNotice(true);

        // 5 units away the meter fills at 3.25 per second: 0.3 s in sight, ten times that while invisible
        Assert.InRange(seen, 0.2f, 0.5f);
        // A tenth of the rate takes about 3.1 s, close to the length of the effect itself, so the
        // bound leaves some room below that.
        Assert.True(hidden > 2.5f, $"noticed after {hidden} s while invisible");
    }

    // ---- speed burst -------------------------------------------------------------------------------

    [Fact]
    public void SpeedBurst_WalksAtItsSpeedForItsDurationAndUsingItAgainRefillsTheTime()
    {
        Select(3);
        Use();
        Assert.Equal(15f, _rig.Movement.GetSpeed());
        // With the frames of Use, 152 frames or 2.5 s of the burst have gone when the second use
        // comes.
        _rig.World.RunFrames(150, Dt);
        Use();
        _rig.World.RunFrames(150, Dt);
        // This is 304 frames after the first use, about 5 s, but only 152 after the second, so the
        // speed holds only because the time was refilled.
        Assert.Equal(15f, _rig.Movement.GetSpeed());
        // Brings the time since the second use to 192 frames, or 3.2 s, after which the normal
        // speed must be back.
        _rig.World.RunFrames(40, Dt);

        Assert.Equal(8f, _rig.Movement.GetSpeed());
        Assert.Equal(1, Ability<AbilityDashComponent>().GetChargesRemaining());
        Assert.False(Ability<AbilityDashComponent>().IsBursting());
    }

    [Fact]
    public void SpeedBurst_MovesThePlayerFasterThroughRealKeys()
    {
        _rig.Input.Hold(Key.D);
        _rig.World.RunFrames(30, Dt);
        var walked = _rig.Position.X;
        Select(3);
        Use();
        // Taken after the taps, because D stays held and the player keeps moving during their four
        // frames.
        var from = _rig.Position.X;
        _rig.World.RunFrames(30, Dt);

        // Half a second at 8 covers about 4 units, so the same time at 15 should cover about 7.5;
        // the last argument is the tolerance.
        Assert.Equal(walked * 15f / 8f, _rig.Position.X - from, 0.3f);
    }

    [Fact]
    public void SpeedBurst_DisabledWhileRunning_GivesTheNormalSpeedBack()
    {
        Select(3);
        Use();

        // No frame runs before the assert, so disabling the component must itself hand the speed
        // back.
        Ability<AbilityDashComponent>().Enabled = false;

        Assert.Equal(8f, _rig.Movement.GetSpeed());
    }

    // ---- smoke bomb --------------------------------------------------------------------------------

    [Fact]
    public void SmokeBomb_BlindsTheGuardsInsideOnlyAndTellsThemWhenItClears()
    {
        Bake();
        // About 1.8 units from the player, where the cloud appears; the other guard stands 7 away,
        // outside it.
        var inside = Guard(new Vector3(1.5f, 0f, 1f), 180f);
        var outside = Guard(new Vector3(0f, 0f, 7f), 180f);
        _rig.World.RunFrames(2, Dt);
        Select(4);

        Use();
        var smoke = World.Entities.Single(static e => e.GetComponent<SmokeBombComponent>() is not null);
        Assert.Equal(_rig.Position, smoke.Transform.Position);
        _rig.World.RunFrames(2, Dt);

        Assert.Equal(RuleAiState.Blind, AiArena.CurrentOf(inside));
        Assert.NotEqual(RuleAiState.Blind, AiArena.CurrentOf(outside));
        Assert.True(inside.GetComponent<DetectionComponent>()!.IsInSmoke());
        Assert.False(inside.GetComponent<DetectionComponent>()!.IsDetectionEnabled()); // its cone and lamps go out
        Assert.True(outside.GetComponent<DetectionComponent>()!.IsDetectionEnabled());
        Assert.Equal(2, Ability<AbilitySmokeBombComponent>().GetChargesRemaining());

        // Brings the time since the use to 184 frames, just over the cloud's three seconds, so the
        // guard must have been released by the clearing.
        _rig.World.RunFrames(180, Dt);
        Assert.False(smoke.ActiveInHierarchy);
        Assert.False(inside.GetComponent<DetectionComponent>()!.IsInSmoke());
        Assert.True(inside.GetComponent<DetectionComponent>()!.IsDetectionEnabled());
        // The blind state counts the clouds holding the guard, so a clearing that was not reported
        // would leave 1 here.
        Assert.Equal(0, inside.GetComponent<AiStateComponent>()!.GetState<RuleAiStateBlind>()!.GetSmokeBombCount());
        Assert.NotEqual(RuleAiState.Blind, AiArena.CurrentOf(inside));
    }

    [Fact]
    public void SmokeBomb_ABlindedGuardFacingThePlayer_DoesNotNoticeIt()
    {
        Bake();
        var guard = Guard(new Vector3(0f, 0f, 1.5f), 180f); // looking straight at the player
        Select(4);
        Use();

        // 2.5 s stays within the cloud's three seconds. A guard with clear sight from 5 units
        // needs only about 0.3 s, so the ratio of exactly 0 shows that the meter did not fill at
        // all.
        _rig.World.RunFrames(150, Dt);

        Assert.True(guard.GetComponent<DetectionComponent>()!.GetIsUnaware());
        Assert.Equal(0f, guard.GetComponent<DetectionComponent>()!.GetDetectionRatio());
    }

    [Fact]
    public void SmokeBombs_Overlapping_KeepAGuardBlindUntilBothHaveCleared()
    {
        Bake();
        var guard = Guard(new Vector3(1f, 0f, 0f), 0f);
        Select(4);
        Use();
        // Half the life of a cloud: the second one starts 92 frames after the first, so they
        // overlap and also clear at different times.
        _rig.World.RunFrames(90, Dt);
        Use();
        var count = () => guard.GetComponent<AiStateComponent>()!.GetState<RuleAiStateBlind>()!.GetSmokeBombCount();
        _rig.World.RunFrames(2, Dt);
        Assert.Equal(2, count());

        // The first cloud is now 191 frames old and past its 180, the second only 99, so one still
        // counts and the guard stays blind. After the last 90 the second is 189 old and the count
        // reaches 0.
        _rig.World.RunFrames(95, Dt); // the first has cleared
        Assert.Equal(1, count());
        Assert.Equal(RuleAiState.Blind, AiArena.CurrentOf(guard));
        _rig.World.RunFrames(90, Dt);
        Assert.Equal(0, count());
    }

    [Fact]
    public void SmokeCloud_FromThePool_IsReusedAndStartsItsTimeAgain()
    {
        Select(4);
        Use();
        // Longer than the cloud's three seconds, so it has cleared. The entity list still holds it
        // while inactive, which lets the test keep a reference for the check below.
        _rig.World.RunFrames(200, Dt);
        var first = World.Entities.Single(static e => e.GetComponent<SmokeBombComponent>() is not null);
        Assert.False(first.ActiveInHierarchy);

        Use();

        Assert.True(first.ActiveInHierarchy);
        // The tap has already used about 0.03 s, and 2.97 equals 3 when compared to one decimal.
        Assert.Equal(3f, first.GetComponent<SmokeBombComponent>()!.GetRemainingTime(), 1);
        // Still a single cloud entity, so the second use took the pooled one and created none.
        Assert.Single(World.Entities, static e => e.GetComponent<SmokeBombComponent>() is not null);
    }

    // ---- pickups -----------------------------------------------------------------------------------

    private Entity Pickup(Vector3 at, AbilityType type, int count)
    {
        var pickup = World.Instantiate(PropTemplates.Pickup(type), at, Quaternion.Identity);
        // Replaces the template's amount before any frame runs, so the pickup cannot be collected
        // with the old one.
        pickup.GetComponent<PickableComponent>()!.p_count = count;
        return pickup;
    }

    [Theory]
    [InlineData(AbilityType.ThrowingKnife, 2, 5)]
    [InlineData(AbilityType.Invisibility, 1, 4)]
    [InlineData(AbilityType.Dash, 4, 7)]
    [InlineData(AbilityType.SmokeBomb, 1, 4)]
    public void Pickup_WalkedOver_AddsItsChargesAndIsGone(AbilityType type, int count, int expected)
    {
        // Three units is out of reach, so it survives the first two frames; walking at 8 for half
        // a second then carries the player about 4 units, across it.
        var pickup = Pickup(new Vector3(3f, 0f, 0f), type, count);
        _rig.World.RunFrames(2, Dt);
        Assert.True(Entity.IsAlive(pickup));

        _rig.Input.Hold(Key.D);
        _rig.World.RunFrames(30, Dt);

        Assert.False(Entity.IsAlive(pickup));
        // The expected value is the three starting charges plus the amount, such as 3 + 4 = 7 for
        // the dash.
        Assert.Equal(expected, Selector.GetAbilityComponent(type)!.GetChargesRemaining());
        Assert.Equal(0, PickupManager.GetInstance().Count);
    }

    [Theory]
    [InlineData(AbilityType.None)]
    [InlineData(AbilityType.Invalid)]
    public void Pickup_OfNoAbility_IsUsedUpWithoutAddingCharges(AbilityType type)
    {
        // Half a unit is within reach from the start, so the player need not walk. The pickup must
        // vanish even though no ability takes its 3 charges.
        var pickup = Pickup(new Vector3(0.5f, 0f, 0f), type, 3);

        _rig.World.RunFrames(2, Dt);

        Assert.False(Entity.IsAlive(pickup));
        Assert.All(AbilitySelectorComponent.HudOrder, t => Assert.Equal(3, Selector.GetAbilityComponent(t)!.GetChargesRemaining()));
    }

    [Fact]
    public void Pickup_WithANegativeAmount_TakesAwayAtMostWhatIsLeft()
    {
        // 3 - 5 would be -2; the count stops at 0.
        Pickup(new Vector3(0.5f, 0f, 0f), AbilityType.SmokeBomb, -5);

        _rig.World.RunFrames(2, Dt);

        Assert.Equal(0, Ability<AbilitySmokeBombComponent>().GetChargesRemaining());
    }

    [Fact]
    public void Pickup_OutOfReach_OrWithoutASelectorOnThePlayer_Stays()
    {
        // Just out of reach at 1.3 units, while the tests above collect at 0.5.
        var far = Pickup(new Vector3(1.3f, 0f, 0f), AbilityType.Dash, 1);
        _rig.World.RunFrames(2, Dt);
        Assert.True(Entity.IsAlive(far));

        World.Destroy(_rig.Player.GetComponent<AbilitySelectorComponent>()!);
        // A frame for the removal to take effect before the pickup is moved. It then lies exactly
        // at the player's position, so distance can no longer be what keeps it there.
        _rig.World.RunFrame(Dt);
        far.Transform.Position = _rig.Position;
        _rig.World.RunFrames(3, Dt);

        Assert.True(Entity.IsAlive(far));
    }

    [Fact]
    public void Pickups_AreRegisteredInTheMapWhileEnabledAndFoundWhereTheyStand()
    {
        var near = Pickup(new Vector3(20f, 0f, 20f), AbilityType.Dash, 1);
        var hidden = Pickup(new Vector3(-20f, 0f, 20f), AbilityType.Dash, 1);
        // Takes the pickup out of the map at once; no frame runs in this test, so the counts below
        // depend on the switch alone.
        hidden.SetActive(false);
        var found = new List<PickableComponent>();

        // The search point is half a unit beside the pickup, so it must be found by reach and not
        // by an equal position.
        PickupManager.GetInstance().FindInReach(new Vector3(20.5f, 0f, 20f), found);

        Assert.Equal([near.GetComponent<PickableComponent>()!], found);
        Assert.Equal(1, PickupManager.GetInstance().Count);
        hidden.SetActive(true);
        Assert.Equal(2, PickupManager.GetInstance().Count);
    }
}
