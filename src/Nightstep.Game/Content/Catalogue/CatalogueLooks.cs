// The looks of the catalogue's skins and dash effects: entity templates by data name, built by the presentation code
// (the player's skin models, the dash effects). A name without a template keeps none, and the player then wears the
// default look.
using Nightstep.Engine.Core;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Effects;

namespace Nightstep.Game.Content.Catalogue;

public static class CatalogueLooks
{
    /// <summary>Skin templates (the character model) by skin data name.</summary>
    public static IReadOnlyDictionary<string, Entity> SkinTemplates() => ByName(PlayerSkins.Names, PlayerSkins.Get);

    /// <summary>Dash effect templates by dash data name.</summary>
    public static IReadOnlyDictionary<string, Entity> DashTemplates() => ByName(DashEffects.Names, DashEffects.Get);

    private static Dictionary<string, Entity> ByName(IReadOnlyList<string> names, Func<string, Entity?> build)
    {
        var templates = new Dictionary<string, Entity>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (build(name) is { } template)
            {
                templates[name] = template;
            }
        }
        return templates;
    }
}
