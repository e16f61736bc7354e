// "GeneratedLevel": the level generator building a level of the tile set for the mission index, the floor beyond
// it, the player at the spawn tile's start, the mission camera following it, the guards the tiles' patrols spawn, and
// the mission's rules, HUD and end screens.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Tiles;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Scenes;

public static class GeneratedLevelScene
{
    /// <summary>The generated level's scene; the mission flow compares against this literal.</summary>
    public const string Name = "GeneratedLevel";

    /// <summary>Where the player stands when the chosen spawn tile has no start marker: its cell's centre.</summary>
    public static readonly Vector3 FallbackPlayerStart = new(5f, 0f, 5f);

    /// <summary>The ground around the level, drawn a little below the tiles' floors; beyond the walls, not walkable.</summary>
    private const float GroundMargin = 40f;
    private const float GroundDepth = 0.15f;
    private static readonly Color GroundColor = new(0.09f, 0.1f, 0.11f);

    private static readonly ContextSlot<TileSet> _tileSet = new();

    /// <summary>The game's tile set, loaded on first use in each engine context.</summary>
    public static TileSet TileSet =>
        _tileSet.GetOrCreate(static () => TileSetLoader.Load(TileSetLoader.DefaultDirectory, GameCharacters.All));

    /// <summary>Builds the next levels from <paramref name="set"/> (null: the game's own set, read again on next use).</summary>
    internal static void UseTileSet(TileSet? set) => _tileSet.Value = set;

    /// <summary>The version of the tile set this context plays: the loaded set's, else the program's files' (nothing is built).</summary>
    public static uint TileSetVersion => _tileSet.Value?.Version ?? _defaultVersion.Value;

    private static readonly Lazy<uint> _defaultVersion = new(static () => TileSetLoader.VersionOf(TileSetLoader.DefaultDirectory));

    public static void Build()
    {
        var camera = MissionSceneSetup.CreateMissionCamera(new Color(0.05f, 0.06f, 0.08f));

        MissionSceneSetup.CreateLight("Moon", new Vector3(60f, -35f, 0f), new Color(0.30f, 0.33f, 0.42f));

        var generator = CreateGenerator();
        BuildGround(generator);
        if (generator._tilesContainer is { } tiles)
        {
            StaticMeshBatcher.Batch(tiles);
        }
        var failure = generator.HasFailed() ? generator.GetFailure() : HasGuards(generator) ? null : NoGuardsFailure;
        if (failure is not null)
        {
            // No player on a level that is not there (it would fall through the hole of a missing spawn tile), and no
            // referee: an empty level is no win. The notice says what is missing; R builds the scene again.
            new Entity("Level failed").AddComponent<Nightstep.Game.Missions.SandboxRestartComponent>()._levelFailure = failure;
            Engine.Diagnostics.Log.Warning($"The level of mission {generator._levelIndex} could not be built: {failure}.");
            MissionSceneSetup.LookAt(camera, new Vector3(generator._width * LevelGenerator.tile_size * 0.5f, 0f, generator._height * LevelGenerator.tile_size * 0.5f));
            return;
        }

        var start = generator._tilesContainer?.Entity.GetComponentInChildren<PlayerStartComponent>()?.Transform;
        var player = World.Instantiate(PlayerTemplate.Get(), start?.Position ?? FallbackPlayerStart, start?.Rotation ?? Quaternion.Identity);

        if (DebugSettings.GetInstance() is null)
        {
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        }
        MissionMusic.Build(MissionHud.Build(isTutorialLevel: false));
        RadarHud.Build();
        AbilityHud.Build();

        MissionSceneSetup.FollowPlayer(camera, player);
    }

    /// <summary>What a level built from tiles without any patrol lacks.</summary>
    public const string NoGuardsFailure = "no guard to take down";

    /// <summary>Whether some tile of the level holds a patrol that spawns a guard (one no randomizer hid).</summary>
    private static bool HasGuards(LevelGenerator generator)
    {
        var patrols = new List<PatrolDefinitionComponent>();
        generator._tilesContainer?.Entity.GetComponentsInChildren(patrols);
        return patrols.Exists(static p => p.p_characterToSpawn is not null && p.Entity.ActiveInHierarchy);
    }

    /// <summary>The generator with its navigation surface, configured from the tile set; creating it builds the level.</summary>
    public static LevelGenerator CreateGenerator()
    {
        var entity = new Entity("Level generator");
        entity.SetActive(false);
        entity.AddComponent<NavMeshSurface>();
        var generator = entity.AddComponent<LevelGenerator>();
        TileSet.Configure(generator);
        entity.SetActive(true);
        return generator;
    }

    private static void BuildGround(LevelGenerator generator)
    {
        var width = generator._width * LevelGenerator.tile_size;
        var depth = generator._height * LevelGenerator.tile_size;
        var ground = new Entity("Ground") { Layer = Layers.Floor };
        ground.Transform.Position = new Vector3(width * 0.5f, -GroundDepth * 0.5f - 0.08f, depth * 0.5f);
        var size = new Vector3(width + 2f * GroundMargin, GroundDepth, depth + 2f * GroundMargin);
        ground.AddComponent<MeshFilter>().Mesh = ContentMeshes.Box(size, Color.White);
        // drawn after the level: most of it lies under the tiles' floors, where the depth test then skips it
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(TileLook.Material(GroundColor)) { RenderQueueOffset = 1 };
    }
}
