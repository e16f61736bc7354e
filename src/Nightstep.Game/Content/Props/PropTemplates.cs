// The player's thrown knife, the smoke cloud of the smoke bomb and the ability pickups: templates built on first use,
// spawned through the pool (knife, smoke) or copied with a level (pickups).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Presentation;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Content.Props;

public static class PropTemplates
{
    /// <summary>Reach of a smoke cloud: guards whose body is inside this sphere are blinded.</summary>
    public const float SmokeRadius = 2.8f;

    /// <summary>Height of the knife's blade above the floor while it flies.</summary>
    public const float KnifeHeight = 1.1f;

    private static readonly ContextSlot<Entity> _knife = new();
    private static readonly ContextSlot<Entity> _smoke = new();
    private static readonly ContextSlot<Dictionary<AbilityType, Entity>> _pickups = new();
    private static readonly ContextSlot<Mesh> _puffMesh = new();

    public static Entity Knife() => _knife.GetOrCreate(BuildKnife);

    public static Entity SmokeBomb() => _smoke.GetOrCreate(BuildSmoke);

    /// <summary>The pickup template of one ability, giving one charge (set <see cref="PickableComponent.p_count"/> on a copy
    /// or a template built with <see cref="BuildPickup"/> for more).</summary>
    public static Entity Pickup(AbilityType ability)
    {
        var pickups = _pickups.GetOrCreate(static () => new Dictionary<AbilityType, Entity>());
        if (!pickups.TryGetValue(ability, out var template))
        {
            template = BuildPickup(ability, 1);
            pickups[ability] = template;
        }
        return template;
    }

    /// <summary>A pickup template giving <paramref name="count"/> charges of <paramref name="ability"/>.</summary>
    public static Entity BuildPickup(AbilityType ability, int count)
    {
        var t = Entity.CreateTemplate($"Pickup {ability}");
        MakePickup(t, ability, count);
        return t;
    }

    /// <summary>Makes <paramref name="t"/> (a template or a part of one) a pickup of <paramref name="ability"/>, with its look.</summary>
    public static void MakePickup(Entity t, AbilityType ability, int count)
    {
        t.Layer = Layers.IgnoreQueries;
        var pickable = t.AddComponent<PickableComponent>();
        pickable.p_ability = ability;
        pickable.p_count = count;
        pickable.p_pickupRange = 1.2f;

        var lit = Shader.Find(Shader.LitColor);
        var (color, mesh) = PickupLook(ability);
        // the token bobs and turns above its plinth, so a pickup catches the eye
        var token = new Entity("Token", t.Transform);
        token.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        Part(token, "Body", mesh, lit, color, Vector3.Zero);
        var bob = token.AddComponent<SimplePosAnimComponent>();
        bob.p_offset = new Vector3(0f, 0.25f, 0f);
        bob.p_loopDuration = 1.6f;
        bob.p_cycleType = SimplePosAnimComponent.ECycleType.PingPong;
        bob.p_curveType = SimplePosAnimComponent.ECurveType.SmoothBoth;
        var spin = token.AddComponent<SpinComponent>();
        spin.p_rotationAxis = Vector3.UnitY;
        spin.p_rotationSpeed = 120f;
        // a dark plinth ring under it, so a pickup reads as one from above whatever its colour
        Part(t, "Plinth", ContentMeshes.Cylinder(0.42f, 0.05f, 20, Color.White), lit, new Color(0.12f, 0.12f, 0.14f), Vector3.Zero);
        Part(t, "Glow", ContentMeshes.Cylinder(0.34f, 0.06f, 20, Color.White), lit, color, Vector3.Zero);
    }

    private static (Color Color, Mesh Mesh) PickupLook(AbilityType ability) => ability switch
    {
        AbilityType.ThrowingKnife => (new Color(0.85f, 0.88f, 0.95f), ContentMeshes.Box(new Vector3(0.12f, 0.5f, 0.12f), Color.White)),
        AbilityType.Invisibility => (new Color(0.45f, 0.55f, 1f), ContentMeshes.Box(new Vector3(0.32f, 0.32f, 0.32f), Color.White)),
        AbilityType.Dash => (new Color(1f, 0.82f, 0.2f), ContentMeshes.Box(new Vector3(0.4f, 0.16f, 0.16f), Color.White)),
        AbilityType.SmokeBomb => (new Color(0.6f, 0.62f, 0.6f), ContentMeshes.Cylinder(0.2f, 0.3f, 12, Color.White)),
        _ => (new Color(0.5f, 0.5f, 0.5f), ContentMeshes.Box(new Vector3(0.25f, 0.25f, 0.25f), Color.White)),
    };

    private static Entity BuildKnife()
    {
        var t = Entity.CreateTemplate("Thrown knife");
        t.Layer = Layers.IgnoreQueries;
        t.AddComponent<KnifeMoveComponent>();
        var lit = Shader.Find(Shader.LitColor);
        var model = new Entity("Model", t.Transform);
        model.Transform.LocalPosition = new Vector3(0f, KnifeHeight, 0f);
        Part(model, "Blade", ContentMeshes.Box(new Vector3(0.07f, 0.025f, 0.5f), Color.White), lit, new Color(0.9f, 0.92f, 0.98f), new Vector3(0f, 0f, 0.15f));
        Part(model, "Handle", ContentMeshes.Box(new Vector3(0.09f, 0.05f, 0.22f), Color.White), lit, new Color(0.25f, 0.12f, 0.08f), new Vector3(0f, 0f, -0.2f));
        return t;
    }

    private static Entity BuildSmoke()
    {
        var t = Entity.CreateTemplate("Smoke cloud");
        t.Layer = Layers.IgnoreQueries;
        var trigger = t.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.IsStatic = false;
        trigger.Radius = SmokeRadius;
        trigger.Center = new Vector3(0f, 0.9f, 0f);
        t.AddComponent<SmokeBombComponent>();
        var look = t.AddComponent<SmokeCloudLookComponent>();

        var shader = Shader.Find(Shader.TransparentZTest);
        var puffs = new Entity("Puffs", t.Transform);
        // a ring of puffs round a taller middle one, covering the trigger's reach on the floor
        Span<Vector4> layout =
        [
            new(0f, 1.0f, 0f, 1.7f),
            new(1.6f, 0.7f, 0.5f, 1.2f), new(-1.5f, 0.7f, 0.8f, 1.25f), new(0.3f, 0.7f, -1.7f, 1.2f),
            new(-0.9f, 0.6f, -1.3f, 1.1f), new(1.2f, 0.6f, -1.2f, 1.05f), new(-0.4f, 0.6f, 1.8f, 1.1f), new(1.0f, 0.9f, 1.5f, 1.0f),
        ];
        foreach (var p in layout)
        {
            var puff = new Entity("Puff", puffs.Transform);
            puff.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z);
            puff.Transform.LocalScale = new Vector3(p.W);
            puff.AddComponent<MeshFilter>().Mesh = PuffMesh;
            if (shader is not null)
            {
                var renderer = puff.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = new Material(shader) { Color = SmokeCloudLookComponent.SmokeColor };
                look.p_puffs.Add(renderer);
            }
        }
        look.p_root = puffs.Transform;
        return t;
    }

    private static Mesh PuffMesh => _puffMesh.GetOrCreate(static () => new GDKSphere(Vector3.Zero, 1f).GetMesh());

    private static Entity Part(Entity parent, string name, Mesh mesh, Shader? shader, Color color, Vector3 localPosition)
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
