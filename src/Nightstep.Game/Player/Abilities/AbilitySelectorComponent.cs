// Which of the player's abilities is selected (by the bindings: keys 1 to 4 and the d-pad, or the gamepad's shoulder
// buttons to step through them), and the pickups the player walks over. AbilityHudComponent shows the charges.
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Player.Abilities;

/// <summary>
/// Selection goes through <see cref="SelectAbility"/>, so the knife's selection step (which gives the enemy targeting
/// its range) runs whichever way it is chosen; the ability selected on enable gets its selection step on the first
/// frame, once every sibling is enabled.
/// </summary>
public sealed class AbilitySelectorComponent : Component
{
    /// <summary>The actions that select the abilities of <see cref="HudOrder"/>, one each.</summary>
    public static readonly GameAction[] SelectActions = [GameAction.Ability1, GameAction.Ability2, GameAction.Ability3, GameAction.Ability4];

    /// <summary>HUD order: key 1 to 4.</summary>
    public static readonly AbilityType[] HudOrder =
        [AbilityType.ThrowingKnife, AbilityType.Invisibility, AbilityType.Dash, AbilityType.SmokeBomb];

    [NonSerialized] public AbilityType _currentAbility = AbilityType.None;
    [NonSerialized] public AbilityBaseComponent? _abilityKnifeThrow;
    [NonSerialized] public AbilityBaseComponent? _abilityInvisibility;
    [NonSerialized] public AbilityBaseComponent? _abilityDash;
    [NonSerialized] public AbilityBaseComponent? _abilitySmokeBomb;

    [NonSerialized] private readonly List<PickableComponent> _pickupsInReach = new();

    public AbilityType GetCurrentAbility() => _currentAbility;

    public bool IsAbilitySelected(AbilityType ability) => _currentAbility == ability;

    /// <summary>Runs the old ability's unselection step and the new one's selection step; nothing when it is already current.</summary>
    public void SelectAbility(AbilityType ability)
    {
        if (ability == _currentAbility)
        {
            return;
        }
        GetAbilityComponent(_currentAbility)?.OnUnselected();
        _currentAbility = ability;
        GetAbilityComponent(ability)?.OnSelected();
    }

    /// <summary>The sibling of types 2 to 5, else none.</summary>
    public AbilityBaseComponent? GetAbilityComponent(AbilityType ability) => ability switch
    {
        AbilityType.ThrowingKnife => _abilityKnifeThrow,
        AbilityType.Invisibility => _abilityInvisibility,
        AbilityType.Dash => _abilityDash,
        AbilityType.SmokeBomb => _abilitySmokeBomb,
        _ => null,
    };

    /// <summary>Adds to that ability's charges; other types and missing abilities are ignored.</summary>
    public void AddAbilityCharges(AbilityType ability, int charges) => GetAbilityComponent(ability)?.AddCharges(charges);

    protected override void OnCreate()
    {
        _abilityKnifeThrow = GetComponent<AbilityKnifeThrowComponent>();
        _abilityInvisibility = GetComponent<AbilityInvisibilityComponent>();
        _abilityDash = GetComponent<AbilityDashComponent>();
        _abilitySmokeBomb = GetComponent<AbilitySmokeBombComponent>();
    }

    protected override void OnEnable() => _currentAbility = AbilityType.ThrowingKnife;

    protected override void Start() => GetAbilityComponent(_currentAbility)?.OnSelected();

    protected override void Update()
    {
        var bindings = InputBindings.GetInstance();
        for (var i = 0; i < SelectActions.Length; i++)
        {
            if (bindings.IsPressed(SelectActions[i]))
            {
                SelectAbility(HudOrder[i]);
                break;
            }
        }
        // the mouse wheel steps too, unless it scrolls a list on the screen
        var wheel = UiInput.PointerOverUi ? 0f : InputDevices.MouseScroll.Y;
        if (bindings.IsPressed(GameAction.NextAbility) || wheel < 0f)
        {
            SelectAbility(Step(1));
        }
        else if (bindings.IsPressed(GameAction.PreviousAbility) || wheel > 0f)
        {
            SelectAbility(Step(-1));
        }
        CollectPickups();
    }

    /// <summary>The pickups near the player, found through the pickup map rather than by every pickup in the level.</summary>
    private void CollectPickups()
    {
        if (!ReferenceEquals(CommonObjects.GetPlayerObject(), Entity))
        {
            return;
        }
        PickupManager.GetInstance().FindInReach(Transform.Position, _pickupsInReach);
        foreach (var pickup in _pickupsInReach)
        {
            pickup.TryPickUp(Entity, this);
        }
        _pickupsInReach.Clear();
    }

    private AbilityType Step(int direction)
    {
        var index = Array.IndexOf(HudOrder, _currentAbility);
        index = index < 0 ? 0 : (index + direction + HudOrder.Length) % HudOrder.Length;
        return HudOrder[index];
    }
}
