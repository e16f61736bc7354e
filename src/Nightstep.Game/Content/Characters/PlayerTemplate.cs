// The player as the game spawns it: a character controller and a body collider, the input adapter with its two
// joysticks, walking and facing, dash targeting, the dash and one-hit death, and a plain model that shows its
// facing (a light mask and a red sash on the front).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Input;
using Nightstep.Game.Player;

namespace Nightstep.Game.Content.Characters;

public static class PlayerTemplate
{
    public const float BodyRadius = 0.4f;
    public const float BodyHeight = 1.8f;

    private static Entity? _template;

    /// <summary>The template, built on first use; copy it with World.Instantiate.</summary>
    public static Entity Get() => _template ??= Build();

    private static Entity Build()
    {
        var player = Entity.CreateTemplate("Player");
        player.Layer = Layers.Characters;

        var controller = player.AddComponent<CharacterController>();
        controller.Radius = BodyRadius;
        controller.Height = BodyHeight;
        controller.Center = new Vector3(0f, BodyHeight * 0.5f, 0f);

        var body = player.AddComponent<CapsuleCollider>();
        body.Radius = BodyRadius;
        body.Height = BodyHeight;
        body.Center = new Vector3(0f, BodyHeight * 0.5f, 0f);
        body.IsStatic = false;

        player.AddComponent<PlayerComponent>();
        ConfigureJoysticks(player.AddComponent<PlayerInputComponent>());
        player.AddComponent<PlayerMovementComponent>();
        player.AddComponent<LookAtComponent>();
        player.AddComponent<DashTargetingComponent>();
        player.AddComponent<PlayerDashComponent>();
        player.AddComponent<TargetingComponent>();
        player.AddComponent<PlayerTakedownComponent>();
        player.AddComponent<PlayerHealthComponent>();

        BuildModel(player);
        return player;
    }

    /// <summary>Movement in the lower-left quarter, the dash in the lower-right, in both orientations.</summary>
    private static void ConfigureJoysticks(PlayerInputComponent input)
    {
        var range = JoystickTextures.CreateRange();
        var knob = JoystickTextures.CreateKnob();

        var move = input.p_moveJoystick;
        move.p_touchAreaLandscape = new Rect(0f, 0f, 0.5f, 0.6f);
        move.p_touchAreaPortrait = new Rect(0f, 0f, 0.5f, 0.45f);
        move.p_iconPosLandscape = new Vector2(0.13f, 0.24f);
        move.p_iconPosPortrait = new Vector2(0.24f, 0.13f);
        move.p_joystickFollows = true;
        move.p_outerTexture = range;
        move.p_innerTexture = knob;

        var dash = input.p_dashJoystick;
        dash.p_touchAreaLandscape = new Rect(0.5f, 0f, 0.5f, 0.6f);
        dash.p_touchAreaPortrait = new Rect(0.5f, 0f, 0.5f, 0.45f);
        dash.p_iconPosLandscape = new Vector2(0.87f, 0.24f);
        dash.p_iconPosPortrait = new Vector2(0.76f, 0.13f);
        dash.p_outerTexture = range;
        dash.p_innerTexture = knob;
    }

    /// <summary>
    /// A dark figure facing +Z: a pale mask and a knot that stick out in front, and a red scarf whose tail trails
    /// behind, so the facing reads from any side and from above.
    /// </summary>
    private static void BuildModel(Entity player)
    {
        var lit = Shader.Find(Shader.LitColor);
        var cloth = new Color(0.13f, 0.14f, 0.21f);
        var red = new Color(0.86f, 0.15f, 0.14f);
        var model = new Entity("Model", player.Transform);
        Part(model, "Body", ContentMeshes.Cylinder(0.36f, 1.25f, 20, Color.White), lit, cloth, Vector3.Zero);
        Part(model, "Head", ContentMeshes.Cylinder(0.27f, 0.42f, 20, Color.White), lit, new Color(0.1f, 0.1f, 0.15f), new Vector3(0f, 1.3f, 0f));
        Part(model, "Mask", ContentMeshes.Box(new Vector3(0.4f, 0.13f, 0.2f), Color.White), lit, new Color(0.95f, 0.88f, 0.72f), new Vector3(0f, 1.52f, 0.22f));
        Part(model, "Knot", ContentMeshes.Box(new Vector3(0.26f, 0.22f, 0.3f), Color.White), lit, red, new Vector3(0f, 0.95f, 0.33f));
        Part(model, "Scarf", ContentMeshes.Box(new Vector3(0.5f, 0.1f, 0.1f), Color.White), lit, red, new Vector3(0f, 1.62f, 0f)).Transform.LocalScale = new Vector3(1.2f, 1f, 1f);
        var tail = Part(model, "Scarf tail", ContentMeshes.Box(new Vector3(0.14f, 0.06f, 0.7f), Color.White), lit, red, new Vector3(0.06f, 1.5f, -0.55f));
        tail.Transform.LocalRotation = Rotation.Euler(-18f, 10f, 0f);
    }

    internal static Entity Part(Entity parent, string name, Mesh mesh, Shader? shader, Color color, Vector3 localPosition)
    {
        var part = new Entity(name, parent.Transform);
        part.Transform.LocalPosition = localPosition;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        if (shader is not null)
        {
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color };
        }
        return part;
    }
}
