// Keeps the mission camera at a fixed offset and fixed angles from its target, with no smoothing, and frames
// the view for the screen's shape: field of view and an extra offset blend from landscape to portrait.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Presentation;

/// <summary>
/// t = 0 at 16:9 landscape and 1 at 9:16 portrait. The field of view uses t clamped to [0, 1]; the extra offset
/// uses t as it is, so screens wider or narrower than those two move the camera past the two settings.
/// </summary>
public sealed class CameraTopDownViewComponent : Component
{
    internal const float LandscapeAspect = 1.7777778f;
    internal const float PortraitAspect = 0.5625f;

    /// <summary>What the camera follows (the player).</summary>
    public Transform? p_target;

    /// <summary>Camera position relative to the target, world units.</summary>
    public Vector3 p_posOffset;

    /// <summary>Added to the offset in proportion to how portrait the screen is.</summary>
    public Vector3 p_extraPosOffsetInPortrait;

    /// <summary>Camera orientation as Euler angles in degrees.</summary>
    public Vector3 p_angles;

    /// <summary>Vertical field of view in degrees at 16:9 or wider.</summary>
    public float p_fovLanscape = 30f;

    /// <summary>Vertical field of view in degrees at 9:16 or narrower.</summary>
    public float p_fovPortrait = 50f;

    [NonSerialized] private Camera? _camera;
    [NonSerialized] private float _lastAspectRatio = float.NaN;
    [NonSerialized] private Vector3 _currentPosOffset;

    internal Vector3 GetCurrentPosOffset() => _currentPosOffset;

    /// <summary>Recomputes the field of view and the offset when the camera's aspect ratio changed.</summary>
    public void UpdateAspectRatio()
    {
        if (_camera is null)
        {
            return;
        }
        var aspect = _camera.Aspect;
        if (aspect == _lastAspectRatio)
        {
            return;
        }
        var t = (aspect - LandscapeAspect) / (PortraitAspect - LandscapeAspect);
        _camera.FieldOfView = p_fovLanscape + (p_fovPortrait - p_fovLanscape) * Math.Clamp(t, 0f, 1f);
        _lastAspectRatio = aspect;
        _currentPosOffset = p_posOffset + p_extraPosOffsetInPortrait * t;
    }

    protected override void OnCreate()
    {
        _camera = GetComponent<Camera>();
        if (p_target is not null)
        {
            UpdateAspectRatio();
            Place();
        }
    }

    protected override void OnEnable() => Camera.BeforeCull += OnBeforeCull;

    protected override void OnDisable() => Camera.BeforeCull -= OnBeforeCull;

    protected override void Update() => UpdateAspectRatio();

    private void OnBeforeCull(Camera camera)
    {
        if (camera == _camera)
        {
            Place();
        }
    }

    private void Place()
    {
        if (p_target is null || p_target.Entity.IsDestroyed)
        {
            return;
        }
        Transform.SetPositionAndRotation(p_target.Position + _currentPosOffset, Rotation.Euler(p_angles));
    }
}
