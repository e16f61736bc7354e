// The brawler: the second kind of enemy, driven by the utility AI instead of the rule AI. It has no vision cone and
// no detection: it senses the player close by, lumbers over and winds up a slow overhead swing that kills whoever is
// still in front of it when it lands. A dash gets the player out of reach; a takedown or a knife kills it.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Player;
using Nightstep.Game.Presentation;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Content.Characters;

public static class BrawlerTemplate
{
    public const float WalkSpeed = 3f;
    public const float BodyRadius = 0.5f;
    public const float BodyHeight = 2.2f;

    private static readonly ContextSlot<BrawlerAnimatorController> _controller = new();
    private static readonly ContextSlot<Entity> _template = new();
    private static readonly ContextSlot<Mesh> _telegraphMesh = new();

    public static BrawlerAnimatorController Controller => _controller.GetOrCreate(static () => new BrawlerAnimatorController("Brawler"));

    /// <summary>The template, built on first use; copy it with World.Instantiate or spawn it through the pool.</summary>
    public static Entity Get() => _template.GetOrCreate(static () => Create());

    /// <summary>Builds a brawler template, optionally with another state tree.</summary>
    public static Entity Create(BaseAiState? root = null)
    {
        var t = EnemyBody.CreateTemplate("Brawler", BodyRadius, BodyHeight);
        // the navigation mesh keeps every agent the guard's radius clear of walls
        var agent = EnemyBody.AddAgent(t, WalkSpeed, acceleration: 16f, angularSpeed: 300f, radius: EnemyTemplates.GuardRadius);
        agent.IsStopped = true;

        t.AddComponent<LookAtComponent>();
        t.AddComponent<AiComponent>().p_aiStateRootSerialized = root ?? BrawlerTree.Root;
        t.AddComponent<UtilityEnemyComponent>();
        t.AddComponent<EnemyComponent>();
        t.AddComponent<HealthComponent>();

        EnemyBody.AddAnimation(t, BrawlerModel.Build(t, Controller).Root);
        t.AddComponent<SwingPoseComponent>().p_telegraph = BuildTelegraph(t);
        return t;
    }

    /// <summary>The floor sector of the swing's telegraph, as wide as the swing of the standard tree.</summary>
    private static MeshRenderer? BuildTelegraph(Entity t)
    {
        var shader = Shader.Find(Shader.TransparentZTest);
        if (shader is null)
        {
            return null;
        }
        var sector = new Entity("Swing telegraph", t.Transform);
        sector.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        sector.AddComponent<MeshFilter>().Mesh = _telegraphMesh.GetOrCreate(static () =>
            new GDKArc(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f, BrawlerTree.SwingAngle, 20).GetMesh());
        var renderer = sector.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader) { Color = Color.Red };
        sector.SetActive(false);
        return renderer;
    }
}
