// What the player's abilities look like on the player: a see-through ghost of the model while invisible, and a bright
// ring at the feet during the speed burst.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Presentation;

public sealed class AbilityLookComponent : Component
{
    internal const float GhostAlpha = 0.3f;

    /// <summary>The model whose renderers turn see-through while the player is invisible.</summary>
    public Transform? p_model;

    /// <summary>Shown while the speed burst runs.</summary>
    public Entity? p_burstRing;

    [NonSerialized] private AbilityInvisibilityComponent? _invisibility;
    [NonSerialized] private AbilityDashComponent? _burst;
    [NonSerialized] private readonly List<(MeshRenderer Renderer, Material Solid, Material Ghost)> _parts = new();
    [NonSerialized] private bool _ghost;

    public bool IsGhost() => _ghost;

    protected override void OnCreate()
    {
        _invisibility = GetComponent<AbilityInvisibilityComponent>();
        _burst = GetComponent<AbilityDashComponent>();
        var ghostShader = Shader.Find(Shader.TransparentZTest);
        if (p_model is null || ghostShader is null)
        {
            return;
        }
        var renderers = new List<MeshRenderer>();
        p_model.Entity.GetComponentsInChildren(renderers, true);
        foreach (var renderer in renderers)
        {
            if (renderer.SharedMaterial is { } solid)
            {
                var tint = solid.Color;
                var ghost = new Material(ghostShader) { Color = new Color(tint.R * 0.6f + 0.2f, tint.G * 0.6f + 0.25f, tint.B * 0.6f + 0.4f, GhostAlpha) };
                _parts.Add((renderer, solid, ghost));
            }
        }
    }

    protected override void OnEnable() => Apply(false, false);

    protected override void OnDisable() => Apply(false, false);

    protected override void Update() => Apply(_invisibility?.IsInvisible() ?? false, _burst?.IsBursting() ?? false);

    private void Apply(bool ghost, bool burst)
    {
        if (ghost != _ghost)
        {
            _ghost = ghost;
            foreach (var (renderer, solid, ghostMaterial) in _parts)
            {
                renderer.SharedMaterial = ghost ? ghostMaterial : solid;
            }
        }
        if (p_burstRing is not null && p_burstRing.ActiveSelf != burst)
        {
            p_burstRing.SetActive(burst);
        }
    }
}
