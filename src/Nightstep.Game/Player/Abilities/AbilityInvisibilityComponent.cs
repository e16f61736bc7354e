// Invisibility: for a few seconds the player counts as not visible, so the guards' detection gains ten times slower.
// A takedown's end interrupts it.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player.Abilities;

/// <summary>
/// Writes the shared visibility flag while invisible, and once more (visible) when the invisibility ends, unless the
/// dash is under way then: the dash owns the flag from its launch, and rewriting it every frame would show a dashing
/// player.
/// </summary>
public sealed class AbilityInvisibilityComponent : AbilityBaseComponent
{
    public const string InvisibleLabel = "Invisible";

    public float p_duration = 3f;

    [NonSerialized] public float _remainingTime;
    [NonSerialized] private bool _wasInvisible;
    [NonSerialized] private PlayerDashComponent? _dashComp;

    public override AbilityType SetupAbilityType() => AbilityType.Invisibility;

    public bool IsInvisible() => _remainingTime > 0f;

    public float GetRemainingTime() => _remainingTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        _remainingTime = 0f;
        _wasInvisible = false;
        _dashComp = GetComponent<PlayerDashComponent>();
        EventManager.RegisterListener(Entity, EventTypeNS.InterruptInvisibility, InterruptInvisibility);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.InterruptInvisibility, this);
        if (_wasInvisible)
        {
            _remainingTime = 0f;
            WriteVisibility();
        }
    }

    public void InterruptInvisibility(EventParam? e) => _remainingTime = 0f;

    protected override void Update()
    {
        if (IsUseRequested())
        {
            _remainingTime = p_duration;
            SpendCharge();
        }
        if (_remainingTime > 0f)
        {
            _remainingTime -= GameTime.DeltaTime;
            if (DebugSettings.IsDrawn(DebugKit.Detection))
            {
                GDK.DrawText(InvisibleLabel, Transform.Position + new Vector3(0f, 1f, 0f), Color.Red);
            }
        }
        WriteVisibility();
    }

    private void WriteVisibility()
    {
        var invisible = _remainingTime > 0f;
        if (invisible)
        {
            CachedGameData.SetIsPlayerVisible(false);
        }
        else if (_wasInvisible && !(_dashComp?.IsDashing() ?? false))
        {
            CachedGameData.SetIsPlayerVisible(true);
        }
        _wasInvisible = invisible;
    }
}
