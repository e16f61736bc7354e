// Scenes of the desktop program until the game's own exist: a lit showcase of the renderer and the UI widgets, and
// plain scenes whose pictures tests read (the world's orientation on screen, a mesh past 16-bit indices, the shape
// kit's batch after it grew and shrank).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;

namespace Nightstep.Desktop.Showcase;

/// <summary>
/// Builds the program's scenes in code, with no scene files involved. Register ties each scene name
/// to a builder method, and a builder creates the entities, components and materials its scene
/// needs. Solid and Ui are the shared helpers for mesh entities and for widgets. BuildShowcase
/// makes the spinning block and the light first, because BuildShowcaseHud connects its button and
/// slider to those two objects. The three test builders keep to few objects and flat colours, so
/// that a pixel's colour tells what was drawn there.
/// </summary>
public static class ShowcaseScenes
{
    public const string Showcase = "Showcase";
    public const string OrientationTest = "OrientationTest";
    public const string LargeMesh = "LargeMesh";
    public const string ShapeBatch = "ShapeBatch";

    /// <summary>
    /// BuildShowcase puts these numbers on the floor and the character; they must stay different
    /// for the two to be told apart by layer.
    /// </summary>
    public const int FloorLayer = 9;
    public const int CharacterLayer = 10;

    /// <summary>
    /// Passes the builders as delegates. The names are the lookup keys, so callers should use the
    /// constants above, and the three calls at the end let other classes add their own scenes.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Showcase, BuildShowcase);
        SceneManager.Register(OrientationTest, BuildOrientationTest);
        SceneManager.Register(LargeMesh, BuildLargeMesh);
        SceneManager.Register(ShapeBatch, BuildShapeBatch);
        PresentationScenes.Register();
        AbilityShowcase.Register();
        DetectionShowcase.Register();
    }

    private static void BuildShowcase()
    {
        // The null-forgiving mark checks nothing: a shader name that Find cannot resolve would
        // travel on as null into every material built from it.
        var lit = Shader.Find(Shader.LitColor)!;
        var camera = new Entity("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        // Pitched 52 degrees down from 13 up, the centre ray meets the floor 13 / tan 52° ≈ 10.2
        // further on, at z ≈ -0.3, so the middle of the floor sits in the middle of the picture.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 13f, -10.5f), Rotation.Euler(52f, 0f, 0f));

        var light = new Entity("Sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = Rotation.Euler(55f, -35f, 0f);
        light.Intensity = 1f;
        // The ambient colour is a global setting and belongs to no entity; BuildOrientationTest
        // sets a different one.
        RenderSettings.AmbientColor = new Color(0.36f, 0.38f, 0.46f);

        // Sixteen tiles of size 1 span -8 to 8 on both axes, which leaves room for the shape
        // gallery's rows at z = 6.3 and 7.3. The tile colours live in the vertices, so the
        // material stays white; the solids below do the reverse.
        var floor = Solid("Floor", ShowcaseMeshes.CheckerFloor(16, 1f, new Color(0.3f, 0.32f, 0.36f), new Color(0.26f, 0.27f, 0.31f)), lit, Color.White, Vector3.Zero);
        floor.Layer = FloorLayer;

        // Boxes are centred on their origin, so y must be half the height for them to rest on the
        // floor: 1.2 / 2 = 0.6 here, 2.6 / 2 = 1.3 for the pillar. Change a height and its y
        // together.
        Solid("Crate", ShowcaseMeshes.Box(new Vector3(1.2f, 1.2f, 1.2f), Color.White), lit, new Color(0.86f, 0.52f, 0.26f), new Vector3(-3.2f, 0.6f, 1.5f));
        Solid("Pillar", ShowcaseMeshes.Box(new Vector3(0.8f, 2.6f, 0.8f), Color.White), lit, new Color(0.55f, 0.6f, 0.7f), new Vector3(3.4f, 1.3f, 2.6f));
        Solid("Wall", ShowcaseMeshes.Box(new Vector3(6f, 1.4f, 0.5f), Color.White), lit, new Color(0.42f, 0.46f, 0.55f), new Vector3(0.5f, 0.7f, 5f));
        var spinning = Solid("Spinning block", ShowcaseMeshes.Box(new Vector3(1f, 0.6f, 1.6f), Color.White), lit, new Color(0.35f, 0.72f, 0.5f), new Vector3(3f, 0.3f, -1.8f));
        var spinner = spinning.AddComponent<Spinner>();

        // Unlike the boxes, the capsule mesh already stands on its origin, so y stays 0.
        var ninja = Solid("Character", ShowcaseMeshes.Capsule(1.8f, 0.38f, Color.White), lit, new Color(0.2f, 0.22f, 0.3f), new Vector3(-0.5f, 0f, -0.5f));
        ninja.Layer = CharacterLayer;
        ninja.Transform.Rotation = Rotation.FromYaw(20f);
        // Has to sit on the character itself, since it draws its ring, facing line and label from
        // its own entity's transform.
        ninja.AddComponent<ShowcaseDebugShapes>();
        new Entity("Shape gallery").AddComponent<ShowcaseShapeGallery>();

        // a vision cone on the floor, drawn with the floor-indicator blend
        var cone = new Entity("Vision cone", ninja.Transform);
        // As a child of the character the cone follows its position and 20 degree yaw. The lift of
        // 0.02 keeps it from lying in the same plane as the floor, where the two would flicker.
        cone.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        cone.AddComponent<MeshFilter>().Mesh = ShowcaseMeshes.Sector(4.5f, 70f, 20, Color.White);
        var coneRenderer = cone.AddComponent<MeshRenderer>();
        coneRenderer.SharedMaterial = new Material(Shader.Find(Shader.FloorIndicator)!);
        // Read back only after SharedMaterial is assigned, because the result is used without a
        // null check.
        var coneMaterial = coneRenderer.Material!;
        coneMaterial.SetColor("_FromColor", new Color(1f, 1f, 1f, 0.55f));
        coneMaterial.SetColor("_ToColor", new Color(1f, 0.85f, 0.3f, 0.08f));
        coneMaterial.SetFloat("_BlendDistanceMin", 0.5f);
        // Equal to the sector's radius of 4.5, so the blend ends at the cone's rim; change both
        // together.
        coneMaterial.SetFloat("_BlendDistanceMax", 4.5f);

        // sparks rising from the pillar's top: the particle renderer after the meshes, depth-tested against them
        var sparks = new Entity("Sparks");
        // The pillar's top is at 1.3 + 1.3 = 2.6, so the sparks start 0.05 above it. A pitch of 90
        // looks straight down, so -90 turns the entity's forward axis straight up.
        sparks.Transform.SetPositionAndRotation(new Vector3(3.4f, 2.65f, 2.6f), Rotation.Euler(-90f, 0f, 0f));
        var sparkSystem = sparks.AddComponent<ParticleSystem>();
        sparkSystem.StartColor = new Color(1f, 0.75f, 0.3f);
        sparkSystem.ColorOverLifetime = ColorGradient.FadeOut(new Color(1f, 0.75f, 0.3f));
        sparkSystem.StartSpeed = MinMaxFloat.Range(1.6f, 2.8f);
        sparkSystem.StartSize = MinMaxFloat.Range(0.08f, 0.18f);
        sparkSystem.StartLifetime = MinMaxFloat.Range(0.6f, 1.2f);
        sparkSystem.RateOverTime = 40f;
        sparkSystem.GravityModifier = 0.15f;
        sparkSystem.Additive = true;

        // a see-through marker with the unlit transparent shader
        var marker = new Entity("Marker");
        // Hovers over the crate: the crate ends at y = 1.2 and the marker's underside is at 1.8 -
        // 0.25 = 1.55.
        marker.Transform.Position = new Vector3(-3.2f, 1.8f, 1.5f);
        marker.AddComponent<MeshFilter>().Mesh = ShowcaseMeshes.Box(new Vector3(0.5f, 0.5f, 0.5f), Color.White);
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.TransparentZTest)!) { Color = new Color(0.4f, 0.8f, 1f, 0.5f) };
        // The negative rate turns it against the block, once in four seconds. The HUD is given
        // only the block's spinner, so the button leaves this one running.
        marker.AddComponent<Spinner>().p_degreesPerSecond = -90f;

        BuildShowcaseHud(spinner, light);
    }

    private static void BuildShowcaseHud(Spinner spinner, DirectionalLight light)
    {
        var canvasEntity = new Entity("Canvas");
        canvasEntity.AddComponent<RectTransform>();
        canvasEntity.AddComponent<Canvas>();

        var title = Ui("Title", canvasEntity.Transform);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(24f, 18f), new Vector2(420f, 44f));
        var titleText = title.AddComponent<UiText>();
        titleText.Text = "Nightstep";
        titleText.FontSize = 34f;
        titleText.Bold = true;
        titleText.Alignment = TextAnchor.MiddleLeft;

        var subtitle = Ui("Subtitle", canvasEntity.Transform);
        // The y offset of 62 is the title's 18 plus its height of 44, so the subtitle begins where
        // the title ends.
        subtitle.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(24f, 62f), new Vector2(520f, 28f));
        var subtitleText = subtitle.AddComponent<UiText>();
        subtitleText.Text = "Renderer and UI showcase";
        subtitleText.FontSize = 19f;
        subtitleText.Color = new Color(0.8f, 0.84f, 0.92f);
        subtitleText.Alignment = TextAnchor.MiddleLeft;

        // a combo-style badge: a textured disc whose radial fill runs out, and the same texture as a raw image
        var disc = ShowcaseTextures.Disc(128, new Color(1f, 0.85f, 0.35f), new Color(0.95f, 0.4f, 0.15f));
        var badge = Ui("Combo badge", canvasEntity.Transform);
        badge.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-24f, 18f), new Vector2(84f, 84f));
        var fill = badge.AddComponent<UiImage>();
        fill.Texture = disc;
        fill.FillMethod = UiFillMethod.Radial360;
        fill.RaycastTarget = false;
        badge.AddComponent<FillCycler>();
        var count = Ui("Combo count", badge.Transform);
        // Stretched over the badge, so the count stays on the disc if the badge is moved or
        // resized.
        count.GetComponent<RectTransform>()!.Stretch();
        var countText = count.AddComponent<UiText>();
        countText.Text = "x3";
        countText.FontSize = 30f;
        countText.Bold = true;
        countText.Color = new Color(0.15f, 0.08f, 0.02f);
        var icon = Ui("Coin", canvasEntity.Transform);
        // Placed from the badge's numbers: -124 is -24 - 84 with a gap of 16, and 40 is 18 + (84 -
        // 40) / 2, which centres the coin on the badge's height.
        icon.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-124f, 40f), new Vector2(40f, 40f));
        var coin = icon.AddComponent<UiRawImage>();
        coin.Texture = disc;
        coin.RaycastTarget = false;

        var panel = Ui("Panel", canvasEntity.Transform);
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(560f, 150f));
        panel.AddComponent<UiPanel>();
        var layout = panel.AddComponent<UiVerticalLayout>();
        layout.Padding = UiPadding.All(16f);
        layout.Spacing = 12f;
        // The rows need 16 + 28 + 12 + 44 + 12 + 26 + 16 = 154, slightly more than the 150 passed
        // to Place, so the height is left to the layout.
        layout.FitHeight = true;

        var row = Ui("Status", panel.Transform);
        // Only the height is given for each row; the zero width leaves that to the panel's layout.
        row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 28f);
        // Gets no text here: ShowcaseHud writes it in Start and after each click or slider change.
        var status = row.AddComponent<UiText>();
        status.FontSize = 20f;

        var button = Ui("Spin button", panel.Transform);
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 44f);
        button.AddComponent<UiImage>().Color = new Color(0.28f, 0.5f, 0.86f);
        var spin = button.AddComponent<UiButton>();
        var label = Ui("Label", button.Transform);
        label.GetComponent<RectTransform>()!.Stretch();
        var labelText = label.AddComponent<UiText>();
        labelText.Text = "Start / stop spinning";
        labelText.FontSize = 21f;
        labelText.Bold = true;

        var slider = Ui("Light slider", panel.Transform);
        slider.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 26f);
        // No starting value is set because ShowcaseHud.Start derives it from the light: intensity
        // 1 over a maximum of 2 gives 0.5.
        var lightSlider = slider.AddComponent<UiSlider>();

        // The references must be in place before the component's Start runs. It skips null ones
        // silently, so a late assignment would leave a button or slider that does nothing.
        var hud = canvasEntity.AddComponent<ShowcaseHud>();
        hud.p_spinButton = spin;
        hud.p_lightSlider = lightSlider;
        hud.p_status = status;
        hud.p_spinner = spinner;
        hud.p_light = light;
    }

    /// <summary>
    /// Seen from above with +Z up the screen, the picture should have red at the right, blue at the
    /// top, white at the left and nothing at the bottom. The four sides all differ, so a mirrored
    /// or turned view cannot pass for the right one.
    /// </summary>
    private static void BuildOrientationTest()
    {
        var camera = new Entity("Top-down camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 60f;
        // From a height of 10, a 60 degree field reaches 10 × tan 30° ≈ 5.8 from the centre, so
        // the objects at distance 3 are well inside.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f));
        var lit = Shader.Find(Shader.LitColor)!;
        var light = new Entity("Light").AddComponent<DirectionalLight>();
        light.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        Solid("Red +X", ShowcaseMeshes.Box(Vector3.One, Color.White), lit, Color.Red, new Vector3(3f, 0f, 0f));
        Solid("Blue +Z", ShowcaseMeshes.Box(Vector3.One, Color.White), lit, Color.Blue, new Vector3(0f, 0f, 3f));
        // one-sided quads: the one facing the camera shows, the one facing away is culled
        Solid("Facing up -X", ShowcaseMeshes.Quad(1f, 1f, Color.White, facingUp: true), lit, Color.White, new Vector3(-3f, 0f, 0f));
        Solid("Facing down -Z", ShowcaseMeshes.Quad(1f, 1f, Color.White, facingUp: false), lit, Color.White, new Vector3(0f, 0f, -3f));
    }

    /// <summary>One floor mesh of more vertices than a 16-bit index reaches, red west of x = 0 and blue east of it, filling the view.</summary>
    private static void BuildLargeMesh()
    {
        var camera = new Entity("Top-down camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 6f, 0f), Rotation.Euler(90f, 0f, 0f));
        var light = new Entity("Light").AddComponent<DirectionalLight>();
        light.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        // 160 × 160 tiles of four vertices make 102,400, past the 65,536 that 16-bit indices can
        // address. Cut short, the indices would go wrong from column 102 on, inside the blue half.
        // At 0.1 a tile the floor spans -8 to 8.
        const int tiles = 160;
        var floor = ShowcaseMeshes.CheckerFloor(tiles, 0.1f, Color.White, Color.White);
        // The loop writes into this array directly and relies on it being the one the mesh holds.
        var colors = floor.Colors;
        for (var i = 0; i < colors.Length; i++)
        {
            // tiles run x-major, four vertices each: the first half of the columns lies west
            var column = i / 4 / tiles;
            // Vertex 51,199 belongs to tile 12,799 and column 79, the last red one; vertex 51,200
            // starts column 80, whose west edge is x = 0.
            colors[i] = column < tiles / 2 ? new Color(0.9f, 0.15f, 0.1f) : new Color(0.1f, 0.2f, 0.9f);
        }
        // Writes to array elements go unnoticed by the mesh, so it has to be told once they are
        // finished.
        floor.MarkChanged();
        Solid("Large floor", floor, Shader.Find(Shader.LitColor)!, Color.White, Vector3.Zero);
    }

    /// <summary>A black view from above with the shape kit's batch grown and then cut down to one quad east of the centre.</summary>
    private static void BuildShapeBatch()
    {
        var camera = new Entity("Top-down camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 60f;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f));
        // There is no light or mesh here, so the cycler's quads are the only thing drawn. Once its
        // growing frames are over, green belongs only at x from 2 to 4; green in the west half
        // would be left over from the larger batches.
        new Entity("Shape batch cycler").AddComponent<ShapeBatchCycler>();
    }

    /// <summary>
    /// Renames the mesh it is given, so a mesh shared between two solids would keep the last name.
    /// Each call makes its own material, so recolouring one solid leaves the others alone.
    /// </summary>
    private static Entity Solid(string name, Mesh mesh, Shader shader, Color color, Vector3 position)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        mesh.Name = name;
        e.AddComponent<MeshFilter>().Mesh = mesh;
        e.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color };
        return e;
    }

    /// <summary>
    /// Adds the RectTransform at once, which is why callers can fetch it without a null check. The
    /// parent decides whether the canvas, the panel's layout or another widget holds it.
    /// </summary>
    private static Entity Ui(string name, Transform parent)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>();
        return e;
    }
}
