// An enemy's vision cone on the floor: a circular sector of its current detection range and angle, coloured by
// whether it is still unaware, and cut short wherever a wall blocks its sight.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Presentation;

/// <summary>
/// The sector's dimensions follow the owner's <see cref="DetectionComponent"/> on creation, when enabled and on its
/// <see cref="EventTypeNS.OnDetectionDimensionsChanged"/>; the colours are written when the range changes. With
/// <see cref="p_wallRays"/> above zero the sector is a fan of that many segments whose rim stops where a ray from the
/// owner along the floor meets a wall (the same mask the owner's sight uses), rebuilt in one reused mesh after the
/// updates of a frame in which the owner moved or turned and the game camera can see the cone (never where frames are not
/// drawn); with none it is the plain 20-sided sector.
/// </summary>
public sealed class VisionConeComponent : WorldUiBaseComponent
{
    /// <summary>Segments of the plain sector.</summary>
    public const int ArcSides = 20;

    /// <summary>Segments of a wall-cut fan at most (its mesh is sized once for its count).</summary>
    public const int MaxWallRays = 256;

    // A pose that moved less than this (units, or cosine of the turn) keeps the last fan.
    private const float PoseEpsilon = 1e-4f;

    public Color p_colorIdleCenter = Color.White;
    public Color p_colorCombatCenter = Color.White;
    public Color p_colorIdle = Color.White;
    public Color p_colorCombat = new(1f, 0f, 0f, 1f);

    /// <summary>Segments of the wall-cut fan (0: the plain sector, not cut by walls).</summary>
    public int p_wallRays = 48;

    /// <summary>Height above the owner's feet at which the sight rays run; walls reach below the floor, so 0 meets them.</summary>
    public float p_rayHeight = 0.05f;

    [NonSerialized] private DetectionComponent? _detectionComp;
    [NonSerialized] private GDKArc _arc = new(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 5f, 90f, ArcSides, Color.Black, true);
    [NonSerialized] private float _range = -1f;
    [NonSerialized] private float _angle = -1f;
    [NonSerialized] private Mesh? _ownedMesh;
    [NonSerialized] private int _paletteShown = -1;
    [NonSerialized] private bool _unawareShown = true;

    // the wall-cut fan: one mesh, its vertex array rewritten in place
    [NonSerialized] private Mesh? _fanMesh;
    [NonSerialized] private Vector3[]? _fanDirections;
    [NonSerialized] private int _fanRays;
    [NonSerialized] private bool _fanDirty = true;
    [NonSerialized] private Vector3 _fanEye;
    [NonSerialized] private Vector3 _fanForward;

    public GDKArc GetArc() => _arc;

    public float GetRange() => _range;

    public float GetAngle() => _angle;

    /// <summary>Whether the shown sector is the wall-cut fan.</summary>
    public bool IsWallCut() => p_wallRays > 0 && _fanMesh is not null && _meshFilter is not null && ReferenceEquals(_meshFilter.Mesh, _fanMesh);

    public override bool ShouldBeVisible() => _detectionComp is null || _detectionComp.IsDetectionEnabled();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (p_owner is not null)
        {
            _detectionComp = p_owner.GetComponent<DetectionComponent>();
        }
        UpdateDimensions();
    }

    protected override void OnEnable()
    {
        if (p_owner is not null)
        {
            EventManager.RegisterListener(p_owner, EventTypeNS.OnDetectionDimensionsChanged, OnDetectionDimensionsChanged);
        }
        // an owner reused from a pool resets its detection before this cone listens again
        UpdateDimensions();
        _fanDirty = true;
    }

    protected override void OnDisable()
    {
        if (p_owner is not null)
        {
            EventManager.UnregisterListener(p_owner, EventTypeNS.OnDetectionDimensionsChanged, this);
        }
    }

    public void OnDetectionDimensionsChanged(EventParam? param) => UpdateDimensions();

    public void UpdateDimensions()
    {
        if (_detectionComp is null)
        {
            return;
        }
        var range = SafeDimension(_detectionComp.GetDetectionRange());
        var angle = System.Math.Clamp(SafeDimension(_detectionComp.GetDetectionAngle()), 0f, 360f);
        var unaware = _detectionComp.GetIsUnaware();
        _arc._radius = range;
        _arc._angleDeg = angle;
        var angleChanged = angle != _angle;
        var rangeChanged = range != _range;
        _angle = angle;
        _range = range;
        _unawareShown = unaware;
        if (rangeChanged && OwnMaterial() is { } material)
        {
            material.SetFloat("_BlendDistanceMax", range);
            WriteColors(material, unaware);
        }
        if ((rangeChanged || angleChanged) && _meshFilter is not null)
        {
            if (p_wallRays > 0)
            {
                PrepareFan();
                if (RenderSettings.FramesDrawn)
                {
                    RebuildFan(); // else the next drawn frame casts it: PrepareFan left it marked
                }
            }
            else
            {
                OwnMaterial()?.SetFloat("_Coats", 1f); // the shape kit's arc is wound both ways
                ReplaceOwnedMesh(ref _ownedMesh, _arc.GetMesh());
            }
        }
    }

    /// <summary>The cone's colours in the player's palette: the designer's own, or the colour-blind set at the designer's alpha.</summary>
    private void WriteColors(Material material, bool unaware)
    {
        var preferences = PlayerPreferences.GetInstance();
        _paletteShown = preferences.Version;
        material.SetColor("_ToColor", DetectionPalette.ConeColor(unaware ? p_colorIdle : p_colorCombat, unaware, preferences.Palette));
        material.SetColor("_FromColor", DetectionPalette.ConeColor(unaware ? p_colorIdleCenter : p_colorCombatCenter, unaware, preferences.Palette));
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // a palette chosen while the cone is out: its colours change now, not at the next change of range
        if (_paletteShown != PlayerPreferences.GetInstance().Version && _range >= 0f && OwnMaterial() is { } material)
        {
            WriteColors(material, _unawareShown);
        }
        // the fan's rays only shape the picture: where nothing is drawn they are not cast
        if (_isVisible && p_wallRays > 0 && _fanMesh is not null && _detectionComp is not null && RenderSettings.FramesDrawn)
        {
            RebuildFanIfMoved();
        }
    }

    protected override void ReleaseOwnedMeshes()
    {
        _ownedMesh?.Release();
        _fanMesh?.Release();
    }

    /// <summary>A dimension that is not a finite positive number gives an empty sector instead of a broken mesh.</summary>
    private static float SafeDimension(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    /// <summary>The fan's mesh and its unit directions for the current angle (the mesh is made again only when the ray count changes).</summary>
    private void PrepareFan()
    {
        var rays = System.Math.Clamp(p_wallRays, 1, MaxWallRays);
        if (_fanMesh is null || rays != _fanRays)
        {
            _fanMesh?.Release();
            _fanRays = rays;
            _fanDirections = new Vector3[rays + 1];
            var vertices = new Vector3[rays + 2];
            var normals = new Vector3[rays + 2];
            Array.Fill(normals, ShapeGeometry.ShapeNormal);
            // one winding laid on in two coats: the look of the fan drawn in both windings, each pixel blended once
            _fanMesh = new Mesh { Name = "Vision cone", Vertices = vertices, Normals = normals, Triangles = FloorShapes.Fan(rays) };
        }
        OwnMaterial()?.SetFloat("_Coats", 2f);
        FloorShapes.ArcRim(_fanDirections!, 0, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f, _angle, rays);
        if (_meshFilter is not null && !ReferenceEquals(_meshFilter.Mesh, _fanMesh))
        {
            _ownedMesh?.Release();
            _ownedMesh = null;
            _meshFilter.Mesh = _fanMesh;
        }
        _fanDirty = true;
    }

    private void RebuildFanIfMoved()
    {
        var eye = Eye();
        var forward = Transform.Forward;
        if (!_fanDirty && Vector3.DistanceSquared(eye, _fanEye) < PoseEpsilon * PoseEpsilon &&
            Vector3.Dot(forward, _fanForward) > 1f - PoseEpsilon)
        {
            return;
        }
        // a cone the game camera cannot see waits; its pose still differs from the last cast, so it is cast once in view
        if (SingletonManager.GetCamera() is { IsActiveAndEnabled: true } camera &&
            !Frustum.FromViewProjection(camera.ViewProjectionMatrix).IntersectsSphere(eye, _range + 1f))
        {
            return;
        }
        RebuildFan();
    }

    /// <summary>Casts one ray per rim point from the owner along the floor and pulls each rim point in to its hit.</summary>
    private void RebuildFan()
    {
        if (_fanMesh is null || _fanDirections is null)
        {
            return;
        }
        var eye = Eye();
        _fanEye = eye;
        _fanForward = Transform.Forward;
        _fanDirty = false;
        var vertices = _fanMesh.Vertices;
        var rotation = Transform.Rotation;
        vertices[0] = Vector3.Zero;
        for (var i = 0; i < _fanDirections.Length; i++)
        {
            var local = _fanDirections[i];
            var reach = _range;
            var world = rotation.Rotate(local);
            var flat = new Vector3(world.X, 0f, world.Z);
            var length = flat.Length();
            if (reach > 0f && length > 1e-6f &&
                Engine.Physics.Physics.Raycast(eye, flat / length, out var hit, reach, DetectionComponent.LineOfSightMask))
            {
                reach = hit.Distance;
            }
            vertices[i + 1] = local * reach;
        }
        _fanMesh.MarkChanged();
    }

    /// <summary>Where the owner's sight starts: its feet, lifted by <see cref="p_rayHeight"/>.</summary>
    private Vector3 Eye()
    {
        var from = p_owner is { IsDestroyed: false } owner ? owner.Transform.Position : Transform.Position;
        return from + new Vector3(0f, p_rayHeight, 0f);
    }
}
