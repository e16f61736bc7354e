// A door of a hand-made level: a solid block that the navigation mesh treats as a wall while it stands. Switching its
// entity off (a data output's DisableEntity through a switch) opens the way for walking enemies too: the mesh is
// rebuilt without it, and with it again when it comes back.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

public sealed class NavMeshDoorComponent : Component
{
    public NavMeshRefreshComponent? p_refresh;

    [NonSerialized] private bool _wasEnabled;

    protected override void OnEnable()
    {
        if (_wasEnabled)
        {
            p_refresh?.RequestRebuild();
        }
        _wasEnabled = true;
    }

    protected override void OnDisable() => p_refresh?.RequestRebuild();
}
