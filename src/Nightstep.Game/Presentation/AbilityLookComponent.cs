// What the player's abilities look like on the player: a see-through ghost of the model it wears while invisible, and
// a bright ring at the feet during the speed burst.
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Presentation;

/// <summary>
/// The model is the entity of the first active animator on or under the player (the one a skin swap puts in), taken
/// when the ghost comes on, so whatever skin is worn turns see-through; indicators on the floor keep their looks.
/// </summary>
public sealed class AbilityLookComponent : Component
{
    internal const float GhostAlpha = 0.3f;

    /// <summary>Shown while the speed burst runs.</summary>
    public Entity? p_burstRing;

    [NonSerialized] private AbilityInvisibilityComponent? _invisibility;
    [NonSerialized] private AbilityDashComponent? _burst;
    [NonSerialized] private readonly List<MeshRenderer> _found = new();
    [NonSerialized] private readonly List<(MeshRenderer Renderer, Material Solid)> _ghosted = new();
    [NonSerialized] private readonly Dictionary<Material, Material> _ghostOf = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private bool _ghost;

    public bool IsGhost() => _ghost;

    protected override void OnCreate()
    {
        _invisibility = GetComponent<AbilityInvisibilityComponent>();
        _burst = GetComponent<AbilityDashComponent>();
    }

    protected override void OnEnable() => Apply(false, false);

    protected override void OnDisable() => Apply(false, false);

    protected override void Update() => Apply(_invisibility?.IsInvisible() ?? false, _burst?.IsBursting() ?? false);

    private void Apply(bool ghost, bool burst)
    {
        if (ghost != _ghost)
        {
            _ghost = ghost;
            if (ghost)
            {
                TurnToGhost();
            }
            else
            {
                Restore();
            }
        }
        if (p_burstRing is not null && p_burstRing.ActiveSelf != burst)
        {
            p_burstRing.SetActive(burst);
        }
    }

    private void TurnToGhost()
    {
        var shader = Shader.Find(Shader.TransparentZTest);
        if (shader is null || GetComponentInChildren<Animator>() is not { } model)
        {
            return;
        }
        _found.Clear();
        model.Entity.GetComponentsInChildren(_found);
        foreach (var renderer in _found)
        {
            if (renderer.SharedMaterial is not { } solid)
            {
                continue;
            }
            if (!_ghostOf.TryGetValue(solid, out var ghost))
            {
                var tint = solid.Color;
                ghost = new Material(shader) { Color = new Color(tint.R * 0.6f + 0.2f, tint.G * 0.6f + 0.25f, tint.B * 0.6f + 0.4f, GhostAlpha) };
                _ghostOf[solid] = ghost;
            }
            _ghosted.Add((renderer, solid));
            renderer.SharedMaterial = ghost;
        }
        _found.Clear();
    }

    private void Restore()
    {
        foreach (var (renderer, solid) in _ghosted)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.SharedMaterial = solid;
            }
        }
        _ghosted.Clear();
    }
}
