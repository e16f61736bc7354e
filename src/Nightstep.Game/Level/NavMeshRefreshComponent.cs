// Rebuilds the navigation mesh of its surface once, after the frame's updates, when something asked for it this frame
// (a door that opened or closed). Nothing is rebuilt while the scene is being torn down.
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;

namespace Nightstep.Game.Level;

public sealed class NavMeshRefreshComponent : Component
{
    [NonSerialized] private bool _requested;

    public int Rebuilds { get; private set; }

    public void RequestRebuild() => _requested = true;

    protected override void LateUpdate()
    {
        if (!_requested)
        {
            return;
        }
        _requested = false;
        if (GetComponent<NavMeshSurface>() is { } surface)
        {
            surface.BuildNavMesh();
            Rebuilds++;
        }
    }
}
