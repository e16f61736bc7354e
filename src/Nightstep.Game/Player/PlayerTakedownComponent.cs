// The kill: the player closes in on a victim at high speed in slow motion, plays the takedown for a fixed time,
// and the victim takes one point of damage. A dash that reached its enemy starts it and always succeeds; a tap
// with an enemy close by starts it too, and fails against an enemy in combat that faces the player.
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Presentation;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player;

/// <summary>
/// Ready → Approach on a tap near the ambient target or on <see cref="TriggerTakedown"/> (from any state);
/// Approach → Cooldown at once when the attempt fails, → Takedown within <see cref="p_approachDistanceSuccess"/>;
/// Takedown → Cooldown after <see cref="p_takedownDuration"/>; Cooldown → Ready after <see cref="p_cooldownDuration"/>.
/// An approach that cannot arrive goes on to the kill after <see cref="ApproachTimeLimit"/>, so slow motion and the
/// frozen player never outlast a blocked approach. All timers run on game time, so the slow motion stretches them. Without the targeting, movement or controller
/// sibling the component does nothing.
/// </summary>
public sealed class PlayerTakedownComponent : Component, IDashTakedownReceiver
{
    internal const Key TakedownKey = Key.Space;
    internal const float LookAtTurnTime = 0.05f;

    /// <summary>An approach that has not arrived after this much game time (something stands in the way) kills from where it is.</summary>
    internal const float ApproachTimeLimit = 1f;

    /// <summary>Proximity-takedown range, handed to the targeting as its ambient range while ready.</summary>
    public float p_takedownRange = 2.5f;

    /// <summary>Approach speed in units per second.</summary>
    public float p_takedownSpeed = 20f;

    /// <summary>Distance to the victim below which the kill starts.</summary>
    public float p_approachDistanceSuccess = 0.75f;

    /// <summary>Length of the kill in seconds of game time.</summary>
    public float p_takedownDuration = 0.5f;

    /// <summary>Pause after every takedown and failed attempt, in seconds of game time.</summary>
    public float p_cooldownDuration = 0.5f;

    /// <summary>Played when the kill starts; optional.</summary>
    public AudioPlayerComponent? p_takedownSound;

    [NonSerialized] private TargetingComponent? _targetingComp;
    [NonSerialized] private PlayerMovementComponent? _moveComp;
    [NonSerialized] private CharacterController? _controller;
    [NonSerialized] private PlayerInputComponent? _inputComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    private TakedownState _state = TakedownState.Ready;
    [NonSerialized] private Entity? _target;
    private float _stateTimer;
    private bool _takedownSuceeds = true;
    private bool _takedownAutoSuccess;

    public bool IsDuringTakedown() => _state == TakedownState.Takedown;

    internal TakedownState GetState() => _state;

    internal Entity? GetTarget() => _target;

    /// <summary>A takedown that always succeeds, whatever state this component is in (the dash's hand-over).</summary>
    public void TriggerTakedown(Entity target)
    {
        _takedownAutoSuccess = true;
        _target = target;
        GotoState(TakedownState.Approach);
    }

    /// <summary>Runs the leave and enter steps even when <paramref name="nextState"/> is the current state.</summary>
    public void GotoState(TakedownState nextState)
    {
        if (_state == TakedownState.Takedown)
        {
            EndTakedown();
        }
        else if (_state == TakedownState.Ready)
        {
            _targetingComp?.SetAmbientTargetingRange(0f);
        }

        _state = nextState;

        switch (nextState)
        {
            case TakedownState.Ready:
                _targetingComp?.SetAmbientTargetingRange(p_takedownRange);
                _takedownAutoSuccess = false;
                break;
            case TakedownState.Approach:
                BeginApproach();
                break;
            case TakedownState.Takedown:
                _stateTimer = p_takedownDuration;
                ComponentAccessSafe.PlaySafe(p_takedownSound);
                EventManager.SendEvent(Entity, EventTypeNS.OnTakedownBegin);
                break;
            case TakedownState.Cooldown:
                _stateTimer = p_cooldownDuration;
                break;
        }
    }

    protected override void OnEnable()
    {
        _targetingComp = GetComponent<TargetingComponent>();
        _moveComp = GetComponent<PlayerMovementComponent>();
        _controller = GetComponent<CharacterController>();
        _inputComp = GetComponent<PlayerInputComponent>();
        _lookAtComp = GetComponent<LookAtComponent>();
        if (HasRequiredSiblings())
        {
            _targetingComp!.SetAmbientTargetingRange(p_takedownRange);
        }
    }

    protected override void Update()
    {
        if (!HasRequiredSiblings())
        {
            return;
        }
        switch (_state)
        {
            case TakedownState.Ready:
                UpdateReady();
                break;
            case TakedownState.Approach:
                UpdateApproach();
                break;
            case TakedownState.Takedown:
                UpdateTakedown();
                break;
            case TakedownState.Cooldown:
                UpdateCooldown();
                break;
        }
        if (DebugSettings.IsActive(DebugKit.Takedown))
        {
            GDK.DrawText(StateName(_state), Transform.Position, Color.Red);
        }
    }

    private bool HasRequiredSiblings() => _targetingComp is not null && _moveComp is not null && _controller is not null;

    private void UpdateReady()
    {
        var target = _targetingComp!.GetAmbientTarget();
        if (target is null)
        {
            return;
        }
        var tapped = InputDevices.GetKeyDown(TakedownKey) || (_inputComp is not null && _inputComp.HasTakedownInput());
        if (tapped)
        {
            _target = target;
            GotoState(TakedownState.Approach);
        }
    }

    private void BeginApproach()
    {
        if (_target is null)
        {
            return;
        }
        _takedownSuceeds = true;
        _stateTimer = ApproachTimeLimit;
        var detection = _target.GetComponent<DetectionComponent>();
        if (CachedGameData.GetIsPlayerVisible() && detection is not null)
        {
            _takedownSuceeds = !detection.GetCanDefendFromPlayer();
        }
        if (!_takedownSuceeds && !_takedownAutoSuccess)
        {
            GotoState(TakedownState.Cooldown);
            return;
        }

        _moveComp?.SetExternallyDisabled(true);
        TimeScaleManager.GetInstance().OnTakedownBegin();
        DisableVictimBody(_target);
        EventManager.SendEventGeneric(_target, EventTypeNS.TakedownVictimToggled, true);
        _lookAtComp?.RequestLookAtDir(_target.Transform.Position - Transform.Position, LookAtTurnTime);
    }

    private void UpdateApproach()
    {
        if (!Entity.IsAlive(_target))
        {
            _target = null;
            GotoState(TakedownState.Takedown);
            return;
        }
        var v = _target!.Transform.Position - Transform.Position;
        var m = v.Length();
        if (m > 0f)
        {
            _controller!.SimpleMove(v / m * p_takedownSpeed);
        }
        _stateTimer -= GameTime.DeltaTime;
        if (m < p_approachDistanceSuccess || _stateTimer < 0f)
        {
            GotoState(TakedownState.Takedown);
        }
    }

    private void UpdateTakedown()
    {
        if (!Entity.IsAlive(_target))
        {
            _target = null;
            GotoState(TakedownState.Cooldown);
            return;
        }
        _stateTimer -= GameTime.DeltaTime;
        if (_stateTimer < 0f)
        {
            GotoState(TakedownState.Cooldown);
        }
    }

    private void UpdateCooldown()
    {
        _stateTimer -= GameTime.DeltaTime;
        if (_stateTimer < 0f)
        {
            GotoState(TakedownState.Ready);
        }
    }

    /// <summary>On leaving the kill: free the player, lift the slow motion, then release, report and hit the victim.</summary>
    private void EndTakedown()
    {
        _moveComp?.ClearExternallyDisabled();
        TimeScaleManager.GetInstance().OnTakedownEnd();
        var victim = _target;
        if (Entity.IsAlive(victim))
        {
            EventManager.SendEventGeneric(victim, EventTypeNS.TakedownVictimToggled, false);
            EventManager.SendEvent(Entity, EventTypeNS.OnTakedownSuccess);
            EventManager.SendEvent(Entity, EventTypeNS.InterruptInvisibility);
            victim!.GetComponent<HealthComponent>()?.TakeDamage(1, Entity);
        }
        _target = null;
    }

    /// <summary>A victim with a body collider, a character controller and a navigation agent stops moving and blocking; one missing any of them is left alone.</summary>
    private static void DisableVictimBody(Entity victim)
    {
        var collider = FindBodyCollider(victim);
        var controller = victim.GetComponent<CharacterController>();
        var agent = victim.GetComponent<NavMeshAgent>();
        if (collider is null || controller is null || agent is null)
        {
            return;
        }
        collider.Enabled = false;
        controller.Enabled = false;
        agent.Enabled = false;
    }

    private static Collider? FindBodyCollider(Entity entity)
    {
        foreach (var component in entity.Components)
        {
            if (component is Collider collider and not CharacterController && !component.IsDestroyed)
            {
                return collider;
            }
        }
        return null;
    }

    private static string StateName(TakedownState state) => state switch
    {
        TakedownState.Ready => nameof(TakedownState.Ready),
        TakedownState.Approach => nameof(TakedownState.Approach),
        TakedownState.Takedown => nameof(TakedownState.Takedown),
        _ => nameof(TakedownState.Cooldown),
    };
}
