// A per-world engine service (physics, navigation, animation, particles, audio...) with frame hooks.
namespace Nightstep.Engine.Core;

/// <summary>
/// A service the world creates on first use and shuts down with its context. Frame hooks run in ascending
/// <see cref="Order"/>: <see cref="BeforeUpdate"/> before the components' updates,
/// <see cref="AfterUpdate"/> between the updates and the late updates, <see cref="AfterLateUpdate"/> after the late updates.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>Whether its frame hooks still run while the world is paused (<see cref="World.Paused"/>).</summary>
    public virtual bool RunsWhilePaused => false;

    /// <summary>The context whose world made this service.</summary>
    internal EngineContext Context { get; set; } = null!;

    protected internal virtual void BeforeUpdate() { }

    protected internal virtual void AfterUpdate() { }

    protected internal virtual void AfterLateUpdate() { }

    /// <summary>The context is being disposed.</summary>
    protected internal virtual void OnShutdown() { }
}
