// Builds the procedural model of a humanoid character under an entity (a template or a live one): boxes for the
// legs, torso, arms and head on the bones the humanoid controller poses, a cap with a brim and a baton that show
// which way the character faces, and lamps (visor, chest and the top of the cap) whose colour other code sets.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Meshes;

namespace Nightstep.Game.Content.Characters;

public static class HumanoidModel
{
    /// <summary>Colours of one kind of character.</summary>
    public readonly record struct Palette(Color Uniform, Color Trousers, Color Skin, Color Cap, Color Gear);

    public static readonly Palette GuardPalette = new(
        Uniform: new Color(0.17f, 0.24f, 0.42f),
        Trousers: new Color(0.14f, 0.15f, 0.2f),
        Skin: new Color(0.86f, 0.69f, 0.56f),
        Cap: new Color(0.1f, 0.12f, 0.22f),
        Gear: new Color(0.08f, 0.08f, 0.09f));

    /// <summary>The model's root, the renderers of its lamps, and its animator.</summary>
    public readonly record struct Built(Transform Root, Animator Animator, MeshRenderer[] Lamps);

    // Built once per engine context and shared by every model of that run.
    private static readonly ContextSlot<Material> _material = new();
    private static readonly ContextSlot<Dictionary<Palette, Mesh[]>> _meshes = new();

    /// <summary>The lit material all model parts share (their colour is in their vertices).</summary>
    public static Material SharedMaterial =>
        _material.GetOrCreate(static () => new Material(Shader.Find(Shader.LitColor)!) { Name = "Humanoid" });

    public static Built Build(Entity owner, Palette palette, AnimatorController controller)
    {
        var meshes = MeshesFor(palette);
        var model = new Entity("Model", owner.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;

        var body = Bone("Body", model.Transform, Vector3.Zero);
        var legL = Bone("LegL", body, new Vector3(-0.12f, 0.85f, 0f));
        Part("Leg", legL, meshes[0]);
        var legR = Bone("LegR", body, new Vector3(0.12f, 0.85f, 0f));
        Part("Leg", legR, meshes[0]);
        var torso = Bone("Torso", body, new Vector3(0f, 0.85f, 0f));
        Part("Chest", torso, meshes[1]);
        var chestLamp = Part("ChestLamp", torso, meshes[7]);
        var head = Bone("Head", torso, new Vector3(0f, 0.62f, 0f));
        Part("Face", head, meshes[2]);
        Part("Cap", head, meshes[3]);
        Part("Brim", head, meshes[4]);
        var visor = Part("Visor", head, meshes[8]);
        var crest = Part("Crest", head, meshes[9]);
        var armL = Bone("ArmL", torso, new Vector3(-0.33f, 0.56f, 0f));
        Part("Arm", armL, meshes[5]);
        var armR = Bone("ArmR", torso, new Vector3(0.33f, 0.56f, 0f));
        Part("Arm", armR, meshes[5]);
        Part("Baton", armR, meshes[6]);

        return new Built(model.Transform, animator, [visor, chestLamp, crest]);
    }

    /// <summary>An empty joint at <paramref name="localPos"/> under <paramref name="parent"/> (the brawler's model uses it too).</summary>
    internal static Transform Bone(string name, Transform parent, Vector3 localPos)
    {
        var e = new Entity(name, parent);
        e.Transform.LocalPosition = localPos;
        return e.Transform;
    }

    /// <summary>A mesh on <paramref name="bone"/> in the characters' shared lit material.</summary>
    internal static MeshRenderer Part(string name, Transform bone, Mesh mesh)
    {
        var e = new Entity(name, bone);
        e.AddComponent<MeshFilter>().Mesh = mesh;
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMaterial = SharedMaterial;
        return r;
    }

    private static Mesh[] MeshesFor(Palette p)
    {
        var meshes = _meshes.GetOrCreate(static () => new Dictionary<Palette, Mesh[]>());
        if (meshes.TryGetValue(p, out var m))
        {
            return m;
        }
        var lamp = new Color(1f, 1f, 1f);
        m =
        [
            ModelMeshes.Box("Leg", new Vector3(0f, -0.425f, 0f), new Vector3(0.17f, 0.85f, 0.2f), p.Trousers),
            ModelMeshes.Box("Chest", new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 0.62f, 0.28f), p.Uniform),
            ModelMeshes.Box("Face", new Vector3(0f, 0.16f, 0f), new Vector3(0.3f, 0.3f, 0.3f), p.Skin),
            ModelMeshes.Box("Cap", new Vector3(0f, 0.33f, 0f), new Vector3(0.33f, 0.08f, 0.33f), p.Cap),
            ModelMeshes.Box("Brim", new Vector3(0f, 0.3f, 0.21f), new Vector3(0.31f, 0.03f, 0.14f), p.Cap),
            ModelMeshes.Box("Arm", new Vector3(0f, -0.3f, 0f), new Vector3(0.13f, 0.6f, 0.15f), p.Uniform),
            ModelMeshes.Box("Baton", new Vector3(0f, -0.56f, 0.2f), new Vector3(0.06f, 0.06f, 0.45f), p.Gear),
            // lamps are white: their renderers' material colour tints them
            ModelMeshes.Box("ChestLamp", new Vector3(0f, 0.44f, 0.145f), new Vector3(0.16f, 0.1f, 0.02f), lamp),
            ModelMeshes.Box("Visor", new Vector3(0f, 0.19f, 0.155f), new Vector3(0.26f, 0.06f, 0.02f), lamp),
            // the top of the cap: what the camera above sees of the lamps
            ModelMeshes.Box("Crest", new Vector3(0f, 0.38f, -0.03f), new Vector3(0.16f, 0.02f, 0.16f), lamp),
        ];
        meshes[p] = m;
        return m;
    }
}
