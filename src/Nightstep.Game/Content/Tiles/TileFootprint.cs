// What a tile template is built for: an inner tile with its floor, or an outer piece without one.
namespace Nightstep.Game.Content.Tiles;

public enum TileFootprint
{
    Invalid = 0,
    Cell1x1 = 1,
    Cell2x1 = 2,
    Outer = 3,
}
