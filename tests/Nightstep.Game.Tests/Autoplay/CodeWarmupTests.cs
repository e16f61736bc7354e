/*
 * Checks which missions the warm-up plays for a given next mission, and that playing them on a
 * second thread leaves the world of the test's own thread as it was. The threaded test stores a
 * level, brings up the menu and notes its scene, entity count and engine context. It then keeps
 * its own frames running while the other thread plays, and compares everything at the end.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Content.Scenes;

namespace Nightstep.Game.Tests.Autoplay;

public sealed class CodeWarmupTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, 3, new[] { 0, 3 })] // a new player: the first training room, then the first generated level
    [InlineData(3, 3, new[] { 3 })]
    [InlineData(40, 3, new[] { 40, 3 })]
    [InlineData(-5, 3, new[] { 0, 3 })] // a damaged index plays the first mission
    public void MissionsBefore_TheNextMission_AndTheFirstGeneratedLevel(int next, int firstGenerated, int[] expected) =>
        Assert.Equal(expected, CodeWarmup.MissionsBefore(next, firstGenerated));

    [Fact]
    public void Run_OnAnotherThread_LeavesTheMenusWorldAsItWas()
    {
        KeyValueStore.Current.SetInt("nextLevel", 4);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        _world.RunFrames(30);
        var scene = SceneManager.ActiveSceneName;
        var entities = World.Entities.Count(Entity.IsAlive);
        var context = EngineContext.Current;

        var thread = new Thread(() => CodeWarmup.Run([0, 4]));
        thread.Start();
        // The loop ends when the thread does, so the failure and the counts below are read after
        // the warm-up has finished.
        while (thread.IsAlive)
        {
            _world.RunFrame(); // the menu goes on meanwhile
        }

        Assert.Null(CodeWarmup.TakeFailure());
        Assert.Same(context, EngineContext.Current);
        Assert.Equal(GameScenes.MainMenu, scene);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Equal(entities, World.Entities.Count(Entity.IsAlive));
        Assert.Equal(4, KeyValueStore.Current.GetInt("nextLevel", -1));
    }
}
