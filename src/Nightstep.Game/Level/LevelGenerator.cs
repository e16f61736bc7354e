// Builds a whole level on creation from designer tiles on a grid of 10x10 cells, seeded from the mission index:
// the player's spawn tile, inner 1x1 and 2x1 tiles, outer walls, corners and edge pieces, then the navigation
// mesh, then the two announcements. It acts once; a new mission loads a new scene and a new generator.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Randomness;
using Nightstep.Game.Core;
using Nightstep.Game.Maths;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Level;

/// <summary>
/// Grid cell (x, y) covers world X 10x..10x+10 and Z 10y..10y+10 on the floor plane; <see cref="_width"/> counts cells
/// along X and <see cref="_height"/> along Z. Tiles are authored from their cell corner of least X and Z towards +X
/// and +Z; outer pieces as one cell of the top side, outside towards +Z.
/// </summary>
public sealed class LevelGenerator : Component
{
    public const float tile_size = 10f;

    public const string NoSpawnTileWarning = "Failed to generate level, no valid player spawn tile.";
    public const string NoTiles1x1Warning = "Failed to generate level, no valid 1x1 tiles.";
    public const string NoOuterWallWarning = "Failed to generate level, no valid outer wall tiles.";
    public const string NoOuterCornerWarning = "Failed to generate level, no valid outer corner tile.";
    public const string NoOuterEdgeWarning = "Failed to generate level, no valid outer edge tile.";

    private const float SizePerLevel = 0.65f;
    private const int MinSize = 4;
    private const int MaxSize = 30;
    private const float MinFillRatio = 0.7f;
    private const int MinCells = 4;
    private const int SmallSize = 10;
    private const int MaxFirstDimension = 15;
    private const float NavVolumeHeight = 10f;
    private const float NavVolumeCentreY = -1f;

    public List<Entity?> p_tiles1x1 = new();
    public List<Entity?> p_tiles2x1 = new();
    public List<Entity?> p_playerSpawnTiles = new();
    public List<OuterWallTileDef?> p_outerWalls = new();
    public List<Entity?> p_outerCornerTiles = new();
    public List<Entity?> p_outerEdgeTiles = new();
    public int p_forcedSize = -1;
    public int p_forcedSeed = -1;

    [NonSerialized] public int _levelIndex = 1;
    [NonSerialized] public int _height = 1;
    [NonSerialized] internal int _width = 1;
    [NonSerialized] internal Transform? _tilesContainer;
    [NonSerialized] internal float _wallThicknessTop = 0.5f;
    [NonSerialized] internal float _wallThicknessBottom = 0.5f;
    [NonSerialized] internal float _wallThicknessLeft = 0.5f;
    [NonSerialized] internal float _wallThicknessRight = 0.5f;

    [NonSerialized] private string? _failure;
    [NonSerialized] private readonly List<Entity> _candidates = new();
    [NonSerialized] private readonly List<Entity> _candidates2x1 = new();

    protected override void OnCreate()
    {
        _levelIndex = MissionSelector.GetInstance().GetMissionIndex();
        GenerateLevel();
        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);
    }

    /// <summary>
    /// Whether the level lacks what play needs: the spawn tile (the player would fall through the hole it leaves),
    /// the inner tiles or the outer walls. Missing corners or edges only leave the outside bare.
    /// </summary>
    public bool HasFailed() => _failure is not null;

    /// <summary>What is missing, in words, or null when the level was built.</summary>
    public string? GetFailure() => _failure;

    public void GenerateLevel()
    {
        _failure = null;
        var kept = SharedRandom.State;
        try
        {
            PickSeed();
            PickSize();
            _tilesContainer = new Entity("LevelTiles").Transform;
            SpawnPlayerTile();
            SpawnInnerTiles();
            SpawnOuterWalls();
            SpawnOuterCornerTiles();
            SpawnOuterEdgeTiles();
            // no tile placed at all (the tile set has none that fit): no floor to build a mesh over
            if (_tilesContainer.ChildCount > 0)
            {
                GenerateNavMesh();
            }
        }
        finally
        {
            SharedRandom.State = kept;
        }
    }

    public void PickSeed() => SharedRandom.InitState(p_forcedSeed != -1 ? p_forcedSeed : _levelIndex);

    public void PickSize()
    {
        var size = p_forcedSize > 0 ? p_forcedSize : (int)(_levelIndex * SizePerLevel);
        size = Math.Clamp(size, MinSize, MaxSize);
        var minCells = Math.Max((int)MathF.Ceiling(size * MinFillRatio), MinCells);
        var maxCells = size;

        var lowFirst = size <= SmallSize ? 2 : 3;
        var first = SharedRandom.Range(lowFirst, Math.Min((int)MathF.Sqrt(size), MaxFirstDimension) + 1);
        _height = first;
        _width = SharedRandom.Range((int)((float)minCells / first + 0.999f), maxCells / first + 1);
        if (SharedRandom.Value > 0.5f)
        {
            (_height, _width) = (_width, _height);
        }
    }

    public void SpawnPlayerTile()
    {
        if (!Collect(p_playerSpawnTiles, _candidates))
        {
            Log.Warning(NoSpawnTileWarning);
            AddFailure("no player spawn tile");
            return;
        }
        var template = _candidates[SharedRandom.Range(0, _candidates.Count)];
        // Like every other copy, the spawn tile's own draws must not shift the level's sequence.
        var kept = SharedRandom.State;
        Place(template, Vector3.Zero, Quaternion.Identity);
        SharedRandom.State = kept;
    }

    public void SpawnInnerTiles()
    {
        var count1 = Collect(p_tiles1x1, _candidates) ? _candidates.Count : 0;
        var count2 = Collect(p_tiles2x1, _candidates2x1) ? _candidates2x1.Count : 0;
        if (count1 == 0)
        {
            Log.Warning(NoTiles1x1Warning);
            AddFailure("no 1x1 tiles");
            return;
        }
        var occupied = new bool[_width, _height];
        occupied[0, 0] = true; // the player's spawn cell, whether or not a spawn tile was placed
        var p2 = count2 / (float)(count1 + count2);

        for (var x = 0; x < _width; x++)
        {
            for (var y = 0; y < _height; y++)
            {
                if (occupied[x, y])
                {
                    continue;
                }
                var r = SharedRandom.Value;
                if (r < p2)
                {
                    var alongX = x + 1 < _width && !occupied[x + 1, y];
                    var alongZ = y + 1 < _height && !occupied[x, y + 1];
                    if (alongX || alongZ)
                    {
                        var extendAlongZ = alongX && alongZ ? SharedRandom.Value < 0.5f : alongZ;
                        var template = _candidates2x1[SharedRandom.Range(0, count2)];
                        var state = SharedRandom.State;
                        var tile = World.Instantiate(template, CellOrigin(x, y), Quaternion.Identity, _tilesContainer);
                        occupied[x, y] = true;
                        if (extendAlongZ)
                        {
                            // Turned in its own frame its length runs along +Z over X −10..0; the shift puts it back on the cells.
                            occupied[x, y + 1] = true;
                            tile.Transform.LocalRotation *= MathNs.rotYaw90CCW;
                            tile.Transform.Position += new Vector3(tile_size, 0f, 0f);
                        }
                        else
                        {
                            occupied[x + 1, y] = true;
                        }
                        SharedRandom.State = state;
                        continue;
                    }
                }
                var single = _candidates[SharedRandom.Range(0, count1)];
                var kept = SharedRandom.State;
                Place(single, CellOrigin(x, y), Quaternion.Identity);
                SharedRandom.State = kept;
                occupied[x, y] = true;
            }
        }
    }

    public void SpawnOuterWalls()
    {
        var defs = new List<OuterWallTileDef>(p_outerWalls.Count);
        foreach (var def in p_outerWalls)
        {
            if (def?.p_tileObject is { IsDestroyed: false })
            {
                defs.Add(def);
            }
        }
        if (defs.Count == 0)
        {
            Log.Warning(NoOuterWallWarning);
            AddFailure("no outer wall tiles");
            return;
        }
        var top = defs[SharedRandom.Range(0, defs.Count)];
        var bottom = defs[SharedRandom.Range(0, defs.Count)];
        var left = defs[SharedRandom.Range(0, defs.Count)];
        var right = defs[SharedRandom.Range(0, defs.Count)];
        _wallThicknessTop = top.p_thickness;
        _wallThicknessBottom = bottom.p_thickness;
        _wallThicknessLeft = left.p_thickness;
        _wallThicknessRight = right.p_thickness;

        var kept = SharedRandom.State;
        var farZ = tile_size * _height;
        var farX = tile_size * _width;
        for (var k = 0; k < _width; k++)
        {
            Place(top.p_tileObject!, new Vector3(tile_size * k, 0f, farZ), Quaternion.Identity);
        }
        for (var k = 1; k <= _width; k++)
        {
            Place(bottom.p_tileObject!, new Vector3(tile_size * k, 0f, 0f), MathNs.rotYaw180);
        }
        for (var k = 0; k < _height; k++)
        {
            Place(left.p_tileObject!, new Vector3(0f, 0f, tile_size * k), MathNs.rotYaw90CCW);
        }
        for (var k = 1; k <= _height; k++)
        {
            Place(right.p_tileObject!, new Vector3(farX, 0f, tile_size * k), MathNs.rotYaw90CW);
        }
        SharedRandom.State = kept;
    }

    public void SpawnOuterCornerTiles()
    {
        if (!Collect(p_outerCornerTiles, _candidates))
        {
            Log.Warning(NoOuterCornerWarning);
            return;
        }
        var topLeft = _candidates[SharedRandom.Range(0, _candidates.Count)];
        var topRight = _candidates[SharedRandom.Range(0, _candidates.Count)];
        var bottomLeft = _candidates[SharedRandom.Range(0, _candidates.Count)];
        var bottomRight = _candidates[SharedRandom.Range(0, _candidates.Count)];

        var kept = SharedRandom.State;
        var farZ = tile_size * _height;
        var farX = tile_size * _width;
        Place(topLeft, new Vector3(0f, 0f, farZ), MathNs.rotYaw90CCW);
        Place(topRight, new Vector3(farX, 0f, farZ), Quaternion.Identity);
        Place(bottomLeft, Vector3.Zero, MathNs.rotYaw180);
        Place(bottomRight, new Vector3(farX, 0f, 0f), MathNs.rotYaw90CW);
        SharedRandom.State = kept;
    }

    public void SpawnOuterEdgeTiles()
    {
        if (!Collect(p_outerEdgeTiles, _candidates))
        {
            Log.Warning(NoOuterEdgeWarning);
            return;
        }
        var farZ = tile_size * _height;
        var farX = tile_size * _width;
        for (var k = 0; k < _width; k++)
        {
            PlaceEdge(new Vector3(tile_size * k, 0f, farZ + _wallThicknessTop), Quaternion.Identity);
        }
        for (var k = 1; k <= _width; k++)
        {
            PlaceEdge(new Vector3(tile_size * k, 0f, -_wallThicknessBottom), MathNs.rotYaw180);
        }
        for (var k = 0; k < _height; k++)
        {
            PlaceEdge(new Vector3(-_wallThicknessLeft, 0f, tile_size * k), MathNs.rotYaw90CCW);
        }
        for (var k = 1; k <= _height; k++)
        {
            PlaceEdge(new Vector3(farX + _wallThicknessRight, 0f, tile_size * k), MathNs.rotYaw90CW);
        }
    }

    /// <summary>Builds the navigation mesh now over the grid and one cell beyond it, when the generator has a surface.</summary>
    public void GenerateNavMesh()
    {
        var surface = GetComponent<NavMeshSurface>();
        if (surface is null)
        {
            return;
        }
        surface.Size = new Vector3(tile_size * (_width + 2), NavVolumeHeight, tile_size * (_height + 2));
        surface.Center = new Vector3(tile_size * 0.5f * _width, NavVolumeCentreY, tile_size * 0.5f * _height);
        surface.BuildNavMesh();
    }

    private void AddFailure(string what) => _failure = _failure is null ? what : _failure + ", " + what;

    private static Vector3 CellOrigin(int x, int y) => new(tile_size * x, 0f, tile_size * y);

    /// <summary>Each edge piece is chosen on its own; its copy's draws are undone.</summary>
    private void PlaceEdge(Vector3 position, Quaternion rotation)
    {
        var template = _candidates[SharedRandom.Range(0, _candidates.Count)];
        var kept = SharedRandom.State;
        Place(template, position, rotation);
        SharedRandom.State = kept;
    }

    private void Place(Entity template, Vector3 position, Quaternion rotation) =>
        World.Instantiate(template, position, rotation, _tilesContainer);

    /// <summary>The present entries of <paramref name="source"/> into <paramref name="into"/>; false when there are none.</summary>
    private static bool Collect(List<Entity?> source, List<Entity> into)
    {
        into.Clear();
        foreach (var e in source)
        {
            if (e is not null && !e.IsDestroyed)
            {
                into.Add(e);
            }
        }
        return into.Count > 0;
    }
}
