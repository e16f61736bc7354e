// The player as the game spawns it: a character controller and a body collider, the input adapter with its two
// joysticks, walking and facing, dash targeting, the dash and one-hit death, the four abilities, and a plain model that shows its
// facing (a light mask and a red sash on the front).
using System.Numerics;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Content.Props;
using Nightstep.Game.Input;
using Nightstep.Game.Player;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Characters;

public static class PlayerTemplate
{
    public const float BodyRadius = 0.4f;
    public const float BodyHeight = 1.8f;

    private static readonly ContextSlot<Entity> _template = new();

    /// <summary>The template, built on first use; copy it with World.Instantiate.</summary>
    public static Entity Get() => _template.GetOrCreate(Build);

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
        AddAbilities(player);

        PlayerSkins.BuildDefault(player);
        player.AddComponent<CustomizationLoaderComponent>();
        FloorIndicators.AddDashIndicators(player);
        BuildSounds(player);
        player.AddComponent<AbilityLookComponent>().p_burstRing = BuildBurstRing(player);
        return player;
    }

    /// <summary>The selector first, so a key pressed this frame selects before the abilities read it.</summary>
    private static void AddAbilities(Entity player)
    {
        player.AddComponent<AbilitySelectorComponent>();
        player.AddComponent<AbilityKnifeThrowComponent>().p_knifeObject = PropTemplates.Knife();
        player.AddComponent<AbilityInvisibilityComponent>();
        player.AddComponent<AbilityDashComponent>();
        player.AddComponent<AbilitySmokeBombComponent>().p_smokeBombObject = PropTemplates.SmokeBomb();
    }

    /// <summary>A flat bright ring round the feet, shown during the speed burst.</summary>
    private static Entity BuildBurstRing(Entity player)
    {
        var ring = new Entity("Burst ring", player.Transform) { Layer = Layers.IgnoreQueries };
        ring.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        ring.AddComponent<MeshFilter>().Mesh = ContentMeshes.Cylinder(0.75f, 0.03f, 24, Color.White);
        if (Shader.Find(Shader.TransparentZTest) is { } shader)
        {
            ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = new Color(1f, 0.85f, 0.25f, 0.55f) };
        }
        ring.SetActive(false);
        return ring;
    }

    /// <summary>One source for the player's own sounds: the death and the takedown hit, as one-shots at the effects volume.</summary>
    private static void BuildSounds(Entity player)
    {
        var sounds = new Entity("Sounds", player.Transform) { Layer = Layers.IgnoreQueries };
        var source = sounds.AddComponent<AudioSource>();
        player.GetComponent<PlayerHealthComponent>()!.p_deathSound = OneShot(sounds, source, GameSounds.PlayerDeath);
        player.GetComponent<PlayerTakedownComponent>()!.p_takedownSound = OneShot(sounds, source, SoundBank.TakedownHit);
    }

    private static AudioPlayerComponent OneShot(Entity entity, AudioSource source, AudioClip clip)
    {
        var player = entity.AddComponent<AudioPlayerComponent>();
        player.p_audioSource = source;
        player.p_isOneShot = true;
        player.p_soundList.Add(clip);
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

    internal static Entity Part(Entity parent, string name, Mesh mesh, Shader? shader, Color color, Vector3 localPosition) =>
        Part(parent, name, mesh, shader is null ? null : new Material(shader) { Color = color }, localPosition);

    /// <summary>A part drawn with <paramref name="material"/> (none: not drawn), which it may share with other parts.</summary>
    internal static Entity Part(Entity parent, string name, Mesh mesh, Material? material, Vector3 localPosition)
    {
        var part = new Entity(name, parent.Transform);
        part.Transform.LocalPosition = localPosition;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        if (material is not null)
        {
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        return part;
    }
}
