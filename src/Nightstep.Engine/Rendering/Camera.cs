// A perspective camera component: what the renderer draws from, the projection maths of screen points, and the
// notification the game hooks before each camera culls. Matrices follow System.Numerics (row vectors:
// clip = world * View * Projection) in the game's left-handed world: camera space has +X right, +Y up and +Z
// forward; clip space is OpenGL's (x, y, z in [-1, 1] after the divide, z = -1 on the near plane).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Rendering;

public class Camera : Component
{
    private const float MinFieldOfView = 1f;
    private const float MaxFieldOfView = 179f;
    private const float MinNearClip = 1e-3f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>The main camera is the first enabled camera marked as main.</summary>
    public bool IsMain = true;

    /// <summary>Draw order among cameras; lower first. The first camera drawn clears the screen.</summary>
    public float Depth;

    /// <summary>Layers this camera draws: bit n set draws entities on layer n.</summary>
    public int CullingMask = ~0;

    /// <summary>The colour the screen is cleared to when this camera draws first.</summary>
    public Color BackgroundColor = new(0.09f, 0.1f, 0.13f);

    private static RenderState State => EngineContext.Current.Render;

    /// <summary>Raised for every camera right before it culls and draws. A failing handler is logged; the others still run.</summary>
    public static event Action<Camera>? BeforeCull
    {
        add
        {
            if (value is not null)
            {
                State.BeforeCull.Add(value);
            }
        }
        remove
        {
            var handlers = State.BeforeCull;
            var i = value is null ? -1 : handlers.LastIndexOf(value);
            if (i >= 0)
            {
                handlers.RemoveAt(i);
            }
        }
    }

    public static IReadOnlyList<Camera> AllCameras => State.Cameras;

    public static Camera? Main
    {
        get
        {
            foreach (var c in State.Cameras)
            {
                if (c.IsMain && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => Screen.Aspect;

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 ViewMatrix => CreateView(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => CreateProjection(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Whether the camera draws entities of <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32u && (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The ray from the near plane through a screen point given in pixels with the origin at the bottom-left.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (tanX, tanY) = HalfExtents();
        var nx = 2f * screenPoint.X / PixelWidth - 1f;
        var ny = 2f * screenPoint.Y / PixelHeight - 1f;
        var local = new Vector3(nx * tanX, ny * tanY, 1f);
        var rotation = Transform.Rotation;
        var near = SafeNear(NearClip);
        return new Ray(Transform.Position + rotation.Rotate(local * near), rotation.Rotate(local));
    }

    /// <summary>
    /// Projects a world point: x and y in pixels with the origin at the bottom-left, z the distance in world units
    /// in front of the camera (negative behind it, where x and y are mirrored and meaningless).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var (tanX, tanY) = HalfExtents();
        var z = view.Z;
        if (MathF.Abs(z) < 1e-6f)
        {
            z = z < 0f ? -1e-6f : 1e-6f;
        }
        var nx = view.X / (z * tanX);
        var ny = view.Y / (z * tanY);
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) (bottom-left origin) and z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var (tanX, tanY) = HalfExtents();
        var nx = 2f * screenPoint.X / PixelWidth - 1f;
        var ny = 2f * screenPoint.Y / PixelHeight - 1f;
        var local = new Vector3(nx * tanX * screenPoint.Z, ny * tanY * screenPoint.Z, screenPoint.Z);
        return Transform.Position + Transform.Rotation.Rotate(local);
    }

    /// <summary>The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 CreateView(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>
    /// A left-handed perspective projection into OpenGL clip space: camera-space z in [near, far] maps to
    /// [-1, 1] after the divide, w = z. Out-of-range values are clamped to usable ones.
    /// </summary>
    public static Matrix4x4 CreateProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var fov = SafeFieldOfView(fieldOfViewDegrees);
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        near = SafeNear(near);
        far = float.IsFinite(far) && far > near * 1.001f ? far : near * 1000f;
        var f = 1f / MathF.Tan(fov * 0.5f * Rotation.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>Raises the before-cull notification for <paramref name="camera"/>; backends call it once per camera per frame.</summary>
    internal static void NotifyBeforeCull(Camera camera)
    {
        var state = camera.Entity.Context.Render;
        var count = state.BeforeCull.Count;
        if (count == 0)
        {
            return;
        }
        // Handlers may subscribe or unsubscribe while running: walk a copy.
        var snapshot = count <= state.BeforeCullSnapshot.Length ? state.BeforeCullSnapshot : new Action<Camera>[count];
        state.BeforeCull.CopyTo(snapshot);
        state.BeforeCullSnapshot = snapshot;
        for (var i = 0; i < count; i++)
        {
            var handler = snapshot[i];
            snapshot[i] = null!;
            try
            {
                handler(camera);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Warning($"A before-cull handler of camera '{camera.Name}' failed: {ex}");
            }
        }
    }

    protected internal override void OnEnable()
    {
        var cameras = Entity.Context.Render.Cameras;
        if (!cameras.Contains(this))
        {
            cameras.Add(this);
            cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }
    }

    protected internal override void OnDisable() => Entity.Context.Render.Cameras.Remove(this);

    private (float TanX, float TanY) HalfExtents()
    {
        var tanY = MathF.Tan(SafeFieldOfView(FieldOfView) * 0.5f * Rotation.Deg2Rad);
        return (tanY * Aspect, tanY);
    }

    private static float SafeFieldOfView(float degrees) =>
        Math.Clamp(float.IsFinite(degrees) ? degrees : 60f, MinFieldOfView, MaxFieldOfView);

    private static float SafeNear(float near) => float.IsFinite(near) && near > MinNearClip ? near : MinNearClip;
}
