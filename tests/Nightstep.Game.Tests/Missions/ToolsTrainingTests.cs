/*
 * Loads the real training scene through SceneManager and checks what it holds, then the chain from
 * plate to door to brawler. xUnit builds a new instance for each test, so the constructor reloads
 * the scene and runs three frames before the test body starts. Tests then move the player by
 * writing its position, step frames, and read entities back by name from the static World.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Tests.Missions;

/// <summary>The third hand-made mission: its pickups, its guards and brawler, and the plate that opens the brawler's pen.</summary>
public sealed class ToolsTrainingTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public ToolsTrainingTests()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(ToolsTrainingScene.Name);
        _world.RunFrames(3);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Single throws on no match as well as on two, so a renamed or doubled scene entity fails
    /// here. Templates are left out because they sit in the same entity list.
    /// </summary>
    private static Entity Named(string name) => World.Entities.Single(e => e.Name == name && !e.IsTemplate);

    private static Entity Player => CommonObjects.GetPlayerObject()!;

    /// <summary>Puts the player somewhere at once, as if it had walked there.</summary>
    private void Teleport(Vector3 at)
    {
        // The frame after the move lets the scene react to the new place, and it counts toward the
        // timings in the tests.
        Player.Transform.Position = at;
        _world.RunFrame();
    }

    [Fact]
    public void TheMission_IsTheThirdHandMadeOneAndHoldsTheFourPickupsTwoGuardsAndTheBrawler()
    {
        Assert.Equal(ToolsTrainingScene.Name, PersistentSingletons.MissionScenes[2]);
        Assert.Equal(4, PickupManager.GetInstance().Count);
        // Two guards and the brawler make three enemies.
        Assert.Equal(3, CommonObjects.GetObjectList(ObjectGroups.Enemies).Count);
        Assert.True(Named(ToolsTrainingScene.DoorName).ActiveSelf);
        Assert.False(Named("Gate lamp").ActiveSelf);
    }

    [Fact]
    public void ThePen_HoldsTheBrawlerWhileTheDoorStandsEvenWithThePlayerRightOutside()
    {
        Teleport(new Vector3(2f, 0f, 10.75f));

        _world.RunFrames(300);

        // The player waits at X 2, so a brawler that got through the door would have to drop below
        // 4.3.
        Assert.True(Named("Pen brawler").Transform.Position.X > 4.3f);
    }

    [Fact]
    public void ThePlate_OpensThePenAfterTheGateDelayAndTheBrawlerWalksOut()
    {
        var refresh = World.Entities.Select(static e => e.GetComponent<NavMeshRefreshComponent>()).Single(static r => r is not null)!;
        Teleport(ToolsTrainingScene.Plate.Centre);
        // With the frame inside Teleport, 81 frames have passed here and the door must still
        // stand. The 15 below make 96, or 1.6 s, so the two checks bracket the gate's delay.
        _world.RunFrames(80); // 1.33 s
        Assert.True(Named(ToolsTrainingScene.DoorName).ActiveSelf);

        _world.RunFrames(15);
        Assert.False(Named(ToolsTrainingScene.DoorName).ActiveSelf);
        Assert.True(Named("Gate lamp").ActiveSelf);
        Assert.Equal(1, refresh.Rebuilds);

        // the player stands on the plate, five units from the door: the brawler comes out for it
        var brawler = Named("Pen brawler");
        // Ends as soon as the brawler is out; the limit of 600 frames turns a stuck brawler into a
        // failed assert instead of an endless loop.
        for (var i = 0; i < 600 && brawler.Transform.Position.X > 3.5f; i++)
        {
            _world.RunFrame();
        }
        Assert.True(brawler.Transform.Position.X <= 3.5f, $"the brawler stayed in at {brawler.Transform.Position}");
    }

    [Fact]
    public void ThePlate_SteppedOnAgainAfterTheGateOpened_ChangesNothing()
    {
        var refresh = World.Entities.Select(static e => e.GetComponent<NavMeshRefreshComponent>()).Single(static r => r is not null)!;
        Teleport(ToolsTrainingScene.Plate.Centre);
        _world.RunFrames(100);
        // Each Teleport runs a frame, so the plate gets one frame without the player and then a
        // fresh step onto it.
        Teleport(new Vector3(-8f, 0f, -10f));
        Teleport(ToolsTrainingScene.Plate.Centre);

        _world.RunFrames(100);

        // A second opening would have rebuilt the mesh again and made this 2.
        Assert.Equal(1, refresh.Rebuilds);
        Assert.False(Named(ToolsTrainingScene.DoorName).ActiveSelf);
    }
}
