// One radius query over a SpacialHashMap2d: visits the cells the circle's bounding square covers, column by column,
// and yields the entries whose distance from the centre is at most the radius.
using System.Numerics;

namespace Nightstep.Game.Maths;

public struct SpacialMap2dIterator<T> where T : class, ISpacialHashMapEntry2d
{
    private readonly SpacialHashMap2d? _map;
    private readonly float _radius;
    private readonly Vector2 _pos;
    private readonly int _minX;
    private readonly int _maxX;
    private readonly int _minY;
    private readonly int _maxY;
    private int _currentX;
    private int _currentY;
    private int _currentIndex;
    private List<ISpacialHashMapEntry2d>? _currentCell;

    /// <summary>With no map the iterator yields nothing.</summary>
    public SpacialMap2dIterator(Vector2 pos, float radius, SpacialHashMap2d? map)
    {
        _map = map;
        _radius = radius;
        _pos = pos;
        _currentIndex = 0;
        _currentCell = null;
        if (map is null || !(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
        {
            // nothing to visit: an empty range of cells
            _map = null;
            _minX = _minY = _currentX = _currentY = 1;
            _maxX = _maxY = 0;
            return;
        }
        var c = pos / map.GetCellSize();
        var r = radius / map.GetCellSize();
        _minX = (int)MathF.Floor(c.X - r);
        _maxX = (int)MathF.Floor(c.X + r);
        _minY = (int)MathF.Floor(c.Y - r);
        _maxY = (int)MathF.Floor(c.Y + r);
        _currentX = _minX;
        _currentY = _minY;
        _currentCell = map.GetCell(SpacialHashMap2d.GetCellKeyForCellPos(_currentX, _currentY));
    }

    /// <summary>The next entry inside the circle, or null once every cell has been visited.</summary>
    public T? GetNext()
    {
        if (_map is null)
        {
            return null;
        }
        var radiusSq = _radius * _radius;
        while (_currentX <= _maxX)
        {
            if (_currentCell is not null)
            {
                while (_currentIndex < _currentCell.Count)
                {
                    var entry = _currentCell[_currentIndex++];
                    if (Vector2.DistanceSquared(entry.GetPos2d(), _pos) > radiusSq)
                    {
                        continue;
                    }
                    if (entry is T found)
                    {
                        return found;
                    }
                    _map.WarnWrongType(typeof(T), entry);
                }
            }
            NextCell();
        }
        return null;
    }

    private void NextCell()
    {
        _currentIndex = 0;
        _currentY++;
        if (_currentY > _maxY)
        {
            _currentY = _minY;
            _currentX++;
        }
        _currentCell = _currentX <= _maxX ? _map!.GetCell(SpacialHashMap2d.GetCellKeyForCellPos(_currentX, _currentY)) : null;
    }
}
