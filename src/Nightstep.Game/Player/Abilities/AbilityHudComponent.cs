// The abilities' lines on the HUD: each ability's name and charges from the string tables, the selected one bright.
// A line's words are asked for again only when its count changes; the colours follow the selection every frame.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;

namespace Nightstep.Game.Player.Abilities;

public sealed class AbilityHudComponent : Component
{
    /// <summary>The string-table keys of the lines, in <see cref="AbilitySelectorComponent.HudOrder"/>; each takes the count as {0}.</summary>
    public static readonly string[] LineKeys = ["hud.ability.ThrowingKnife", "hud.ability.Invisibility", "hud.ability.Dash", "hud.ability.SmokeBomb"];

    /// <summary>The English of <see cref="LineKeys"/>, shown until the tables answer and where a key is missing.</summary>
    public static readonly string[] LineEnglish = ["Throwing knife: {0}", "Invisibility: {0}", "Speed burst: {0}", "Smoke bomb: {0}"];

    public static readonly Color Selected = Color.White;
    public static readonly Color Other = new(0.62f, 0.64f, 0.7f);

    /// <summary>One text (with its <see cref="UiLocalizedText"/>) per ability, in HUD order.</summary>
    public UiText[] p_lines = [];

    /// <summary>Shown while there is a player with abilities to count.</summary>
    public Entity? p_panel;

    [NonSerialized] private int[] _counts = [];
    [NonSerialized] private UiLocalizedText?[] _localized = [];

    protected override void OnEnable()
    {
        _counts = new int[p_lines.Length];
        Array.Fill(_counts, -1);
        _localized = new UiLocalizedText?[p_lines.Length];
        for (var i = 0; i < p_lines.Length; i++)
        {
            _localized[i] = p_lines[i]?.GetComponent<UiLocalizedText>();
        }
    }

    protected override void Update()
    {
        var selector = CommonObjects.GetPlayerObject() is { IsDestroyed: false } player ? player.GetComponent<AbilitySelectorComponent>() : null;
        if (p_panel is not null && p_panel.ActiveSelf != (selector is not null))
        {
            p_panel.SetActive(selector is not null);
        }
        if (selector is null)
        {
            return;
        }
        var order = AbilitySelectorComponent.HudOrder;
        for (var i = 0; i < p_lines.Length && i < order.Length; i++)
        {
            var line = p_lines[i];
            if (line is null)
            {
                continue;
            }
            var charges = selector.GetAbilityComponent(order[i])?.GetChargesRemaining() ?? 0;
            if (_counts[i] != charges)
            {
                _counts[i] = charges;
                _localized[i]?.SetArguments(charges);
            }
            line.Color = order[i] == selector.GetCurrentAbility() ? Selected : Other;
        }
    }
}
