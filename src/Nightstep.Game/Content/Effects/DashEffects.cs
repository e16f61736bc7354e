// The dash effects of the catalogue, by data name: each a template with a DashFxComponent whose start, trail, end and
// takedown effects are particle templates of their own, and a dash sound. Smoke is pale puffs, embers hot rising
// sparks, petals pink flakes drifting down, ink a violet cloud, lightning white-blue crackle.
using System.Numerics;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Physics;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Effects;

/// <summary>
/// Turns a data name into a dash effect and keeps the built template for the engine context, so
/// later requests reuse it. Get picks a look method, whose four callbacks Build passes through
/// Burst or Stream to make separate particle templates. Each callback runs after the shared
/// defaults, which it may override, and before FitPool, which sizes the pool from the final rates,
/// bursts and lifetimes. Build wires these templates and a one-shot sound into a DashFxComponent on
/// a root template, and Attach places a copy of that root under a player.
/// </summary>
public static class DashEffects
{
    public const string Smoke = "smoke";
    public const string Embers = "embers";
    public const string Petals = "petals";
    public const string Ink = "ink";
    public const string Lightning = "lightning";

    /// <summary>Height above the player's feet at which the effects play.</summary>
    private const float EffectHeight = 0.9f;

    // templates are entities of one engine context: built once per context
    private static readonly ContextSlot<Dictionary<string, Entity>> _templates = new();

    /// <summary>
    /// Must list the same names as the switch in Get: a name added only here would yield null
    /// there, and one added only there would work but stay unlisted.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [Smoke, Embers, Petals, Ink, Lightning];

    /// <summary>The effect's template, built on first use; null for a name that is none of <see cref="Names"/>.</summary>
    public static Entity? Get(string name)
    {
        // Ordinal comparison agrees with the switch below, so case matters: "smoke" is found,
        // "Smoke" gives null. A null name throws in TryGetValue instead of returning null.
        var templates = _templates.GetOrCreate(static () => new Dictionary<string, Entity>(StringComparer.Ordinal));
        if (templates.TryGetValue(name, out var template))
        {
            return template;
        }
        // Only the matching arm runs, so asking for one effect neither builds the other templates
        // nor touches their sounds.
        var built = name switch
        {
            Smoke => Build(Smoke, SmokeLook(), GameSounds.DashSmoke),
            Embers => Build(Embers, EmberLook(), GameSounds.DashEmbers),
            Petals => Build(Petals, PetalLook(), GameSounds.DashPetals),
            Ink => Build(Ink, InkLook(), GameSounds.DashInk),
            Lightning => Build(Lightning, LightningLook(), GameSounds.DashLightning),
            _ => null,
        };
        // An unknown name is not stored, so the dictionary holds only real templates and the next
        // request for that name comes through the switch again.
        if (built is not null)
        {
            templates[name] = built;
        }
        return built;
    }

    /// <summary>A copy of the effect under <paramref name="player"/>, at floor height, as the mission's customization loader puts it.</summary>
    public static Entity? Attach(Entity player, string name)
    {
        if (Get(name) is not { } template)
        {
            return null;
        }
        // Takes x and z from the player but forces y to 0: a player at (3, 1.2, 5) gets the copy
        // at (3, 0, 5). The player's transform is also passed as the parent, so the copy then
        // moves with the player.
        var p = player.Transform.Position;
        return World.Instantiate(template, new Vector3(p.X, 0f, p.Z), player.Transform.Rotation, player.Transform);
    }

    /// <summary>The four particle systems of one effect: how each looks.</summary>
    private sealed record Look(Action<ParticleSystem> Start, Action<ParticleSystem> Trail, Action<ParticleSystem> End, Action<ParticleSystem> Takedown);

    /// <summary>
    /// Assembles the root template. The particle systems are created without a parent and are
    /// reached through the handlers, while the sound source sits on the root itself.
    /// </summary>
    private static Entity Build(string name, Look look, AudioClip sound)
    {
        var root = Entity.CreateTemplate($"Dash effect {name}");
        root.Layer = Layers.IgnoreQueries;
        var fx = root.AddComponent<DashFxComponent>();
        // The start burst neither follows the root nor takes its angle. The trail does both, and
        // the end and takedown bursts take the angle but stay where they play.
        fx.p_startFx = Handler(root, Burst($"{name} start", look.Start), follow: false, align: false);
        fx.p_trailFx = Handler(root, Stream($"{name} trail", look.Trail), follow: true, align: true);
        fx.p_trailFx._destroyAfterLifetime = false; // it goes when the dash ends and its last particles have died
        fx.p_endFx = Handler(root, Burst($"{name} end", look.End), follow: false, align: true);
        fx.p_takedownFx = Handler(root, Burst($"{name} takedown", look.Takedown), follow: false, align: true);

        var source = root.AddComponent<AudioSource>();
        var player = root.AddComponent<AudioPlayerComponent>();
        player.p_audioSource = source;
        player.p_isOneShot = true;
        player.p_soundList.Add(sound);
        fx.p_dashSound = player;
        return root;
    }

    /// <summary>
    /// Describes how one particle template is played relative to the root, raised by EffectHeight.
    /// Looping is read here, so fx must already be configured: the bursts get _enforceNonLooping
    /// true, the trail false.
    /// </summary>
    private static ParticlesHandler Handler(Entity root, ParticleSystem fx, bool follow, bool align) => new()
    {
        _fx = fx,
        _targetEntity = root.Transform,
        _followTarget = follow,
        _alignToTargetAngle = align,
        _posOffset = new Vector3(0f, EffectHeight, 0f),
        _enforceNonLooping = !fx.Looping,
    };

    /// <summary>A one-cycle effect template: the look sets its bursts.</summary>
    private static ParticleSystem Burst(string name, Action<ParticleSystem> look)
    {
        // With looping off and a rate of zero, the bursts added by the look are what emits. The
        // look has to run before FitPool, or the pool would be sized for an empty system.
        var ps = System(name);
        ps.Looping = false;
        ps.Duration = 0.3f;
        ps.RateOverTime = 0f;
        look(ps);
        FitPool(ps);
        return ps;
    }

    /// <summary>A pool as large as the look can fill (each copy allocates its own when it first plays), with a margin.</summary>
    private static void FitPool(ParticleSystem ps)
    {
        // Adds up the worst case: all bursts, each counted for at least one cycle, plus rate times
        // longest lifetime, which is how many streamed particles can be alive together. The smoke
        // trail adds no bursts and has 220 × 0.55 = 121; times 1.25 is 151.25, rounded up to 152,
        // plus 8 gives 160. Raising a rate or lifetime in a look therefore enlarges its pool
        // without a change here.
        var burst = ps.Bursts.Sum(static b => b.Count * Math.Max(1, b.Cycles));
        var streamed = ps.RateOverTime * ps.StartLifetime.Largest;
        ps.MaxParticles = (int)MathF.Ceiling((burst + streamed) * 1.25f) + 8;
    }

    /// <summary>A looping stream left behind in the world while the dash lasts.</summary>
    private static ParticleSystem Stream(string name, Action<ParticleSystem> look)
    {
        var ps = System(name);
        ps.Looping = true;
        ps.Duration = 1f;
        // In world space the particles stay where they were emitted while the emitter moves on; in
        // local space the whole trail would travel along with the dash.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        look(ps);
        FitPool(ps);
        return ps;
    }

    /// <summary>
    /// Common base of Burst and Stream. Inside this class the method's name hides the System
    /// namespace in expressions, so a call written as System.Math.Max would not compile here.
    /// </summary>
    private static ParticleSystem System(string name)
    {
        var template = Entity.CreateTemplate(name);
        template.Layer = Layers.IgnoreQueries;
        var ps = template.AddComponent<ParticleSystem>();
        // Enabling a copy must not start it; playing is left to whoever holds the handler.
        ps.PlayOnEnable = false;
        return ps;
    }

    /// <summary>
    /// Start and End differ only in numbers and keep the fade that Puff supplies. Takedown switches
    /// to small, fast, additive white so that it stands out from the pale smoke.
    /// </summary>
    private static Look SmokeLook()
    {
        var pale = new Color(0.8f, 0.82f, 0.86f, 0.65f);
        return new Look(
            Start: ps => Puff(ps, pale, count: 24, speed: (2f, 5f), size: (0.6f, 1.1f), life: (0.3f, 0.5f)),
            Trail: ps =>
            {
                ps.RateOverTime = 220f;
                ps.StartLifetime = MinMaxFloat.Range(0.35f, 0.55f);
                ps.StartSpeed = MinMaxFloat.Range(0.1f, 0.6f);
                ps.StartSize = MinMaxFloat.Range(0.7f, 1.1f);
                ps.StartColor = pale;
                ps.ShapeRadius = 0.25f;
                ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
                // Each puff shrinks to a fifth of its size as it fades, so the trail thins towards
                // its older end.
                ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.2f);
            },
            End: ps => Puff(ps, pale, count: 20, speed: (1.5f, 3.5f), size: (0.5f, 0.9f), life: (0.25f, 0.4f)),
            Takedown: ps =>
            {
                Puff(ps, Color.White, count: 36, speed: (4f, 8f), size: (0.3f, 0.6f), life: (0.2f, 0.35f));
                ps.Additive = true;
            });
    }

    private static Look EmberLook()
    {
        var hot = new Color(1f, 0.7f, 0.2f);
        // Goes from pale yellow to orange at 40% of the lifetime, then to a dark red with zero
        // alpha. A spark living 0.5 s is orange at 0.2 s.
        var fire = new ColorGradient((0f, new Color(1f, 0.95f, 0.6f)), (0.4f, new Color(1f, 0.5f, 0.1f)), (1f, new Color(0.6f, 0.05f, 0f, 0f)));
        return new Look(
            Start: ps =>
            {
                Puff(ps, hot, count: 40, speed: (3f, 7f), size: (0.25f, 0.45f), life: (0.35f, 0.7f));
                ps.Additive = true;
                // Positive gravity pulls the burst sparks down, while the trail below uses a
                // negative value to lift its own.
                ps.GravityModifier = 0.6f;
                ps.ColorOverLifetime = fire;
            },
            Trail: ps =>
            {
                ps.RateOverTime = 260f;
                ps.StartLifetime = MinMaxFloat.Range(0.4f, 0.8f);
                ps.StartSpeed = MinMaxFloat.Range(0.3f, 1.2f);
                ps.StartSize = MinMaxFloat.Range(0.3f, 0.55f);
                ps.StartColor = hot;
                ps.Additive = true;
                ps.GravityModifier = -0.25f; // embers rise
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.3f;
                ps.ColorOverLifetime = fire;
            },
            End: ps =>
            {
                Puff(ps, hot, count: 30, speed: (2f, 5f), size: (0.25f, 0.4f), life: (0.3f, 0.55f));
                ps.Additive = true;
                ps.GravityModifier = 0.8f;
                ps.ColorOverLifetime = fire;
            },
            Takedown: ps =>
            {
                Puff(ps, new Color(1f, 0.55f, 0.1f), count: 60, speed: (4f, 9f), size: (0.3f, 0.6f), life: (0.3f, 0.7f));
                ps.Additive = true;
                ps.GravityModifier = 0.5f;
                ps.ColorOverLifetime = fire;
            });
    }

    private static Look InkLook()
    {
        var smoke = new Color(0.36f, 0.18f, 0.62f, 0.85f);
        // Alpha starts at zero, so the ink swells into view instead of popping in. It peaks at 15%
        // of the lifetime, which is 0.075 to 0.12 s for the start burst, then fades out.
        var fade = new ColorGradient((0f, new Color(1f, 1f, 1f, 0f)), (0.15f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        return new Look(
            Start: ps =>
            {
                Puff(ps, smoke, count: 20, speed: (1f, 2.5f), size: (1.2f, 1.8f), life: (0.5f, 0.8f));
                ps.ColorOverLifetime = fade;
                // Unlike the smoke trail, ink grows with age, from 0.6 to 1.4 times its start
                // size, so the cloud spreads while it fades.
                ps.SizeOverLifetime = ParticleCurve.Linear(0.6f, 1.4f);
            },
            Trail: ps =>
            {
                ps.RateOverTime = 110f;
                ps.StartLifetime = MinMaxFloat.Range(0.6f, 0.9f);
                ps.StartSpeed = MinMaxFloat.Range(0.1f, 0.4f);
                ps.StartSize = MinMaxFloat.Range(1.1f, 1.6f);
                ps.StartColor = smoke;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.35f;
                ps.ColorOverLifetime = fade;
                ps.SizeOverLifetime = ParticleCurve.Linear(0.7f, 1.5f);
            },
            End: ps =>
            {
                Puff(ps, smoke, count: 16, speed: (0.8f, 2f), size: (1.2f, 1.8f), life: (0.5f, 0.8f));
                ps.ColorOverLifetime = fade;
            },
            Takedown: ps =>
            {
                Puff(ps, new Color(0.7f, 0.35f, 1f, 0.9f), count: 36, speed: (2f, 5f), size: (0.5f, 0.9f), life: (0.3f, 0.6f));
                ps.Additive = true;
                ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            });
    }

    private static Look LightningLook()
    {
        var ice = new Color(0.7f, 0.85f, 1f);
        var glitter = new ColorGradient((0f, Color.White), (0.2f, new Color(0.55f, 0.75f, 1f)), (1f, new Color(0.25f, 0.35f, 1f, 0f)));
        return new Look(
            Start: ps =>
            {
                Puff(ps, ice, count: 44, speed: (2f, 5f), size: (0.2f, 0.4f), life: (0.4f, 0.8f));
                ps.Additive = true;
                ps.GravityModifier = 0.3f;
                ps.ColorOverLifetime = glitter;
            },
            Trail: ps =>
            {
                ps.RateOverTime = 320f;
                // Very short lives with high speed make the trail flicker: a spark travels at most
                // about 5 × 0.3 = 1.5 units, and despite the highest rate of the trails only about
                // 96 are alive at once.
                ps.StartLifetime = MinMaxFloat.Range(0.12f, 0.3f);
                ps.StartSpeed = MinMaxFloat.Range(2f, 5f);
                ps.StartSize = MinMaxFloat.Range(0.15f, 0.4f);
                ps.StartColor = ice;
                ps.Additive = true;
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.5f;
                ps.ColorOverLifetime = glitter;
            },
            End: ps =>
            {
                Puff(ps, ice, count: 34, speed: (1.5f, 3.5f), size: (0.2f, 0.35f), life: (0.4f, 0.7f));
                ps.Additive = true;
                ps.ColorOverLifetime = glitter;
            },
            Takedown: ps =>
            {
                Puff(ps, Color.White, count: 50, speed: (4f, 8f), size: (0.25f, 0.5f), life: (0.25f, 0.5f));
                ps.Additive = true;
                ps.GravityModifier = 0.6f;
                ps.ColorOverLifetime = glitter;
            });
    }

    private static Look PetalLook()
    {
        var pink = new Color(1f, 0.62f, 0.78f, 0.95f);
        // Stays opaque for the first 70% of the lifetime and fades only in the rest, so a petal
        // living 1 s is fully visible for 0.7 s.
        var fade = new ColorGradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        return new Look(
            Start: ps =>
            {
                Puff(ps, pink, count: 30, speed: (1.5f, 4f), size: (0.25f, 0.4f), life: (0.7f, 1.1f));
                ps.GravityModifier = 0.12f;
                ps.ColorOverLifetime = fade;
            },
            Trail: ps =>
            {
                ps.RateOverTime = 120f;
                ps.StartLifetime = MinMaxFloat.Range(0.8f, 1.3f);
                ps.StartSpeed = MinMaxFloat.Range(0.2f, 0.8f);
                ps.StartSize = MinMaxFloat.Range(0.22f, 0.38f);
                ps.StartColor = pink;
                ps.GravityModifier = 0.08f; // drifting down slowly
                ps.Shape = ParticleShape.Sphere;
                ps.ShapeRadius = 0.45f;
                // Adds a steady horizontal drift of length 0.5 on top of the random start speed,
                // so the petals slide sideways as they sink.
                ps.VelocityOverLifetime = new Vector3(0.4f, 0f, 0.3f);
                ps.ColorOverLifetime = fade;
            },
            End: ps =>
            {
                Puff(ps, pink, count: 24, speed: (1f, 3f), size: (0.25f, 0.4f), life: (0.7f, 1f));
                ps.GravityModifier = 0.12f;
                ps.ColorOverLifetime = fade;
            },
            Takedown: ps =>
            {
                Puff(ps, new Color(1f, 0.85f, 0.9f), count: 50, speed: (3f, 7f), size: (0.25f, 0.45f), life: (0.6f, 1f));
                ps.GravityModifier = 0.2f;
                ps.ColorOverLifetime = fade;
            });
    }

    /// <summary>One burst outwards in every direction.</summary>
    private static void Puff(ParticleSystem ps, Color color, int count, (float Min, float Max) speed, (float Min, float Max) size, (float Min, float Max) life)
    {
        // Overwrites shape, radius, colour, speed, size and lifetime, so a look calls Puff first
        // and makes its own changes afterwards.
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.StartColor = color;
        ps.StartSpeed = MinMaxFloat.Range(speed.Min, speed.Max);
        ps.StartSize = MinMaxFloat.Range(size.Min, size.Max);
        ps.StartLifetime = MinMaxFloat.Range(life.Min, life.Max);
        // The whole count is emitted at time 0. The burst is added to the list, not put in place
        // of others, so a second call on the same system would emit both.
        ps.Bursts.Add(new ParticleBurst(0f, count));
        // Supplies a plain fade only when no gradient is set; a look that wants another one
        // assigns it after the call.
        ps.ColorOverLifetime ??= ColorGradient.FadeOut(Color.White);
    }
}
