// "Sandbox": a walled yard with pillars and cover, the player, the mission camera following it, and the guards
// of the encounter patrolling it.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Content.Meshes;

namespace Nightstep.Game.Content.Scenes;

/// <summary>
/// Builds the yard out of entities made in code, around the origin with the floor's top at y = 0.
/// Build sets up camera and light, then floor, walls and pillars, then the player, and only then
/// calls SandboxEncounter, which bakes the nav mesh and sends the events that spawn guards, so
/// solid scenery has to stand before that call. Block makes the boxes, cover included, through the
/// callback passed to the encounter.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>
    /// The half sizes reach to the inner faces of the outer walls, leaving 28 by 24 units between
    /// them; SandboxEncounter adds 2 to each full size for its nav mesh area.
    /// </summary>
    public const float HalfWidth = 14f;
    public const float HalfDepth = 12f;
    public const float WallHeight = 2.4f;

    /// <summary>Walls reach below the floor so rays and sweeps at floor height meet them.</summary>
    public const float WallBottom = -0.5f;

    public static readonly Vector3 PlayerStart = new(0f, 0f, -6f);

    public static readonly Vector3[] PillarPositions =
    [
        new(-3f, 0f, 0f),
        new(3.5f, 0f, -1f),
        new(0f, 0f, 7f),
    ];

    private static readonly Color CoverColor = new(0.42f, 0.37f, 0.3f);

    public static void Build()
    {
        var lit = Shader.Find(Shader.LitColor);

        var camera = MissionSceneSetup.CreateMissionCamera(new Color(0.07f, 0.08f, 0.1f));

        MissionSceneSetup.CreateLight("Sun", new Vector3(55f, -30f, 0f), new Color(0.34f, 0.36f, 0.44f));

        BuildFloor(lit);
        BuildWalls(lit);
        foreach (var p in PillarPositions)
        {
            // Pillar positions are feet on the floor, while Block wants a centre: (2.4 - 0.5) / 2
            // = 0.95 with height 2.9 spans -0.5 to 2.4.
            Block("Pillar", p + new Vector3(0f, (WallHeight + WallBottom) * 0.5f, 0f), new Vector3(1.2f, WallHeight - WallBottom, 1.2f), lit, new Color(0.46f, 0.5f, 0.58f));
        }

        var player = World.Instantiate(PlayerTemplate.Get(), PlayerStart, Quaternion.Identity);
        SandboxEncounter.Build((name, centre, size) => Block(name, centre, size, lit, CoverColor), WallBottom, WallHeight);

        SceneMusic.Create(GameSounds.MissionMusic);
        RadarHud.Build();
        AbilityHud.Build();
        MissionSceneSetup.FollowPlayer(camera, player);
        PauseMenu.Build(gameMode: null);
    }

    private static void BuildFloor(Shader? lit)
    {
        var floor = new Entity("Floor") { Layer = Layers.Floor };
        var collider = floor.AddComponent<BoxCollider>();
        // Half the box's thickness down, so its top face is level with y = 0. The collider runs 2
        // units past the yard on each side, beneath the 1 unit thick walls and beyond them.
        collider.Center = new Vector3(0f, -0.5f, 0f);
        collider.Size = new Vector3(HalfWidth * 2f + 4f, 1f, HalfDepth * 2f + 4f);
        floor.AddComponent<MeshFilter>().Mesh = ContentMeshes.CheckerFloor((int)(HalfWidth * 2f / 2f), (int)(HalfDepth * 2f / 2f), 2f,
            new Color(0.45f, 0.46f, 0.48f), new Color(0.40f, 0.41f, 0.44f));
        // Without the shader the floor is not drawn but still collides; Block does the same.
        if (lit is not null)
        {
            floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = Color.White };
        }
    }

    private static void BuildWalls(Shader? lit)
    {
        const float thickness = 1f;
        var wallColor = new Color(0.36f, 0.39f, 0.47f);
        var y = (WallHeight + WallBottom) * 0.5f;
        var height = WallHeight - WallBottom;
        // Centred half a thickness outside the yard, so the inner face lies at exactly HalfDepth.
        // The extra two thicknesses of length close the corners, as the east and west walls stop
        // at the yard's depth.
        Block("Wall north", new Vector3(0f, y, HalfDepth + thickness * 0.5f), new Vector3(HalfWidth * 2f + thickness * 2f, height, thickness), lit, wallColor);
        Block("Wall south", new Vector3(0f, y, -HalfDepth - thickness * 0.5f), new Vector3(HalfWidth * 2f + thickness * 2f, height, thickness), lit, wallColor);
        Block("Wall east", new Vector3(HalfWidth + thickness * 0.5f, y, 0f), new Vector3(thickness, height, HalfDepth * 2f), lit, wallColor);
        Block("Wall west", new Vector3(-HalfWidth - thickness * 0.5f, y, 0f), new Vector3(thickness, height, HalfDepth * 2f), lit, wallColor);
        // a low inner wall to hide behind and to dash along
        Block("Wall inner", new Vector3(-8f, y, 0.5f), new Vector3(6f, height, 0.8f), lit, wallColor);
    }

    private static Entity Block(string name, Vector3 centre, Vector3 size, Shader? lit, Color color)
    {
        var block = new Entity(name) { Layer = Layers.Default };
        block.Transform.Position = centre;
        block.AddComponent<BoxCollider>().Size = size;
        // The mesh is white because the colour comes from the material made for this block.
        block.AddComponent<MeshFilter>().Mesh = ContentMeshes.Box(size, Color.White);
        if (lit is not null)
        {
            block.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = color };
        }
        return block;
    }
}
