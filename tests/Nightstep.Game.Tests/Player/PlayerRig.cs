// A small arena for player tests: the bootstrap and key mappings, a floor on the floor layer, the real player
// template, and helpers to add walls and standing targets.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Input;
using Nightstep.Engine.Storage;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Player;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Player;

public sealed class PlayerRig : IDisposable
{
    public PlayerRig(Vector3? playerStart = null)
    {
        World = new GameTestWorld();
        Input = new ScriptedInput(World.Platform);
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        GameInput.CreateSettings();
        // the distances of the player tests are laid out for the fully upgraded dash: 9 units at level 10
        KeyValueStore.Current.SetInt(SaveKeys.DashLevel, FullyUpgradedDashLevel);
        GameTestWorld.Build(nameof(GameSaveManager), static e => e.AddComponent<GameSaveManager>());

        var floor = new Entity("Floor") { Layer = Layers.Floor };
        var box = floor.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(200f, 1f, 200f);

        Player = Engine.Core.World.Instantiate(PlayerTemplate.Get(), playerStart ?? Vector3.Zero, Quaternion.Identity);
        World.RunFrame();
    }

    public const int FullyUpgradedDashLevel = 10;

    public GameTestWorld World { get; }

    public ScriptedInput Input { get; }

    public Entity Player { get; }

    public Vector3 Position => Player.Transform.Position;

    public PlayerDashComponent Dash => Player.GetComponent<PlayerDashComponent>()!;

    public DashTargetingComponent Targeting => Player.GetComponent<DashTargetingComponent>()!;

    public PlayerMovementComponent Movement => Player.GetComponent<PlayerMovementComponent>()!;

    public PlayerInputComponent PlayerInput => Player.GetComponent<PlayerInputComponent>()!;

    public LookAtComponent LookAt => Player.GetComponent<LookAtComponent>()!;

    public void Dispose() => World.Dispose();

    /// <summary>A standing target in the enemy group, built like the sandbox's dummies.</summary>
    public Entity AddTarget(Vector3 position, string name = "Target")
    {
        var target = Engine.Core.World.Instantiate(DummyTemplate.Get(), position, Quaternion.Identity);
        target.Name = name;
        return target;
    }

    /// <summary>A wall block on the default layer, from below the floor upwards.</summary>
    public Entity AddWall(Vector3 centre, Vector3 size, int layer = Layers.Default)
    {
        var wall = new Entity("Wall") { Layer = layer };
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>A gamepad's right stick pushed fully towards <paramref name="worldDirection"/> (x, z) for some frames.</summary>
    public void AimWithGamepad(Vector3 worldDirection, int frames = 5)
    {
        var d = Vector3.Normalize(new Vector3(worldDirection.X, 0f, worldDirection.Z));
        Input.ConnectGamepad();
        Input.Stick(Engine.Input.GamepadAxis.RightX, d.X);
        Input.Stick(Engine.Input.GamepadAxis.RightY, d.Z);
        World.RunFrames(frames);
    }

    /// <summary>Lets the right stick spring back: the dash launches on this release.</summary>
    public void ReleaseGamepadAim()
    {
        Input.Stick(Engine.Input.GamepadAxis.RightX, 0f);
        Input.Stick(Engine.Input.GamepadAxis.RightY, 0f);
        World.RunFrame();
    }
}
