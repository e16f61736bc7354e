/*
 * Checks how InputManager turns the mouse position into a point on the floor, a direction and an
 * angle seen from the player. The constructor sets up the screen, the manager, the input settings
 * and a floor to hit; each test then adds a camera and a player, places the mouse and runs one
 * frame, since the cursor values change in the update and not when the mouse moves.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Input;

/// <summary>The cursor cast into the world from a camera straight above the origin, with the player at (0, 0, −2).</summary>
public sealed class InputCursorTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;

    public InputCursorTests()
    {
        _input = new ScriptedInput(_world.Platform);
        Screen.SetSize(800, 800);
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        GameInput.CreateSettings();
        var floor = new Entity("Floor") { Layer = Layers.Floor };
        var box = floor.AddComponent<BoxCollider>();
        // Half a unit down with a height of 1 puts the top face at y = 0, the height of the
        // player.
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(100f, 1f, 100f);
    }

    public void Dispose() => _world.Dispose();

    private static InputManager Manager => InputManager.GetInstance();

    private static Camera AddCamera()
    {
        var camera = new Entity("Camera").AddComponent<Camera>();
        // A pitch of 90 degrees points the camera straight down, so the middle of the 800 by 800
        // screen falls on the origin.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Rotation.Euler(90f, 0f, 0f));
        return camera;
    }

    private static Entity AddPlayer()
    {
        var player = GameTestWorld.Build("Player", static e => e.AddComponent<PlayerComponent>());
        player.Transform.Position = new Vector3(0f, 0f, -2f);
        return player;
    }

    [Fact]
    public void Update_WithACameraAndAPlayer_PutsTheCursorOnTheFloorAndAimsFromThePlayer()
    {
        AddCamera();
        AddPlayer();
        _input.MouseAt(new Vector2(400f, 400f)); // the middle of the screen: the origin below the camera
        _world.RunFrame();

        Assert.Equal(0f, Manager.GetCursorInWorld().X, 3);
        Assert.Equal(0f, Manager.GetCursorInWorld().Z, 3);
        Assert.Equal(new Vector3(400f, 400f, 0f), Manager.GetCursorInScreen());
        // The player stands at z = −2 and the cursor at z = 0, so the direction is (0, 0, 1).
        Assert.Equal(0f, Manager.GetCursorAngle(), 3); // straight ahead (+Z) of the player
        Assert.Equal(1f, Manager.GetCursorDir().Z, 3);
        Assert.Equal(0f, Manager.GetCursorDir().Y);
    }

    /// <summary>
    /// The first frame runs with both present to record a real direction; only then are the parts
    /// removed.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Update_WithoutACameraOrAPlayer_CursorFallsBackAndKeepsItsLastDirection(bool camera, bool player)
    {
        var cam = AddCamera();
        var playerEntity = AddPlayer();
        _input.MouseAt(new Vector2(800f, 400f)); // the right edge: +X of the player
        _world.RunFrame();
        var lastDir = Manager.GetCursorDir();
        Assert.True(lastDir.X > 0.5f);

        if (!camera)
        {
            World.Destroy(cam.Entity);
        }
        if (!player)
        {
            World.Destroy(playerEntity);
        }
        // Moves to the opposite edge, where a fresh direction would have a negative X. Equality
        // with the old one therefore shows that it was kept.
        _input.MouseAt(new Vector2(0f, 400f));
        _world.RunFrame();

        // Losing only the player is enough for the zero position, even though the camera could
        // still hit the floor.
        Assert.Equal(Vector3.Zero, Manager.GetCursorInWorld());
        Assert.Equal(0f, Manager.GetCursorAngle());
        Assert.Equal(lastDir, Manager.GetCursorDir());
    }
}
