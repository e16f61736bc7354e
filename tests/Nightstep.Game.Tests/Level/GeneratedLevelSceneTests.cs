using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;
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

    public void Dispose() => _world.Dispose();

    private static Entity Player => CommonObjects.GetPlayerObject()!;

    private static LevelGenerator Generator => World.Entities.Select(e => e.GetComponent<LevelGenerator>()).Single(g => g is not null)!;

    private void Load(int mission)
    {
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        SceneManager.LoadScene(GameScenes.GeneratedLevel);
        _world.RunFrames(3);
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
        Assert.Equal(start.Position.X, Player.Transform.Position.X, 2);
        Assert.Equal(start.Position.Z, Player.Transform.Position.Z, 2);
        var view = World.Entities.Select(e => e.GetComponent<CameraTopDownViewComponent>()).Single(v => v is not null)!;
        Assert.Same(Player.Transform, view.p_target);
        // the tile floors the player stands on are on the floor layer
        Assert.True(World.GetSystem<PhysicsWorld>().Raycast(start.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f));
        Assert.Equal(Layers.Floor, hit.Entity.Layer);
    }

    [Fact]
    public void Play_WhenThePlayerWalksIntoTheOuterWalls_StaysInsideTheLevel()
    {
        Load(60);
        var (width, depth) = (Generator._width * LevelGenerator.tile_size, Generator._height * LevelGenerator.tile_size);
        var before = Player.Transform.Position;

        // down and to the left: the spawn cell is the level's corner, walled on both sides
        _input.Hold(Key.A);
        _input.Hold(Key.S);
        _world.RunFrames(180);
        _input.Release(Key.A);
        _input.Release(Key.S);
        var cornered = Player.Transform.Position;
        Assert.True(cornered.X < before.X - 1f && cornered.Z < before.Z - 1f, $"did not walk: {before} -> {cornered}");
        Assert.InRange(cornered.X, 0.2f, width);
        Assert.InRange(cornered.Z, 0.2f, depth);

        // then up along the left wall for a while: still inside, and it moved
        _input.Hold(Key.W);
        _world.RunFrames(240);
        var after = Player.Transform.Position;
        Assert.True(after.Z > cornered.Z + 3f, $"did not walk up: {cornered} -> {after}");
        Assert.InRange(after.X, 0.2f, width);
        Assert.InRange(after.Z, 0.2f, depth);
    }
}
