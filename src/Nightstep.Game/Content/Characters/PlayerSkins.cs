// The player's looks: one procedural model per skin of the catalogue, each a template whose root carries an animator
// (the mark the mission's customization loader looks for when it swaps the default model out). Every skin keeps the
// same figure, facing +Z, so its facing reads from above; colours, headgear and trims tell them apart.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Meshes;

namespace Nightstep.Game.Content.Characters;

/// <summary>
/// Turns a skin name into a model by looking up its colours and headgear and assembling primitive
/// meshes from them. Get keeps one finished template per name for the current engine context, while
/// BuildDefault makes a new model straight under a player and stores nothing. Both end in Build,
/// which puts together the common figure first and then the extras of one headgear. A new skin
/// needs a name constant, a place in the list of names and an entry in the table of looks, and
/// these have to agree.
/// </summary>
public static class PlayerSkins
{
    public const string Ninja = "ninja";
    public const string Ronin = "ronin";
    public const string Ghost = "ghost";
    public const string Oni = "oni";
    public const string Crane = "crane";
    public const string Jade = "jade";

    /// <summary>The look the player template wears before any selection is applied.</summary>
    public const string Default = Ninja;

    /// <summary>
    /// Get does not consult this list but the table of looks, so a name added here without an entry
    /// there yields null.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [Ninja, Ronin, Ghost, Oni, Crane, Jade];

    // templates are entities of one engine context: built once per context
    private static readonly ContextSlot<Dictionary<string, Entity>> _templates = new();

    /// <summary>Colours of one skin, and which extras it wears.</summary>
    private sealed record Look(Color Cloth, Color Head, Color Mask, Color Scarf, Color Trim, Headgear Gear);

    /// <summary>
    /// Each value picks one case of the switch in Build; None has no case there and leaves the
    /// common figure bare.
    /// </summary>
    private enum Headgear
    {
        None,
        StrawHat,
        Hood,
        Horns,
        Crest,
        Shoulders,
    }

    /// <summary>
    /// Holds only colours and enum values, no engine objects, so it can be plain static data while
    /// the templates are kept per context. The first five arguments share one type, so the compiler
    /// won't notice two swapped colours: the order is cloth, head, mask, scarf, trim. Keys compare
    /// ordinally, so "Ninja" does not find "ninja".
    /// </summary>
    private static readonly Dictionary<string, Look> _looks = new(StringComparer.Ordinal)
    {
        [Ninja] = new(new Color(0.13f, 0.14f, 0.21f), new Color(0.1f, 0.1f, 0.15f), new Color(0.95f, 0.88f, 0.72f), new Color(0.86f, 0.15f, 0.14f), new Color(0.86f, 0.15f, 0.14f), Headgear.None),
        [Ronin] = new(new Color(0.46f, 0.32f, 0.19f), new Color(0.16f, 0.11f, 0.08f), new Color(0.86f, 0.69f, 0.56f), new Color(0.55f, 0.6f, 0.68f), new Color(0.83f, 0.72f, 0.42f), Headgear.StrawHat),
        [Ghost] = new(new Color(0.82f, 0.86f, 0.93f), new Color(0.78f, 0.82f, 0.9f), new Color(0.05f, 0.06f, 0.08f), new Color(0.3f, 0.9f, 1f), new Color(0.3f, 0.9f, 1f), Headgear.Hood),
        [Oni] = new(new Color(0.58f, 0.07f, 0.07f), new Color(0.08f, 0.06f, 0.06f), new Color(0.95f, 0.45f, 0.15f), new Color(0.95f, 0.76f, 0.2f), new Color(0.93f, 0.9f, 0.82f), Headgear.Horns),
        [Crane] = new(new Color(0.93f, 0.93f, 0.9f), new Color(0.9f, 0.9f, 0.88f), new Color(0.08f, 0.08f, 0.1f), new Color(0.1f, 0.1f, 0.12f), new Color(0.85f, 0.1f, 0.12f), Headgear.Crest),
        [Jade] = new(new Color(0.12f, 0.45f, 0.3f), new Color(0.07f, 0.2f, 0.14f), new Color(0.62f, 0.9f, 0.72f), new Color(0.92f, 0.74f, 0.25f), new Color(0.92f, 0.74f, 0.25f), Headgear.Shoulders),
    };

    /// <summary>The skin's model template, built on first use; null for a name that is none of <see cref="Names"/>.</summary>
    public static Entity? Get(string name)
    {
        var templates = _templates.GetOrCreate(static () => new Dictionary<string, Entity>(StringComparer.Ordinal));
        // Callers asking for the same name share one entity, so a change made to it shows up for
        // all of them.
        if (templates.TryGetValue(name, out var template))
        {
            return template;
        }
        // Checked before anything is created, so an unknown name leaves neither an entity nor a
        // cache entry behind.
        if (!_looks.TryGetValue(name, out var look))
        {
            return null;
        }
        template = Entity.CreateTemplate($"Skin {name}");
        Build(template, look);
        // Stored only after Build has returned, so an exception while building cannot leave a
        // half-made template in the cache.
        templates[name] = template;
        return template;
    }

    /// <summary>The default model under the player template (a child named "Model").</summary>
    public static Entity BuildDefault(Entity player)
    {
        var model = new Entity("Model", player.Transform);
        // The indexer throws if the default skin has no entry in the table, whereas Get would
        // answer null.
        Build(model, _looks[Default]);
        return model;
    }

    /// <summary>
    /// Adds everything to the entity it is given, so it serves a template root and a plain child
    /// alike. Call it once per entity, since a second call would add the parts again.
    /// </summary>
    private static void Build(Entity model, Look look)
    {
        model.Layer = Layers.Characters;
        model.AddComponent<Animator>();
        var lit = Shader.Find(Shader.LitColor);
        // the parts of one colour share a material, so the renderer draws them as one
        var paints = new Dictionary<Color, Material>();
        // Remembers materials for this one Build call only, so two skins never share one. Ninja's
        // scarf and trim have equal colours, so its seven common parts need four materials: cloth,
        // head, mask and the shared red. Without the lit shader it returns null and the parts are
        // still created, with no material.
        Material? Paint(Color color)
        {
            if (lit is null)
            {
                return null;
            }
            if (!paints.TryGetValue(color, out var material))
            {
                material = new Material(lit) { Color = color };
                paints[color] = material;
            }
            return material;
        }
        // The meshes here are white so that the material's colour alone decides how a part looks.
        Part(model, "Body", ContentMeshes.Cylinder(0.36f, 1.25f, 20, Color.White), Paint(look.Cloth), Vector3.Zero);
        Part(model, "Belt", ContentMeshes.Cylinder(0.375f, 0.12f, 20, Color.White), Paint(look.Trim), new Vector3(0f, 0.78f, 0f));
        Part(model, "Head", ContentMeshes.Cylinder(0.27f, 0.42f, 20, Color.White), Paint(look.Head), new Vector3(0f, 1.3f, 0f));
        // Centred at z 0.22 with a depth of 0.2, it reaches 0.32, just beyond the head's radius of
        // 0.27, and so marks the front.
        Part(model, "Mask", ContentMeshes.Box(new Vector3(0.4f, 0.13f, 0.2f), Color.White), Paint(look.Mask), new Vector3(0f, 1.52f, 0.22f));
        Part(model, "Knot", ContentMeshes.Box(new Vector3(0.26f, 0.22f, 0.3f), Color.White), Paint(look.Scarf), new Vector3(0f, 0.95f, 0.33f));
        // The scale widens the box from 0.5 to 0.6, so its ends stick out 0.03 on either side of
        // the head.
        Part(model, "Scarf", ContentMeshes.Box(new Vector3(0.5f, 0.1f, 0.1f), Color.White), Paint(look.Scarf), new Vector3(0f, 1.62f, 0f)).Transform.LocalScale = new Vector3(1.2f, 1f, 1f);
        // Trails on the -Z side, opposite the mask and the knot, which makes the facing readable
        // from behind and above.
        var tail = Part(model, "Scarf tail", ContentMeshes.Box(new Vector3(0.14f, 0.06f, 0.7f), Color.White), Paint(look.Scarf), new Vector3(0.06f, 1.5f, -0.55f));
        tail.Transform.LocalRotation = Rotation.Euler(-18f, 10f, 0f);
        switch (look.Gear)
        {
            case Headgear.StrawHat:
                // At a radius of 0.62 the brim covers the mask and the knot (which ends at 0.48)
                // when seen from above; the scarf tail reaches further back and still gives the
                // facing away.
                Part(model, "Hat brim", ContentMeshes.Cylinder(0.62f, 0.06f, 24, Color.White), Paint(look.Trim), new Vector3(0f, 1.72f, 0f));
                Part(model, "Hat crown", ContentMeshes.Cylinder(0.3f, 0.16f, 20, Color.White), Paint(look.Trim), new Vector3(0f, 1.78f, 0f));
                break;
            case Headgear.Hood:
                // Shifted back by 0.05, so its front ends at 0.28 and the mask, reaching 0.32,
                // still shows.
                Part(model, "Hood", ContentMeshes.Cylinder(0.33f, 0.36f, 20, Color.White), Paint(look.Cloth), new Vector3(0f, 1.42f, -0.05f));
                Part(model, "Glow", ContentMeshes.Cylinder(0.38f, 0.05f, 20, Color.White), Paint(look.Trim), new Vector3(0f, 0.55f, 0f));
                break;
            case Headgear.Horns:
                // The two horns mirror each other: change the x offset and the roll of one, and
                // the other needs the opposite sign.
                Part(model, "Horn left", ContentMeshes.Box(new Vector3(0.09f, 0.3f, 0.09f), Color.White), Paint(look.Trim), new Vector3(-0.16f, 1.82f, 0.05f)).Transform.LocalRotation = Rotation.Euler(0f, 0f, 20f);
                Part(model, "Horn right", ContentMeshes.Box(new Vector3(0.09f, 0.3f, 0.09f), Color.White), Paint(look.Trim), new Vector3(0.16f, 1.82f, 0.05f)).Transform.LocalRotation = Rotation.Euler(0f, 0f, -20f);
                break;
            case Headgear.Crest:
                // Its underside lies at 1.71, a touch below the head's top at 1.72, so no gap
                // opens between them.
                Part(model, "Crest", ContentMeshes.Box(new Vector3(0.16f, 0.1f, 0.34f), Color.White), Paint(look.Trim), new Vector3(0f, 1.76f, 0f));
                break;
            case Headgear.Shoulders:
                // Spans 0.23 to 0.49 sideways, overlapping the body's radius of 0.36 so that the
                // pad looks attached.
                Part(model, "Shoulder left", ContentMeshes.Box(new Vector3(0.26f, 0.1f, 0.4f), Color.White), Paint(look.Trim), new Vector3(-0.36f, 1.2f, 0f));
                Part(model, "Shoulder right", ContentMeshes.Box(new Vector3(0.26f, 0.1f, 0.4f), Color.White), Paint(look.Trim), new Vector3(0.36f, 1.2f, 0f));
                break;
        }
    }

    /// <summary>
    /// Returns the new part's entity, which Build relies on to scale the scarf and to rotate the
    /// tail and the horns.
    /// </summary>
    private static Entity Part(Entity parent, string name, Mesh mesh, Material? material, Vector3 localPosition) =>
        PlayerTemplate.Part(parent, name, mesh, material, localPosition);
}
