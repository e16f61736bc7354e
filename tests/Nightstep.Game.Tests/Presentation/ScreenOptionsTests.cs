/*
 * Checks that two player preferences, screen effects and high-contrast floor, change what is drawn
 * without disturbing the state beneath. The shake tests send global events to a camera and compare
 * where it draws from with where the game sees it. The contrast test builds a floor, a wall and a
 * cone, flips the preference between frames, and reads the colours from the shared materials. A
 * frame has to run after each change before its effect is checked.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>Screen shake and flashes, and the high-contrast floor, each with its option on and off.</summary>
public sealed class ScreenOptionsTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static (Camera Camera, ScreenShakeComponent Shake) ShakingCamera()
    {
        var entity = new Entity("Camera");
        // Inactive while it is put together, so both components exist by the time either one
        // becomes active.
        entity.SetActive(false);
        var camera = entity.AddComponent<Camera>();
        var shake = entity.AddComponent<ScreenShakeComponent>();
        entity.SetActive(true);
        return (camera, shake);
    }

    [Fact]
    public void Takedown_ShakesTheCameraOnlyWhileItDraws_AndFlashes()
    {
        // Must come before the subscription below: handlers run in the order they were added, so
        // the shake has moved the camera by the time OnCull reads its position.
        var (camera, shake) = ShakingCamera();
        camera.Transform.Position = new Vector3(1f, 20f, -5f);
        var drawnAt = new List<Vector3>();
        Camera.BeforeCull += OnCull;
        try
        {
            _world.RunFrame();
            EventManager.SendGlobalEvent(EventTypeNS.OnEnemyKilled);
            for (var i = 0; i < 5; i++)
            {
                _world.RunFrame();
                Assert.Equal(new Vector3(1f, 20f, -5f), camera.Transform.Position); // the game never sees it moved
            }
        }
        finally
        {
            // BeforeCull is static and would otherwise keep calling this handler after the test,
            // even a failed one.
            Camera.BeforeCull -= OnCull;
        }
        // One displaced frame is enough; no particular frame has to show an offset.
        Assert.Contains(drawnAt, static p => p != new Vector3(1f, 20f, -5f));
        Assert.True(shake.Flash.A > 0f);

        // Long enough for both effects to run out; they must end at exactly zero, not just near
        // it.
        _world.RunFrames(60);
        Assert.Equal(Vector3.Zero, shake.Offset);
        Assert.Equal(0f, shake.Flash.A);

        // a handler after the shake's sees where the camera draws from
        void OnCull(Camera c) => drawnAt.Add(c.Transform.Position);
    }

    [Fact]
    public void ScreenEffectsOff_NeitherShakesNorFlashes()
    {
        // Turned off before the camera is built, so the shake never sees the option on.
        PlayerPreferences.GetInstance().SetScreenEffects(false);
        var (_, shake) = ShakingCamera();
        _world.RunFrame();

        EventManager.SendGlobalEvent(EventTypeNS.OnEnemyKilled);
        EventManager.SendGlobalEvent(EventTypeNS.PlayerKilled);
        _world.RunFrame();

        Assert.Equal(Vector3.Zero, shake.Offset);
        Assert.Equal(0f, shake.Flash.A);
    }

    /// <summary>
    /// Wall and Cone share a layer and differ in shader, so the contrast test can tell that the
    /// shader, not the layer, spares the cone. The materials returned are the very ones the
    /// renderers share, so a recolouring shows in them directly.
    /// </summary>
    private static (Material Floor, Material Wall, Material Cone) Scenery()
    {
        var lit = Shader.Find(Shader.LitColor)!;
        Material Piece(string name, int layer, Material material)
        {
            var e = new Entity(name) { Layer = layer };
            e.AddComponent<MeshFilter>();
            e.AddComponent<MeshRenderer>().SharedMaterial = material;
            return material;
        }
        return (Piece("Floor", Layers.Floor, new Material(lit) { Color = new Color(0.4f, 0.4f, 0.4f) }),
            Piece("Wall", Layers.Default, new Material(lit) { Color = new Color(0.3f, 0.3f, 0.5f) }),
            Piece("Cone", Layers.Default, new Material(Shader.Find(Shader.FloorIndicator)!) { Color = new Color(1f, 1f, 1f, 0.3f) }));
    }

    [Fact]
    public void HighContrastFloor_DarkensTheFloorAndLightensTheWalls_AndGivesTheirColoursBackWhenOff()
    {
        var (floor, wall, cone) = Scenery();
        var contrast = new Entity("Camera").AddComponent<HighContrastFloorComponent>();
        // With the option still off, a frame must leave the colours alone.
        _world.RunFrame();
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f), floor.Color);

        PlayerPreferences.GetInstance().SetHighContrastFloor(true);
        _world.RunFrame();
        Assert.Equal(contrast.p_floorColor, floor.Color);
        Assert.Equal(contrast.p_solidColor, wall.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.3f), cone.Color); // indicators keep their own

        // a piece built later gets it too
        var late = new Material(Shader.Find(Shader.LitColor)!) { Color = new Color(0.5f, 0.2f, 0.2f) };
        var crate = new Entity("Crate") { Layer = Layers.Default };
        crate.AddComponent<MeshFilter>();
        crate.AddComponent<MeshRenderer>().SharedMaterial = late;
        _world.RunFrame();
        Assert.Equal(contrast.p_solidColor, late.Color);

        PlayerPreferences.GetInstance().SetHighContrastFloor(false);
        _world.RunFrame();
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f), floor.Color);
        Assert.Equal(new Color(0.3f, 0.3f, 0.5f), wall.Color);
        // This material arrived while the option was on, so its colour had to be remembered when
        // it was first replaced, not when the option was switched.
        Assert.Equal(new Color(0.5f, 0.2f, 0.2f), late.Color);
    }
}
