// The guard: the enemy template that patrol definitions spawn. A capsule body on the characters layer, a character
// controller, a navigation agent, facing, perception, the rule AI with its seven states, the body components, and
// the procedural humanoid model whose lamps show the detection state and which falls and stays down on death.
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Rules;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Player;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Characters;

public static class EnemyTemplates
{
    /// <summary>Walking speed of a patrolling guard (points of a route may override it).</summary>
    public const float GuardWalkSpeed = 3f;

    public const float GuardRadius = 0.35f;
    public const float GuardHeight = 1.8f;

    private static readonly ContextSlot<HumanoidAnimatorController> _guardController = new();
    private static readonly ContextSlot<Entity> _guard = new();

    /// <summary>The guard template with the standard states, built on first use; copy it with World.Instantiate.</summary>
    public static Entity Guard() => _guard.GetOrCreate(static () => CreateGuard());

    public static HumanoidAnimatorController GuardController =>
        _guardController.GetOrCreate(static () => new HumanoidAnimatorController("Guard"));

    /// <summary>The rule states of a guard, in priority order. Assets: each guard runs its own copies.</summary>
    public static List<BaseRuleAiState?> CreateGuardStates() =>
    [
        new RuleAiStateTakedownVictim { Name = "TakedownVictim" },
        new RuleAiStateBlind { Name = "Blind" },
        new RuleAiStateSurprised { Name = "Surprised" },
        new RuleAiStateChaseTarget { Name = "ChaseTarget" },
        new RuleAiStateCheckLkp { Name = "CheckLkp" },
        new RuleAiStateLookAtAlert { Name = "LookAtAlert" },
        new RuleAiStatePatrol { Name = "Patrol" },
    ];

    /// <summary>Builds the guard template, optionally with another list of states.</summary>
    public static Entity CreateGuard(List<BaseRuleAiState?>? states = null)
    {
        var t = EnemyBody.CreateTemplate("Guard", GuardRadius, GuardHeight);
        EnemyBody.AddAgent(t, GuardWalkSpeed, acceleration: 24f, angularSpeed: 540f, radius: GuardRadius);

        t.AddComponent<LookAtComponent>();
        t.AddComponent<DetectionComponent>();
        var ai = t.AddComponent<AiStateComponent>();
        ai.p_statesSerialized = states ?? CreateGuardStates();
        t.AddComponent<EnemyComponent>();
        t.AddComponent<HealthComponent>();

        var model = HumanoidModel.Build(t, HumanoidModel.GuardPalette, GuardController);
        EnemyBody.AddAnimation(t, model.Root);

        var tint = t.AddComponent<DetectionTintComponent>();
        tint.p_renderers.AddRange(model.Lamps);
        t.AddComponent<DetectionMarkerComponent>();
        t.AddComponent<AlertCueComponent>().p_alertSound = AlertSound(t);

        FloorIndicators.AddVisionCone(t);
        return t;
    }

    /// <summary>The guard's alert sting, a one-shot at the effects volume on a source of its own child.</summary>
    private static AudioPlayerComponent AlertSound(Entity guard)
    {
        var sounds = new Entity("Sounds", guard.Transform) { Layer = Layers.IgnoreQueries };
        var source = sounds.AddComponent<AudioSource>();
        var player = sounds.AddComponent<AudioPlayerComponent>();
        player.p_audioSource = source;
        player.p_isOneShot = true;
        player.p_soundList.Add(SoundBank.AlertSting);
        return player;
    }
}
