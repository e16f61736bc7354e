// Scenes that show the game's presentation on its own: "DashShowcase", seen straight from above, has one player per
// dash effect of the catalogue in lanes (from the top: smoke, embers, petals, ink, lightning) that all dash east on a
// scripted gamepad; "ConeShowcase" has a guard looking north at a wall, its cone cut short behind it; "SkinShowcase"
// stands one player in each skin in a row (ninja, ronin, ghost, oni, crane, jade from the left), seen as in a mission.
// Window tests read the first two.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Effects;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Input;
using Nightstep.Game.Progression;

namespace Nightstep.Desktop.Showcase;

public static class PresentationScenes
{
    public const string DashShowcase = "DashShowcase";
    public const string ConeShowcase = "ConeShowcase";
    public const string SkinShowcase = "SkinShowcase";

    /// <summary>Both scenes: a camera this high above the origin, looking straight down with this field of view.</summary>
    public const float CameraHeight = 16f;
    public const float CameraFieldOfView = 60f;

    /// <summary>Where the players of the dash showcase start: x, and the lanes' z from the top.</summary>
    public const float LaneStartX = -6f;
    public static readonly float[] LaneZ = [6f, 3f, 0f, -3f, -6f];

    /// <summary>The cone showcase's guard at the origin facing +Z, and the wall in front of it: centre z, width, depth.</summary>
    public const float WallZ = 3.25f;
    public const float WallWidth = 3f;
    public const float WallDepth = 0.5f;

    public static readonly Color FloorColor = new(0.12f, 0.13f, 0.15f);

    public static void Register()
    {
        SceneManager.Register(DashShowcase, BuildDashShowcase);
        SceneManager.Register(ConeShowcase, BuildConeShowcase);
        SceneManager.Register(SkinShowcase, BuildSkinShowcase);
    }

    private static void BuildDashShowcase()
    {
        var camera = TopDown();
        ScriptedDashInput.Start();
        for (var i = 0; i < DashEffects.Names.Count; i++)
        {
            var player = World.Instantiate(PlayerTemplate.Get(), new Vector3(LaneStartX, 0f, LaneZ[i]), Rotation.FromYaw(90f));
            // the selected effect the player came with makes way for this lane's
            World.Destroy(player.GetComponent<CustomizationLoaderComponent>()?.GetDashInstance());
            DashEffects.Attach(player, DashEffects.Names[i]);
        }
        InputManager.GetInstance().SetReferenceCamera(camera);
    }

    private static void BuildConeShowcase()
    {
        TopDown();
        const float height = 0.6f;
        var wall = ArenaBuilder.Wall(new Vector3(0f, 0f, WallZ), new Vector2(WallWidth, WallDepth), height);
        wall.AddComponent<MeshFilter>().Mesh = ShowcaseMeshes.Box(new Vector3(WallWidth, height + ArenaBuilder.WallBelowFloor, WallDepth), Color.White);
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.LitColor)!) { Color = new Color(0.45f, 0.5f, 0.6f) };
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(30f, 30f));
        World.Instantiate(EnemyTemplates.Guard(), Vector3.Zero, Quaternion.Identity);
    }

    private static void BuildSkinShowcase()
    {
        var camera = TopDown();
        // the mission camera's angle: 60 degrees down, from the south
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 7.8f, -4.5f), Rotation.Euler(60f, 0f, 0f));
        for (var i = 0; i < PlayerSkins.Names.Count; i++)
        {
            var x = (i - (PlayerSkins.Names.Count - 1) * 0.5f) * 1.6f;
            var player = World.Instantiate(PlayerTemplate.Get(), new Vector3(x, 0f, 0f), Rotation.FromYaw(200f));
            var loader = player.GetComponent<CustomizationLoaderComponent>()!;
            World.Destroy(loader.GetSkinInstance());
            player.Transform.Find("Model")!.Entity.SetActive(false);
            loader.LoadSkin(GameSettings.GetSkinCustomizationSettings().GetSkinByName(PlayerSkins.Names[i]));
            player.GetComponent<PlayerInputComponent>()!.Enabled = false; // no sticks on this picture
        }
    }

    private static Camera TopDown()
    {
        var camera = new Entity("Top-down camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = CameraFieldOfView;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, CameraHeight, 0f), Rotation.Euler(90f, 0f, 0f));
        new Entity("Light").AddComponent<DirectionalLight>().Transform.Rotation = Rotation.Euler(70f, 20f, 0f);
        RenderSettings.AmbientColor = new Color(0.35f, 0.36f, 0.4f);
        var floor = ArenaBuilder.Floor(Vector3.Zero, new Vector2(40f, 40f));
        floor.AddComponent<MeshFilter>().Mesh = ShowcaseMeshes.Box(new Vector3(40f, 0.2f, 40f), Color.White);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.LitColor)!) { Color = FloorColor };
        return camera;
    }
}
