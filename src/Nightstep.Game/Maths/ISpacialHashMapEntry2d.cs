// What an object of the horizontal plane offers to take part in a SpacialHashMap2d.
using System.Numerics;

namespace Nightstep.Game.Maths;

public interface ISpacialHashMapEntry2d
{
    /// <summary>The object's current position in the plane (x, z).</summary>
    Vector2 GetPos2d();

    /// <summary>A key unique among the map's entries.</summary>
    int GetMapEntryKey();

    /// <summary>The key of the cell the map stored this entry in.</summary>
    int GetCellKey();

    void SetCellKey(int cellKey);
}
