// A standing training dummy: a straw post with a red target band, on the characters layer, in the enemy group.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Meshes;

namespace Nightstep.Game.Content.Characters;

/// <summary>
/// Builds the dummy once per engine context: Get returns the stored template, and the first call
/// runs Build to make it. The capsule collider sits on the root, while the visible pieces hang
/// under a child, so the look can change without touching the collision shape.
/// </summary>
public static class DummyTemplate
{
    public const float Radius = 0.4f;
    public const float Height = 1.8f;

    private static readonly ContextSlot<Entity> _template = new();

    public static Entity Get() => _template.GetOrCreate(Build);

    private static Entity Build()
    {
        var dummy = Entity.CreateTemplate("Dummy");
        dummy.Layer = Layers.Characters;
        var collider = dummy.AddComponent<CapsuleCollider>();
        collider.Radius = Radius;
        collider.Height = Height;
        // Raised by half the height (0.9 of 1.8), so the capsule stands on the entity's origin
        // instead of being centred on it.
        collider.Center = new Vector3(0f, Height * 0.5f, 0f);
        dummy.AddComponent<TargetDummyComponent>();

        var lit = Shader.Find(Shader.LitColor);
        var model = new Entity("Model", dummy.Transform);
        PlayerTemplate.Part(model, "Post", ContentMeshes.Cylinder(0.34f, 1.6f, 16, Color.White), lit, new Color(0.72f, 0.6f, 0.36f), Vector3.Zero);
        // Slightly wider than the post (0.37 against 0.34), so the band shows around it rather
        // than being buried inside.
        PlayerTemplate.Part(model, "Band", ContentMeshes.Cylinder(0.37f, 0.22f, 16, Color.White), lit, new Color(0.8f, 0.2f, 0.18f), new Vector3(0f, 1.05f, 0f));
        PlayerTemplate.Part(model, "Head", ContentMeshes.Box(new Vector3(0.42f, 0.38f, 0.42f), Color.White), lit, new Color(0.66f, 0.55f, 0.33f), new Vector3(0f, 1.75f, 0f));
        return dummy;
    }
}
