/*
 * Checks how a handler copies an effect template into the world, places it, and gets rid of the
 * copy. Each test builds a template with known timings, configures a handler, calls it and then
 * steps the world, because emission, particle death and delayed destruction happen only as frames
 * pass. The handler's object and particle handles always refer to the latest copy, so tests that
 * play twice keep the first one in a local. Counting the live particle systems at the end shows
 * whether anything was left behind.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Particles;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Presentation;

public sealed class ParticlesHandlerTests : IDisposable
{
    /// <summary>
    /// One eighth is exact in binary, so adding steps gives exact times to compare with the 0.25 s
    /// and 0.5 s of the template.
    /// </summary>
    private const float Step = 0.125f;
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static IReadOnlyList<ParticleSystem> LiveSystems => World.GetSystem<ParticleSystemsWorld>().Systems;

    /// <summary>A template of a sparkling effect: 0.5 s cycles of particles living 0.25 s, with a child system.</summary>
    private static ParticleSystem Template(bool looping)
    {
        var root = Entity.CreateTemplate("Sparkle");
        var ps = root.AddComponent<ParticleSystem>();
        ps.Looping = looping;
        ps.Duration = 0.5f;
        // Keeps a fresh copy silent until the handler plays it; otherwise the IsPlaying checks
        // could pass without the handler doing anything.
        ps.PlayOnEnable = false;
        ps.RateOverTime = 40f;
        ps.StartLifetime = MinMaxFloat.Constant(0.25f);
        // The child has no automatic start either, so it shows whether playing the root reaches
        // the systems below it.
        var child = new Entity("Glow", root.Transform);
        var glow = child.AddComponent<ParticleSystem>();
        glow.PlayOnEnable = false;
        glow.RateOverTime = 20f;
        glow.StartLifetime = MinMaxFloat.Constant(0.25f);
        return ps;
    }

    private static Entity Target(Vector3 position, float yaw = 0f)
    {
        var target = new Entity("Target");
        target.Transform.SetPositionAndRotation(position, Rotation.FromYaw(yaw));
        return target;
    }

    [Fact]
    public void Play_WithoutAnEffectOrTemplate_DoesNothing()
    {
        var handler = new ParticlesHandler();
        // No template is set, so every call here meets missing handles and must return without
        // creating anything or throwing.
        handler.Play();
        handler.Play(null);
        handler.Stop(true);
        handler.Detach();
        Assert.Null(handler._objectHandle);
        Assert.False(handler.IsPlaying());
        Assert.Empty(LiveSystems);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_AtATarget_PlacesTheCopyWithTheOffsetAndFollowsOnlyWhenAsked(bool follow)
    {
        var target = Target(new Vector3(2f, 0f, 3f), yaw: 90f);
        var handler = new ParticlesHandler { _fx = Template(looping: true), _posOffset = new Vector3(0f, 1f, 0f) };
        handler.SetTarget(target, follow, alignToAngle: true);

        handler.Play();

        var copy = handler._objectHandle!;
        // The target's (2, 0, 3) plus the offset (0, 1, 0). An upright offset is unaffected by the
        // target's turn of 90 degrees.
        Assert.Equal(new Vector3(2f, 1f, 3f), copy.Transform.Position);
        Assert.Equal(90f, Rotation.Wrap360(Rotation.YawOf(copy.Transform.Forward)), 2);
        Assert.Equal(follow ? target.Transform : null, copy.Transform.Parent);
        Assert.True(handler.IsPlaying());
        Assert.True(copy.Transform.GetChild(0).Entity.GetComponent<ParticleSystem>()!.IsPlaying); // children play too

        target.Transform.Position += new Vector3(5f, 0f, 0f);
        // A parented copy moves along from 2 to 7, while an unparented one stays at 2.
        Assert.Equal(follow ? 7f : 2f, copy.Transform.Position.X, 4);
    }

    [Fact]
    public void Play_WithoutAlignment_UsesTheRotationOffsetAlone()
    {
        var target = Target(Vector3.Zero, yaw: 90f);
        // With alignment off the target's 90 degrees are ignored, so the result is the offset's
        // 180 and not the sum of 270.
        var handler = new ParticlesHandler { _fx = Template(looping: false), _alignToTargetAngle = false, _targetEntity = target.Transform };
        handler.SetOffset(Vector3.Zero, Rotation.FromYaw(180f));
        handler.Play();
        Assert.Equal(180f, Rotation.Wrap360(Rotation.YawOf(handler._objectHandle!.Transform.Forward)), 2);
    }

    [Fact]
    public void PlayOneShot_OfALoopingTemplate_PlaysOneCycleAndIsDestroyedAfterDurationPlusLifetime()
    {
        var template = Template(looping: true);

        var handler = ParticlesHandler.PlayOneShot(template.Entity, new Vector3(1f, 0f, 1f));

        var copy = handler._objectHandle!;
        // Looping is switched off on the copy alone; a looping copy would never finish its cycle
        // and so never be due for removal.
        Assert.False(handler._fxHandle!.Looping);
        Assert.True(template.Looping); // the template is left as it was
        _world.RunFrames(5, Step); // 0.625 s: the cycle is over, the last particles still live
        Assert.False(handler._fxHandle.IsEmitting);
        Assert.False(copy.IsDestroyed);
        _world.RunFrames(2, Step); // 0.875 s: past 0.5 + 0.25
        Assert.True(copy.IsDestroyed);
        Assert.Empty(LiveSystems);
    }

    [Fact]
    public void Play_Again_StopsALoopingPreviousCopyWhichGoesOnceItsParticlesDied()
    {
        // With the timed destruction off, the first copy can go only through the second Play
        // stopping it and its last particles dying.
        var handler = new ParticlesHandler { _fx = Template(looping: true), _destroyAfterLifetime = false };
        handler.Play();
        _world.RunFrame(Step);
        var first = handler._objectHandle!;
        var firstFx = handler._fxHandle!;

        handler.Play();

        Assert.NotSame(first, handler._objectHandle);
        Assert.False(firstFx.IsEmitting);
        // At 40 particles a second, the one frame of 0.125 s has emitted about five, each living
        // 0.25 s.
        Assert.True(firstFx.ParticleCount > 0); // its particles finish where they are
        // Three steps make 0.375 s, longer than any particle still has to live.
        _world.RunFrames(3, Step);
        Assert.True(first.IsDestroyed);
        Assert.False(handler._objectHandle!.IsDestroyed);
    }

    [Fact]
    public void Play_Again_LetsAOneShotPreviousCopyPlayOut()
    {
        var handler = new ParticlesHandler { _fx = Template(looping: false) };
        handler.Play();
        var first = handler._fxHandle!;
        handler.Play();
        // Unlike a looping copy, a one-shot ends by itself, so a second Play leaves it emitting.
        Assert.True(first.IsEmitting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_EndsEmissionAndDestroysTheCopyAtOnceOrOnceItsParticlesDied(bool destroyNow)
    {
        var handler = new ParticlesHandler { _fx = Template(looping: true), _destroyAfterLifetime = false };
        handler.Play();
        _world.RunFrame(Step);
        var copy = handler._objectHandle!;

        // After the next frame only 0.125 s have passed, less than a particle's life, so the copy
        // is gone only if immediate destruction was asked for. The three frames further down
        // outlast the remaining particles.
        handler.Stop(destroyNow);
        _world.RunFrame(Step);

        Assert.False(handler.IsPlaying());
        Assert.Equal(destroyNow, copy.IsDestroyed);
        _world.RunFrames(3, Step);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(LiveSystems);
    }

    [Fact]
    public void Detach_KeepsTheCopyWhereItIsWhenTheTargetMovesOn()
    {
        var target = Target(new Vector3(1f, 0f, 1f));
        var handler = new ParticlesHandler { _fx = Template(looping: true), _targetEntity = target.Transform };
        handler.Play();

        // Detaching has to come before the move, as a copy that is still parented would be carried
        // along to (9, 0, 9).
        handler.Detach();
        target.Transform.Position = new Vector3(9f, 0f, 9f);

        Assert.Null(handler._objectHandle!.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0f, 1f), handler._objectHandle.Transform.Position);
    }

    [Fact]
    public void TargetDestroyed_MidEffect_TakesTheFollowingCopyWithItAndLaterCallsDoNothing()
    {
        var target = Target(Vector3.Zero);
        var handler = new ParticlesHandler { _fx = Template(looping: true), _targetEntity = target.Transform };
        handler.Play();
        var copy = handler._objectHandle!;

        // Destroying the target destroys the copy parented to it, yet the handler still holds both
        // references, so Detach and Stop have to cope with destroyed objects.
        World.Destroy(target);
        handler.Detach();
        handler.Stop(false);
        handler.Play(); // the target is gone: played where the offset says, unparented

        Assert.True(copy.IsDestroyed);
        Assert.Null(handler._objectHandle!.Transform.Parent);
        Assert.Equal(Vector3.Zero, handler._objectHandle.Transform.Position);
    }

    [Fact]
    public void Play_OfATemplateWithoutAParticleSystem_CopiesItAndPlaysNothing()
    {
        // Lacks a particle system, so the object handle is set while the particle handle stays
        // null; the Stop at the end must accept that combination.
        var plain = Entity.CreateTemplate("Not an effect");
        var handler = new ParticlesHandler();
        handler.Play(plain);
        Assert.NotNull(handler._objectHandle);
        Assert.Null(handler._fxHandle);
        Assert.False(handler.IsPlaying());
        handler.Stop(true);
    }
}
