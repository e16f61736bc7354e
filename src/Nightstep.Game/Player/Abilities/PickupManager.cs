// Every pickup lying in the level, in a spatial hash: the player asks for the few within reach of where it stands
// instead of every pickup measuring its distance to the player each frame.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Player.Abilities;

public sealed class PickupManager
{
    /// <summary>Side of a cell of the map: a pickup's reach is about a unit, so a query visits one to four cells.</summary>
    internal const float CellSize = 4f;

    private static readonly ContextSlot<PickupManager> _instance = new();

    private readonly SpacialHashMap2d _map = new();
    private int _nextKey = 1;
    private float _maxRange;

    private PickupManager() => _map.Init(CellSize);

    public static void CreateInstance() => GetInstance();

    public static PickupManager GetInstance() => _instance.GetOrCreate(static () => new PickupManager());

    public int Count => _map.Count;

    internal SpacialHashMap2d Map => _map;

    /// <summary>A key for a new pickup, unique in the map.</summary>
    internal int NextKey() => _nextKey++;

    internal void Add(PickableComponent pickup)
    {
        _maxRange = MathF.Max(_maxRange, pickup.p_pickupRange);
        _map.AddEntry(pickup);
    }

    internal void Remove(PickableComponent pickup) => _map.RemoveEntry(pickup);

    /// <summary>Puts a pickup that was moved since it was added into the cell it stands in now.</summary>
    internal void Moved(PickableComponent pickup)
    {
        if (_map.GetCellKeyForEntry(pickup) != pickup.GetCellKey())
        {
            _map.RemoveEntry(pickup);
            _map.AddEntry(pickup);
        }
    }

    /// <summary>Appends the pickups whose horizontal position lies within the largest pickup range of <paramref name="position"/>.</summary>
    public void FindInReach(Vector3 position, List<PickableComponent> results)
    {
        if (_map.Count == 0)
        {
            return;
        }
        var it = _map.GetIterator<PickableComponent>(new Vector2(position.X, position.Z), _maxRange);
        while (it.GetNext() is { } pickup)
        {
            results.Add(pickup);
        }
    }
}
