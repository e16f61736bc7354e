// The characters the tile set's patrols name, for tests that load the game's tiles.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Tests.Level;

internal static class TestCharacters
{
    public static readonly Dictionary<string, Entity> All = new() { ["guard"] = Entity.CreateTemplate("Guard"), ["brawler"] = Entity.CreateTemplate("Brawler") };
}
