// Cost of the enemies: one whole headless frame of 60 guards patrolling and perceiving on a large level, and one of
// 60 guards all chasing a moving player (paths replanned every frame); then 60 brawlers, the enemies of the utility AI,
// thinking: wandering, pausing and idling with the player out of reach, and hunting and swinging at a player among them.
// The brawlers are watched by a camera, as in the game, so their swings are drawn (and with the state tree's debug view
// on, its texts). Of each frame also the navigation update alone (the agents' passes and the crowd), timed by two services run just
// before and after it.
using System.Diagnostics;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Rules;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Bench;

public static class AiBench
{
    private const int Guards = 60;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 3000;
    private const float Dt = 1f / 60f;

    private static readonly float[] Rows = [-45f, -35f, -25f, -5f, 15f, 35f];

    public static void Run()
    {
        Console.WriteLine($"ai: one whole frame, headless, {Guards} guards, median of {MeasuredFrames} after {WarmupFrames} warm-up frames");
        Patrolling();
        Chasing();
        UtilityEnemies(hunting: false);
        UtilityEnemies(hunting: true);
        UtilityEnemies(hunting: true, treeView: true);
        World.Reset();
    }

    /// <summary>A 120 x 120 level of pillars and walls; the player hides in a closed room in the middle, so guards
    /// that pass by see towards it (sight rays and all) without ever finding it.</summary>
    private static void Patrolling()
    {
        var driver = NewWorld();
        const float half = 60f;
        ArenaBuilder.Floor(Vector3.Zero, new Vector2(half * 2f, half * 2f));
        // pillars on a 10 m grid, and a short wall halfway between each pillar and the next along x
        for (var x = -50f; x <= 50f; x += 10f)
        {
            for (var z = -50f; z <= 50f; z += 10f)
            {
                if (MathF.Abs(x) > 1f || MathF.Abs(z) > 1f)
                {
                    ArenaBuilder.Wall(new Vector3(x, 0f, z), new Vector2(2f, 2f));
                }
                ArenaBuilder.Wall(new Vector3(x + 5f, 0f, z), new Vector2(0.4f, 4f));
            }
        }
        // the closet
        ArenaBuilder.Wall(new Vector3(0f, 0f, 2f), new Vector2(4.4f, 0.4f));
        ArenaBuilder.Wall(new Vector3(0f, 0f, -2f), new Vector2(4.4f, 0.4f));
        ArenaBuilder.Wall(new Vector3(2f, 0f, 0f), new Vector2(0.4f, 4f));
        ArenaBuilder.Wall(new Vector3(-2f, 0f, 0f), new Vector2(0.4f, 4f));
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(half * 2f, half * 2f));
        Player(Vector3.Zero);

        var template = EnemyTemplates.CreateGuard();
        SharedRandom.InitState(1234);
        for (var i = 0; i < Guards; i++)
        {
            // a loop of four places inside a cell of the grid; the fourth row walks past the closet
            var cx = -45f + 10f * (i % 10);
            var cz = Rows[i / 10];
            var places = new List<PatrolPointDefinitionComponent?>();
            foreach (var (dx, dz) in new[] { (-2.5f, -2.5f), (2.5f, -2.5f), (2.5f, 2.5f), (-2.5f, 2.5f) })
            {
                var place = new Entity("Place").AddComponent<PatrolPointDefinitionComponent>();
                place.Transform.Position = new Vector3(cx + dx, 0f, cz + dz);
                if (SharedRandom.Value < 0.3f)
                {
                    place.p_patrolPoints.Add(new PatrolPoint { p_doLookAt = true, p_lookAtOffsetAngle = SharedRandom.Range(0f, 360f), p_duration = 1f });
                }
                places.Add(place);
            }
            var definition = new Entity("Patrol");
            definition.SetActive(false);
            var def = definition.AddComponent<PatrolDefinitionComponent>();
            def.p_patrol = places;
            def.p_characterToSpawn = template;
            definition.SetActive(true);
        }
        Measure("60 guards patrolling and perceiving", driver, () =>
        {
            var patrolling = 0;
            foreach (var e in CommonObjects.GetObjectList(ObjectGroups.Enemies))
            {
                patrolling += e.GetComponent<AiStateComponent>()!.GetCurrentState() is RuleAiStatePatrol ? 1 : 0;
            }
            return $"{patrolling} of {CommonObjects.GetObjectList(ObjectGroups.Enemies).Count} patrolling";
        });
    }

    /// <summary>An open 80 x 80 yard; the player runs a circle and every guard tracks it (they cannot strike, so the chase goes on).</summary>
    private static void Chasing()
    {
        var driver = NewWorld();
        ArenaBuilder.Floor(Vector3.Zero, new Vector2(80f, 80f));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            ArenaBuilder.Wall(new Vector3(MathF.Cos(a) * 24f, 0f, MathF.Sin(a) * 24f), new Vector2(2f, 2f));
        }
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(80f, 80f));
        var player = Player(new Vector3(8f, 0f, 0f));
        player.AddComponent<CircleRunner>();

        var template = EnemyTemplates.CreateGuard();
        SharedRandom.InitState(99);
        for (var i = 0; i < Guards; i++)
        {
            var a = SharedRandom.Range(0f, MathF.Tau);
            var r = SharedRandom.Range(2f, 8f);
            var guard = World.Instantiate(template, player.Transform.Position + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r),
                Rotation.FromYaw(SharedRandom.Range(0f, 360f)));
            var detection = guard.GetComponent<DetectionComponent>()!;
            detection.p_killRange = 0f;
            detection.SetDetectionState(DetectionComponent.DetectionState.Combat);
            detection._currentDetectionRatio = 1f;
            detection.UpdateLkp(player.Transform.Position);
        }
        Measure("60 guards chasing the player", driver, () =>
        {
            var chasing = 0;
            foreach (var e in CommonObjects.GetObjectList(ObjectGroups.Enemies))
            {
                chasing += e.GetComponent<AiStateComponent>()!.GetCurrentState() is RuleAiStateChaseTarget ? 1 : 0;
            }
            return $"{chasing} of {CommonObjects.GetObjectList(ObjectGroups.Enemies).Count} chasing";
        });
    }

    /// <summary>
    /// 60 brawlers on an open 100 x 100 yard of pillars. Out of reach, the player stands in a far corner; hunting, it runs
    /// a circle among them and cannot be killed (no health), so they keep approaching and swinging; measured once more
    /// with the state tree's debug view on.
    /// </summary>
    private static void UtilityEnemies(bool hunting, bool treeView = false)
    {
        var driver = NewWorld(withCamera: true);
        if (treeView)
        {
            // the state tree's debug view: each brawler's running states as text over it
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
            DebugSettings.SetDebugEnabled(DebugKit.AiStates, true);
        }
        const float half = 50f;
        ArenaBuilder.Floor(Vector3.Zero, new Vector2(half * 2f, half * 2f));
        for (var x = -40f; x <= 40f; x += 20f)
        {
            for (var z = -40f; z <= 40f; z += 20f)
            {
                ArenaBuilder.Wall(new Vector3(x + 10f, 0f, z + 10f), new Vector2(1.5f, 1.5f));
            }
        }
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(half * 2f, half * 2f));
        var player = new Entity("Player") { Layer = Nightstep.Engine.Physics.Layers.Characters };
        player.AddComponent<PlayerComponent>();
        if (hunting)
        {
            player.AddComponent<CircleRunner>();
        }
        else
        {
            player.Transform.Position = new Vector3(48f, 0f, 48f);
        }

        var template = BrawlerTemplate.Create();
        SharedRandom.InitState(4242);
        for (var i = 0; i < Guards; i++)
        {
            var at = hunting
                ? new Vector3(SharedRandom.Range(-10f, 10f), 0f, SharedRandom.Range(-10f, 10f))
                : new Vector3(-40f + 10f * (i % 8), 0f, -40f + 10f * (i / 8));
            World.Instantiate(template, at, Rotation.FromYaw(SharedRandom.Range(0f, 360f)));
        }
        Measure(hunting ? treeView ? "60 brawlers hunting, the AiStates view on" : "60 brawlers hunting and swinging" : "60 brawlers wandering, pausing, idling", driver, () =>
        {
            var counts = new Dictionary<string, int>();
            foreach (var e in CommonObjects.GetObjectList(ObjectGroups.Enemies))
            {
                var leaf = e.GetComponent<AiComponent>()!.GetCurrentLeaf()?.GetType().Name ?? "none";
                counts[leaf] = counts.GetValueOrDefault(leaf) + 1;
            }
            return string.Join(", ", counts.OrderByDescending(static c => c.Value).Select(static c => $"{c.Value} {c.Key}"));
        });
    }

    /// <summary>A fresh world; <paramref name="withCamera"/> adds what the game has over the enemies: a camera over
    /// the middle, so the frame draws (the shape kit's shapes become meshes, the GUI pass draws its texts), and the
    /// bootstrap whose frame step forgets last frame's texts. The guards go without, as they were first measured:
    /// their vision cones are rebuilt only in view.</summary>
    private static FrameDriver NewWorld(bool withCamera = false)
    {
        World.Reset();
        Nightstep.Engine.Diagnostics.Log.Echo = false;
        ResetSingletons();
        World.GetSystem<BeforeNavigation>();
        World.GetSystem<AfterNavigation>();
        var driver = new FrameDriver(new HeadlessPlatform(1280, 720));
        if (withCamera)
        {
            var camera = new Entity("Camera").AddComponent<Camera>();
            camera.Transform.SetPositionAndRotation(new Vector3(0f, 18f, -9f), Rotation.Euler(60f, 0f, 0f));
            var bootstrap = new Entity(nameof(SingletonManager));
            bootstrap.SetActive(false);
            bootstrap.AddComponent<SingletonManager>()._refCamera = camera;
            bootstrap.SetActive(true);
        }
        return driver;
    }

    private static long _navigationStart;
    private static long _navigationTicks;

    /// <summary>Runs just before the navigation system's update (order 50).</summary>
    private sealed class BeforeNavigation : Nightstep.Engine.Core.EngineSystem
    {
        public override int Order => 49;

        protected internal override void AfterUpdate() => _navigationStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Runs just after it.</summary>
    private sealed class AfterNavigation : Nightstep.Engine.Core.EngineSystem
    {
        public override int Order => 51;

        protected internal override void AfterUpdate() => _navigationTicks = Stopwatch.GetTimestamp() - _navigationStart;
    }

    private static Entity Player(Vector3 position)
    {
        var player = new Entity("Player") { Layer = Nightstep.Engine.Physics.Layers.Characters };
        player.Transform.Position = position;
        player.AddComponent<PlayerComponent>();
        player.AddComponent<PlayerHealthComponent>();
        return player;
    }

    private static void Measure(string name, FrameDriver driver, Func<string> state)
    {
        for (var i = 0; i < WarmupFrames; i++)
        {
            driver.RunFrame(Dt);
        }
        var times = new double[MeasuredFrames];
        var navigation = new double[MeasuredFrames];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            driver.RunFrame(Dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            navigation[i] = _navigationTicks * 1e6 / Stopwatch.Frequency;
        }
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)MeasuredFrames;
        Array.Sort(times);
        Array.Sort(navigation);
        Console.WriteLine($"  {name}: median {times[MeasuredFrames / 2]:0.0} us, p95 {times[MeasuredFrames * 95 / 100]:0.0} us, " +
                          $"{bytesPerFrame:0.0} bytes allocated per frame ({state()} at the end)");
        Console.WriteLine($"    of which the navigation update: median {navigation[MeasuredFrames / 2]:0.0} us, p95 {navigation[MeasuredFrames * 95 / 100]:0.0} us");
    }

    /// <summary>The game's plain singletons live for a run; each measured world starts without them.</summary>
    private static void ResetSingletons()
    {
        foreach (var type in typeof(SingletonManager).Assembly.GetTypes())
        {
            var field = type.GetField("_instance", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic |
                                                   System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly);
            if (field is not null && !field.IsInitOnly && !type.ContainsGenericParameters)
            {
                field.SetValue(null, null);
            }
        }
    }

    /// <summary>Moves the player round a circle of radius 8 at 4 units per second.</summary>
    private sealed class CircleRunner : Component
    {
        private float _angle;

        protected internal override void Update()
        {
            _angle += 0.5f * Nightstep.Engine.Timing.GameTime.DeltaTime;
            Transform.Position = new Vector3(MathF.Cos(_angle) * 8f, 0f, MathF.Sin(_angle) * 8f);
        }
    }
}
