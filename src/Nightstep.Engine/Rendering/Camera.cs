// A camera component: what the renderer draws from, and the notification the game hooks before each cull.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Rendering;

public class Camera : Component
{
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
