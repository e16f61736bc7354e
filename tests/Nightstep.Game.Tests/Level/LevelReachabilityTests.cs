/*
 * Builds the level of each mission from 0 to 200 and checks that a player could walk to everything
 * that matters in it. Generate makes a fresh world with one finished level; FindProblems samples
 * its navigation mesh into a grid, floods it from the player's start and returns a text that is
 * empty when nothing is wrong. CellOwners tells which tile covers a grid cell, both to name tiles
 * in messages and to know where two cells belong to one tile. Unreachable spots are collected over
 * the whole run, while a logged warning ends it at once.
 */
using System.Numerics;
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Navigation;
using Nightstep.Game.Content.Tiles;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Tests.Level;

public sealed class LevelReachabilityTests : IDisposable
{
    /// <summary>
    /// Loaded once and shared by the missions: Generate configures each generator from it, and
    /// CellOwners reads the names of its two-cell tiles.
    /// </summary>
    private static readonly TileSet Tiles = TileSetLoader.Load(TileSetLoader.DefaultDirectory, TestCharacters.All);

    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Generates mission <paramref name="mission"/> from the game's tile set with a navigation surface.</summary>
    internal static LevelGenerator Generate(int mission)
    {
        GameTestWorld.Reset();
        // The index has to be set before Build, because the level is already there to be inspected
        // when Build returns.
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        LevelGenerator generator = null!;
        GameTestWorld.Build("Level generator", e =>
        {
            e.AddComponent<NavMeshSurface>();
            generator = e.AddComponent<LevelGenerator>();
            Tiles.Configure(generator);
        });
        return generator;
    }

    [Fact]
    public void GeneratedLevels_WhenMissionsRunFrom0To200_EveryFreeFloorCellIsReachableFromTheSpawn()
    {
        var failures = new StringBuilder();
        for (var mission = 0; mission <= 200; mission++)
        {
            var generator = Generate(mission);
            // Without a warning this yields a default entry whose Message is null, which is what
            // the assert below tests for.
            var warning = Log.Entries.FirstOrDefault(static e => e.Level == LogLevel.Warning);
            Assert.True(warning.Message is null, $"mission {mission}: {warning.Message}");
            var mesh = generator.GetComponent<NavMeshSurface>()!.NavMesh!;
            var start = generator._tilesContainer!.Entity.GetComponentInChildren<PlayerStartComponent>()!.Transform.Position;
            var problems = FindProblems(generator, mesh, start);
            if (problems.Length > 0)
            {
                failures.AppendLine($"mission {mission} ({generator._width}x{generator._height}): {problems}");
            }
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    /// <summary>
    /// Flood-fills the walkable cells inside the grid from the player's start, through side neighbours only (stricter
    /// than agents, which may also cut corners), and checks that every walkable cell, every cell's four door points and
    /// every active patrol place was reached.
    /// </summary>
    private static string FindProblems(LevelGenerator generator, NavMesh mesh, Vector3 start)
    {
        var step = mesh.CellSize;
        // Rounded, not truncated, since the float division can land just under a whole number and
        // lose a row. Four tiles of 10 units at a step of 0.25 give 160 cells.
        var (nx, nz) = ((int)MathF.Round(generator._width * LevelGenerator.tile_size / step), (int)MathF.Round(generator._height * LevelGenerator.tile_size / step));
        var walkable = new bool[nx, nz];
        var reached = new bool[nx, nz];
        // Cells are sampled at their centres, away from their borders: at a step of 0.25, cell 0
        // is tested at 0.125. CellOf goes the other way and clamps, so a point on the far edge
        // counts as the last cell.
        Vector3 At(int i, int j) => new((i + 0.5f) * step, 0f, (j + 0.5f) * step);
        (int, int) CellOf(Vector3 p) => (Math.Clamp((int)(p.X / step), 0, nx - 1), Math.Clamp((int)(p.Z / step), 0, nz - 1));
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                walkable[i, j] = mesh.IsWalkable(At(i, j));
            }
        }
        var (si, sj) = CellOf(start);
        // A fill from a blocked cell would say nothing useful, so this problem is returned alone.
        if (!walkable[si, sj])
        {
            return $"the player start {start} is not walkable";
        }
        var queue = new Queue<(int, int)>();
        queue.Enqueue((si, sj));
        // Cells are marked when queued, not when taken out, so none enters the queue twice.
        reached[si, sj] = true;
        while (queue.Count > 0)
        {
            var (i, j) = queue.Dequeue();
            foreach (var (di, dj) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var (a, b) = (i + di, j + dj);
                // The range tests come first, as they keep the array lookups after them in bounds.
                if (a >= 0 && b >= 0 && a < nx && b < nz && walkable[a, b] && !reached[a, b])
                {
                    reached[a, b] = true;
                    queue.Enqueue((a, b));
                }
            }
        }

        var problems = new List<string>();
        var stranded = new List<Vector3>();
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                if (walkable[i, j] && !reached[i, j])
                {
                    stranded.Add(At(i, j));
                }
            }
        }
        if (stranded.Count > 0)
        {
            problems.Add($"{stranded.Count} walkable cells cut off, first at {stranded[0]} in '{CellOwners(generator)[(int)(stranded[0].X / 10f), (int)(stranded[0].Z / 10f)]!.Entity.Name}'");
        }
        // the door points of each side of each tile: every cell's four, except where a 2x1 tile's two cells meet
        var owner = CellOwners(generator);
        for (var x = 0; x < generator._width; x++)
        {
            for (var y = 0; y < generator._height; y++)
            {
                var corner = new Vector3(x, 0f, y) * LevelGenerator.tile_size;
                // Each door point lies one unit inside the middle of a side and is paired with the
                // step to the neighbour on that side. For cell (2, 1) the west door is (20, 0, 10)
                // + (1, 0, 5) = (21, 0, 15).
                foreach (var (door, dx, dy) in new[] { (new Vector3(5f, 0f, 1f), 0, -1), (new Vector3(5f, 0f, 9f), 0, 1), (new Vector3(1f, 0f, 5f), -1, 0), (new Vector3(9f, 0f, 5f), 1, 0) })
                {
                    var (nx2, ny2) = (x + dx, y + dy);
                    var inside = nx2 >= 0 && ny2 >= 0 && nx2 < generator._width && ny2 < generator._height;
                    // The same tile on both sides means an inner seam, not a door. Doors on the
                    // level's outer border have no neighbour to compare and are still checked.
                    if (inside && owner[nx2, ny2] == owner[x, y])
                    {
                        continue;
                    }
                    var (i, j) = CellOf(corner + door);
                    if (!reached[i, j])
                    {
                        problems.Add($"door {corner + door} of '{owner[x, y]!.Entity.Name}' blocked");
                    }
                }
            }
        }
        foreach (var place in generator._tilesContainer!.Children.SelectMany(t => Places(t.Entity)))
        {
            var (i, j) = CellOf(place.Transform.Position);
            if (!reached[i, j])
            {
                problems.Add($"place '{place.Name}' of '{place.Transform.Parent!.Entity.Name}' at {place.Transform.Position} not reachable");
            }
        }
        return string.Join("; ", problems);
    }

    /// <summary>The tile covering each grid cell, from where each tile's cell centres land.</summary>
    private static Transform?[,] CellOwners(LevelGenerator generator)
    {
        var owner = new Transform?[generator._width, generator._height];
        // Matching by name works only while the placed copies keep the names of their templates.
        var twoCell = Tiles.Tiles2x1.Select(t => t.Name).ToHashSet();
        foreach (var tile in generator._tilesContainer!.Children)
        {
            if (tile.Find("Floor") is null)
            {
                continue; // an outer piece
            }
            Vector3[] centres = twoCell.Contains(tile.Entity.Name) ? [new(5f, 0f, 5f), new(15f, 0f, 5f)] : [new(5f, 0f, 5f)];
            foreach (var c in centres)
            {
                // TransformPoint applies the tile's rotation, so a turned two-cell tile claims the
                // right pair. Unturned at (20, 0, 10), its centres (25, 0, 15) and (35, 0, 15)
                // give cells (2, 1) and (3, 1). Centres are far enough from the borders that
                // rounding cannot shift the cell.
                var p = tile.TransformPoint(c);
                owner[(int)(p.X / LevelGenerator.tile_size), (int)(p.Z / LevelGenerator.tile_size)] = tile;
            }
        }
        return owner;
    }

    /// <summary>
    /// Only direct children of the tile count, and switched-off places are left out.
    /// </summary>
    private static IEnumerable<Entity> Places(Entity tile) =>
        tile.Transform.Children.Select(c => c.Entity).Where(e => e.ActiveSelf && e.Name.StartsWith("Place ", StringComparison.Ordinal));
}
