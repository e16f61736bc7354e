// The persistent bootstrap: starts the application once and drives the plain singletons each frame in their
// fixed order. Scene components get their own per-frame calls from the engine, not from here.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Timing;
using Nightstep.Game.Input;
using Nightstep.Game.Progression;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Core;

/// <summary>
/// Placed in the first scene. A later copy (the bootstrap scene loaded again) destroys its own entity on creation
/// and never runs. Its frame step runs in its own update; the bootstrap entity is created before any scene
/// content, so that is ahead of every other component's update.
/// </summary>
public sealed class SingletonManager : Component
{
    internal const int AppTargetFrameRate = 60;

    internal const string MissingCameraWarning = "SingletonManager object should have the camera set for perfomance reasons.";

    private static readonly ContextSlot<SingletonManager> _instance = new();

    /// <summary>The camera for the shape kit's screen-space work; when unset the main camera is used.</summary>
    public Camera? _refCamera;

    /// <summary>The live manager, or none before the bootstrap scene was loaded.</summary>
    public static SingletonManager? GetInstance() => _instance.Value;

    /// <summary>The manager's camera when it has one that still exists, otherwise the engine's main camera.</summary>
    public static Camera? GetCamera()
    {
        var camera = _instance.Value?._refCamera;
        return camera is { IsDestroyed: false } ? camera : Camera.Main;
    }

    protected override void OnCreate()
    {
        if (_instance.Value is not null && _instance.Value != this)
        {
            World.Destroy(Entity);
            return;
        }
        _instance.Value = this;
        World.KeepAcrossScenes(Entity);
        InitializeApp();
        if (_refCamera is null)
        {
            Log.Warning(MissingCameraWarning);
        }
    }

    protected override void OnEnable()
    {
        if (_instance.Value == this)
        {
            Camera.BeforeCull += DrawObjects;
        }
    }

    protected override void OnDisable() => Camera.BeforeCull -= DrawObjects;

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }

    protected override void Update()
    {
        if (_instance.Value == this)
        {
            RunFrameSteps();
        }
    }

    /// <summary>The GUI pass: the shape kit draws the screen texts queued this frame.</summary>
    protected override void OnGui()
    {
        if (_instance.Value == this)
        {
            GDK.GetInstance().OnGui();
        }
    }

    /// <summary>
    /// Application start-up, once, from the first manager's creation. The singletons the frame steps drive are made
    /// here, so they exist (and hear of scene loads) from the start rather than from the first frame.
    /// </summary>
    public void InitializeApp()
    {
        GameTime.TargetFrameRate = AppTargetFrameRate;
        GDK.GetInstance();
        InputManager.GetInstance();
        TimeScaleManager.CreateInstance();
        InitializeMobileServices();
        InitializeGameServices();
        InitializeAds();
    }

    /// <summary>Before each camera culls: the shape kit draws, then discards, the shapes queued this frame.</summary>
    public void DrawObjects(Camera camera) => GDK.DrawObjects(camera);

    /// <summary>
    /// The plain singletons' per-frame steps, in this fixed order, each reached through its GetInstance() so a
    /// missing one is created on the spot: the shape kit (clears last frame's screen texts), the input manager,
    /// the object picker, the cheat inputs, and last the time scale manager.
    /// </summary>
    private static void RunFrameSteps()
    {
        GDK.GetInstance().Update();
        InputManager.GetInstance().Update();
        ObjectPickerDebug.GetInstance().Update();
        CheatInputsHandler.GetInstance().Update();
        TimeScaleManager.GetInstance().Update();
    }

    // Mobile and game services are not part of the offline desktop build; each start-up says so once. Advertising is
    // the offline rewarded-video stand-in.
    private static void InitializeMobileServices() => Log.Info("Mobile services: none in this build, skipped.");

    private static void InitializeGameServices() => Log.Info("Game services: none in this build, skipped.");

    private static void InitializeAds() => AdsManager.Init();
}
