// "TrainingTools" (mission 2), the third hand-made mission: the abilities and the brawler. Pickups by the door give
// charges; a guard to the right is the knife's lesson, a guard in the doorway of the cross wall the smoke bomb's. Past
// the doorway a pressure plate (an area trigger) starts the gate timer, and when it runs out the data outputs open the
// brawler's pen (the door block goes, the navigation mesh is rebuilt) and light the lamp over it.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Content.Props;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Content.Missions;

public static class ToolsTrainingScene
{
    public const string Name = "TrainingTools";

    public const float HalfWidth = 10f;
    public const float HalfDepth = 14f;

    public static readonly Vector3 PlayerStart = new(0f, 0f, -12f);

    /// <summary>The four pickups by the way in, in HUD order, with their charges.</summary>
    public static readonly (AbilityType Ability, int Count, Vector3 At)[] Pickups =
    [
        (AbilityType.ThrowingKnife, 2, new Vector3(-4.5f, 0f, -9f)),
        (AbilityType.Invisibility, 1, new Vector3(-1.5f, 0f, -9f)),
        (AbilityType.Dash, 1, new Vector3(1.5f, 0f, -9f)),
        (AbilityType.SmokeBomb, 2, new Vector3(4.5f, 0f, -9f)),
    ];

    /// <summary>The knife's lesson: a guard standing to the right, looking east.</summary>
    public static readonly (Vector3 Position, float Yaw) KnifeGuard = (new Vector3(6f, 0f, -3f), 90f);

    /// <summary>The smoke's lesson: a guard just north of the doorway, looking south through it.</summary>
    public static readonly (Vector3 Position, float Yaw) DoorwayGuard = (new Vector3(0f, 0f, 4.2f), 180f);

    public const float CrossWallZ = 3f;
    public const float DoorwayHalfWidth = 1.6f;

    /// <summary>The pressure plate in the north room: a box on the floor, centre and size (x, z).</summary>
    public static readonly (Vector3 Centre, Vector2 Size) Plate = (new Vector3(-1.5f, 0f, 9.5f), new Vector2(4f, 4f));

    public const float GateDelay = 1.5f;

    public static readonly Vector3 BrawlerStart = new(6.5f, 0f, 11f);

    public const string DoorName = "Pen door";

    public static void Build()
    {
        var (camera, lit) = TrainingScenes.Room(HalfWidth, HalfDepth, new Color(0.43f, 0.42f, 0.44f), new Color(0.38f, 0.37f, 0.4f));
        var wallWidth = HalfWidth - DoorwayHalfWidth;
        TrainingScenes.Block("Cross wall west", new Vector3(-(DoorwayHalfWidth + wallWidth * 0.5f), 0f, CrossWallZ), new Vector2(wallWidth, 0.8f), lit);
        TrainingScenes.Block("Cross wall east", new Vector3(DoorwayHalfWidth + wallWidth * 0.5f, 0f, CrossWallZ), new Vector2(wallWidth, 0.8f), lit);
        TrainingScenes.Block("Crate", new Vector3(-6.5f, 0f, -3.5f), new Vector2(1.6f, 1.6f), lit);
        // the pen in the north-east corner, its door in the middle of its west side
        TrainingScenes.Block("Pen south", new Vector3(7f, 0f, 8f), new Vector2(6f, 0.8f), lit);
        TrainingScenes.Block("Pen west, south part", new Vector3(4f, 0f, 8.75f), new Vector2(0.8f, 1.5f), lit);
        TrainingScenes.Block("Pen west, north part", new Vector3(4f, 0f, 13f), new Vector2(0.8f, 2f), lit);
        var door = TrainingScenes.Block(DoorName, new Vector3(4f, 0f, 10.75f), new Vector2(0.6f, 2.5f), lit);
        if (door.GetComponent<MeshRenderer>() is { } doorLook)
        {
            doorLook.SharedMaterial = new Material(lit!) { Color = new Color(0.5f, 0.32f, 0.16f) };
        }
        var navigation = ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(HalfWidth * 2f + 2f, HalfDepth * 2f + 2f));
        var refresh = navigation.Entity.AddComponent<NavMeshRefreshComponent>();
        door.AddComponent<NavMeshDoorComponent>().p_refresh = refresh;

        var player = World.Instantiate(PlayerTemplate.Get(), PlayerStart, Quaternion.Identity);
        foreach (var (ability, count, at) in Pickups)
        {
            var pickup = World.Instantiate(PropTemplates.Pickup(ability), at, Quaternion.Identity);
            pickup.GetComponent<PickableComponent>()!.p_count = count;
        }
        World.Instantiate(EnemyTemplates.Guard(), KnifeGuard.Position, Rotation.FromYaw(KnifeGuard.Yaw)).Name = "Knife lesson guard";
        World.Instantiate(EnemyTemplates.Guard(), DoorwayGuard.Position, Rotation.FromYaw(DoorwayGuard.Yaw)).Name = "Doorway guard";
        World.Instantiate(BrawlerTemplate.Get(), BrawlerStart, Rotation.FromYaw(270f)).Name = "Pen brawler";
        BuildGate(door, lit);

        TrainingScenes.Lessons(
            TrainingScenes.DeviceLesson("training.pickups", "Walk over the pickups: each adds charges to an ability, counted top left. Keys 1 to 4 choose one, F uses it.", walked: 4f),
            TrainingScenes.DeviceLesson("training.knife", "Hold the right mouse button on the guard to the right and press F: the knife flies at it.", guardsLeft: 2),
            TrainingScenes.DeviceLesson("training.smoke", "A guard watches the doorway. Creep up beside it along the wall, choose the smoke bomb (4) and press F: blinded, it lets you by. Take it down from behind.", guardsLeft: 1),
            TrainingScenes.Lesson("training.brawler", "The gate opens: a brawler. When the red sector fills out under it, dash out of it. Take it down from behind, or with a knife.", guardsLeft: 0));
        TrainingScenes.FinishScene(camera, player, isTutorialLevel: false);
    }

    /// <summary>The plate, the gate timer and its outputs: the door's switch turns it off, the lamp's turns it on.</summary>
    private static void BuildGate(Entity door, Shader? lit)
    {
        var lamp = new Entity("Gate lamp");
        lamp.Transform.Position = new Vector3(3.5f, 2.8f, 10.75f);
        lamp.AddComponent<MeshFilter>().Mesh = ContentMeshes.Box(new Vector3(0.3f, 0.3f, 0.9f), Color.White);
        if (lit is not null)
        {
            lamp.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(1f, 0.16f, 0.08f) };
        }
        var lampSwitch = Switch("Gate lamp switch", lamp, startOff: true);
        var doorSwitch = Switch("Pen door switch", door, startOff: false);

        var timer = new Entity("Gate timer");
        timer.SetActive(false);
        var gate = timer.AddComponent<TimerTrigger>();
        gate._timerDuration = GateDelay;
        gate._timeElapsedBehavior = TimerTrigger.TimeElapsedBehavior.None;
        gate.OnTimerEnd.p_dataOutputs =
        [
            new DataOutput { p_eventType = EventTypeNS.DisableEntity, p_targetType = DataOutput.EventTargetType.SpecificEntity, p_targetEntity = doorSwitch },
            new DataOutput { p_eventType = EventTypeNS.EnableEntity, p_targetType = DataOutput.EventTargetType.SpecificEntity, p_targetEntity = lampSwitch },
        ];
        timer.SetActive(true);

        var plate = new Entity("Pressure plate") { Layer = Layers.IgnoreQueries };
        plate.SetActive(false);
        plate.Transform.Position = Plate.Centre;
        var box = plate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.5f, 0f);
        box.Size = new Vector3(Plate.Size.X, 3f, Plate.Size.Y);
        var area = plate.AddComponent<AreaTrigger>();
        area.OnEnterOutput = new DataOutput { p_eventType = EventTypeNS.ResumeTimerTrigger, p_targetType = DataOutput.EventTargetType.SpecificEntity, p_targetEntity = timer };
        // the plate itself, a little darker than the floor, with red corners
        var look = new Entity("Plate look", plate.Transform);
        look.AddComponent<MeshFilter>().Mesh = ContentMeshes.Box(new Vector3(Plate.Size.X, 0.03f, Plate.Size.Y), Color.White);
        if (lit is not null)
        {
            look.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(0.3f, 0.22f, 0.2f) };
        }
        plate.SetActive(true);
    }

    private static Entity Switch(string name, Entity target, bool startOff)
    {
        var e = new Entity(name);
        e.SetActive(false);
        var disabler = e.AddComponent<EntityDisablerComponent>();
        disabler.p_target = target;
        disabler.p_disableOnStart = startOff;
        e.SetActive(true);
        return e;
    }
}
