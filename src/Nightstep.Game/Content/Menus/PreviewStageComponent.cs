// The menu's 3D stage: the skin and dash previews stand on it. Each frame it moves itself in front of the camera so
// that its contents appear inside the first shown UI frame of its list (the topmost window's preview area comes
// first), as large as the frame allows, and turns its turntable slowly so the skin is seen from every side.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

public sealed class PreviewStageComponent : Component
{
    public Camera? p_camera;

    /// <summary>The preview areas, topmost window first; the stage goes to the first one shown.</summary>
    public List<RectTransform> p_frames = [];

    /// <summary>World size that must fit in a frame: the figure's height with some room, and its width.</summary>
    public Vector2 p_worldSize = new(1.6f, 2.3f);

    /// <summary>Height above the stage's floor that appears at the frame's centre.</summary>
    public float p_centreHeight = 0.95f;

    /// <summary>The part that turns, and how fast (degrees per second, scaled time).</summary>
    public Transform? p_turntable;

    public float p_turnSpeed = 36f;

    /// <summary>The dash effect on the stage, and the frames where only the skin shows (the skin list, the menu).</summary>
    public DashPreviewComponent? p_dashPreview;

    public List<RectTransform> p_skinOnlyFrames = [];

    /// <summary>The frame the stage stands in now (null when none is shown).</summary>
    [NonSerialized] public RectTransform? _currentFrame;

    protected override void LateUpdate()
    {
        if (p_turntable is { } table && float.IsFinite(p_turnSpeed))
        {
            table.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, p_turnSpeed * GameTime.DeltaTime * Rotation.Deg2Rad);
        }
        Place();
        // a frame of a window opened this frame is laid out only from the next one: until then nothing changes
        if (_currentFrame is not null && p_dashPreview?._previewSlot is { IsDestroyed: false } effect)
        {
            var show = !p_skinOnlyFrames.Contains(_currentFrame);
            if (effect.ActiveSelf != show)
            {
                effect.SetActive(show);
                if (show)
                {
                    effect.GetComponent<Engine.Particles.ParticleSystem>()?.Play();
                }
            }
        }
    }

    /// <summary>Moves the stage under the first shown frame; with none shown it stays where it is.</summary>
    public void Place()
    {
        _currentFrame = null;
        foreach (var frame in p_frames)
        {
            if (frame is { IsDestroyed: false } && frame.IsActiveAndEnabled && frame.ScreenRect.Width > 1f && frame.ScreenRect.Height > 1f)
            {
                _currentFrame = frame;
                break;
            }
        }
        var camera = p_camera is { IsDestroyed: false } c ? c : Camera.Main;
        if (_currentFrame is null || camera is null)
        {
            return;
        }
        var r = _currentFrame.ScreenRect;
        var tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 170f) * Rotation.Deg2Rad * 0.5f);
        var screenH = MathF.Max(1f, Screen.Height);
        // the distance at which the world size just fills the frame (the tighter of height and width)
        var byHeight = p_worldSize.Y * screenH / (2f * tan * r.Height);
        var byWidth = p_worldSize.X * screenH / (2f * tan * r.Width);
        var distance = MathF.Max(byHeight, byWidth);
        if (!float.IsFinite(distance) || distance <= 0f)
        {
            return;
        }
        var centre = new Vector3(r.X + r.Width * 0.5f, screenH - (r.Y + r.Height * 0.5f), distance);
        var world = camera.ScreenToWorldPoint(centre);
        Transform.Position = world - Vector3.UnitY * p_centreHeight;
    }
}
