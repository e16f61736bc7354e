// The looks of the catalogue's skins and dash effects: entity templates by data name, built by the presentation code
// (character models, dash effects). A name without a template keeps none, and the player then wears the default look.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Content;

public static class CatalogueLooks
{
    /// <summary>Skin templates (the character model) by skin data name.</summary>
    public static IReadOnlyDictionary<string, Entity> SkinTemplates() => new Dictionary<string, Entity>(StringComparer.Ordinal);

    /// <summary>Dash effect templates by dash data name.</summary>
    public static IReadOnlyDictionary<string, Entity> DashTemplates() => new Dictionary<string, Entity>(StringComparer.Ordinal);
}
