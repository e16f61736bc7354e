// The dash range ring: a disc around the player while the dash is aimed, as wide as the dash reaches, its colour
// blending into the rim over the last p_thickness units.
using System.Numerics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Player;
using Nightstep.Game.Progression;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Presentation;

public sealed class DashRangeIndicatorComponent : WorldUiBaseComponent
{
    /// <summary>Rim vertices of the disc.</summary>
    public const int RingSides = 97;

    /// <summary>Width of the colour blend band at the ring's edge, world units.</summary>
    public float p_thickness = 1f;

    [NonSerialized] private DashTargetingComponent? _targetingComp;
    [NonSerialized] private PlayerDashComponent? _dashComp;
    [NonSerialized] private GDKCircle _arc = new(Vector3.Zero, Vector3.UnitY, 5f);
    [NonSerialized] private float _range = -1f;
    [NonSerialized] private Mesh? _mesh;

    public float GetRange() => _range;

    public GDKCircle GetCircle() => _arc;

    public override bool ShouldBeVisible() => _targetingComp is not null && _targetingComp.GetIsTargetingActive();

    protected override void OnCreate()
    {
        base.OnCreate();
        _arc._sides = RingSides;
        if (p_owner is not null)
        {
            _targetingComp = p_owner.GetComponent<DashTargetingComponent>();
            _dashComp = p_owner.GetComponent<PlayerDashComponent>();
        }
        UpdateDimensions();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_isVisible)
        {
            UpdateDimensions();
        }
    }

    public void UpdateDimensions()
    {
        if (_dashComp is not null)
        {
            var radius = DashUpgradeSettings.GetInstance().GetRange();
            radius = float.IsFinite(radius) ? MathF.Max(0f, radius) : 0f;
            _arc._radius = radius;
            var changed = radius != _range;
            _range = radius;
            if (changed && OwnMaterial() is { } material)
            {
                material.SetFloat("_BlendDistanceMax", radius);
                material.SetFloat("_BlendDistanceMin", radius - p_thickness);
            }
            if (changed && _meshFilter is not null)
            {
                ReplaceOwnedMesh(ref _mesh, _arc.GetMesh());
            }
        }
        Transform.Rotation = Quaternion.Identity;
    }

    protected override void ReleaseOwnedMeshes() => _mesh?.Release();
}
