/*
 * Drives particle systems frame by frame on a headless platform and checks emission, ageing,
 * movement, playback control, pooling and copying, then tests the gradient, curve and dot texture
 * helpers on their own. The simulation tests first make a fresh world and driver, then set up a
 * system, mostly through a shared helper that gives a motionless burst at time 0. A system starts
 * when it is enabled but emits in a frame, so settings made before the first frame still shape the
 * first particles. Particles are born in a frame without ageing in it, so after n frames the first
 * ones are n - 1 frames old.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests.Particles;

public class ParticleSystemTests
{
    // A binary fraction: frame sums are exact, so cycle ends land on known frames.
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Call this before creating entities: it resets the static world and log that the previous
    /// test may have used, and the driver it returns is what advances time.
    /// </summary>
    private static FrameDriver NewWorld()
    {
        World.Reset();
        Log.Clear();
        return new FrameDriver(new HeadlessPlatform());
    }

    /// <summary>A still burst: <paramref name="count"/> motionless particles at time 0, no rate.</summary>
    private static ParticleSystem Burst(Entity entity, int count, float lifetime = 1f, float duration = 0.5f, bool looping = false)
    {
        var ps = entity.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.Looping = looping;
        // With no rate and no speed, the particle count comes from the bursts alone and positions
        // change only through what a test adds, such as gravity or a moved emitter.
        ps.RateOverTime = 0f;
        ps.StartSpeed = MinMaxFloat.Constant(0f);
        ps.StartLifetime = MinMaxFloat.Constant(lifetime);
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    [Fact]
    public void Play_OfAOneShot_EmitsThenPlaysOutThenStops()
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 5, lifetime: 1f, duration: 0.5f);

        driver.RunFrame(Frame);
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsEmitting);

        // 1 + 31 frames of 1/64 s make exactly the 0.5 s duration, so emission ends on this frame
        // and not one later.
        driver.RunFrames(31, Frame); // 0.5 s: the cycle is over
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "still playing out its particles");
        Assert.True(ps.IsAlive());

        driver.RunFrames(32, Frame); // born in the first frame, the particles are not quite 1 s old
        Assert.Equal(5, ps.ParticleCount);
        // After 64 frames the particles were 63/64 s old. This 65th frame brings them to their
        // full lifetime of 1 s, and with the last particle gone the system stops playing by
        // itself.
        driver.RunFrame(Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void RateOverTime_OverSeveralFrames_EmitsThatManyPerSecond()
    {
        var driver = NewWorld();
        var ps = new Entity("Fx").AddComponent<ParticleSystem>();
        // That is 20/64 = 0.3125 particles per frame, so the fraction has to carry over between
        // frames; rounding each frame by itself would give 0 or 64 in a second. The 10 s lifetime
        // keeps any from expiring before the count.
        ps.RateOverTime = 20f;
        ps.StartLifetime = MinMaxFloat.Constant(10f);
        driver.RunFrames(64, Frame); // 1 s
        Assert.Equal(20, ps.ParticleCount);
        driver.RunFrames(32, Frame);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_OfALoopingSystem_FireOncePerCycle()
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 3, lifetime: 10f, duration: 0.5f, looping: true);
        // Fires one particle at 0.25 s and one at 0.375 s of each 0.5 s cycle, which makes 3 + 2 =
        // 5 particles per full cycle.
        ps.Bursts.Add(new ParticleBurst(0.25f, 1, Cycles: 2, Interval: 0.125f));

        driver.RunFrame(Frame);
        Assert.Equal(3, ps.ParticleCount);
        driver.RunFrames(31, Frame); // 0.5 s: both repeats of the second burst, and the next cycle's first burst
        Assert.Equal(3 + 2 + 3, ps.ParticleCount);
        // Two full cycles give 10, and the third cycle's opening burst adds 3, so 13 are expected.
        // The 10 s lifetime means none has expired.
        driver.RunFrames(32, Frame); // 1.0 s
        Assert.Equal(2 * (3 + 2) + 3, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_AtTimeZero_FireEvenWhileTheGameIsPaused()
    {
        var driver = NewWorld();
        GameTime.TimeScale = 0f;
        var ps = Burst(new Entity("Fx"), 4);
        // At time scale 0 the system's clock stays at 0, yet the burst due at 0 must fire, and
        // once only: three frames give 4 particles, not 12.
        driver.RunFrames(3, Frame);
        Assert.Equal(4, ps.ParticleCount);
    }

    /// <summary>
    /// 128 frames are 2 s of real time against a lifetime of 1 s. At scale 0.1 the particles age
    /// only about 0.2 s and survive; at scale 0 they do not age, unless unscaled time is used, and
    /// then they expire as usual.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0)]
    [InlineData(0f, false, 6)]
    [InlineData(0f, true, 0)]
    [InlineData(0.1f, false, 6)]
    public void Particles_UnderATimeScale_AgeOnScaledTimeUnlessUnscaled(float timeScale, bool unscaled, int aliveAfterTwoSeconds)
    {
        var driver = NewWorld();
        GameTime.TimeScale = timeScale;
        var ps = Burst(new Entity("Fx"), 6, lifetime: 1f);
        ps.UseUnscaledTime = unscaled;
        driver.RunFrames(128, Frame);
        Assert.Equal(aliveAfterTwoSeconds, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Particles_WhenTheEmitterMoves_FollowItOnlyInLocalSpace(ParticleSimulationSpace space, float expectedX)
    {
        var driver = NewWorld();
        var entity = new Entity("Fx");
        var ps = Burst(entity, 3, lifetime: 5f);
        ps.Shape = ParticleShape.Point;
        ps.SimulationSpace = space;
        driver.RunFrame(Frame);
        // Moved after the particles were born at the origin. Local particles are carried along to
        // X = 5, while world particles stay where they were born. Point shape and zero speed rule
        // out any other offset.
        entity.Transform.Position = new Vector3(5f, 0f, 0f);
        driver.RunFrame(Frame);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(expectedX, p.WorldPosition.X, 4);
        }
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void GravityModifier_OnATiltedEmitter_PullsTowardsWorldDown(ParticleSimulationSpace space)
    {
        var driver = NewWorld();
        var entity = new Entity("Fx");
        entity.Transform.Rotation = Rotation.Euler(90f, 30f, 0f); // local -Y is nowhere near world -Y
        var ps = Burst(entity, 1, lifetime: 5f);
        ps.Shape = ParticleShape.Point;
        ps.SimulationSpace = space;
        ps.GravityModifier = 1f;
        driver.RunFrame(Frame);
        // The velocity is updated before the position, so the steps add up to 528/4096 = 0.1289
        // times Gravity, slightly more than the 0.125 of the closed form ½gt². X and Z must stay
        // at 0, which shows that the emitter's tilt does not bend the pull in either space.
        driver.RunFrames(32, Frame); // 0.5 s of fall after the first frame
        var p = ps.Particles[0];
        // Born at rest in the first frame, then 32 semi-implicit Euler steps: g dt² (1 + 2 + ... + 32).
        var expectedDrop = ParticleSystem.Gravity * Frame * Frame * (32 * 33 / 2f);
        Assert.Equal(0f, p.WorldPosition.X, 3);
        Assert.Equal(0f, p.WorldPosition.Z, 3);
        Assert.Equal(-expectedDrop, p.WorldPosition.Y, 2);
    }

    [Fact]
    public void Cone_OnATurnedEmitter_SendsParticlesWithinItsAngleOfForward()
    {
        var driver = NewWorld();
        var entity = new Entity("Fx");
        entity.Transform.Rotation = Rotation.FromYaw(90f); // forward is +X
        // With 200 particles the spread can be judged from both sides: none may leave the cone,
        // and at least one must come near its edge.
        var ps = Burst(entity, 200, lifetime: 5f);
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 20f;
        ps.ShapeRadius = 0.5f;
        ps.StartSpeed = MinMaxFloat.Constant(3f);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        driver.RunFrame(Frame);
        var widest = 0f;
        foreach (var p in ps.Particles)
        {
            // The dot product of two unit vectors can land just above 1 through rounding, and Acos
            // would then return NaN, so it is clamped first. The 20.01 limit below allows for
            // similar rounding.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle <= 20.01f, $"a particle flies {angle} degrees off forward");
            // The base disc is perpendicular to forward, here +X, so every birth position has X =
            // 0. This holds despite the speed of 3 because particles do not move in the frame they
            // are born in.
            Assert.True(MathF.Abs(p.Position.X) < 1e-4f, "born on the cone's base disc");
            widest = MathF.Max(widest, angle);
        }
        Assert.True(widest > 15f, "the cone is used, not only its axis");
    }

    [Fact]
    public void ColorAndSizeOverLifetime_HalfWayThroughLife_ScaleTheStartValues()
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 1, lifetime: 1f);
        ps.StartColor = new Color(1f, 0.5f, 0.5f, 1f);
        ps.StartSize = MinMaxFloat.Constant(2f);
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.5f, new Color(1f, 1f, 0f, 0.5f)), (1f, Color.Clear));
        ps.SizeOverLifetime = new ParticleCurve((0f, 1f), (1f, 0f));
        driver.RunFrames(32, Frame); // born in the first frame, 31 frames old

        var p = ps.Particles[0];
        // t is 31/64 = 0.484, just before the middle gradient key. The size is 2 × (1 - 0.484) =
        // 1.031, and alpha has gone 0.969 of the way from 1 to 0.5, giving 0.516.
        var t = 31 * Frame;
        Assert.Equal(t, p.NormalizedAge, 4);
        Assert.Equal(2f * (1f - t), p.Size, 4);
        var expected = ps.StartColor * ps.ColorOverLifetime.Evaluate(t);
        Assert.Equal(expected.G, p.Color.G, 4);
        Assert.Equal(expected.A, p.Color.A, 4);
    }

    [Theory]
    [InlineData(ParticleStopBehavior.StopEmitting, 4, true)]
    [InlineData(ParticleStopBehavior.StopEmittingAndClear, 0, false)]
    public void Stop_WithABehaviour_EndsEmissionAndKeepsOrClearsTheParticles(ParticleStopBehavior behaviour, int count, bool alive)
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 4, lifetime: 2f, duration: 5f);
        ps.RateOverTime = 0f;
        // The burst needs a frame to fire; without it there would be no particles for either
        // behaviour to keep or clear.
        driver.RunFrame(Frame);

        ps.Stop(stopBehavior: behaviour);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(alive, ps.IsAlive());
        // 200 frames are 3.125 s, longer than the 2 s lifetime, so kept particles go on ageing
        // after the stop and die out without being replaced.
        driver.RunFrames(200, Frame);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_WhileEmitting_DoesNotRestartTheCycle()
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 2, lifetime: 5f, duration: 1f);
        driver.RunFrames(16, Frame);
        // A restart here would put Time back to one frame and fire the burst again, giving 4
        // particles. Instead Time reads 17/64 s and the count stays at 2.
        ps.Play();
        driver.RunFrame(Frame);
        Assert.Equal(17 * Frame, ps.Time, 5);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Play_AfterItFinishedEmitting_StartsANewCycleAndKeepsTheLiveParticles()
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 2, lifetime: 5f, duration: 0.25f);
        // 0.5 s is past the 0.25 s duration but well within the 5 s lifetime, so the first 2
        // particles are still alive when the new cycle adds 2 more.
        driver.RunFrames(32, Frame);
        Assert.False(ps.IsEmitting);
        ps.Play();
        driver.RunFrame(Frame);
        Assert.True(ps.IsEmitting);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void PlayStopAndIsAlive_WithChildren_ReachTheSystemsBelow()
    {
        var driver = NewWorld();
        var root = new Entity("Fx");
        var parent = Burst(root, 1, lifetime: 0.25f);
        var childEntity = new Entity("Sparks", root.Transform);
        var child = Burst(childEntity, 3, lifetime: 2f, duration: 3f);
        var grandChild = Burst(new Entity("Smoke", childEntity.Transform), 2, lifetime: 2f, duration: 3f);
        parent.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear); // each started on enable
        Assert.False(grandChild.IsPlaying);

        // Only the parent starts here, so the child must still be stopped. The stop that follows
        // puts the whole tree back to rest before the call with the default argument, which
        // reaches child and grandchild.
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        parent.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);

        parent.Play();
        Assert.True(child.IsPlaying);
        Assert.True(grandChild.IsPlaying);
        // 0.5 s ends the parent's duration and outlives its 0.25 s particles, so alone it is dead.
        // The systems below run for 3 s, and they keep the tree alive.
        driver.RunFrames(32, Frame);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(parent.IsAlive(withChildren: true));
        Assert.False(parent.IsAlive(withChildren: false));

        // Stop without arguments reaches the children but leaves their particles in place; it
        // takes Clear to empty the tree, and only then is nothing alive.
        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.Equal(3, child.ParticleCount);
        parent.Clear();
        Assert.Equal(0, grandChild.ParticleCount);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Burst_LargerThanThePool_FillsItAndNoMore()
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 50, lifetime: 1f);
        ps.MaxParticles = 8;
        // The system started on enable, before MaxParticles was lowered, so it is stopped, cleared
        // and played again to begin under the new limit. Only 8 of the 50 particles fit, and none
        // expires within 3 frames.
        ps.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        ps.Play();
        driver.RunFrames(3, Frame);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void Deactivating_APlayingSystem_StopsAndClearsIt()
    {
        var driver = NewWorld();
        var ps = Burst(new Entity("Fx"), 5, lifetime: 5f);
        driver.RunFrame(Frame);
        // Deactivating has to do more than pause: the particles go at once, without a further
        // frame, and the system leaves the list held by ParticleSystemsWorld.
        ps.Entity.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, World.GetSystem<ParticleSystemsWorld>().Systems);
    }

    [Fact]
    public void Instantiate_ATemplate_GivesACopyThatPlaysWithItsOwnSettings()
    {
        var driver = NewWorld();
        // A template holds settings but does not run: after the frame below its own system still
        // has 0 particles while the copy has 6.
        var template = Entity.CreateTemplate("DashStart");
        var ps = Burst(template, 6, lifetime: 0.5f);
        ps.Shape = ParticleShape.Point;
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.Red);
        var childTemplate = new Entity("Glow", template.Transform);
        var glow = Burst(childTemplate, 2, lifetime: 0.5f);
        glow.Additive = true;

        var copy = World.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var copied = copy.GetComponent<ParticleSystem>()!;
        copied.Looping = false;
        driver.RunFrame(Frame);

        Assert.Equal(6, copied.ParticleCount);
        Assert.Equal(0, ps.ParticleCount);
        // The gradient must be a separate object, or editing the copy's colours would change the
        // template and its other copies.
        Assert.NotSame(ps.ColorOverLifetime, copied.ColorOverLifetime);
        Assert.Equal(3f, copied.Particles[0].WorldPosition.X, 4);
        Assert.True(copy.Transform.GetChild(0).Entity.GetComponent<ParticleSystem>()!.Additive);
        Assert.Equal(0.5f, copied.StartLifetimeMultiplier);
    }

    /// <summary>
    /// Times outside 0 to 1 take the nearest end key. At 0.25 the result is halfway from red to
    /// green, (0.5, 0.5, 0, 0); at 0.75 it is halfway from green to blue, and alpha is halfway from
    /// 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 1f)]
    [InlineData(2f, 0f, 0f, 1f, 1f)]
    public void ColorGradientEvaluate_BetweenKeys_BlendsLinearly(float t, float r, float g, float b, float a)
    {
        // keys given out of order on purpose
        var gradient = new ColorGradient((1f, new Color(0f, 0f, 1f, 1f)), (0f, new Color(1f, 0f, 0f, 0f)), (0.5f, new Color(0f, 1f, 0f, 0f)));
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(1f, 0f)]
    public void ParticleCurveEvaluate_BetweenKeys_JoinsThemWithLines(float t, float expected)
    {
        // The keys are unevenly spaced, so each segment needs its own scale: 0.55 lies (0.55 -
        // 0.1) / 0.9 = 0.5 of the way down the second line, which gives 0.5.
        var curve = new ParticleCurve((0f, 0f), (0.1f, 1f), (1f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void SoftDot_FromCentreToRim_FadesToTransparent()
    {
        var tex = ParticleTextures.SoftDot(32);
        // Pixels are indexed as row × width + column, so this is the centre at (16, 16), and index
        // 0 below is a corner, outside the dot.
        Assert.True(tex.Pixels[16 * 32 + 16].A > 0.98f);
        Assert.Equal(0f, tex.Pixels[0].A);
        var previous = 1f;
        // Walks from the centre to the right edge along row 16; alpha may stay level or fall, but
        // never rise.
        for (var x = 16; x < 32; x++)
        {
            var a = tex.Pixels[16 * 32 + x].A;
            Assert.True(a <= previous);
            previous = a;
        }
        Assert.True(previous < 0.02f);
        // Red stays at 1 even where the dot is fully transparent, so the fade is carried by alpha.
        Assert.All(tex.Pixels, p => Assert.Equal(1f, p.R));
    }
}
