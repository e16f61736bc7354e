// "DetectionShowcase": four guards in a row, each held in one detection state (from the left: unaware with its meter
// half full, surprised, searching, hunting), seen as in a mission, with the mission HUD and an alert caption every
// second, and at frame 30 the flash and shake of the player's death (`--frames 34` shows it). It shows the detection
// colours, markers and meters in the player's saved palette, the captions when they are on, the high-contrast floor
// when that is on, and the flash unless screen effects are off, for screenshots.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Presentation;

namespace Nightstep.Desktop.Showcase;

public static class DetectionShowcase
{
    public const string Name = "DetectionShowcase";

    /// <summary>The frame at which the death's flash and shake are set off.</summary>
    public const int FlashFrame = 30;

    private static readonly (DetectionComponent.DetectionState State, float Meter)[] Held =
    [
        (DetectionComponent.DetectionState.Unaware, 0.5f),
        (DetectionComponent.DetectionState.Surprised, 1f),
        (DetectionComponent.DetectionState.Cautious, 0.7f),
        (DetectionComponent.DetectionState.Combat, 1f),
    ];

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        var cameraEntity = new Entity("Mission camera");
        cameraEntity.SetActive(false);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.1f);
        camera.FieldOfView = 30f;
        cameraEntity.AddComponent<ScreenShakeComponent>();
        cameraEntity.AddComponent<HighContrastFloorComponent>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 26f, -17f), Rotation.Euler(60f, 0f, 0f));
        cameraEntity.SetActive(true);
        new Entity("Light").AddComponent<DirectionalLight>().Transform.Rotation = Rotation.Euler(58f, -25f, 0f);
        RenderSettings.AmbientColor = new Color(0.34f, 0.35f, 0.42f);

        var lit = Shader.Find(Shader.LitColor)!;
        var floor = ArenaBuilder.Floor(Vector3.Zero, new Vector2(40f, 30f));
        floor.AddComponent<MeshFilter>().Mesh = ShowcaseMeshes.Box(new Vector3(40f, 0.2f, 30f), Color.White);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(0.42f, 0.44f, 0.48f) };
        foreach (var x in new[] { -6f, 0f, 6f })
        {
            var wall = ArenaBuilder.Wall(new Vector3(x, 0f, -1f), new Vector2(0.6f, 6f), 1.2f);
            wall.AddComponent<MeshFilter>().Mesh = ShowcaseMeshes.Box(new Vector3(0.6f, 1.2f + ArenaBuilder.WallBelowFloor, 6f), Color.White);
            wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(0.36f, 0.39f, 0.47f) };
        }
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(40f, 30f));
        var guards = new List<DetectionComponent>();
        for (var i = 0; i < Held.Length; i++)
        {
            var guard = World.Instantiate(EnemyTemplates.Guard(), new Vector3(-9f + i * 6f, 0f, 0f), Rotation.FromYaw(180f));
            guards.Add(guard.GetComponent<DetectionComponent>()!);
        }
        var player = World.Instantiate(PlayerTemplate.Get(), new Vector3(0f, 0f, -6f), Quaternion.Identity);
        // the player out of everyone's sight: the states are held, not earned
        player.SetActive(false);
        InputManager.GetInstance().SetReferenceCamera(camera);
        MissionHud.Build(isTutorialLevel: true);
        var hold = new Entity("Held states").AddComponent<HeldStates>();
        hold.Guards = guards;
    }

    private sealed class HeldStates : Component
    {
        [NonSerialized] public List<DetectionComponent> Guards = new();
        [NonSerialized] private float _nextCaption;

        protected override void LateUpdate()
        {
            for (var i = 0; i < Guards.Count && i < Held.Length; i++)
            {
                Guards[i].SetDetectionState(Held[i].State);
                Guards[i]._currentDetectionRatio = Held[i].Meter;
            }
            if (GameTime.FrameCount == FlashFrame)
            {
                EventManager.SendGlobalEvent(EventTypeNS.PlayerKilled);
            }
            if (GameTime.Time >= _nextCaption && Guards.Count > 3)
            {
                _nextCaption = GameTime.Time + 1f;
                AlertCaptions.GetInstance().Post(AlertCaptions.SpottedKey, AlertCaptions.SpottedText, Guards[3].Transform.Position);
            }
        }
    }
}
