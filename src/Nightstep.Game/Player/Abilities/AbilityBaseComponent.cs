// Base of the player's consumable abilities: the charges, the link to the selector, and the rule that an ability is
// used only while it is the selected one and has a charge left.
using Nightstep.Engine.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Player.Abilities;

/// <summary>Every enable starts the ability with <see cref="StartingCharges"/> charges.</summary>
public abstract class AbilityBaseComponent : Component
{
    public const int StartingCharges = 3;

    [NonSerialized] public AbilitySelectorComponent? _abilitySelectorComp;
    [NonSerialized] public int _chargesRemaining;
    [NonSerialized] public AbilityType _abilityType;
    [NonSerialized] private PlayerHealthComponent? _healthComp;
    [NonSerialized] private PlayerInputComponent? _inputComp;

    /// <summary>The ability's type.</summary>
    public abstract AbilityType SetupAbilityType();

    public virtual void OnSelected()
    {
    }

    public virtual void OnUnselected()
    {
    }

    public int GetChargesRemaining() => _chargesRemaining;

    /// <summary>Adds charges without a limit; charges never drop below 0 (a negative amount takes away at most what is left).</summary>
    public void AddCharges(int charges) => _chargesRemaining = Math.Max(0, _chargesRemaining + charges);

    /// <summary>The selector exists, this ability is the selected one, and a charge remains.</summary>
    public bool IsAbilityUsable() =>
        _abilitySelectorComp is not null && _abilitySelectorComp.IsAbilitySelected(_abilityType) && _chargesRemaining >= 1;

    protected override void OnEnable()
    {
        _abilitySelectorComp = GetComponent<AbilitySelectorComponent>();
        _healthComp = GetComponent<PlayerHealthComponent>();
        _inputComp = GetComponent<PlayerInputComponent>();
        _abilityType = SetupAbilityType();
        _chargesRemaining = StartingCharges;
    }

    /// <summary>The use input this frame, for a usable ability of a living player.</summary>
    protected bool IsUseRequested() => IsAbilityUsable() && !(_healthComp?.IsDead() ?? false) && AbilityInput.IsUsePressed(_inputComp);

    protected void SpendCharge() => _chargesRemaining = Math.Max(0, _chargesRemaining - 1);
}
