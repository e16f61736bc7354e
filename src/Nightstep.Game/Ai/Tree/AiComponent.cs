// Runs the utility AI: builds the owner's own copy of a state tree from its root asset, fills the tree's
// placeholders, enters the root before the first frame and steps it every frame.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Ai.Tree;

/// <summary>A root that ends (terminated, or its exit score below 0) is exited and stays idle; it is not entered again.</summary>
public sealed class AiComponent : Component
{
    internal const string MissingRootWarning = "AiComponent doesn't contain a root state.";

    public BaseAiState? p_aiStateRootSerialized;

    [NonSerialized] public BaseAiState? _aiStateRoot;
    [NonSerialized] public Transform? _transform;
    [NonSerialized] private bool _rootRunning;

    public BaseAiState? GetRoot() => _aiStateRoot;

    /// <summary>The running leaf: the deepest current substate under the root, or the root itself.</summary>
    public BaseAiState? GetCurrentLeaf()
    {
        var state = _rootRunning ? _aiStateRoot : null;
        while (state is SubstateSelectorState { _currentSubstate: { } child })
        {
            state = child;
        }
        return state;
    }

    public bool IsRootRunning() => _rootRunning;

    protected override void OnCreate()
    {
        if (p_aiStateRootSerialized is null)
        {
            Log.Warning(MissingRootWarning);
            return;
        }
        var root = AiTreeCopy.Copy(p_aiStateRootSerialized);
        if (root is null)
        {
            return;
        }
        root.Init(Entity);
        var injected = root.InjectStates(new List<StateInjectionDef>());
        _aiStateRoot = injected ?? root;
    }

    protected override void Start()
    {
        _transform = Transform;
        if (_aiStateRoot is not null)
        {
            _rootRunning = true;
            _aiStateRoot.OnEnter(false);
        }
    }

    protected override void Update()
    {
        if (_aiStateRoot is null || !_rootRunning)
        {
            return;
        }
        _aiStateRoot.UpdateState();
        if (_aiStateRoot.CheckForExit())
        {
            _rootRunning = false;
        }
        if (DebugSettings.IsDrawn(DebugKit.AiStates))
        {
            GDK.DrawText(_aiStateRoot.GetDescriptionString(), Transform.Position, Color.Black);
        }
    }
}
