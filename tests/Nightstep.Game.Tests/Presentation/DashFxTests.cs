/*
 * Drives a rigged player through dashes and checks what the attached dash effect plays, where it
 * puts each piece and when that piece disappears. Most tests equip an effect, run one frame, then
 * dash by aiming and releasing the stick, and read the handlers for the start, trail, end and
 * takedown effects. The endurance test sends the dash events directly instead, which lets it
 * repeat the cycle a thousand times cheaply. Frames must be run between steps, since the dash and
 * the clean-up advance only with the world.
 */
using System.Numerics;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Particles;
using Nightstep.Game.Content.Effects;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;
using Nightstep.Game.Tests.Player;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>The real player with a real dash effect under it, dashing by gamepad.</summary>
public sealed class DashFxTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static IReadOnlyList<ParticleSystem> LiveSystems => World.GetSystem<ParticleSystemsWorld>().Systems;

    private DashFxComponent Equip(string name)
    {
        var effect = DashEffects.Attach(_rig.Player, name)!;
        return effect.GetComponent<DashFxComponent>()!;
    }

    /// <summary>
    /// Aiming alone starts nothing; letting go of the stick is what launches the dash.
    /// </summary>
    private void DashAlong(Vector3 direction)
    {
        _rig.AimWithGamepad(direction);
        _rig.ReleaseGamepadAim();
    }

    public static TheoryData<string> Effects() => new(DashEffects.Names);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Dash_PlaysTheStartTrailAndSoundThenLeavesTheTrailBehindAndPlaysTheEnd(string name)
    {
        var fx = Equip(name);
        _rig.World.RunFrame();

        DashAlong(Vector3.UnitX);

        Assert.True(_rig.Dash.IsDashing());
        var start = fx.p_startFx._objectHandle!;
        Assert.Null(start.Transform.Parent); // the start stays where the dash began
        // A dash along +X corresponds to a yaw of 90 degrees; wrapping first keeps an equivalent
        // angle such as -270 from failing the comparison.
        Assert.Equal(90f, Engine.Mathematics.Rotation.Wrap360(Engine.Mathematics.Rotation.YawOf(start.Transform.Forward)), 1);
        var trail = fx.p_trailFx._objectHandle!;
        Assert.Same(fx.Transform, trail.Transform.Parent); // the trail rides along
        Assert.True(fx.p_trailFx.IsPlaying());
        Assert.Contains(World.GetSystem<AudioSystem>().Voices, v => v.Clip == fx.p_dashSound!.p_soundList[0]);

        _rig.World.RunFrames(5);
        Assert.True(fx.p_trailFx._fxHandle!.ParticleCount > 0);

        // The cap of 120 frames turns a dash that never ends into a failed assertion below instead
        // of a hung test run.
        var ran = 0;
        while (_rig.Dash.IsDashing() && ran++ < 120)
        {
            _rig.World.RunFrame();
        }
        Assert.False(_rig.Dash.IsDashing());
        Assert.Null(trail.Transform.Parent); // left in the world
        Assert.False(fx.p_trailFx._fxHandle.IsEmitting);
        Assert.True(fx.p_endFx.IsPlaying());

        // Once detached, the trail has no parent to be destroyed with, so it must remove itself
        // after its particles fade.
        _rig.World.RunFrames(90);
        Assert.True(trail.IsDestroyed);
    }

    [Fact]
    public void Dash_ThatReachesAnEnemy_PlaysTheTakedownEffect()
    {
        var fx = Equip(DashEffects.Embers);
        _rig.AddTarget(new Vector3(0f, 0f, 6f));
        _rig.World.RunFrame();

        DashAlong(Vector3.UnitZ);
        var ran = 0;
        // The takedown handler holds no object until it has played, so a non-null handle marks the
        // moment the dash reached the enemy.
        while (fx.p_takedownFx._objectHandle is null && ran++ < 120)
        {
            _rig.World.RunFrame();
        }

        Assert.NotNull(fx.p_takedownFx._objectHandle);
        // the takedown's own phase begins a moment later and ends the dash's trail
        var trail = fx.p_trailFx._objectHandle!;
        ran = 0;
        while (trail.Transform.Parent is not null && ran++ < 1200)
        {
            _rig.World.RunFrame();
        }
        Assert.Null(trail.Transform.Parent);
        Assert.True(fx.p_endFx.IsPlaying());
    }

    [Fact]
    public void AThousandDashes_LeaveNoParticleSystemBehind()
    {
        Equip(DashEffects.Lightning);
        _rig.World.RunFrame();
        // Measured after the effect is equipped and one frame has run, so systems that stay alive
        // with the player count as normal and only leftovers from dashes can raise the number.
        var baseline = LiveSystems.Count;

        for (var i = 0; i < 1000; i++)
        {
            EventManager.SendEvent(_rig.Player, EventTypeNS.OnDashBegin);
            _rig.World.RunFrame();
            // Indices 0, 3, 6 up to 999 take this branch, so 334 of the dashes also go through the
            // takedown events before they end.
            if (i % 3 == 0)
            {
                EventManager.SendEvent(_rig.Player, EventTypeNS.OnDashTakedown);
                EventManager.SendEvent(_rig.Player, EventTypeNS.OnTakedownBegin);
            }
            EventManager.SendEvent(_rig.Player, EventTypeNS.OnDashEnd);
            _rig.World.RunFrame();
        }
        // Gives the last copies time to die out before the count is compared.
        _rig.World.RunFrames(120);

        Assert.Equal(baseline, LiveSystems.Count);
        Assert.DoesNotContain(World.Entities, e => e.Name.StartsWith(DashEffects.Lightning, StringComparison.Ordinal) && !e.IsDestroyed);
    }

    [Fact]
    public void DashEffect_WithoutAParent_ListensToNothing()
    {
        // Instantiated with no parent, the effect has no dashing entity to follow, so the player's
        // real dash below must leave it untouched.
        var loose = World.Instantiate(DashEffects.Get(DashEffects.Ink)!);
        var fx = loose.GetComponent<DashFxComponent>()!;
        _rig.World.RunFrame();

        DashAlong(Vector3.UnitX);

        Assert.Null(fx.GetDashingEntity());
        Assert.Null(fx.p_startFx._objectHandle);
    }

    [Fact]
    public void DashEffect_WithMissingEffectTemplates_StillPlaysTheOthers()
    {
        var fx = Equip(DashEffects.Smoke);
        // Both templates are removed before the first frame; the start handler then has nothing to
        // copy, and that must not keep the trail from playing.
        fx.p_startFx._fx = null;
        fx.p_takedownFx._fx = null;
        _rig.World.RunFrame();

        DashAlong(Vector3.UnitX);

        Assert.Null(fx.p_startFx._objectHandle);
        Assert.True(fx.p_trailFx.IsPlaying());
        Assert.Null(fx.GetStartFxObject());
        Assert.Null(DashEffects.Get("Unknown"));
    }
}
