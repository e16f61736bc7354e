// A camera component: what the renderer draws from, and the notification the game hooks before each cull.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Rendering;

public class Camera : Component
{
    private const float MinProjectedDepth = 1e-6f;
    private static readonly List<Camera> _all = new();
    private static int _generation = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>The main camera is the first enabled camera marked as main.</summary>
    public bool IsMain = true;

    /// <summary>Draw order among cameras; lower first.</summary>
    public float Depth;

    private static Action<Camera>? _beforeCull;

    /// <summary>Raised for every camera right before it culls and draws.</summary>
    public static event Action<Camera>? BeforeCull
    {
        // Refresh first, so a subscription made right after a world reset is not dropped by the next refresh.
        add
        {
            Refresh();
            _beforeCull += value;
        }
        remove
        {
            Refresh();
            _beforeCull -= value;
        }
    }

    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            Refresh();
            return _all;
        }
    }

    public static Camera? Main
    {
        get
        {
            Refresh();
            foreach (var c in _all)
            {
                if (c.IsMain && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    internal static void NotifyBeforeCull(Camera camera) => _beforeCull?.Invoke(camera);

    /// <summary>
    /// Where <paramref name="worldPoint"/> lands on the screen: x and y in pixels from the bottom-left corner,
    /// z the depth in world units along the view direction (below 0 behind the camera). The camera looks along
    /// the +Z axis of its transform with +Y up, and covers the whole screen.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var view = Quaternion.Inverse(Transform.Rotation).Rotate(worldPoint - Transform.Position);
        var depth = view.Z;
        // a point on the camera plane projects to infinity; keep the result finite with the side it lies on
        var divisor = MathF.Abs(depth) > MinProjectedDepth ? depth : MathF.CopySign(MinProjectedDepth, depth);
        var tanHalfFov = MathF.Tan(FieldOfView * 0.5f * Rotation.Deg2Rad);
        var ndcX = view.X / (divisor * tanHalfFov * Screen.Aspect);
        var ndcY = view.Y / (divisor * tanHalfFov);
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (ndcY + 1f) * 0.5f * Screen.Height, depth);
    }

    protected internal override void OnEnable()
    {
        Refresh();
        if (!_all.Contains(this))
        {
            _all.Add(this);
            _all.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }
    }

    protected internal override void OnDisable() => _all.Remove(this);

    private static void Refresh()
    {
        if (_generation != World.Generation)
        {
            _generation = World.Generation;
            _all.Clear();
            _beforeCull = null;
        }
    }
}
