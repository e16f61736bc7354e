// The hand-made missions played before the generated ones: small walled rooms that teach one thing each, with the
// lesson written on screen. "TrainingTakedown" (mission 1): walking, and the close takedown from behind two standing
// guards. "TrainingDash" (mission 2): aiming and launching the dash, at a guard walking its rounds and one on watch.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;

namespace Nightstep.Game.Content.Missions;

public static class TrainingScenes
{
    public const string Takedown = "TrainingTakedown";
    public const string Dash = "TrainingDash";

    private const float WallHeight = 2.4f;
    private const float WallBottom = -0.5f;

    public static readonly Vector3 TakedownPlayerStart = new(0f, 0f, -9f);

    /// <summary>Guards of the takedown lesson: where they stand and which way they look (yaw), both turned away from the way in.</summary>
    public static readonly (Vector3 Position, float Yaw)[] TakedownGuards =
    [
        (new Vector3(0f, 0f, -2f), 0f),
        (new Vector3(4.5f, 0f, 8f), 90f),
    ];

    public static readonly Vector3 DashPlayerStart = new(0f, 0f, -11f);

    /// <summary>The dash lesson's watchman looks east along the far wall; the walker paces the middle of the room.</summary>
    public static readonly (Vector3 Position, float Yaw) DashWatchman = (new Vector3(-4f, 0f, 9.5f), 90f);

    public static readonly Vector3[] DashWalkerRoute = [new(-6f, 0f, 1f), new(6f, 0f, 1f)];

    public static void BuildTakedown()
    {
        var (camera, lit) = Room(halfWidth: 8f, halfDepth: 12f, new Color(0.44f, 0.45f, 0.47f), new Color(0.39f, 0.4f, 0.43f));
        // a wall across the room with a doorway on the right, so the second guard is found round a corner
        Block("Inner wall", new Vector3(-2.5f, 0f, 4f), new Vector2(11f, 0.8f), lit);
        Block("Crate", new Vector3(-5.5f, 0f, -6f), new Vector2(1.6f, 1.6f), lit);
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(18f, 26f));

        var player = World.Instantiate(PlayerTemplate.Get(), TakedownPlayerStart, Quaternion.Identity);
        foreach (var (position, yaw) in TakedownGuards)
        {
            World.Instantiate(EnemyTemplates.Guard(), position, Rotation.FromYaw(yaw)).Name = "Training guard";
        }
        Lessons(
            DeviceLesson("training.walk", "Walk with {Walk}.", walked: 2f),
            DeviceLesson("training.takedown", "Sneak up behind the guard. Right behind it, {Takedown} to take it down.", guardsLeft: 1),
            Lesson("training.corner", "One more, round the corner. Stay out of the light in front of it.", guardsLeft: 0));
        FinishScene(camera, player, isTutorialLevel: true);
    }

    public static void BuildDash()
    {
        var (camera, lit) = Room(halfWidth: 10f, halfDepth: 13f, new Color(0.42f, 0.44f, 0.48f), new Color(0.37f, 0.39f, 0.44f));
        Block("Pillar west", new Vector3(-7f, 0f, -4f), new Vector2(1.4f, 1.4f), lit);
        Block("Pillar east", new Vector3(7f, 0f, -4f), new Vector2(1.4f, 1.4f), lit);
        Block("Bench", new Vector3(3f, 0f, 9.5f), new Vector2(3f, 0.8f), lit);
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(22f, 28f));

        var player = World.Instantiate(PlayerTemplate.Get(), DashPlayerStart, Quaternion.Identity);
        var guard = EnemyTemplates.Guard();
        World.Instantiate(guard, DashWatchman.Position, Rotation.FromYaw(DashWatchman.Yaw)).Name = "Training watchman";
        WalkerRoute(guard);
        Lessons(
            DeviceLesson("training.aim", "To aim a dash, {Aim}. Time slows while you aim.", walked: 3f),
            DeviceLesson("training.dash", "Aim at the walking guard when it looks away, then {Dash}: the dash takes it down.", guardsLeft: 1),
            Lesson("training.watchman", "The last guard keeps watch by the far wall. Dash at it from its side, out of its light.", guardsLeft: 0));
        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);
        FinishScene(camera, player, isTutorialLevel: false);
    }

    /// <summary>The camera, the light, a checkered floor and the four outer walls of a room centred on the origin.</summary>
    internal static (Camera Camera, Shader? Lit) Room(float halfWidth, float halfDepth, Color floorA, Color floorB)
    {
        var lit = Shader.Find(Shader.LitColor);
        var camera = MissionSceneSetup.CreateMissionCamera(new Color(0.06f, 0.07f, 0.09f));
        MissionSceneSetup.CreateLight("Lamp light", new Vector3(58f, -25f, 0f), new Color(0.34f, 0.35f, 0.42f));

        var floor = new Entity("Floor") { Layer = Layers.Floor };
        var collider = floor.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, -0.5f, 0f);
        collider.Size = new Vector3(halfWidth * 2f + 4f, 1f, halfDepth * 2f + 4f);
        floor.AddComponent<MeshFilter>().Mesh = ContentMeshes.CheckerFloor((int)halfWidth, (int)halfDepth, 2f, floorA, floorB);
        if (lit is not null)
        {
            floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = Color.White };
        }
        const float t = 1f;
        Block("Wall north", new Vector3(0f, 0f, halfDepth + t * 0.5f), new Vector2(halfWidth * 2f + t * 2f, t), lit);
        Block("Wall south", new Vector3(0f, 0f, -halfDepth - t * 0.5f), new Vector2(halfWidth * 2f + t * 2f, t), lit);
        Block("Wall east", new Vector3(halfWidth + t * 0.5f, 0f, 0f), new Vector2(t, halfDepth * 2f), lit);
        Block("Wall west", new Vector3(-halfWidth - t * 0.5f, 0f, 0f), new Vector2(t, halfDepth * 2f), lit);
        return (camera, lit);
    }

    /// <summary>A solid block standing on the floor (foot centre, size in x and z), reaching below it so rays at floor height meet it.</summary>
    internal static Entity Block(string name, Vector3 foot, Vector2 size, Shader? lit)
    {
        var block = new Entity(name) { Layer = Layers.Default };
        var box = new Vector3(size.X, WallHeight - WallBottom, size.Y);
        block.Transform.Position = foot with { Y = (WallHeight + WallBottom) * 0.5f };
        block.AddComponent<BoxCollider>().Size = box;
        block.AddComponent<MeshFilter>().Mesh = ContentMeshes.Box(box, Color.White);
        if (lit is not null)
        {
            block.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(0.36f, 0.39f, 0.47f) };
        }
        return block;
    }

    /// <summary>A guard walking between the route's ends, stopping at each to look along the room.</summary>
    private static void WalkerRoute(Entity guard)
    {
        var places = new PatrolPointDefinitionComponent[DashWalkerRoute.Length];
        for (var i = 0; i < places.Length; i++)
        {
            var e = new Entity($"Walk {i + 1}");
            e.SetActive(false);
            e.Transform.SetPositionAndRotation(DashWalkerRoute[i], Rotation.FromYaw(i == 0 ? 270f : 90f));
            var place = e.AddComponent<PatrolPointDefinitionComponent>();
            place.p_patrolPoints.Add(new PatrolPoint { p_doLookAt = true, p_duration = 2.5f });
            e.SetActive(true);
            places[i] = place;
        }
        var route = new Entity("Walker patrol");
        route.SetActive(false);
        route.Transform.Position = places[0].Transform.Position;
        var patrol = route.AddComponent<PatrolDefinitionComponent>();
        patrol.p_patrol.AddRange(places);
        patrol.p_characterToSpawn = guard;
        route.SetActive(true);
    }

    /// <summary>A lesson: its string table key and built-in English, shown until walked that far or that few guards are left.</summary>
    internal static TrainingHintsComponent.Hint Lesson(string key, string text, float walked = 0f, int guardsLeft = -1) =>
        new() { p_key = key, p_text = text, p_untilWalked = walked, p_untilGuardsLeft = guardsLeft };

    /// <summary>
    /// A lesson that names inputs: the table holds one text per device (the key with ".keyboard", ".mouse", ".gamepad"
    /// or ".touch"), filled with the player's bindings; the built-in English is <paramref name="text"/>, whose "{Walk}",
    /// "{Aim}", "{Dash}" and "{Takedown}" name the inputs.
    /// </summary>
    internal static TrainingHintsComponent.Hint DeviceLesson(string key, string text, float walked = 0f, int guardsLeft = -1) =>
        new() { p_key = key, p_text = text, p_untilWalked = walked, p_untilGuardsLeft = guardsLeft, p_perDevice = true };

    /// <summary>Canvas units kept clear at either side of the lesson panel.</summary>
    internal const float LessonMargin = 12f;

    /// <summary>The lesson line at the bottom of the screen, above the sticks.</summary>
    internal static void Lessons(params TrainingHintsComponent.Hint[] hints)
    {
        var canvas = UiBuild.Canvas("Lessons", active: false);
        var hintsComponent = canvas.AddComponent<TrainingHintsComponent>();
        hintsComponent.p_hints.AddRange(hints);
        var panel = UiBuild.Panel("Lesson", canvas.Transform, new Color(0.06f, 0.07f, 0.1f, 0.8f));
        panel.RaycastTarget = false;
        // across the bottom with a margin, no wider than 620 units: a narrow screen keeps the whole line
        var rect = panel.Entity.Rect();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-2f * LessonMargin, 92f);
        rect.AnchoredPosition = new Vector2(0f, TrainingHintsComponent.WideBottomOffset);
        rect.MaxSize = new Vector2(620f, 0f);
        hintsComponent.p_panel = rect;
        var text = UiBuild.Text("Text", panel.Transform, "", 21f, UiBuild.Ink);
        text.Entity.Rect().Stretch(16f, 8f, 16f, 8f);
        text.Alignment = TextAnchor.MiddleCenter;
        hintsComponent.p_text = text;
        canvas.SetActive(true);
    }

    internal static void FinishScene(Camera camera, Entity player, bool isTutorialLevel)
    {
        if (DebugSettings.GetInstance() is null)
        {
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        }
        MissionMusic.Build(MissionHud.Build(isTutorialLevel));
        RadarHud.Build();
        AbilityHud.Build();
        MissionSceneSetup.FollowPlayer(camera, player);
    }
}
