// What every playable scene starts with: the mission camera's framing and the persistent singletons when the scene
// is the first one loaded.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Input;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Scenes;

internal static class MissionSceneSetup
{
    /// <summary>Camera framing: 60 degrees down, 30 units from the player (a dash's reach fits on screen both ways);
    /// upright screens pull back 4 units more along the same line.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 26f, -15f);
    public static readonly Vector3 CameraExtraOffsetInPortrait = new(0f, 3.5f, -2f);
    public static readonly Vector3 CameraAngles = new(60f, 0f, 0f);

    /// <summary>The mission camera on an inactive entity (activated by the scene once the player exists), with the
    /// persistent singletons placed when none exist yet.</summary>
    public static Camera CreateMissionCamera(Color background)
    {
        var cameraEntity = new Entity("Mission camera");
        cameraEntity.SetActive(false);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.BackgroundColor = background;
        var view = cameraEntity.AddComponent<CameraTopDownViewComponent>();
        view.p_posOffset = CameraOffset;
        view.p_extraPosOffsetInPortrait = CameraExtraOffsetInPortrait;
        view.p_angles = CameraAngles;
        // after the view, so it moves the camera once the view has placed it for the frame
        cameraEntity.AddComponent<ScreenShakeComponent>();
        cameraEntity.AddComponent<HighContrastFloorComponent>();
        EnsurePersistentSingletons(camera);
        return camera;
    }

    /// <summary>The scene's one directional light, turned by <paramref name="angles"/>, and the ambient colour.</summary>
    public static void CreateLight(string name, Vector3 angles, Color ambient)
    {
        new Entity(name).AddComponent<DirectionalLight>().Transform.Rotation = Rotation.Euler(angles);
        RenderSettings.AmbientColor = ambient;
    }

    /// <summary>Points the mission camera at the player, makes it the input's reference camera and turns it on.</summary>
    public static void FollowPlayer(Camera camera, Entity player)
    {
        camera.Entity.GetComponent<CameraTopDownViewComponent>()!.p_target = player.Transform;
        InputManager.GetInstance().SetReferenceCamera(camera);
        camera.Entity.SetActive(true);
    }

    /// <summary>Turns the mission camera on over a fixed point, as it would look at a player standing there.</summary>
    public static void LookAt(Camera camera, Vector3 point)
    {
        camera.Transform.SetPositionAndRotation(point + CameraOffset, Rotation.Euler(CameraAngles));
        InputManager.GetInstance().SetReferenceCamera(camera);
        camera.Entity.SetActive(true);
    }

    /// <summary>
    /// When a mission scene is the first scene the persistent singletons are placed there; when it follows the
    /// bootstrap they already exist and nothing is added.
    /// </summary>
    private static void EnsurePersistentSingletons(Camera camera) => PersistentSingletons.EnsureAll(camera);
}
