// The flat indicators the characters carry on the floor: a guard's vision cone, the player's dash bar and dash range
// ring, each on its own child entity with the floor-indicator material.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Characters;

public static class FloorIndicators
{
    // a little above the floor, in this order from the bottom up, so they never fight the floor or each other
    private const float ConeHeight = 0.03f;
    private const float RingHeight = 0.035f;
    private const float BarHeight = 0.045f;

    /// <summary>The cone keeps its near colour this far from the guard, then blends to the outer colour at its rim.</summary>
    private const float ConeBlendStart = 1.5f;

    public static readonly Color ConeIdleCenter = new(0.95f, 0.95f, 0.85f, 0.30f);
    public static readonly Color ConeIdle = new(0.95f, 0.95f, 0.85f, 0.07f);
    public static readonly Color ConeCombatCenter = new(1f, 0.3f, 0.2f, 0.45f);
    public static readonly Color ConeCombat = new(1f, 0.1f, 0.05f, 0.12f);

    public static readonly Color DashCenter = new(1f, 1f, 1f, 0.35f);
    public static readonly Color Dash = new(0.35f, 1f, 0.55f, 0.85f);
    public static readonly Color KillCenter = new(1f, 1f, 1f, 0.35f);
    public static readonly Color Kill = new(1f, 0.2f, 0.2f, 0.9f);

    public static readonly Color RingInside = new(0.45f, 0.8f, 1f, 0f);
    public static readonly Color RingEdge = new(0.45f, 0.8f, 1f, 0.3f);

    /// <summary>A vision cone under <paramref name="guard"/>, following its detection.</summary>
    public static VisionConeComponent AddVisionCone(Entity guard)
    {
        var (entity, material) = Indicator("Vision cone", guard, ConeHeight);
        material.SetFloat("_BlendDistanceMin", ConeBlendStart);
        var cone = entity.AddComponent<VisionConeComponent>();
        cone.p_owner = guard;
        cone.p_colorIdleCenter = ConeIdleCenter;
        cone.p_colorIdle = ConeIdle;
        cone.p_colorCombatCenter = ConeCombatCenter;
        cone.p_colorCombat = ConeCombat;
        return cone;
    }

    /// <summary>The dash bar and the dash range ring under <paramref name="player"/>.</summary>
    public static void AddDashIndicators(Entity player)
    {
        var (ringEntity, ringMaterial) = Indicator("Dash range", player, RingHeight);
        ringMaterial.SetColor("_FromColor", RingInside);
        ringMaterial.SetColor("_ToColor", RingEdge);
        ringEntity.AddComponent<DashRangeIndicatorComponent>().p_owner = player;

        var (barEntity, _) = Indicator("Dash indicator", player, BarHeight);
        var bar = barEntity.AddComponent<DashIndicatorComponent>();
        bar.p_owner = player;
        bar.p_colorDashCenter = DashCenter;
        bar.p_colorDash = Dash;
        bar.p_colorKillCenter = KillCenter;
        bar.p_colorKill = Kill;
    }

    private static (Entity Entity, Material Material) Indicator(string name, Entity owner, float height)
    {
        var entity = new Entity(name, owner.Transform) { Layer = Layers.IgnoreQueries };
        entity.Transform.LocalPosition = new Vector3(0f, height, 0f);
        entity.AddComponent<MeshFilter>();
        var material = new Material(Shader.Find(Shader.FloorIndicator)!);
        entity.AddComponent<MeshRenderer>().SharedMaterial = material;
        return (entity, material);
    }
}
