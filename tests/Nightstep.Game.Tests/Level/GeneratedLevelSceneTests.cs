/*
 * Loads the generated level as the game does and plays it without a window, from broken tile sets
 * to guards that catch the player or are taken down. Load picks the mission, switches the scene
 * and runs a few frames; the tests then find player, guards and generator in the running world and
 * steer through scripted keys and a gamepad. The tile set is static state that one test replaces,
 * and Dispose puts it back.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Level;

/// <summary>The "GeneratedLevel" scene loaded and played headless through real key presses.</summary>
public sealed class GeneratedLevelSceneTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;

    public GeneratedLevelSceneTests()
    {
        _input = new ScriptedInput(_world.Platform);
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        // Passing null drops the replacement tile set, so that later tests build from the game's
        // own tiles.
        GeneratedLevelScene.UseTileSet(null);
        _world.Dispose();
    }

    /// <summary>
    /// Single throws when the scene holds no such component or more than one, so a level set up
    /// twice does not go unnoticed.
    /// </summary>
    private static SandboxRestartComponent Restart => World.Entities.Select(e => e.GetComponent<SandboxRestartComponent>()).Single(r => r is not null)!;

    private static Entity Player => CommonObjects.GetPlayerObject()!;

    private static LevelGenerator Generator => World.Entities.Select(e => e.GetComponent<LevelGenerator>()).Single(g => g is not null)!;

    private void Load(int mission)
    {
        // The index has to be set before the scene is loaded, since the scene builds the level of
        // the selected mission.
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        SceneManager.LoadScene(GameScenes.GeneratedLevel);
        // Gives the scene a few frames to load and start before a test looks for its objects.
        _world.RunFrames(3);
    }

    public static TheoryData<string, string> BrokenTileSets => new()
    {
        { "no tile set at all", "no player spawn tile, no 1x1 tiles, no outer wall tiles" },
        { "no spawn tile", "no player spawn tile" },
        { "no outer walls", "no outer wall tiles" },
        { "no guards", GeneratedLevelScene.NoGuardsFailure }, // inner tiles without a patrol: an empty level is no win
    };

    [Theory]
    [MemberData(nameof(BrokenTileSets))]
    public void Load_WhenTheTileSetCannotBuildAPlayableLevel_SaysSoOnScreenAndInTheLogAndHasNothingToWin(string broken, string missing)
    {
        var set = new Nightstep.Game.Content.Tiles.TileSet();
        // The first case leaves the set empty. The others start from the game's tiles and leave
        // out one kind, so that each failure message names one cause.
        if (broken != "no tile set at all")
        {
            var game = GeneratedLevelScene.TileSet;
            // The guardless case fills the inner cells with an outer edge tile, so the level can
            // be built but has nobody to fight.
            set.Tiles1x1.AddRange(broken == "no guards" ? [game.OuterEdgeTiles[0]] : game.Tiles1x1);
            set.OuterCornerTiles.AddRange(game.OuterCornerTiles);
            set.OuterEdgeTiles.AddRange(game.OuterEdgeTiles);
            if (broken != "no spawn tile")
            {
                set.PlayerSpawnTiles.AddRange(game.PlayerSpawnTiles);
            }
            if (broken != "no outer walls")
            {
                set.OuterWalls.AddRange(game.OuterWalls);
            }
        }
        // Must come before Load, because the level is built from the tile set in force at that
        // moment.
        GeneratedLevelScene.UseTileSet(set);

        Load(5);
        // Half a second more, so that a late win, fall or warning would show up in the checks
        // below.
        _world.RunFrames(30);

        Assert.Null(CommonObjects.GetPlayerObject()); // no player left to fall through the missing floor
        Assert.DoesNotContain(World.Entities, e => e.GetComponent<GameModeComponent>() is not null); // nothing to win
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, SandboxRestartComponent.LevelFailedText, missing), Restart.GetShownText());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == $"The level of mission 5 could not be built: {missing}.");
        // and nothing else: no navigation mesh over a level with no tiles at all (no "no floor collider"), and the
        // guards of a level that has tiles still find theirs
        Assert.All(Log.Entries.Where(static e => e.Level >= LogLevel.Warning), static e => Assert.True(
            e.Message.StartsWith("Failed to generate level, ", StringComparison.Ordinal) || e.Message.StartsWith("The level of mission 5 could not be built", StringComparison.Ordinal),
            e.Message));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(140)]
    public void Load_WhenAMissionStarts_PutsThePlayerOnTheSpawnTilesStartWithTheCameraOnIt(int mission)
    {
        Load(mission);

        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
        var start = Generator._tilesContainer!.Entity.GetComponentInChildren<PlayerStartComponent>()!.Transform;
        // Two decimals leave room for the player to settle during the first frames; the height is
        // not compared.
        Assert.Equal(start.Position.X, Player.Transform.Position.X, 2);
        Assert.Equal(start.Position.Z, Player.Transform.Position.Z, 2);
        var view = World.Entities.Select(e => e.GetComponent<CameraTopDownViewComponent>()).Single(v => v is not null)!;
        Assert.Same(Player.Transform, view.p_target);
        // the tile floors the player stands on are on the floor layer
        Assert.True(World.GetSystem<PhysicsWorld>().Raycast(start.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f));
        Assert.Equal(Layers.Floor, hit.Entity.Layer);
    }

    [Fact]
    public void Load_WhenLevelsGrow_MoreGuardsPatrolThemAndNoneWaitsAtTheStart()
    {
        double Guards(int first, int last)
        {
            var total = 0;
            for (var mission = first; mission <= last; mission++)
            {
                // Each mission starts from a reset world with the scenes registered again, so that
                // guards of the mission before are not counted.
                GameTestWorld.Reset();
                GameScenes.RegisterAll();
                Load(mission);
                var guards = CommonObjects.GetObjectList(ObjectGroups.Enemies);
                Assert.NotEmpty(guards);
                var start = Player.Transform.Position;
                // nobody stands in the spawn cell's reach: the player gets a moment to look around
                Assert.All(guards, g => Assert.True(Vector3.Distance(g.Transform.Position, start) > 6f, $"mission {mission}: {g.Name} at {g.Transform.Position}"));
                total += guards.Count;
            }
            return total / (double)(last - first + 1);
        }

        // Ten missions are averaged on each side because the number of guards differs between
        // single levels.
        var small = Guards(0, 9);
        var large = Guards(47, 56);
        // With an average of 2 guards on small levels, the large ones would need more than 6.
        Assert.True(large > 3 * small, $"{small:0.0} guards on small levels, {large:0.0} on the largest");
    }

    [Fact]
    public void Play_WhenThePlayerStandsInAGuardsSight_IsCaught()
    {
        Load(24);
        var (guard, spot) = GuardWithFreeSpot(ahead: true);
        // Moves the player there directly, without walking, so the guard's sight alone decides the
        // outcome.
        Player.Transform.Position = spot;
        var health = Player.GetComponent<PlayerHealthComponent>()!;

        var frames = 0;
        // Stops as soon as the player is caught, and after 300 frames, about 5 seconds, at the
        // latest, so a blind guard fails the test and does not hang it.
        while (!health.IsDead() && frames++ < 300)
        {
            _world.RunFrame();
        }

        Assert.True(health.IsDead(), $"{guard.Name} at {guard.Transform.Position} never caught the player at {spot}");
    }

    [Fact]
    public void Play_WhenThePlayerDashesAtAGuardsBack_TakesItDown()
    {
        Load(24);
        var (guard, spot) = GuardWithFreeSpot(ahead: false);
        Player.Transform.Position = spot;
        // Lets the world take in the new position before the direction to the guard is worked out.
        _world.RunFrame();

        // aim the gamepad's right stick at the guard, then let it spring back to launch
        var towards = Vector3.Normalize(guard.Transform.Position - Player.Transform.Position);
        _input.ConnectGamepad();
        _input.Stick(GamepadAxis.RightX, towards.X);
        // World z is fed to the stick's y axis, as pushing the stick up aims along positive z.
        _input.Stick(GamepadAxis.RightY, towards.Z);
        _world.RunFrames(6);
        // Confirms the lock before launching, so a miss in aiming is told apart from a dash that
        // fails to take the guard down.
        Assert.Same(guard, Player.GetComponent<DashTargetingComponent>()!.GetTargetEntity());
        _input.Stick(GamepadAxis.RightX, 0f);
        _input.Stick(GamepadAxis.RightY, 0f);

        var frames = 0;
        // A guard that is taken down loses its registration, which ends the wait; otherwise the
        // loop gives up after 600 frames, about 10 seconds.
        while (guard.GetComponent<EnemyComponent>()!.IsRegistered() && frames++ < 600)
        {
            _world.RunFrame();
        }

        Assert.False(guard.GetComponent<EnemyComponent>()!.IsRegistered(), $"{guard.Name} survived the dash from {spot}");
        Assert.False(Player.GetComponent<PlayerHealthComponent>()!.IsDead());
    }

    /// <summary>
    /// A guard and a walkable spot 4 units in front of it (or behind it) with nothing solid in between, the player's
    /// start kept out of the guard's sight until the player is put there.
    /// </summary>
    private static (Entity Guard, Vector3 Spot) GuardWithFreeSpot(bool ahead)
    {
        var mesh = World.GetSystem<NavigationSystem>().Mesh!;
        var physics = World.GetSystem<PhysicsWorld>();
        // Floor and characters are left out of the ray test, so neither the ground nor the guard's
        // own body counts as something in the way.
        var obstacles = LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters);
        foreach (var guard in CommonObjects.GetObjectList(ObjectGroups.Enemies))
        {
            // The height is removed before normalizing, so the spot lies a full 4 units away on
            // the guard's own level.
            var forward = guard.Transform.Forward with { Y = 0f };
            var spot = guard.Transform.Position + Vector3.Normalize(forward) * (ahead ? 4f : -4f);
            var direction = spot - guard.Transform.Position;
            // The ray ends at the spot, so a wall behind it does not rule the spot out.
            if (mesh.IsWalkable(spot) && !physics.Raycast(guard.Transform.Position, Vector3.Normalize(direction), out _, direction.Length(), obstacles))
            {
                return (guard, spot);
            }
        }
        // Fails with its own message, so a level without a suitable guard is not mistaken for a
        // fault in sight or dash.
        throw new Xunit.Sdk.XunitException("no guard has a free spot " + (ahead ? "ahead" : "behind"));
    }

    [Fact]
    public void Play_WhenThePlayerWalksIntoTheOuterWalls_StaysInsideTheLevel()
    {
        Load(60);
        // Width and height are counted in tiles; multiplied by the tile size they give the level's
        // extent in world units, starting from 0.
        var (width, depth) = (Generator._width * LevelGenerator.tile_size, Generator._height * LevelGenerator.tile_size);
        var before = Player.Transform.Position;

        // down and to the left: the spawn cell is the level's corner, walled on both sides
        _input.Hold(Key.A);
        _input.Hold(Key.S);
        _world.RunFrames(180);
        _input.Release(Key.A);
        _input.Release(Key.S);
        var cornered = Player.Transform.Position;
        // Without this check, a player who never moved would also pass the range checks that
        // follow.
        Assert.True(cornered.X < before.X - 1f && cornered.Z < before.Z - 1f, $"did not walk: {before} -> {cornered}");
        Assert.InRange(cornered.X, 0.2f, width);
        // The lower bound of 0.2 lies inside the level's edge at 0, so a player pushed halfway
        // into the wall fails too.
        Assert.InRange(cornered.Z, 0.2f, depth);

        // then up along the left wall for a while: still inside, and it moved
        _input.Hold(Key.W);
        _world.RunFrames(240);
        var after = Player.Transform.Position;
        // More than 3 units of progress shows that the player slides along the wall and is not
        // stuck in the corner.
        Assert.True(after.Z > cornered.Z + 3f, $"did not walk up: {cornered} -> {after}");
        Assert.InRange(after.X, 0.2f, width);
        Assert.InRange(after.Z, 0.2f, depth);
    }
}
