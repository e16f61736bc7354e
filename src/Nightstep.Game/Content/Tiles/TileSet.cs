// A loaded tile set: the tile templates for each list of the level generator, ready to be handed to one.
using Nightstep.Engine.Core;
using Nightstep.Game.Level;

namespace Nightstep.Game.Content.Tiles;

public sealed class TileSet
{
    public List<Entity> PlayerSpawnTiles { get; } = new();
    public List<Entity> Tiles1x1 { get; } = new();
    public List<Entity> Tiles2x1 { get; } = new();
    public List<OuterWallTileDef> OuterWalls { get; } = new();
    public List<Entity> OuterCornerTiles { get; } = new();
    public List<Entity> OuterEdgeTiles { get; } = new();

    /// <summary>
    /// The set's version (<see cref="TileSetLoader.VersionOf"/>): replays and mission codes name the version their levels
    /// were built from.
    /// </summary>
    public uint Version { get; init; }

    /// <summary>The version as shown to players: eight hex digits.</summary>
    public string VersionText => Version.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fills the generator's candidate lists (replacing what they held) with this set's templates.</summary>
    public void Configure(LevelGenerator generator)
    {
        Replace(generator.p_playerSpawnTiles, PlayerSpawnTiles);
        Replace(generator.p_tiles1x1, Tiles1x1);
        Replace(generator.p_tiles2x1, Tiles2x1);
        generator.p_outerWalls.Clear();
        foreach (var wall in OuterWalls)
        {
            generator.p_outerWalls.Add(new OuterWallTileDef { p_tileObject = wall.p_tileObject, p_thickness = wall.p_thickness });
        }
        Replace(generator.p_outerCornerTiles, OuterCornerTiles);
        Replace(generator.p_outerEdgeTiles, OuterEdgeTiles);
    }

    private static void Replace(List<Entity?> into, List<Entity> from)
    {
        into.Clear();
        into.AddRange(from);
    }
}
