// "GeneratedLevel": the level generator building a level of the tile set for the mission index, the floor beyond
// it, the player at the spawn tile's start, the mission camera following it, and the guards the tiles' patrols spawn.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Content.Tiles;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;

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

    private static TileSet? _tileSet;

    /// <summary>The game's tile set, loaded on first use.</summary>
    public static TileSet TileSet => _tileSet ??= TileSetLoader.Load(TileSetLoader.DefaultDirectory, GameCharacters.All);

    public static void Build()
    {
        var camera = MissionSceneSetup.CreateMissionCamera(new Color(0.05f, 0.06f, 0.08f));

        MissionSceneSetup.CreateLight("Moon", new Vector3(60f, -35f, 0f), new Color(0.30f, 0.33f, 0.42f));

        var generator = CreateGenerator();
        BuildGround(generator);

        var start = generator._tilesContainer?.Entity.GetComponentInChildren<PlayerStartComponent>()?.Transform;
        var player = World.Instantiate(PlayerTemplate.Get(), start?.Position ?? FallbackPlayerStart, start?.Rotation ?? Quaternion.Identity);

        if (DebugSettings.GetInstance() is null)
        {
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        }
        // until the floor cones exist, the detection view is how a player sees the guards' sight
        DebugSettings.SetDebugEnabled(DebugKit.Detection, true);
        new Entity("Restart").AddComponent<SandboxRestartComponent>();

        MissionSceneSetup.FollowPlayer(camera, player);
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
        ground.AddComponent<MeshRenderer>().SharedMaterial = TileLook.Material(new Color(0.09f, 0.1f, 0.11f));
    }
}
