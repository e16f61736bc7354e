/*
 * Checks three things: how a patrol place turns its activities into patrol points, how a patrol
 * definition joins fixed and randomly drawn places into one route, and when, where and facing
 * which way it spawns its character. The tests work inside a GameTestWorld, build places and
 * definitions through the helpers below, then read the route, run frames or send the level events.
 * Random places reach a definition through the registry of RandomPatrolProvider, not through its
 * p_patrol list. State shared beyond a single definition, such as SharedRandom and the tick count
 * source, is set by the tests whose result depends on it.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Ai;

public class PatrolDefinitionTests
{
    /// <summary>
    /// The component leaves the build callback through a captured local, so the return relies on
    /// Build having run the callback by then. The default speed of -1 stands for no override, as
    /// the activities test below asserts. With no activities passed, the list stays empty and the
    /// place makes its own point.
    /// </summary>
    private static PatrolPointDefinitionComponent MakePlace(string name, Vector3 pos, float yaw, float speed = -1f, params PatrolPoint[] activities)
    {
        PatrolPointDefinitionComponent? place = null;
        GameTestWorld.Build(name, e =>
        {
            e.Transform.SetPositionAndRotation(pos, Rotation.FromYaw(yaw));
            place = e.AddComponent<PatrolPointDefinitionComponent>();
            place.p_speedOverride = speed;
            place.p_patrolPoints.AddRange(activities);
        });
        return place!;
    }

    /// <summary>
    /// The extra RandomPatrolPointComponent is what puts the place in the provider's registry;
    /// without it a place can join a route just by being listed in p_patrol. It is added after the
    /// activities are filled in.
    /// </summary>
    private static PatrolPointDefinitionComponent MakeRandomPlace(string name, Vector3 pos, params PatrolPoint[] activities)
    {
        PatrolPointDefinitionComponent? place = null;
        GameTestWorld.Build(name, e =>
        {
            e.Transform.Position = pos;
            place = e.AddComponent<PatrolPointDefinitionComponent>();
            place.p_patrolPoints.AddRange(activities);
            e.AddComponent<RandomPatrolPointComponent>();
        });
        return place!;
    }

    /// <summary>
    /// setUp runs inside the build callback, after the position is set, so a test can change the
    /// transform again there or build further places while the definition is still being assembled.
    /// </summary>
    private static PatrolDefinitionComponent MakeDefinition(Vector3 pos, Action<PatrolDefinitionComponent> setUp)
    {
        PatrolDefinitionComponent? def = null;
        GameTestWorld.Build("Patrol", e =>
        {
            e.Transform.Position = pos;
            def = e.AddComponent<PatrolDefinitionComponent>();
            setUp(def);
        });
        return def!;
    }

    /// <summary>
    /// The AiStateComponent lets a test read back which definition a spawned copy belongs to. Tests
    /// find copies by the name "Guard"; the template itself does not show up in World.Entities, or
    /// the check for no guards at all would fail.
    /// </summary>
    private static Entity MakeEnemyTemplate()
    {
        var t = Entity.CreateTemplate("Guard");
        t.AddComponent<AiStateComponent>();
        return t;
    }

    [Fact]
    public void PlaceInit_WithoutActivities_YieldsOnePassThroughPointAtThePlace()
    {
        using var world = new GameTestWorld();
        var place = MakePlace("Place", new Vector3(3f, 0f, 4f), 30f, speed: 2f);

        var points = place.GetPatrolPoints();

        var p = Assert.Single(points);
        Assert.Equal(new Vector3(3f, 0f, 4f), p.GetPos());
        Assert.False(p.GetDoLookAt());
        Assert.Equal(0f, p.GetDuration());
        // The yaw passes through a rotation on its way to the point, so it is compared to three
        // decimals instead of exactly.
        Assert.Equal(30f, p.GetLookAtAngle(), 3);
        Assert.True(p.HasSpeedOverride());
        Assert.Equal(2f, p.GetSpeedOverride());
    }

    [Fact]
    public void PlaceInit_WithActivities_PutsThemAllAtThePlaceFacingPlaceYawPlusTheirOffsets()
    {
        using var world = new GameTestWorld();
        var place = MakePlace("Place", new Vector3(-1f, 0f, 2f), 90f, -1f,
            new PatrolPoint { p_doLookAt = true, p_lookAtOffsetAngle = 0f, p_duration = 1f },
            new PatrolPoint { p_doLookAt = true, p_lookAtOffsetAngle = 45f, p_duration = 2f },
            new PatrolPoint { p_doLookAt = false, p_lookAtOffsetAngle = -120f });

        var points = place.GetPatrolPoints();

        Assert.Equal(3, points.Count);
        Assert.All(points, p => Assert.Equal(new Vector3(-1f, 0f, 2f), p.GetPos()));
        // The sums are 90 + 0, 90 + 45 and 90 - 120. The last stays at -30 and is not wrapped to
        // 330, so a point's angle can be negative. The third activity keeps its angle although it
        // does not look.
        Assert.Equal([90f, 135f, -30f], points.Select(p => MathF.Round(p.GetLookAtAngle(), 2)));
        Assert.Equal([1f, 2f, 0f], points.Select(p => p.GetDuration()));
        Assert.All(points, p => Assert.False(p.HasSpeedOverride()));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void GetRandomPatrol_WhenLengthIsNotPositiveOrRegistryEmpty_ReturnsEmpty(float length)
    {
        using var world = new GameTestWorld();
        // Nothing is registered yet, so a positive length has to give an empty route too. The
        // place made next leaves the length as the sole reason for the second empty result.
        Assert.Empty(RandomPatrolProvider.GetInstance().GetRandomPatrol(3f));
        MakeRandomPlace("R", Vector3.Zero);

        Assert.Empty(RandomPatrolProvider.GetInstance().GetRandomPatrol(length));
    }

    [Fact]
    public void GetRandomPatrol_DrawsPlacesWithReplacementAndSharesTheirPoints()
    {
        using var world = new GameTestWorld();
        // places with 1, 2 and 3 activities: the route then tells how many places were drawn and which
        var one = MakeRandomPlace("One", new Vector3(1f, 0f, 0f));
        var two = MakeRandomPlace("Two", new Vector3(2f, 0f, 0f), new PatrolPoint(), new PatrolPoint());
        var three = MakeRandomPlace("Three", new Vector3(3f, 0f, 0f), new PatrolPoint(), new PatrolPoint(), new PatrolPoint());
        // The checks for an immediate repeat and for all three places turning up depend on chance;
        // a fixed seed makes them come out the same on every run.
        SharedRandom.InitState(7);

        // The length counts places, not points: 40 draws here give more than 40 points, because
        // two of the places bring several each.
        var route = RandomPatrolProvider.GetInstance().GetRandomPatrol(40f);

        var places = new List<PatrolPointDefinitionComponent>();
        // The header has no increment because the step is the point count of the place just found.
        // A route of Two, One, Three moves i through 0, 2, 3 and 6. Single throws if a point
        // belongs to none of the places or to more than one.
        for (var i = 0; i < route.Count;)
        {
            var place = new[] { one, two, three }.Single(p => p.GetPatrolPoints().Contains(route[i]));
            places.Add(place);
            // the route holds the place's own points, every one of them and in its order, not copies
            var points = place.GetPatrolPoints();
            for (var k = 0; k < points.Count; k++)
            {
                Assert.Same(points[k], route[i + k]);
            }
            i += points.Count;
        }
        Assert.Equal(40, places.Count);
        // Zipping the list with itself shifted by one pairs neighbours: One, Two, Two gives (One,
        // Two) and (Two, Two). An equal pair shows that a place stays in the pool right after it
        // was drawn.
        Assert.Contains(places.Zip(places.Skip(1)), pair => ReferenceEquals(pair.First, pair.Second));
        Assert.All(new[] { one, two, three }, p => Assert.Contains(p, places));
    }

    [Fact]
    public void Registry_WhenARandomPlaceIsDestroyed_NoLongerOffersIt()
    {
        using var world = new GameTestWorld();
        var kept = MakeRandomPlace("Kept", Vector3.Zero);
        var gone = MakeRandomPlace("Gone", Vector3.One);

        // No frame runs before the registry is read, so the place has to leave it as part of the
        // destruction.
        World.Destroy(gone.Entity);

        Assert.Equal([kept], RandomPatrolProvider.GetInstance().GetRegisteredPoints());
    }

    /// <summary>
    /// With 3 and 5 the draw may give 3 or 4. With 2 and 2 the half-open range is empty and the
    /// minimum is used. With 1 and 2 just 1 is left.
    /// </summary>
    [Theory]
    [InlineData(3, 5, new[] { 3, 4 })]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(1, 2, new[] { 1 })]
    public void Init_WithRandomPatrol_DrawsBetweenMinInclusiveAndMaxExclusivePlacesAfterTheFixedOnes(int min, int max, int[] allowed)
    {
        using var world = new GameTestWorld();
        var fixedPlace = MakePlace("Fixed", new Vector3(0f, 0f, -5f), 0f);
        for (var i = 0; i < 4; i++)
        {
            MakeRandomPlace("R" + i, new Vector3(i, 0f, 5f));
        }
        var seen = new HashSet<int>();
        // The draw is seeded from the definition's position, so repeating it on one spot would
        // repeat the count. 24 different X values give 24 seeds, enough for both 3 and 4 to turn
        // up in the first case.
        for (var x = 0; x < 24; x++)
        {
            var def = MakeDefinition(new Vector3(x, 0f, 0f), d =>
            {
                d.p_patrol.Add(fixedPlace);
                d.p_useRandomPatrol = true;
                d.p_randomPatrolMinSize = min;
                d.p_randomPatrolMaxSize = max;
            });
            var route = def.GetPatrolPoints();
            Assert.Same(fixedPlace.GetPatrolPoints()[0], route[0]);
            // None of these places has activities, so each adds one point. Taking off the fixed
            // place's point leaves the number of random draws: a route of 5 points means 4.
            seen.Add(route.Count - 1);
        }

        Assert.Equal(allowed.OrderBy(v => v), seen.OrderBy(v => v));
    }

    [Fact]
    public void Init_WhenSeeded_GivesTheSameRouteForTheSameMissionAndPositionOnEveryPlay()
    {
        // Each call builds a fresh world with the same eight places, so two plays share nothing
        // but what the code derives from the mission and the position. Points are compared by
        // position, because the objects differ between worlds.
        List<Vector3> Play(Vector3 definitionPos, int seedBefore)
        {
            using var world = new GameTestWorld();
            for (var i = 0; i < 8; i++)
            {
                MakeRandomPlace("R" + i, new Vector3(i * 2f, 0f, 3f));
            }
            SharedRandom.InitState(seedBefore); // whatever was drawn before must not matter
            var def = MakeDefinition(definitionPos, d =>
            {
                d.p_patrol.Add(MakePlace("Fixed", Vector3.Zero, 0f));
                d.p_useRandomPatrol = true;
                // A minimum of 6 and an exclusive maximum of 7 fix the size at 6, so two routes
                // can differ just in which places were drawn, not in length.
                d.p_randomPatrolMinSize = 6;
                d.p_randomPatrolMaxSize = 7;
            });
            return def.GetPatrolPoints().Select(p => p.GetPos()).ToList();
        }

        var first = Play(new Vector3(4f, 0f, 4f), seedBefore: 11);
        var second = Play(new Vector3(4f, 0f, 4f), seedBefore: 987654);
        var elsewhere = Play(new Vector3(12f, 0f, 6f), seedBefore: 11);

        Assert.Equal(first, second);
        // Six draws from eight places allow 262144 routes, so equal routes from two different
        // seeds would be very unlikely.
        Assert.NotEqual(first, elsewhere);
    }

    [Fact]
    public void Init_WhenUnseeded_DrawsADifferentRouteOnEachPlay()
    {
        using var world = new GameTestWorld();
        for (var i = 0; i < 16; i++)
        {
            MakeRandomPlace("R" + i, new Vector3(i, 0f, 3f));
        }
        // Both definitions stand at the origin with a size fixed at 8, so neither position nor
        // length can explain a difference. The tick count moves by one, the smallest step, and the
        // route must still change.
        List<Vector3> Draw(long tick)
        {
            GameTime.TickCountSource = () => tick;
            var def = MakeDefinition(Vector3.Zero, d =>
            {
                d.p_useRandomPatrol = true;
                d.p_useUnseededRandomPatrol = true;
                d.p_randomPatrolMinSize = 8;
                d.p_randomPatrolMaxSize = 9;
            });
            return def.GetPatrolPoints().Select(p => p.GetPos()).ToList();
        }

        Assert.NotEqual(Draw(1000), Draw(1001));
    }

    [Fact]
    public void Init_WhenUnseeded_AtTheSameTickCount_DrawsTheSameRouteWhateverScenesCameBefore()
    {
        // what a replay needs: its tick count follows the recording, and the route must not depend on earlier scenes
        List<Vector3> Play(bool anotherSceneFirst)
        {
            using var world = new GameTestWorld();
            GameTime.TickCountSource = static () => 5000;
            PatrolDefinitionComponent? def = null;
            PatrolDefinitionComponent Unseeded() => MakeDefinition(Vector3.Zero, d =>
            {
                d.p_useRandomPatrol = true;
                d.p_useUnseededRandomPatrol = true;
                d.p_randomPatrolMinSize = 8;
                d.p_randomPatrolMaxSize = 9;
            });
            // The five definitions are built while no random place exists. If they left a counter
            // or a random state behind, the route drawn later in the mission would shift.
            SceneManager.Register("Earlier", () =>
            {
                for (var i = 0; i < 5; i++)
                {
                    _ = Unseeded();
                }
            });
            SceneManager.Register("Mission", () =>
            {
                // The places are registered before the definition is built, so that they are there
                // to be drawn. Their X values tell them apart in the returned positions.
                for (var i = 0; i < 16; i++)
                {
                    MakeRandomPlace("R" + i, new Vector3(i, 0f, 3f));
                }
                def = Unseeded();
            });
            if (anotherSceneFirst)
            {
                SceneManager.LoadScene("Earlier");
            }
            SceneManager.LoadScene("Mission");
            // def is assigned in the mission's loader, so this read relies on LoadScene having run
            // it before returning.
            return def!.GetPatrolPoints().Select(p => p.GetPos()).ToList();
        }

        Assert.Equal(Play(anotherSceneFirst: false), Play(anotherSceneFirst: true));
    }

    [Fact]
    public void Init_WhenRegistryIsEmpty_LeavesOnlyTheFixedPlaces()
    {
        using var world = new GameTestWorld();
        var a = MakePlace("A", new Vector3(0f, 0f, 0f), 0f);
        var b = MakePlace("B", new Vector3(5f, 0f, 0f), 0f, -1f, new PatrolPoint(), new PatrolPoint());
        var def = MakeDefinition(Vector3.Zero, d =>
        {
            // The null stands for an unfilled slot. It has to be skipped without disturbing the
            // order, leaving one point from A followed by two from B.
            d.p_patrol.AddRange([a, null, b]);
            d.p_useRandomPatrol = true;
        });

        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);

        Assert.Equal(a.GetPatrolPoints().Concat(b.GetPatrolPoints()), def._patrolPoints);
    }

    [Fact]
    public void GenerateRandomPatrols_WhenSentTwice_KeepsOneRoute()
    {
        using var world = new GameTestWorld();
        // With a single random place, the content of the route is known and a second generation
        // that appended would show up as a longer list.
        MakeRandomPlace("R", new Vector3(8f, 0f, 8f));
        var a = MakePlace("A", new Vector3(1f, 0f, 1f), 0f);
        var def = MakeDefinition(Vector3.Zero, d =>
        {
            d.p_patrol.Add(a);
            d.p_useRandomPatrol = true;
        });

        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);
        // A copy is needed here: comparing the live list with itself would pass whatever the
        // second event did to it.
        var once = def._patrolPoints.ToList();
        var route = def.GetPatrolPoints();
        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);

        Assert.Equal(once, def._patrolPoints);
        Assert.Same(route, def.GetPatrolPoints()); // a guard walking it keeps the same list
    }

    [Fact]
    public void Spawn_ForAFixedRoute_HappensBeforeTheFirstUpdateAndOnlyOnce()
    {
        using var world = new GameTestWorld();
        var template = MakeEnemyTemplate();
        var def = MakeDefinition(Vector3.Zero, d =>
        {
            d.p_patrol.Add(MakePlace("A", new Vector3(2f, 0f, 3f), 0f));
            d.p_characterToSpawn = template;
        });
        // Building the definition must not spawn yet; the character appears during the first
        // frame.
        Assert.Null(def.GetSpawnedCharacter());

        world.RunFrame();
        var spawned = def.GetSpawnedCharacter();
        // The completion event also leads to a spawn for random routes, so it is sent twice here
        // to show that a definition that has already spawned ignores it.
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);

        Assert.NotNull(spawned);
        Assert.Equal(new Vector3(2f, 0f, 3f), spawned!.Transform.Position);
        Assert.Same(def, spawned.GetComponent<AiStateComponent>()!.GetPatrolDefinition());
        Assert.Same(spawned, def.GetSpawnedCharacter());
        Assert.Single(World.Entities, e => e.Name == "Guard" && !e.IsDestroyed);
    }

    [Fact]
    public void Spawn_ForARandomRoute_WaitsForTheLevelToComplete()
    {
        using var world = new GameTestWorld();
        var template = MakeEnemyTemplate();
        MakeRandomPlace("R", new Vector3(8f, 0f, 8f));
        var def = MakeDefinition(Vector3.Zero, d =>
        {
            d.p_patrol.Add(MakePlace("A", new Vector3(1f, 0f, 1f), 0f));
            d.p_useRandomPatrol = true;
            d.p_characterToSpawn = template;
        });
        // A fixed route would have spawned by now. A definition with a random route holds back,
        // since its route may still change until the level is complete.
        world.RunFrames(2);
        Assert.Null(def.GetSpawnedCharacter());

        // The order matters: the random places have to be in the route before the completion event
        // lets the character spawn on it.
        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);

        Assert.NotNull(def.GetSpawnedCharacter());
        // Random places follow the fixed ones, so the last point belongs to R however many draws
        // were made.
        Assert.Equal(new Vector3(8f, 0f, 8f), def._patrolPoints[^1].GetPos());
    }

    /// <summary>
    /// Covers a definition with no fixed places, one with no template, and one whose first entry is
    /// null.
    /// </summary>
    [Fact]
    public void Spawn_WithBadInput_SpawnsNothingAndStillCountsAsSpawned()
    {
        using var world = new GameTestWorld();
        var template = MakeEnemyTemplate();
        var noPlaces = MakeDefinition(Vector3.Zero, d =>
        {
            d.p_useRandomPatrol = true;
            d.p_characterToSpawn = template;
        });
        var noTemplate = MakeDefinition(Vector3.Zero, d => d.p_patrol.Add(MakePlace("A", Vector3.One, 0f)));
        var missingFirst = MakeDefinition(Vector3.Zero, d =>
        {
            d.p_patrol.Add(null);
            d.p_characterToSpawn = template;
        });
        // The random place appears after the definitions are built, so the generation event below
        // has something to draw from, yet noPlaces must still end without a character.
        MakeRandomPlace("R", new Vector3(4f, 0f, 4f));

        world.RunFrame();
        EventManager.SendGlobalEvent(EventTypeNS.GenerateRandomPatrols);
        EventManager.SendGlobalEvent(EventTypeNS.OnLevelGenerationCompleted);

        foreach (var d in new[] { noPlaces, noTemplate, missingFirst })
        {
            // The flag records that the spawn was dealt with, not that a character exists, so code
            // reading it must still expect GetSpawnedCharacter to return null.
            Assert.True(d._isCharacterSpawned);
            Assert.Null(d.GetSpawnedCharacter());
        }
        Assert.DoesNotContain(World.Entities, e => e.Name == "Guard");
    }

    [Theory]
    [InlineData(true, 40f, 2, 40f + 15f)] // the first point looks: place yaw + its offset
    [InlineData(false, 40f, 2, 90f)]       // else face the second place (at +X)
    [InlineData(false, 40f, 1, 200f)]      // else the definition's own rotation
    public void Spawn_FacesTheFirstLookThenTheSecondPlaceThenTheDefinition(bool firstLooks, float firstYaw, int places, float expectedYaw)
    {
        using var world = new GameTestWorld();
        var template = MakeEnemyTemplate();
        var first = MakePlace("A", new Vector3(0f, 0f, 0f), firstYaw, -1f,
            new PatrolPoint { p_doLookAt = firstLooks, p_lookAtOffsetAngle = 15f });
        // Built in every case, but listed in the route just when places is 2. In the last case it
        // stands in the world and must have no effect on the facing.
        var second = MakePlace("B", new Vector3(6f, 0f, 0f), 0f);
        var def = MakeDefinition(Vector3.Zero, d =>
        {
            // 200 differs from 55 and 90, the other expected yaws, so a wrong choice of source
            // cannot pass by coincidence.
            d.Transform.Rotation = Rotation.FromYaw(200f);
            d.p_patrol.Add(first);
            if (places > 1)
            {
                d.p_patrol.Add(second);
            }
            d.p_characterToSpawn = template;
        });

        // Called directly, without a frame or an event, so the facing is checked apart from the
        // spawn timing.
        def.SpawnCharacter();

        // Wrapping to 0 to 360 makes equal directions compare equal: a yaw of -160 becomes the
        // expected 200.
        var yaw = Rotation.Wrap360(Rotation.YawOf(def.GetSpawnedCharacter()!.Transform.Forward));
        Assert.Equal(expectedYaw, yaw, 2);
    }
}
