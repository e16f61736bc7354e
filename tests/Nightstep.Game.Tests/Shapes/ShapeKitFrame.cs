// A headless world wired to the shape kit the way the game's bootstrap wires it: the kit's per-frame step runs
// first each frame, its shapes are drawn before each camera culls and its texts in the GUI pass.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Tests.Shapes;

internal sealed class ShapeKitFrame : IDisposable
{
    private readonly FrameDriver _driver;
    private Action? _queueThisFrame;

    public ShapeKitFrame()
    {
        World.Reset();
        Log.Clear();
        ImmediateGui.Sink = Gui;
        ImmediateGui.Tint = Color.White;
        ImmediateGui.Matrix = Matrix3x2.Identity;
        _driver = new FrameDriver(new HeadlessPlatform(1280, 720));
        // the kit's hooks come first, as the bootstrap is the first entity of the first scene
        new Entity("Bootstrap").AddComponent<KitHooks>();
        new Entity("Game code").AddComponent<Requester>().Owner = this;
        Camera.BeforeCull += _ => Culls.Add(RenderQueue.Meshes.ToList());
        // a frame with no camera drops whatever an earlier test left queued
        _driver.RunFrame(1f / 60f);
        Gui.Labels.Clear();
    }

    public RecordingGuiSink Gui { get; } = new();

    /// <summary>What the render queue held right after the kit drew, one entry per camera cull of the last frame.</summary>
    public List<List<QueuedMesh>> Culls { get; } = new();

    public Camera AddCamera(Vector3 position, Quaternion rotation, float depth = 0f)
    {
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(position, rotation);
        camera.Depth = depth;
        return camera;
    }

    /// <summary>Runs one frame, with <paramref name="queue"/> called from a component's frame update.</summary>
    public void RunFrame(Action? queue = null)
    {
        Culls.Clear();
        _queueThisFrame = queue;
        _driver.RunFrame(1f / 60f);
        _queueThisFrame = null;
    }

    public void Dispose()
    {
        ImmediateGui.Sink = null;
        ImmediateGui.Tint = Color.White;
        ImmediateGui.Matrix = Matrix3x2.Identity;
        World.Reset();
    }

    private sealed class KitHooks : Component
    {
        protected override void OnEnable() => Camera.BeforeCull += GDK.DrawObjects;

        protected override void OnDisable() => Camera.BeforeCull -= GDK.DrawObjects;

        protected override void Update() => GDK.GetInstance().Update();

        protected override void OnGui() => GDK.GetInstance().OnGui();
    }

    private sealed class Requester : Component
    {
        public ShapeKitFrame? Owner;

        protected override void Update() => Owner?._queueThisFrame?.Invoke();
    }
}
