// The sandbox's encounter: cover to hide behind, patrol places, fixed and random routes with the guards they
// spawn, a sentry standing guard, and R to start again once it is over.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Content.Scenes;

public static class SandboxEncounter
{
    /// <summary>The sentry stands guard facing north, away from the player's start: the one to sneak up on first.</summary>
    public static readonly Vector3 SentryPosition = new(5f, 0f, 5f);

    public const string SentryName = "Sentry";

    /// <summary>Cover blocks: centre on the floor and size (x, z).</summary>
    public static readonly (Vector3 Foot, Vector2 Size)[] Cover =
    [
        (new Vector3(7f, 0f, -6.5f), new Vector2(1.6f, 1.6f)),
        (new Vector3(9.5f, 0f, -3f), new Vector2(1.2f, 1.2f)),
        (new Vector3(-6f, 0f, -7.5f), new Vector2(2.4f, 1f)),
        (new Vector3(8f, 0f, 8f), new Vector2(5f, 0.6f)),
        (new Vector3(-3f, 0f, 10.5f), new Vector2(0.6f, 3f)),
    ];

    /// <summary>Builds the encounter into the current scene; the walls and the floor must stand already.</summary>
    public static void Build(Action<string, Vector3, Vector3> block, float wallBottom, float wallHeight)
    {
        var y = (wallHeight + wallBottom) * 0.5f;
        var height = wallHeight - wallBottom;
        foreach (var (foot, size) in Cover)
        {
            block("Cover", new Vector3(foot.X, y, foot.Z), new Vector3(size.X, height, size.Y));
        }
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(SandboxScene.HalfWidth * 2f + 2f, SandboxScene.HalfDepth * 2f + 2f));

        var guard = EnemyTemplates.Guard();

        // west: a loop round the inner wall, looking back along the yard at its far corner
        Route(guard, false,
            Place("West 1", new Vector3(-11.5f, 0f, -4f), 0f),
            Place("West 2", new Vector3(-11.5f, 0f, 8f), 0f),
            Place("West 3", new Vector3(-6f, 0f, 8f), 180f, Look(0f, 1.5f), Look(-60f, 1f)));

        // east: up and down the east side, stopping at each end to look across the yard
        Route(guard, false,
            Place("East 1", new Vector3(11.5f, 0f, -9.5f), 270f, Look(0f, 2f)),
            Place("East 2", new Vector3(11.5f, 0f, 10f), 270f, Look(0f, 2f)));

        // south: along the wall behind the player's start, looking at the wall at each end, so it turns away from the start
        Route(guard, false,
            Place("South 1", new Vector3(4f, 0f, -11f), 180f, Look(0f, 1.5f)),
            Place("South 2", new Vector3(-4f, 0f, -11f), 180f, Look(0f, 1.5f)));

        // north: a route drawn from the random places, starting in the north-west corner
        foreach (var (name, pos) in new[]
                 {
                     ("Random 1", new Vector3(-6f, 0f, 4.5f)), ("Random 2", new Vector3(-0.5f, 0f, 10.5f)),
                     ("Random 3", new Vector3(-9.5f, 0f, 11f)), ("Random 4", new Vector3(3f, 0f, 10.5f)),
                 })
        {
            Place(name, pos, 0f).Entity.AddComponent<RandomPatrolPointComponent>();
        }
        var lookout = Place("Random 5", new Vector3(-1f, 0f, 4f), 200f, Look(0f, 1.5f));
        lookout.Entity.AddComponent<RandomPatrolPointComponent>();
        Route(guard, true, Place("North start", new Vector3(-12f, 0f, 11f), 90f));

        // the sentry: no route, so it stands guard where it was put
        var sentry = World.Instantiate(guard, SentryPosition, Rotation.FromYaw(0f));
        sentry.Name = SentryName;

        // the debug views can be switched on here; the guards' sight shows as their floor cones
        if (DebugSettings.GetInstance() is null)
        {
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        }

        new Entity("Restart").AddComponent<SandboxRestartComponent>();

        // what the level generator does once a level stands: random routes are drawn, then every route spawns
        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);
    }

    private static PatrolPoint Look(float offset, float seconds) =>
        new() { p_doLookAt = true, p_lookAtOffsetAngle = offset, p_duration = seconds };

    private static PatrolPointDefinitionComponent Place(string name, Vector3 position, float yaw, params PatrolPoint[] activities)
    {
        var e = new Entity(name);
        e.SetActive(false);
        e.Transform.SetPositionAndRotation(position, Rotation.FromYaw(yaw));
        var place = e.AddComponent<PatrolPointDefinitionComponent>();
        place.p_patrolPoints.AddRange(activities);
        e.SetActive(true);
        return place;
    }

    private static void Route(Entity guard, bool random, params PatrolPointDefinitionComponent[] places)
    {
        var e = new Entity("Patrol");
        e.SetActive(false);
        e.Transform.Position = places[0].Transform.Position;
        var route = e.AddComponent<PatrolDefinitionComponent>();
        route.p_patrol.AddRange(places);
        route.p_characterToSpawn = guard;
        route.p_useRandomPatrol = random;
        route.p_randomPatrolMinSize = 3;
        route.p_randomPatrolMaxSize = 5;
        e.SetActive(true);
    }
}
