namespace Nightstep.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>No path: no mesh, a start off the mesh, or bad input.</summary>
    Invalid = 0,

    /// <summary>The path ends at the destination (or within the agent radius of it, when the destination hugs an obstacle).</summary>
    Complete = 1,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial = 2,
}
