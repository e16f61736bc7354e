// Which of the player's abilities is selected (by the bindings: keys 1 to 4 and the d-pad, or the gamepad's shoulder
// buttons to step through them),
// the charge count of each on the HUD, and the pickups the player walks over.
using System.Globalization;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player.Abilities;

/// <summary>
/// Selection goes through <see cref="SelectAbility"/>, so the knife's selection step (which gives the enemy targeting
/// its range) runs whichever way it is chosen; the ability selected on enable gets its selection step on the first
/// frame, once every sibling is enabled.
/// </summary>
public sealed class AbilitySelectorComponent : Component
{
    /// <summary>HUD order: key 1 to 4.</summary>
    /// <summary>The actions that select the abilities of <see cref="HudOrder"/>, one each.</summary>
    public static readonly GameAction[] SelectActions = [GameAction.Ability1, GameAction.Ability2, GameAction.Ability3, GameAction.Ability4];

    public static readonly AbilityType[] HudOrder =
        [AbilityType.ThrowingKnife, AbilityType.Invisibility, AbilityType.Dash, AbilityType.SmokeBomb];

    internal const float HudLeft = 20f;
    internal const float HudLineStep = 20f;

    /// <summary>The lines start below the mission panel that holds the top-left corner (in the HUD's units at 1280x720).</summary>
    internal const float HudTop = 100f;

    /// <summary>Where the lines start in pixels: below the mission panel, which grows with the screen and the player's
    /// UI scale as the HUD's canvas does (1280x720 reference, width and height matched equally).</summary>
    internal static float HudTopPixels() =>
        HudTop * MathF.Sqrt(Engine.Platform.Screen.Width / 1280f * (Engine.Platform.Screen.Height / 720f)) * Engine.Platform.Screen.UiScale;
    internal static readonly Color HudSelected = Color.White;
    internal static readonly Color HudOther = new(0.5f, 0.5f, 0.5f);

    [NonSerialized] public AbilityType _currentAbility = AbilityType.None;
    [NonSerialized] public AbilityBaseComponent? _abilityKnifeThrow;
    [NonSerialized] public AbilityBaseComponent? _abilityInvisibility;
    [NonSerialized] public AbilityBaseComponent? _abilityDash;
    [NonSerialized] public AbilityBaseComponent? _abilitySmokeBomb;

    // "{0}: {1}" per HUD line, rebuilt only when the count changes
    [NonSerialized] private readonly string?[] _hudTexts = new string?[HudOrder.Length];
    [NonSerialized] private readonly int[] _hudCounts = new int[HudOrder.Length];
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
        DrawUi();
    }

    /// <summary>The four HUD lines: "{name}: {charges}" at (20, 100 + 20 × line), under the mission panel; the selected one
    /// white, the others grey, each with a shadow so it reads on any floor.</summary>
    public void DrawUi()
    {
        for (var i = 0; i < HudOrder.Length; i++)
        {
            var ability = HudOrder[i];
            var charges = GetAbilityComponent(ability)?.GetChargesRemaining() ?? 0;
            if (_hudTexts[i] is null || _hudCounts[i] != charges)
            {
                _hudCounts[i] = charges;
                _hudTexts[i] = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", ability, charges);
            }
            GDK.DrawText(_hudTexts[i]!, new Vector2(HudLeft, HudTopPixels() + HudLineStep * (i + 1)), ability == _currentAbility ? HudSelected : HudOther, true);
        }
    }

    /// <summary>The text of one HUD line as drawn this frame (index 0 to 3).</summary>
    public string GetHudText(int index)
    {
        var ability = HudOrder[index];
        return string.Format(CultureInfo.InvariantCulture, "{0}: {1}", ability, GetAbilityComponent(ability)?.GetChargesRemaining() ?? 0);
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
