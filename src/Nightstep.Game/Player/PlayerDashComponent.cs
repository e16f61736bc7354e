// The dash: owns the single charge, launches from the targeting plan when the aim is let go (or on a left
// click while mouse-aiming), drives the player along it, and hands over to the takedown near its enemy.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;
using Nightstep.Game.Input;
using Nightstep.Game.Maths;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player;

/// <summary>
/// Ready → Approach on a launch; Approach → Takedown within hand-over range of a target enemy, → Ready on arrival,
/// when a step is held up (the player stopped moving), or after <see cref="BlockedTimeout"/>; Takedown → Ready on
/// the takedown's success or after <see cref="TakedownTimeout"/>; any state → Ready on InterruptDash. The charge is
/// spent at launch.
/// </summary>
public sealed class PlayerDashComponent : Component
{
    internal const float ArrivalDistance = 0.2f;
    internal const float BlockedTimeout = 2f;
    internal const float TakedownTimeout = 3f;
    internal const float LaunchTurnTime = 0.01f;
    internal const Key RestoreChargeKey = Key.E;

    /// <summary>A dash step that carries the player less than this part of its length counts as held up.</summary>
    private const float StalledFraction = 0.1f;

    /// <summary>Steps shorter than this (time nearly stopped) are not judged.</summary>
    private const float MinStepToJudge = 1e-4f;

    /// <summary>Travel speed in units per second.</summary>
    public float p_dashSpeed = 20f;

    /// <summary>Horizontal distance to the target enemy at which the dash hands over to the takedown.</summary>
    public float p_transitionToTakedownRange = 2f;

    [NonSerialized] private DashTargetingComponent? _dashTargetingComp;
    [NonSerialized] private PlayerMovementComponent? _moveComp;
    [NonSerialized] private CharacterController? _controller;
    [NonSerialized] private IDashTakedownReceiver? _takedownComp;
    [NonSerialized] private PlayerInputComponent? _inputComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private PlayerHealthComponent? _healthComp;
    [NonSerialized] private Collider? _collider;
    private DashState _state;
    [NonSerialized] private Entity? _targetEntity;

    /// <summary>The enemy marked as the victim at launch and not yet handed to the takedown, which then owns it.</summary>
    [NonSerialized] private Entity? _markedVictim;
    private Vector3 _targetPos;
    private Vector3 _dashDir;
    private bool _hasCharge = true;
    private bool _willTakedownRestoreCharge;
    private float _substateTimer;
    private float _dashRange = 9f;
    private bool _hasQueuedTarget;
    [NonSerialized] private Entity? _queuedTargetEntity;
    private Vector3 _queuedTargetPos;

    public Entity? GetTargetEntity() => _targetEntity;

    public Vector3 GetDashDir() => _dashDir;

    /// <summary>How far a dash reaches: the targeting range the dash sets while it is ready.</summary>
    public float GetDashRange() => _dashRange;

    public bool IsDashing() => _state == DashState.Approach;

    internal DashState GetState() => _state;

    internal bool HasCharge() => _hasCharge;

    internal bool WillTakedownRestoreCharge() => _willTakedownRestoreCharge;

    public bool IsDashTargetingAvailable() => _state switch
    {
        DashState.Ready => _hasCharge && !IsTakedownApproaching(),
        DashState.Approach => false,
        DashState.Takedown => _willTakedownRestoreCharge && _takedownComp is not null && _takedownComp.IsDuringTakedown(),
        _ => false,
    };

    /// <summary>A takedown's approach moves the player itself: a dash waits for it to end (a queued one stays queued).</summary>
    private bool IsTakedownApproaching() => _takedownComp is not null && _takedownComp.IsApproaching();

    /// <summary>No health component, or the player is alive.</summary>
    public bool CanDash() => _healthComp is null || !_healthComp.IsDead();

    public void SetHasCharge(bool hasCharge) => _hasCharge = hasCharge;

    protected override void OnEnable()
    {
        EventManager.RegisterListener(Entity, EventTypeNS.OnTakedownSuccess, OnTakedownSuccess);
        EventManager.RegisterListener(Entity, EventTypeNS.InterruptDash, InterruptDash);

        _dashTargetingComp = GetComponent<DashTargetingComponent>();
        _moveComp = GetComponent<PlayerMovementComponent>();
        _controller = GetComponent<CharacterController>();
        _takedownComp = GetComponent<IDashTakedownReceiver>();
        _inputComp = GetComponent<PlayerInputComponent>();
        _lookAtComp = GetComponent<LookAtComponent>();
        _healthComp = GetComponent<PlayerHealthComponent>();
        _collider = FindBodyCollider();

        _hasQueuedTarget = false;
        _queuedTargetEntity = null;
        _hasCharge = true;
        _dashRange = DashUpgradeSettings.GetInstance().GetRange();
        if (_dashTargetingComp is not null && _moveComp is not null && _controller is not null)
        {
            _dashTargetingComp.SetTargetingRange(_dashRange);
        }
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.OnTakedownSuccess, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.InterruptDash, this);
    }

    protected override void Update()
    {
        if (_dashTargetingComp is null || _moveComp is null || _controller is null || _collider is null)
        {
            return;
        }
        switch (_state)
        {
            case DashState.Ready:
                UpdateReady();
                break;
            case DashState.Approach:
                UpdateApproach();
                break;
            case DashState.Takedown:
                UpdateTakedown();
                break;
        }
        if (DebugSettings.IsDrawn(DebugKit.Dash))
        {
            DrawDebug();
        }
    }

    /// <summary>The state's name at the player, green with a charge and red without; with a charge, a faint disc.</summary>
    private void DrawDebug()
    {
        var position = Transform.Position;
        GDK.DrawText(StateNames[(int)_state], position, _hasCharge ? ColorNs.green : ColorNs.red, true);
        if (_hasCharge)
        {
            GDK.DrawCircle(position + new Vector3(0f, DebugCircleHeight, 0f), DebugCircleRadius, ColorNs.green.WithAlpha(DebugCircleAlpha));
        }
    }

    private const float DebugCircleRadius = 0.65f;
    private const float DebugCircleHeight = 0.01f;
    private const float DebugCircleAlpha = 0.2f;
    private static readonly string[] StateNames = ["Ready", "Approach", "Takedown"];

    public void SetState(DashState state)
    {
        if (state == _state)
        {
            return;
        }
        _state = state;
        var eventType = state switch
        {
            DashState.Approach => EventTypeNS.OnDashBegin,
            DashState.Takedown => EventTypeNS.OnDashTakedown,
            _ => EventTypeNS.OnDashEnd,
        };
        EventManager.SendEvent(Entity, eventType);
    }

    public void ResetToReady()
    {
        ReleaseMarkedVictim();
        SetState(DashState.Ready);
        if (_collider is not null)
        {
            _collider.Enabled = true;
        }
        _substateTimer = 0f;
        _dashTargetingComp?.SetTargetingRange(_dashRange);
        _moveComp?.ClearExternallyDisabled();
        CachedGameData.SetIsPlayerVisible(true);
        _targetEntity = null;
    }

    private void UpdateReady()
    {
        _substateTimer += GameTime.DeltaTime;
        // the testing aid's key gives way to a binding the player put on it
        var restoreKey = InputDevices.GetKeyDown(RestoreChargeKey) && !InputBindings.GetInstance().IsKeyBound(RestoreChargeKey);
        if (!_hasCharge && (restoreKey || DebugSettings.IsActive(DebugKit.InfiniteDash)))
        {
            _hasCharge = true;
        }
        if (IsTakedownApproaching())
        {
            return;
        }

        var launch = false;
        if (_hasQueuedTarget)
        {
            _targetEntity = _queuedTargetEntity;
            _targetPos = _queuedTargetPos;
            _hasQueuedTarget = false;
            _queuedTargetEntity = null;
            launch = true;
        }
        if (_hasCharge && _dashTargetingComp!.GetIsTargetValid() && IsLaunchInput())
        {
            _targetEntity = _dashTargetingComp.GetTargetEntity();
            _targetPos = _dashTargetingComp.GetTargetPos();
            launch = true;
        }
        if (launch && CanDash())
        {
            Launch();
        }
    }

    private void Launch()
    {
        _hasCharge = false;
        _substateTimer = 0f;
        _moveComp!.SetExternallyDisabled(true);
        _collider!.Enabled = false;
        _willTakedownRestoreCharge = false;
        TimeScaleManager.GetInstance().OnDashBegin();
        CachedGameData.SetIsPlayerVisible(false);
        var toTarget = _targetPos - Transform.Position;
        _dashDir = toTarget.LengthSquared() > 0f ? Vector3.Normalize(toTarget) : Transform.Forward;
        SetState(DashState.Approach);
        _lookAtComp?.RequestLookAtDir(_dashDir, LaunchTurnTime);

        if (_targetEntity is { IsDestroyed: false } target)
        {
            var killAngle = target.GetComponent<IPlayerKillAngleSource>();
            if (killAngle is not null && !killAngle.ComputeIsInKillAngle())
            {
                _willTakedownRestoreCharge = true;
            }
            EventManager.SendEventGeneric(target, EventTypeNS.TakedownVictimToggled, true);
            _markedVictim = target;
        }
    }

    /// <summary>A dash that ends without reaching the takedown (blocked, arrived short, interrupted) frees its victim.</summary>
    private void ReleaseMarkedVictim()
    {
        var victim = _markedVictim;
        _markedVictim = null;
        if (Entity.IsAlive(victim))
        {
            EventManager.SendEventGeneric(victim!, EventTypeNS.TakedownVictimToggled, false);
        }
    }

    private void UpdateApproach()
    {
        _substateTimer += GameTime.DeltaTime;
        var v = _targetPos - Transform.Position;
        var h = MathNs.GetHorizontalLength(v);
        if (_targetEntity is { IsDestroyed: false } target && _takedownComp is not null && h < p_transitionToTakedownRange)
        {
            _substateTimer = 0f;
            _markedVictim = null;
            // handed over before the state changes: a takedown the dash did not start may be finished by it, and
            // its success must not read as this dash's own
            _takedownComp.TriggerTakedown(target);
            SetState(DashState.Takedown);
            CachedGameData.SetIsPlayerVisible(true);
        }
        else if (h < ArrivalDistance)
        {
            ResetToReady();
        }
        else
        {
            var dt = GameTime.DeltaTime;
            var speed = dt > 0f ? MathF.Min(p_dashSpeed, h / dt) : p_dashSpeed;
            var before = Transform.Position;
            _controller!.SimpleMove(v / h * speed);
            // the dash hides the player only while it carries it: one held up by something ends at once
            var moved = MathNs.GetHorizontalLength(Transform.Position - before);
            if (speed * dt > MinStepToJudge && moved < StalledFraction * speed * dt)
            {
                ResetToReady();
            }
        }

        if (_state == DashState.Approach && _substateTimer > BlockedTimeout)
        {
            ResetToReady();
        }
    }

    private void UpdateTakedown()
    {
        _substateTimer += GameTime.DeltaTime;
        if (_substateTimer > TakedownTimeout)
        {
            ResetToReady();
            return;
        }
        if (_willTakedownRestoreCharge && _takedownComp is not null && _takedownComp.IsDuringTakedown() &&
            _dashTargetingComp!.GetIsTargetValid() && IsLaunchInput())
        {
            _hasQueuedTarget = true;
            _queuedTargetEntity = _dashTargetingComp.GetTargetEntity();
            _queuedTargetPos = _dashTargetingComp.GetTargetPos();
        }
    }

    /// <summary>The aim was let go after a drag this frame, or the left mouse button went down.</summary>
    private bool IsLaunchInput() =>
        (_inputComp is not null && _inputComp.HasDashInput()) || PlayerInputComponent.IsMouseLaunchPressed();

    /// <summary>
    /// A takedown ended. A refunding one, or one the player started without dashing, gives the charge back. Only the
    /// takedown this dash handed over to ends it; one that ends while the dash is still travelling (a close takedown
    /// that was playing when the dash left) leaves the dash going, and the dash keeps the player's walking off.
    /// </summary>
    private void OnTakedownSuccess(EventParam? param)
    {
        if ((_willTakedownRestoreCharge || _state != DashState.Takedown) && !_hasCharge)
        {
            _hasCharge = true;
        }
        if (_state == DashState.Approach)
        {
            _moveComp?.SetExternallyDisabled(true);
            return;
        }
        ResetToReady();
    }

    private void InterruptDash(EventParam? param) => ResetToReady();

    /// <summary>The player's body collider: a collider on the entity other than its character controller.</summary>
    private Collider? FindBodyCollider()
    {
        foreach (var component in Entity.Components)
        {
            if (component is Collider collider and not CharacterController && !component.IsDestroyed)
            {
                return collider;
            }
        }
        return null;
    }
}
