/*
 * Checks what tile JSON adds to a level: mission gates, pickups, area and timer triggers, and
 * switches. Most tests either write a one-tile set to a temporary folder and load it, or read the
 * game's own set or a generated level. Control then runs from the loaded template through
 * World.Instantiate or SceneManager.LoadScene to a number of frames, after which entities and
 * components are inspected. The mission index, the scene, the log and the pickup manager are
 * shared static state, so a test sets the mission before it makes the copies or the level that
 * depend on it.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Content.Tiles;
using Nightstep.Game.Missions;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Tests.Level;

/// <summary>What the tile data adds beyond pieces and patrols: parts kept for later missions, pickups, triggers and switches.</summary>
public sealed class TileTriggerAndPickupTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-tile-triggers-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Loads one 1x1 tile from the given JSON. The index lists the name "t", which resolves to
    /// t.json beside it, so Single succeeds only when exactly that tile came through.
    /// </summary>
    private Entity LoadSingleTile(string json)
    {
        File.WriteAllText(Path.Combine(_folder, "tileset.json"), "{ \"tiles1x1\": [\"t\"] }");
        File.WriteAllText(Path.Combine(_folder, "t.json"), json);
        var set = TileSetLoader.Load(_folder, TestCharacters.All);
        // A warning in the log stops the test here, at the load, instead of at a later assertion
        // that would be harder to trace back to the JSON.
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
        return set.Tiles1x1.Single();
    }

    /// <summary>
    /// The rows sit just below the gate, on it and well past it: with fromMission 3, mission 2
    /// leaves the parts out, while 3 and 9 include them, so the bound is inclusive.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(9, true)]
    public void APatrolAndAPickupFromAMissionOn_AreInTheCopiesOfThatMissionAndLaterOnly(int mission, bool present)
    {
        var tile = LoadSingleTile("""
            {
              "places": [ { "id": "p", "at": [5, 5] } ],
              "patrols": [ { "id": "late", "route": ["p"], "fromMission": 3 } ],
              "pickups": [ { "id": "k", "at": [2, 2], "ability": "smokebomb", "count": 2, "fromMission": 3 } ]
            }
            """);
        // Set after the load and before Instantiate, because it is the copy, not the template,
        // that must reflect the mission.
        MissionSelector.GetInstance()._nextMissionIndex = mission;

        var copy = World.Instantiate(tile, Vector3.Zero, Quaternion.Identity);
        _world.RunFrames(2);

        // Find must succeed in the absent case too: a gated part stays in the hierarchy and is
        // only inactive.
        Assert.Equal(present, copy.Transform.Find("Patrol late")!.Entity.ActiveInHierarchy);
        // Templates are listed among the world's entities, so without the IsTemplate filter a
        // guard could be found even when none was spawned.
        Assert.Equal(present, World.Entities.Any(static e => e.Name == "Guard" && !e.IsTemplate));
        var pickup = copy.Transform.Find("Pickup k")!.Entity;
        Assert.Equal(present, pickup.ActiveInHierarchy);
        Assert.Equal(AbilityType.SmokeBomb, pickup.GetComponent<PickableComponent>()!.p_ability);
        Assert.Equal(2, pickup.GetComponent<PickableComponent>()!.p_count);
        // The manager counts the pickup only when its gate let it become active, so a held-back
        // pickup leaves the count at 0.
        Assert.Equal(present ? 1 : 0, PickupManager.GetInstance().Count);
    }

    [Fact]
    public void AnAreaTriggerWiredToATimerWiredToASwitch_BringsTheSwitchedOffGuardInWhenABodyEntersAndTheTimeIsUp()
    {
        // The chain runs door, alarm, late-switch, late: entering the area restarts the timer, its
        // end sends EnableEntity to the switch, and the switch turns on the patrol it had kept off
        // from the start.
        var tile = LoadSingleTile("""
            {
              "places": [ { "id": "p", "at": [8, 8] } ],
              "patrols": [ { "id": "late", "route": ["p"] } ],
              "triggers": [
                { "id": "door", "type": "area", "at": [2, 2], "size": [2, 2], "onEnter": { "event": "RestartTimerTrigger", "target": "alarm" } },
                { "id": "alarm", "type": "timer", "duration": 1.5, "onEnd": [ { "event": "EnableEntity", "target": "late-switch" } ] }
              ],
              "switches": [ { "id": "late-switch", "target": "late", "startOff": true } ]
            }
            """);
        var copy = World.Instantiate(tile, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var late = copy.Transform.Find("Patrol late")!.Entity;
        _world.RunFrames(30);
        Assert.False(late.ActiveInHierarchy);
        // Being inactive must also hold back the spawn, not merely hide a guard that already
        // exists.
        Assert.Null(late.GetComponent<PatrolDefinitionComponent>()!.GetSpawnedCharacter());

        var body = new Entity("Body") { Layer = Layers.Characters };
        // The tile copy stands at x = 10 and the door at (2, 2) within it, so world (12, 0, 2)
        // puts the body in the area.
        body.Transform.Position = new Vector3(12f, 0f, 2f);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.IsStatic = false;
        _world.RunFrames(80); // 1.33 s: the alarm is still counting
        Assert.False(late.ActiveInHierarchy);
        // 80 + 15 = 95 frames, or about 1.58 s at 60 frames a second, which is just past the
        // alarm's 1.5 s.
        _world.RunFrames(15);

        Assert.True(late.ActiveInHierarchy);
        Assert.NotNull(late.GetComponent<PatrolDefinitionComponent>()!.GetSpawnedCharacter());
        Assert.NotNull(late.GetComponent<Nightstep.Game.Presentation.UnbatchedComponent>()); // a switched part draws itself
    }

    [Fact]
    public void PickupsOfAGeneratedLevel_BobAndSpinAndDrawThemselves_SoTheyVanishWhenTakenUp()
    {
        Nightstep.Game.Content.Scenes.GameScenes.RegisterAll();
        MissionSelector.GetInstance()._nextMissionIndex = 0; // two storerooms, each with its cloak
        Nightstep.Engine.Scenes.SceneManager.LoadScene(Nightstep.Game.Content.Scenes.GameScenes.GeneratedLevel);
        _world.RunFrames(2);

        var pickups = World.Entities.Select(static e => e.GetComponent<PickableComponent>()).OfType<PickableComponent>().ToList();
        Assert.NotEmpty(pickups);
        foreach (var pickup in pickups)
        {
            var renderers = new List<Nightstep.Engine.Rendering.MeshRenderer>();
            pickup.Entity.GetComponentsInChildren(renderers);
            Assert.NotEmpty(renderers);
            // A mesh merged into a static batch would go on being drawn after its pickup was gone,
            // so each renderer has to stay enabled and draw for itself.
            Assert.All(renderers, static r => Assert.True(r.Enabled, $"{r.Name} was merged into the static batches"));
            var token = pickup.Transform.Find("Token")!.Entity;
            Assert.NotNull(token.GetComponent<Nightstep.Game.Presentation.SimplePosAnimComponent>());
            Assert.NotNull(token.GetComponent<Nightstep.Game.Presentation.SpinComponent>());
        }
        // Only the bob changes the position; the spin is covered by the component check in the
        // loop above.
        var before = pickups[0].Transform.Find("Token")!.Position;
        _world.RunFrames(20);
        Assert.NotEqual(before, pickups[0].Transform.Find("Token")!.Position);
    }

    [Fact]
    public void TheGameTileSet_HasTheBrawlerFromMissionThreeAndAnAlarmOfAnAreaAndATimer()
    {
        var set = TileSetLoader.Load(TileSetLoader.DefaultDirectory, TestCharacters.All);
        var inner = set.Tiles1x1.Concat(set.Tiles2x1).ToList();

        // A brawler patrol without a gate gives null here, which fails the comparison with 3 below
        // instead of slipping through.
        var brawlerGates = inner.SelectMany(static t => Components<PatrolDefinitionComponent>(t))
            .Where(static p => p.p_characterToSpawn == TestCharacters.All["brawler"])
            .Select(static p => p.GetComponent<Nightstep.Game.Level.MissionGateComponent>()?.p_fromMission)
            .ToList();
        // Assert.All passes on an empty list, so this check keeps the next one from succeeding
        // without any brawler.
        Assert.NotEmpty(brawlerGates);
        Assert.All(brawlerGates, static g => Assert.Equal(3, g));
        Assert.Contains(inner, static t => Components<Nightstep.Game.Core.AreaTrigger>(t).Any() && Components<Nightstep.Game.Core.TimerTrigger>(t).Any());
        Assert.Equal(4, inner.SelectMany(static t => Components<PickableComponent>(t)).Select(static p => p.p_ability).Distinct().Count());
    }

    [Fact]
    public void GeneratedLevels_HaveNoBrawlerBeforeMissionThreeAndSomeFromItOn()
    {
        Nightstep.Game.Content.Scenes.GameScenes.RegisterAll();
        // Builds a whole level for the mission and counts the enemies that carry the tree
        // AiComponent, which serves as the mark of a brawler. The index must be set before the
        // load, and one frame runs before the enemies group is read.
        int Brawlers(int mission)
        {
            MissionSelector.GetInstance()._nextMissionIndex = mission;
            Nightstep.Engine.Scenes.SceneManager.LoadScene(Nightstep.Game.Content.Scenes.GameScenes.GeneratedLevel);
            _world.RunFrame();
            return CommonObjects.GetObjectList(ObjectGroups.Enemies).Count(static e => e.GetComponent<Nightstep.Game.Ai.Tree.AiComponent>() is not null);
        }

        // Covers missions 0 to 2 here and 3 to 14 below. ToList runs each load at once, so the
        // early levels are finished before the later ones start.
        var early = Enumerable.Range(0, 3).Select(Brawlers).ToList();
        var later = Enumerable.Range(3, 12).Select(Brawlers).ToList();

        Assert.All(early, static n => Assert.Equal(0, n));
        // One level with a brawler is enough, since a generated level from mission three on may
        // still contain none.
        Assert.Contains(later, static n => n > 0);
    }

    /// <summary>
    /// Inactive children are included so that parts which are switched off or gated in a template
    /// are still found.
    /// </summary>
    private static List<T> Components<T>(Entity tile) where T : class
    {
        var list = new List<T>();
        tile.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
