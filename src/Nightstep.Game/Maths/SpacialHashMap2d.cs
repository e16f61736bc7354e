// Buckets objects of the horizontal plane into square cells, so that every object within a radius of a point is
// found by visiting a few cells. The owner calls Refresh after positions change; moved entries then change cells.
using System.Numerics;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Maths;

public sealed class SpacialHashMap2d
{
    /// <summary>Row stride of cell keys: the key of cell (x, y) is x + farthest_legal_cell × y.</summary>
    public const int farthest_legal_cell = 10000;

    /// <summary>Rows and columns of cells the debug grid covers, from the origin.</summary>
    internal const int DebugGridCells = 10;

    private float _cellSize = 10f;
    private readonly Dictionary<int, List<ISpacialHashMapEntry2d>> _cells = new();
    private readonly Dictionary<int, ISpacialHashMapEntry2d> _entries = new();

    // Refresh collects moved entries here before reinserting them; kept to allocate nothing per call.
    private readonly List<ISpacialHashMapEntry2d> _moved = new();
    private readonly WarnOnce _warnings = new();

    /// <summary>A cell side that is not a positive finite number keeps the current one, with a warning.</summary>
    public void Init(float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            _warnings.Warn($"SpacialHashMap2d: cell size {cellSize} is not a positive number; keeping {_cellSize}.");
            return;
        }
        _cellSize = cellSize;
    }

    public float GetCellSize() => _cellSize;

    /// <summary>The number of entries held.</summary>
    public int Count => _entries.Count;

    public void AddEntry(ISpacialHashMapEntry2d entry) => AddEntry(entry, GetCellKeyForEntry(entry), true);

    /// <summary>Appends the entry to the cell's list; an entry key already in the map is refused with a warning.</summary>
    public void AddEntry(ISpacialHashMapEntry2d entry, int cellKey, bool addInEntries)
    {
        if (addInEntries && !_entries.TryAdd(entry.GetMapEntryKey(), entry))
        {
            _warnings.Warn($"SpacialHashMap2d: an entry with the key {entry.GetMapEntryKey()} is already in the map; the new one is not added.");
            return;
        }
        if (!_cells.TryGetValue(cellKey, out var cell))
        {
            cell = new List<ISpacialHashMapEntry2d>();
            _cells[cellKey] = cell;
        }
        entry.SetCellKey(cellKey);
        cell.Add(entry);
    }

    public void ReinsertEntry(ISpacialHashMapEntry2d entry) => AddEntry(entry, entry.GetCellKey(), false);

    /// <summary>Removes the entry from the map and, from its stored cell, the last element with its key.</summary>
    public void RemoveEntry(ISpacialHashMapEntry2d entry)
    {
        var key = entry.GetMapEntryKey();
        if (!_entries.Remove(key))
        {
            return;
        }
        if (!_cells.TryGetValue(entry.GetCellKey(), out var cell))
        {
            return;
        }
        for (var i = cell.Count - 1; i >= 0; i--)
        {
            if (cell[i].GetMapEntryKey() == key)
            {
                cell.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Moves every entry whose position left its cell to the end of its new cell's list.</summary>
    public void Refresh()
    {
        _moved.Clear();
        foreach (var (cellKey, cell) in _cells)
        {
            for (var i = cell.Count - 1; i >= 0; i--)
            {
                var entry = cell[i];
                var newKey = GetCellKeyForEntry(entry);
                if (newKey != cellKey)
                {
                    entry.SetCellKey(newKey);
                    _moved.Add(entry);
                    cell.RemoveAt(i);
                }
            }
        }
        foreach (var entry in _moved)
        {
            ReinsertEntry(entry);
        }
        _moved.Clear();
    }

    public int GetCellKeyForEntry(ISpacialHashMapEntry2d entry) => GetCellKeyForEntry(entry.GetPos2d());

    public int GetCellKeyForEntry(Vector2 pos) =>
        GetCellKeyForCellPos((int)MathF.Floor(pos.X / _cellSize), (int)MathF.Floor(pos.Y / _cellSize));

    public static int GetCellKeyForCellPos(int x, int y) => unchecked(x + farthest_legal_cell * y);

    /// <summary>The cell's list, or null when the cell has never been used.</summary>
    public List<ISpacialHashMapEntry2d>? GetCell(int key) => _cells.GetValueOrDefault(key);

    /// <summary>The centre of a cell with 0 ≤ x &lt; 10000 and y ≥ 0 (the cells the debug drawing visits).</summary>
    public Vector2 GetCenterPosFromKey(int key) =>
        new((key % farthest_legal_cell + 0.5f) * _cellSize, (key / farthest_legal_cell + 0.5f) * _cellSize);

    /// <summary>Walks the entries within <paramref name="radius"/> of <paramref name="pos"/>; a value, so a query allocates nothing.</summary>
    public SpacialMap2dIterator<T> GetIterator<T>(Vector2 pos, float radius) where T : class, ISpacialHashMapEntry2d =>
        new(pos, radius, this);

    /// <summary>The grid of the first ten rows and columns in cyan, and a red line from every entry to its cell's centre.</summary>
    public void DrawDebug()
    {
        var length = DebugGridCells * _cellSize;
        for (var i = 0; i < DebugGridCells; i++)
        {
            var at = i * _cellSize;
            GDK.DrawLine(new Vector3(at, 0f, 0f), new Vector3(at, 0f, length), ColorNs.cyan);
            GDK.DrawLine(new Vector3(0f, 0f, at), new Vector3(length, 0f, at), ColorNs.cyan);
        }
        foreach (var entry in _entries.Values)
        {
            var centre = GetCenterPosFromKey(entry.GetCellKey());
            var pos = entry.GetPos2d();
            GDK.DrawLine(new Vector3(pos.X, 0f, pos.Y), new Vector3(centre.X, 0f, centre.Y), ColorNs.red);
        }
    }

    internal void WarnWrongType(Type expected, ISpacialHashMapEntry2d entry) =>
        _warnings.Warn($"wrong type {expected.Name}", $"SpacialHashMap2d: an entry of type {entry.GetType().Name} is not a {expected.Name}; the query skips it.");
}
