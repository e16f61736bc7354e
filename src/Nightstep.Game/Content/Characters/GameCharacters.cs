// The characters that designer data names (the tile set's patrols), mapped to their templates.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Content.Characters;

public static class GameCharacters
{
    public const string Guard = "guard";

    /// <summary>The heavy the utility AI drives.</summary>
    public const string Brawler = "brawler";

    /// <summary>Every named character; templates are built on first use.</summary>
    public static IReadOnlyDictionary<string, Entity> All => new Dictionary<string, Entity>(StringComparer.Ordinal)
    {
        [Guard] = EnemyTemplates.Guard(),
        [Brawler] = BrawlerTemplate.Get(),
    };
}
