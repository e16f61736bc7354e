// A uniform grid over the XZ plane holding the static colliders, rebuilt whole when one of them changes.
// Cells are columns (all heights). Arrays are kept between rebuilds, so a rebuild of the same level allocates nothing.
using System.Numerics;

namespace Nightstep.Engine.Physics;

/// <summary>
/// Stores the cells' contents back to back in one array, with a table of offsets saying where each
/// cell begins. Build sizes the grid and fills both; a query then turns its box into cell indices
/// with CellRange and reads each cell through Cell.
/// </summary>
internal sealed class StaticGrid
{
    private const int MaxCellsPerAxis = 256;
    private const float MinCellSize = 1f;
    private const float MaxCellSize = 32f;

    /// <summary>
    /// Cell i owns _items from _start[i] up to, but not including, _start[i + 1], hence one entry
    /// more than there are cells.
    /// </summary>
    private int[] _start = new int[1];
    private int[] _fill = new int[1];
    private Collider[] _items = new Collider[16];

    public float CellSize { get; private set; } = 4f;
    public float OriginX { get; private set; }
    public float OriginZ { get; private set; }
    public int CellsX { get; private set; }
    public int CellsZ { get; private set; }
    public bool IsEmpty => CellsX == 0;

    /// <summary>
    /// The indices must lie in the range CellRange gives: an x past the row's end would read the
    /// next row. The span views _items directly, so it is valid only until the next Build.
    /// </summary>
    public ReadOnlySpan<Collider> Cell(int x, int z)
    {
        var i = z * CellsX + x;
        return new ReadOnlySpan<Collider>(_items, _start[i], _start[i + 1] - _start[i]);
    }

    public void Build(List<Collider> statics)
    {
        CellsX = CellsZ = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var count = 0;
        foreach (var c in statics)
        {
            ref readonly var s = ref c.Shape;
            if (!Usable(s))
            {
                continue;
            }
            min = Vector2.Min(min, new Vector2(s.Min.X, s.Min.Z));
            max = Vector2.Max(max, new Vector2(s.Max.X, s.Max.Z));
            count++;
        }
        if (count == 0)
        {
            return;
        }
        var extent = Vector2.Max(max - min, new Vector2(MinCellSize));
        // Cells are about one and a half times the average spacing: 25 colliders over 100 by 100
        // give sqrt(400) * 1.5 = 30, so 4 by 4 cells.
        var cell = Math.Clamp(MathF.Sqrt(extent.X * extent.Y / count) * 1.5f, MinCellSize, MaxCellSize);
        // The limit on cells per axis wins over MaxCellSize: an extent of 12800 needs cells of 50
        // to stay within 256.
        cell = MathF.Max(cell, MathF.Max(extent.X, extent.Y) / MaxCellsPerAxis);
        CellSize = cell;
        OriginX = min.X;
        OriginZ = min.Y;
        CellsX = Math.Clamp((int)MathF.Ceiling(extent.X / cell), 1, MaxCellsPerAxis);
        CellsZ = Math.Clamp((int)MathF.Ceiling(extent.Y / cell), 1, MaxCellsPerAxis);
        var cells = CellsX * CellsZ;
        if (_start.Length < cells + 1)
        {
            _start = new int[cells + 1];
            _fill = new int[cells];
        }
        Array.Clear(_start, 0, cells + 1);
        var total = 0;
        foreach (var c in statics)
        {
            ref readonly var s = ref c.Shape;
            if (!Usable(s))
            {
                continue;
            }
            Range(s, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    // Counted one place ahead so the running sum below turns counts into starts in
                    // place: counts 2, 0, 3 become 0, 2, 2, 5.
                    _start[z * CellsX + x + 1]++;
                    total++;
                }
            }
        }
        for (var i = 0; i < cells; i++)
        {
            _start[i + 1] += _start[i];
        }
        if (_items.Length < total)
        {
            _items = new Collider[Math.Max(total, _items.Length * 2)];
        }
        // Filling advances these cursors, while _start must keep the offsets that Cell reads.
        Array.Copy(_start, _fill, cells);
        foreach (var c in statics)
        {
            ref readonly var s = ref c.Shape;
            if (!Usable(s))
            {
                continue;
            }
            Range(s, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    // A collider spanning several cells is stored in each, so a query must skip
                    // repeats, as GatherInBox does with _queryStamp.
                    _items[_fill[z * CellsX + x]++] = c;
                }
            }
        }
        // drop references to colliders of an earlier build
        Array.Clear(_items, total, _items.Length - total);
    }

    /// <summary>The cell range covering an XZ box, clamped to the grid; false when it lies outside.</summary>
    public bool CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        // Floor, not a plain cast, keeps a box just left of the grid outside: -0.5 / 4 gives -1,
        // where truncation would give 0.
        x0 = (int)MathF.Floor((minX - OriginX) / CellSize);
        z0 = (int)MathF.Floor((minZ - OriginZ) / CellSize);
        x1 = (int)MathF.Floor((maxX - OriginX) / CellSize);
        z1 = (int)MathF.Floor((maxZ - OriginZ) / CellSize);
        if (IsEmpty || x1 < 0 || z1 < 0 || x0 >= CellsX || z0 >= CellsZ)
        {
            return false;
        }
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, CellsX - 1);
        z1 = Math.Min(z1, CellsZ - 1);
        return true;
    }

    private void Range(in ShapeData s, out int x0, out int z0, out int x1, out int z1)
    {
        // Clamping both ends gives every usable collider at least one cell; a maximum exactly on
        // the far edge, at index CellsX, goes into the last one.
        x0 = Math.Clamp((int)MathF.Floor((s.Min.X - OriginX) / CellSize), 0, CellsX - 1);
        z0 = Math.Clamp((int)MathF.Floor((s.Min.Z - OriginZ) / CellSize), 0, CellsZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((s.Max.X - OriginX) / CellSize), 0, CellsX - 1);
        z1 = Math.Clamp((int)MathF.Floor((s.Max.Z - OriginZ) / CellSize), 0, CellsZ - 1);
    }

    /// <summary>
    /// Non-finite XZ bounds would spoil the extent of the whole grid, so each loop over the
    /// colliders in Build skips them; height plays no part in the cells.
    /// </summary>
    private static bool Usable(in ShapeData s) =>
        float.IsFinite(s.Min.X) && float.IsFinite(s.Min.Z) && float.IsFinite(s.Max.X) && float.IsFinite(s.Max.Z);
}
