// The dash bar on the floor: from the player to where the dash will go (or to the guard a close takedown would
// take), closed by a half disc, in the dash colours or, with an enemy at its end, the kill colours.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Player;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Presentation;

/// <summary>
/// Visible while the dash targeting has a valid target, or while the proximity targeting holds a guard that cannot
/// fend off a takedown. After the updates of each frame it is visible, the entity turns towards the target and the
/// bar is rebuilt when its length changed; the bar's mesh is one reused mesh whose vertices are rewritten in place.
/// </summary>
public sealed class DashIndicatorComponent : WorldUiBaseComponent
{
    /// <summary>Segments of the half disc at the bar's far end.</summary>
    public const int TipSides = 20;

    private const int QuadVertices = 4;

    public Color p_colorDashCenter = Color.White;
    public Color p_colorKillCenter = Color.White;
    public Color p_colorDash = new(0f, 1f, 0f, 1f);
    public Color p_colorKill = new(1f, 0f, 0f, 1f);

    /// <summary>Half the bar's width, world units.</summary>
    public float p_halfWidth = 0.1f;

    [NonSerialized] private DashTargetingComponent? _dashComp;
    [NonSerialized] private TargetingComponent? _targetingComp;
    [NonSerialized] private GDKQuad _quad = new(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
    [NonSerialized] private GDKArc _arc = new(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 0.1f, 180f, TipSides);
    [NonSerialized] private Entity? _ambientTarget;
    [NonSerialized] private float _range = -1f;
    [NonSerialized] private bool _hasTarget = true;
    [NonSerialized] private Mesh? _mesh;

    public float GetRange() => _range;

    public bool GetHasTarget() => _hasTarget;

    public GDKQuad GetQuad() => _quad;

    public GDKArc GetArc() => _arc;

    public override bool ShouldBeVisible()
    {
        _ambientTarget = _targetingComp?.GetAmbientTarget();
        if (_ambientTarget is { IsDestroyed: true })
        {
            _ambientTarget = null;
        }
        if (_ambientTarget?.GetComponent<DetectionComponent>() is { } detection && detection.GetCanDefendFromPlayer())
        {
            _ambientTarget = null;
        }
        return (_dashComp is not null && _dashComp.GetIsTargetValid()) || _ambientTarget is not null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (p_owner is not null)
        {
            _dashComp = p_owner.GetComponent<DashTargetingComponent>();
            _targetingComp = p_owner.GetComponent<TargetingComponent>();
        }
        var w = HalfWidth();
        _quad._p1 = new Vector3(-w, 0f, 0f);
        _quad._p2 = new Vector3(w, 0f, 0f);
        _quad._p3 = new Vector3(w, 0f, 0f);
        _quad._p4 = new Vector3(-w, 0f, 0f);
        _arc._radius = w;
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
        if (_dashComp is null)
        {
            return;
        }
        Vector3 target;
        bool hasTarget;
        if (_dashComp.GetIsTargetValid())
        {
            target = _dashComp.GetTargetPos();
            hasTarget = Entity.IsAlive(_dashComp.GetTargetEntity());
        }
        else if (_ambientTarget is { IsDestroyed: false } ambient)
        {
            target = ambient.Transform.Position;
            hasTarget = true;
        }
        else
        {
            target = Vector3.Zero;
            hasTarget = false;
        }

        var v = target - Transform.Position;
        var length = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (!float.IsFinite(length))
        {
            length = 0f;
        }
        var lengthChanged = length != _range;
        var targetChanged = hasTarget != _hasTarget;
        _range = length;
        _hasTarget = hasTarget;

        if (length > 1e-6f)
        {
            Transform.Rotation = Rotation.LookRotation(new Vector3(v.X, 0f, v.Z));
        }
        var w = HalfWidth();
        _quad._p3 = new Vector3(w, 0f, length);
        _quad._p4 = new Vector3(-w, 0f, length);
        _arc._center = new Vector3(0f, 0f, length);

        if (OwnMaterial() is { } material)
        {
            if (lengthChanged)
            {
                material.SetFloat("_BlendDistanceMax", length);
                material.SetFloat("_BlendDistanceMin", length * 0.25f);
            }
            if (targetChanged)
            {
                material.SetColor("_ToColor", hasTarget ? p_colorKill : p_colorDash);
                material.SetColor("_FromColor", hasTarget ? p_colorKillCenter : p_colorDashCenter);
            }
        }
        if (lengthChanged && _meshFilter is not null)
        {
            RebuildBar();
        }
    }

    protected override void ReleaseOwnedMeshes() => _mesh?.Release();

    private float HalfWidth() => float.IsFinite(p_halfWidth) ? MathF.Max(0f, p_halfWidth) : 0f;

    /// <summary>The quad then the half disc in one mesh: the same vertices the two shapes build, written into the reused arrays.</summary>
    private void RebuildBar()
    {
        if (_mesh is null)
        {
            var count = QuadVertices + TipSides + 2;
            var normals = new Vector3[count];
            Array.Fill(normals, ShapeGeometry.ShapeNormal);
            var triangles = new int[12 + TipSides * 6];
            int[] quad = [0, 1, 2, 1, 0, 2, 0, 2, 3, 2, 0, 3];
            quad.CopyTo(triangles, 0);
            var fan = FloorShapes.DoubleWoundFan(TipSides);
            for (var i = 0; i < fan.Length; i++)
            {
                triangles[12 + i] = fan[i] + QuadVertices;
            }
            _mesh = new Mesh { Name = "Dash indicator", Vertices = new Vector3[count], Normals = normals, Triangles = triangles };
            _meshFilter!.Mesh = _mesh;
        }
        var vertices = _mesh.Vertices;
        vertices[0] = _quad._p1;
        vertices[1] = _quad._p2;
        vertices[2] = _quad._p3;
        vertices[3] = _quad._p4;
        vertices[QuadVertices] = _arc._center;
        FloorShapes.ArcRim(vertices, QuadVertices + 1, _arc._center, _arc._normal, _arc._dir, _arc._radius, _arc._angleDeg, TipSides);
        _mesh.MarkChanged();
    }
}
