// The speed burst: for a few seconds the player walks at a higher speed. Using it again while it runs refills the time.
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Player.Abilities;

/// <summary>
/// Each accepted use spends a charge and restarts a countdown that Update runs down. The speed
/// override on the sibling movement component is set as a burst begins and reset in EndBurst,
/// reached by expiry or disabling.
/// </summary>
public sealed class AbilityDashComponent : AbilityBaseComponent
{
    public float p_duration = 3f;
    public float p_speed = 15f;

    [NonSerialized] public PlayerMovementComponent? _moveComp;
    [NonSerialized] public float _remainingTime;
    [NonSerialized] public bool _isDashing;

    public override AbilityType SetupAbilityType() => AbilityType.Dash;

    public bool IsBursting() => _isDashing;

    /// <summary>
    /// Only meaningful during a burst: EndBurst leaves the last value, below zero after expiry.
    /// </summary>
    public float GetRemainingTime() => _remainingTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        _moveComp = GetComponent<PlayerMovementComponent>();
    }

    protected override void OnDisable() => EndBurst();

    protected override void Update()
    {
        if (IsUseRequested())
        {
            // Set, not added: a use with 1 s left gives 3 s, not 4.
            _remainingTime = p_duration;
            SpendCharge();
            if (!_isDashing)
            {
                _isDashing = true;
                _moveComp?.SetSpeedOverride(p_speed);
            }
        }
        if (_isDashing)
        {
            _remainingTime -= GameTime.DeltaTime;
            if (_remainingTime < 0f)
            {
                EndBurst();
            }
        }
    }

    private void EndBurst()
    {
        // Keeps a disable outside a burst from resetting the speed override.
        if (!_isDashing)
        {
            return;
        }
        _isDashing = false;
        _moveComp?.ResetSpeedOverride();
    }
}
