// A headless world with the game's bootstrap in it, which drives the shape kit: the kit's per-frame step first,
// its shapes drawn before each camera culls, its texts in the GUI pass. Records what each camera cull saw.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Shapes;

internal sealed class ShapeKitFrame : IDisposable
{
    private readonly GameTestWorld _world = new();
    private Action? _queueThisFrame;

    public ShapeKitFrame()
    {
        ImmediateGui.Sink = Gui;
        ImmediateGui.Tint = Color.White;
        ImmediateGui.Matrix = Matrix3x2.Identity;
        // the bootstrap comes first, as it is the first entity of the first scene
        Bootstrap = GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>())
            .GetComponent<SingletonManager>()!;
        new Entity("Game code").AddComponent<Requester>().Owner = this;
        Camera.BeforeCull += _ => Culls.Add(RenderQueue.Meshes.ToList());
    }

    public SingletonManager Bootstrap { get; }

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
        _world.RunFrame();
        _queueThisFrame = null;
    }

    public void Dispose()
    {
        ImmediateGui.Sink = null;
        ImmediateGui.Tint = Color.White;
        ImmediateGui.Matrix = Matrix3x2.Identity;
        _world.Dispose();
    }

    private sealed class Requester : Component
    {
        public ShapeKitFrame? Owner;

        protected override void Update() => Owner?._queueThisFrame?.Invoke();
    }
}
