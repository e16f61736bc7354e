// The brawler's procedural model: a hulking figure half again the guard's bulk, in rust-red leather with bare olive
// arms, a horned iron helm with glowing eyes, and a long club in its right fist. Nothing about it reads as a guard:
// no cap, no lamps, no uniform blue.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Meshes;

namespace Nightstep.Game.Content.Characters;

/// <summary>
/// Builds a brawler as a tree of bone transforms with coloured boxes hung on them. Build makes new
/// entities for each owner but takes the meshes from a slot filled once per engine context, so
/// brawlers there share them. Bone and Part pass on to HumanoidModel. Positions are relative to the
/// parent bone, so moving the torso carries the head, arms and club with it.
/// </summary>
public static class BrawlerModel
{
    private static readonly Color Leather = new(0.55f, 0.2f, 0.12f);
    private static readonly Color Skin = new(0.42f, 0.47f, 0.28f);
    private static readonly Color Iron = new(0.3f, 0.31f, 0.33f);
    private static readonly Color Horn = new(0.88f, 0.83f, 0.68f);
    private static readonly Color Eyes = new(1f, 0.62f, 0.1f);
    private static readonly Color Wood = new(0.36f, 0.23f, 0.12f);
    private static readonly Color Trousers = new(0.2f, 0.15f, 0.12f);

    private static readonly ContextSlot<Mesh[]> _meshes = new();

    /// <summary>The model's root and its animator.</summary>
    public readonly record struct Built(Transform Root, Animator Animator);

    public static Built Build(Entity owner, AnimatorController controller)
    {
        // Meshes are picked by position in the BuildMeshes array, so inserting or reordering one
        // there means renumbering the indexes below.
        var m = _meshes.GetOrCreate(BuildMeshes);
        var model = new Entity("Model", owner.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;

        var body = Bone("Body", model.Transform, Vector3.Zero);
        // The hip sits at 0.8 and the leg box reaches 0.8 down from it, so the feet meet the
        // model's origin height. A longer leg needs both hips and the torso raised by the same
        // amount.
        var legL = Bone("LegL", body, new Vector3(-0.22f, 0.8f, 0f));
        Part("Leg", legL, m[0]);
        var legR = Bone("LegR", body, new Vector3(0.22f, 0.8f, 0f));
        Part("Leg", legR, m[0]);
        var torso = Bone("Torso", body, new Vector3(0f, 0.8f, 0f));
        Part("Chest", torso, m[1]);
        Part("Belt", torso, m[2]);
        var head = Bone("Head", torso, new Vector3(0f, 0.82f, 0.05f));
        Part("Face", head, m[3]);
        Part("Helm", head, m[4]);
        Part("HornL", head, m[5]);
        Part("HornR", head, m[6]);
        Part("Eyes", head, m[7]);
        // The chest is 0.525 wide to each side and the arm's inner face lies at 0.62 - 0.13 =
        // 0.49, so the two overlap slightly and show no gap at the shoulder.
        var armL = Bone("ArmL", torso, new Vector3(-0.62f, 0.66f, 0f));
        Part("Arm", armL, m[8]);
        Part("Pad", armL, m[9]);
        var armR = Bone("ArmR", torso, new Vector3(0.62f, 0.66f, 0f));
        Part("Arm", armR, m[8]);
        Part("Pad", armR, m[9]);
        // The club hangs on the arm bone itself, with no hand bone between, so it swings rigidly
        // with the right arm.
        Part("Club", armR, m[10]);
        Part("ClubHead", armR, m[11]);
        return new Built(model.Transform, animator);
    }

    /// <summary>
    /// Each box is given by centre and size in its bone's space, and limbs are centred below the
    /// origin so that they turn about the joint. The arm ends at -0.36 - 0.39 = -0.75, which is why
    /// the club lies at -0.74. The eyes' front is at 0.195, just ahead of the face's 0.18, so the
    /// face does not hide them.
    /// </summary>
    private static Mesh[] BuildMeshes() =>
    [
        ModelMeshes.Box("Leg", new Vector3(0f, -0.4f, 0f), new Vector3(0.32f, 0.8f, 0.34f), Trousers),
        ModelMeshes.Box("Chest", new Vector3(0f, 0.4f, 0f), new Vector3(1.05f, 0.82f, 0.6f), Leather),
        ModelMeshes.Box("Belt", new Vector3(0f, 0.04f, 0f), new Vector3(0.9f, 0.14f, 0.62f), Iron),
        ModelMeshes.Box("Face", new Vector3(0f, 0.16f, 0f), new Vector3(0.36f, 0.34f, 0.36f), Skin),
        ModelMeshes.Box("Helm", new Vector3(0f, 0.37f, 0f), new Vector3(0.46f, 0.16f, 0.46f), Iron),
        ModelMeshes.Box("HornL", new Vector3(-0.3f, 0.5f, 0.04f), new Vector3(0.09f, 0.36f, 0.09f), Horn),
        ModelMeshes.Box("HornR", new Vector3(0.3f, 0.5f, 0.04f), new Vector3(0.09f, 0.36f, 0.09f), Horn),
        ModelMeshes.Box("Eyes", new Vector3(0f, 0.2f, 0.185f), new Vector3(0.28f, 0.06f, 0.02f), Eyes),
        ModelMeshes.Box("Arm", new Vector3(0f, -0.36f, 0f), new Vector3(0.26f, 0.78f, 0.28f), Skin),
        ModelMeshes.Box("Pad", new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.2f, 0.46f), Iron),
        ModelMeshes.Box("Club", new Vector3(0f, -0.74f, 0.45f), new Vector3(0.14f, 0.14f, 1.0f), Wood),
        ModelMeshes.Box("ClubHead", new Vector3(0f, -0.74f, 1.0f), new Vector3(0.34f, 0.34f, 0.42f), Iron),
    ];

    private static Transform Bone(string name, Transform parent, Vector3 localPos) => HumanoidModel.Bone(name, parent, localPos);

    private static void Part(string name, Transform bone, Mesh mesh) => HumanoidModel.Part(name, bone, mesh);
}
