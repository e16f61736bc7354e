// Shows the utility enemy's melee swing on its body and on the floor: while the AI's current action is a swing, the
// enemy turns to the swing's direction (its agent stops turning it), its animator hears how far the swing has come (wind-up, strike, recovery),
// and a red sector fills out from its feet over the wind-up to the reach of the blow, flashing as it lands.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Player;

namespace Nightstep.Game.Presentation;

public sealed class SwingPoseComponent : Component
{
    internal const float FaceTurnTime = 0.15f;
    internal const float WindUpAlpha = 0.32f;
    internal const float StrikeAlpha = 0.7f;

    /// <summary>A flat sector of radius 1 opening along +Z, scaled to the swing's reach; hidden between swings.</summary>
    public MeshRenderer? p_telegraph;

    public Color p_telegraphColor = new(1f, 0.12f, 0.05f, 1f);

    [NonSerialized] private AiComponent? _aiComp;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private NavMeshAgent? _navAgent;
    [NonSerialized] private MeleeAttackState? _facing;
    [NonSerialized] private float _facingSince;

    // the telegraph's own material, copied once at creation rather than on the first swing
    [NonSerialized] private Material? _telegraphMaterial;

    protected override void OnCreate()
    {
        _aiComp = GetComponent<AiComponent>();
        _animator = GetComponentInChildren<Animator>(true);
        _lookAtComp = GetComponent<LookAtComponent>();
        _navAgent = GetComponent<NavMeshAgent>();
        _telegraphMaterial = p_telegraph?.Material;
    }

    protected override void OnDisable() => ShowTelegraph(null);

    protected override void Update()
    {
        var swing = _aiComp is { IsActiveAndEnabled: true } ? _aiComp.GetCurrentLeaf() as MeleeAttackState : null;
        _animator?.SetFloat(BrawlerAnimatorController.SwingProgress, swing?.GetSwingProgress() ?? 0f);
        if (swing is not null && (!ReferenceEquals(swing, _facing) || swing._lastEntryTime != _facingSince))
        {
            _facingSince = swing._lastEntryTime;
            _lookAtComp?.RequestLookAtDir(swing._targetDir with { Y = 0f }, FaceTurnTime);
        }
        else if (swing is null && _facing is not null)
        {
            _lookAtComp?.EndLookAt();
        }
        _facing = swing;
        // a stopped agent still turns towards its path; the swing's facing wins while it runs
        if (_navAgent is not null)
        {
            _navAgent.UpdateRotation = swing is null;
        }
        ShowTelegraph(swing);
    }

    private void ShowTelegraph(MeleeAttackState? swing)
    {
        if (p_telegraph is null)
        {
            return;
        }
        var progress = swing?.GetSwingProgress() ?? 3f;
        var visible = progress < 2.5f;
        if (p_telegraph.Entity.ActiveSelf != visible)
        {
            p_telegraph.Entity.SetActive(visible);
        }
        if (!visible)
        {
            return;
        }
        // wind-up: the sector grows from a third of the reach to all of it; strike: full and bright; then it fades
        var reach = swing!.p_attackRange * (progress < 1f ? 0.35f + 0.65f * progress : 1f);
        var alpha = progress < 1f ? WindUpAlpha * (0.4f + 0.6f * progress) : progress < 2f ? StrikeAlpha : StrikeAlpha * (2.5f - progress) * 2f;
        var t = p_telegraph.Transform;
        t.Rotation = Rotation.FromYaw(Rotation.YawOf(swing._targetDir with { Y = 0f }));
        t.LocalScale = new Vector3(reach, 1f, reach);
        // set after creation (not through a copy of the template): copied now
        _telegraphMaterial ??= p_telegraph.Material;
        if (_telegraphMaterial is not null)
        {
            _telegraphMaterial.Color = p_telegraphColor.WithAlpha(alpha);
        }
    }
}
