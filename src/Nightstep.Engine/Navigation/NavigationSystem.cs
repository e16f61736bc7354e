// The navigation service: the active mesh and the agents walking on it, moved once per frame after the updates.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Navigation;

/// <summary>Holds the mesh agents walk on (the last one a surface built, or one set here) and steps the agents
/// after the components' updates, before physics looks at triggers. Each update has three passes: every agent works
/// out the velocity its path wants; the crowd pass (<see cref="CrowdAvoidance"/>) chooses from the positions and
/// velocities at the start of the update where each one actually goes, so that bodies do not overlap along their moves
/// and the result does not depend on the order agents were registered in; then every agent takes its move and keeps
/// its place on its path.</summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavMeshAgent> _agents = new(64);
    private readonly CrowdAvoidance _crowd = new();
    private object? _owner;

    /// <summary>Bad agent requests, each text logged once per world.</summary>
    internal readonly Diagnostics.WarnOnce Warnings = new();

    public override int Order => 50;

    /// <summary>The mesh agents and queries use; null before any was built.</summary>
    public NavMesh? Mesh { get; private set; }

    /// <summary>Bumped whenever <see cref="Mesh"/> changes; agents replan on a new value.</summary>
    public int MeshVersion { get; private set; }

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    internal CrowdAvoidance Crowd => _crowd;

    /// <summary>Makes <paramref name="mesh"/> the one agents walk on.</summary>
    public void SetMesh(NavMesh? mesh) => SetMesh(mesh, null);

    internal void SetMesh(NavMesh? mesh, object? owner)
    {
        if (Mesh == mesh)
        {
            _owner = owner;
            return;
        }
        Mesh = mesh;
        _owner = owner;
        MeshVersion++;
    }

    /// <summary>Drops the mesh if <paramref name="owner"/> set it.</summary>
    internal void ReleaseMesh(object owner)
    {
        if (_owner == owner)
        {
            SetMesh(null, null);
        }
    }

    internal void Register(NavMeshAgent agent)
    {
        if (agent._slot >= 0 && agent._system == this)
        {
            return;
        }
        agent._system = this;
        agent._slot = _agents.Count;
        _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        if (agent._system != this || agent._slot < 0)
        {
            return;
        }
        var last = _agents.Count - 1;
        var moved = _agents[last];
        _agents[agent._slot] = moved;
        moved._slot = agent._slot;
        _agents.RemoveAt(last);
        agent._slot = -1;
        agent._system = null;
    }

    protected internal override void AfterUpdate() => Step(GameTime.DeltaTime);

    /// <summary>One navigation update of every agent over <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        // each agent's path says where it wants to go; the crowd settles who goes where; each agent then keeps its place on its path
        _crowd.Clear();
        for (var i = 0; i < _agents.Count; i++)
        {
            if (_agents[i].BeginStep(dt))
            {
                _crowd.Add(_agents[i]);
            }
        }
        if (_crowd.Count == 0)
        {
            return;
        }
        _crowd.Solve(Mesh!, dt);
        for (var k = 0; k < _crowd.Count; k++)
        {
            _crowd.Member(k).EndStep(dt, _crowd.MoveEnd(k), _crowd.EndTaken(k));
        }
        _crowd.Clear();
    }

    protected internal override void AfterLateUpdate()
    {
        if (NavMeshDebugView.Enabled)
        {
            NavMeshDebugView.Draw(Mesh, _agents);
        }
    }

    protected internal override void OnShutdown()
    {
        foreach (var a in _agents)
        {
            a._slot = -1;
            a._system = null;
        }
        _agents.Clear();
        Mesh = null;
        _owner = null;
    }
}
