// The kill: the player closes in on a victim at high speed in slow motion, plays the takedown for a fixed time,
// and the victim takes one point of damage. Started by a dash that reached its enemy (always succeeds) or by a
// tap near an enemy (fails against an enemy in combat that faces the player). A cooldown follows either way.
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Maths;
using Nightstep.Game.Presentation;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player;

public sealed class PlayerTakedownComponent : Component, IDashTakedownReceiver
{
    private const float LookTurnTime = 0.05f;

    /// <summary>
    /// An approach that has not arrived after this much game time (a wall or another body stands in the way) goes
    /// on to the kill from where the player is, so the slow motion and the frozen player never outlast it.
    /// </summary>
    public const float ApproachTimeLimit = 1f;

    public float p_takedownRange = 2.5f;
    public float p_takedownSpeed = 20f;
    public float p_approachDistanceSuccess = 0.75f;
    public float p_takedownDuration = 0.5f;
    public float p_cooldownDuration = 0.5f;
    public AudioPlayerComponent? p_takedownSound;

    [NonSerialized] private TargetingComponent? _targetingComp;
    [NonSerialized] private PlayerMovementComponent? _moveComp;
    [NonSerialized] private CharacterController? _controller;
    [NonSerialized] private PlayerInputComponent? _inputComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private PlayerHealthComponent? _healthComp;
    [NonSerialized] private PlayerDashComponent? _dashComp;
    [NonSerialized] private TakedownState _state = TakedownState.Ready;
    [NonSerialized] private Entity? _target;
    [NonSerialized] private float _stateTimer;
    [NonSerialized] private bool _takedownSuceeds = true;
    [NonSerialized] private bool _takedownAutoSuccess;

    public TakedownState GetState() => _state;

    public Entity? GetTarget() => _target;

    public bool IsDuringTakedown() => _state == TakedownState.Takedown;

    public bool IsApproaching() => _state == TakedownState.Approach;

    /// <summary>
    /// A dash reached <paramref name="target"/>: its takedown always succeeds. A takedown still holding another
    /// victim is settled first, so that victim is never left frozen: one in its kill phase is finished (it takes its
    /// hit), one still being approached is let go unharmed. The new victim then gets the whole course. A dash at the
    /// victim already being taken down only makes that takedown certain.
    /// </summary>
    public void TriggerTakedown(Entity target)
    {
        if (_state is TakedownState.Approach or TakedownState.Takedown && Entity.IsAlive(_target))
        {
            if (_target == target)
            {
                _takedownAutoSuccess = true;
                return;
            }
            if (_state == TakedownState.Takedown)
            {
                GotoState(TakedownState.Cooldown);
            }
            else
            {
                ReleaseVictim();
            }
        }
        _takedownAutoSuccess = true;
        _target = target;
        GotoState(TakedownState.Approach);
    }

    protected override void OnEnable()
    {
        _targetingComp = GetComponent<TargetingComponent>();
        _moveComp = GetComponent<PlayerMovementComponent>();
        _controller = GetComponent<CharacterController>();
        _inputComp = GetComponent<PlayerInputComponent>();
        _lookAtComp = GetComponent<LookAtComponent>();
        _healthComp = GetComponent<PlayerHealthComponent>();
        _dashComp = GetComponent<PlayerDashComponent>();
        if (HasSiblings())
        {
            _targetingComp!.SetAmbientTargetingRange(p_takedownRange);
        }
        EventManager.RegisterListener(Entity, EventTypeNS.PlayerKilled, OnPlayerKilled);
    }

    protected override void OnDisable() => EventManager.UnregisterListener(Entity, EventTypeNS.PlayerKilled, this);

    protected override void Update()
    {
        if (!HasSiblings())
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
        if (DebugSettings.IsDrawn(DebugKit.Takedown))
        {
            GDK.DrawText(StateNames[(int)_state], Transform.Position, ColorNs.red, true);
        }
    }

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
                EventManager.SendEvent(Entity, EventTypeNS.OnTakedownBegin, null);
                break;
            case TakedownState.Cooldown:
                _stateTimer = p_cooldownDuration;
                break;
        }
    }

    private void UpdateReady()
    {
        var target = _targetingComp!.GetAmbientTarget();
        // a dash that carries the player owns its movement; it hands over a takedown of its own when it arrives
        if (target is null || (_healthComp is not null && _healthComp.IsDead()) || (_dashComp is not null && _dashComp.IsDashing()))
        {
            return;
        }
        var bindings = InputBindings.GetInstance();
        var tapped = bindings.IsKeyPressed(GameAction.Takedown) || bindings.IsMousePressed(GameAction.Takedown) ||
                     (_inputComp is not null && _inputComp.HasTakedownInput());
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
        _stateTimer = ApproachTimeLimit;
        _moveComp!.SetExternallyDisabled(true);
        TimeScaleManager.GetInstance().OnTakedownBegin();
        EnemyBodyParts.SetEnabled(_target, false);
        EventManager.SendEventGeneric(_target, EventTypeNS.TakedownVictimToggled, true);
        _lookAtComp?.RequestLookAtDir(_target.Transform.Position - Transform.Position, LookTurnTime);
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
        if (m > 1e-5f)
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

    private void EndTakedown()
    {
        _moveComp?.SetExternallyDisabled(false);
        TimeScaleManager.GetInstance().OnTakedownEnd();
        if (Entity.IsAlive(_target))
        {
            var victim = _target!;
            EventManager.SendEventGeneric(victim, EventTypeNS.TakedownVictimToggled, false);
            EventManager.SendEvent(Entity, EventTypeNS.OnTakedownSuccess, null);
            EventManager.SendEvent(Entity, EventTypeNS.InterruptInvisibility, null);
            victim.GetComponent<HealthComponent>()?.TakeDamage(1, Entity);
        }
        _target = null;
    }

    /// <summary>
    /// Killed during the approach or the kill: the victim is let go unharmed with its body back, the time returns to
    /// normal, and the movement stays off, a dead player walking nowhere. The cooldown follows as after any takedown.
    /// </summary>
    private void OnPlayerKilled(EventParam? param)
    {
        if (_state is not (TakedownState.Approach or TakedownState.Takedown))
        {
            return;
        }
        ReleaseVictim();
        _moveComp?.SetExternallyDisabled(true);
        _state = TakedownState.Cooldown;
        _stateTimer = p_cooldownDuration;
    }

    /// <summary>Lets the victim go unharmed with its body back and gives the time back; the state is left to the caller.</summary>
    private void ReleaseVictim()
    {
        var victim = _target;
        _target = null;
        if (Entity.IsAlive(victim))
        {
            EnemyBodyParts.SetEnabled(victim!, true);
            EventManager.SendEventGeneric(victim!, EventTypeNS.TakedownVictimToggled, false);
        }
        TimeScaleManager.GetInstance().OnTakedownEnd();
    }

    private bool HasSiblings() => _targetingComp is not null && _moveComp is not null && _controller is not null;

    private static readonly string[] StateNames = ["Ready", "Approach", "Takedown", "Cooldown"];
}
