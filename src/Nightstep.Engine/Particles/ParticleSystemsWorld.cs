// Steps every enabled particle system once per frame, after the components' updates, so effects start
// where the frame's movement left their entities. The renderer reads the systems from here.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Particles;

public sealed class ParticleSystemsWorld : EngineSystem
{
    private readonly List<ParticleSystem> _systems = new(64);
    private uint _seedCounter;

    /// <summary>The enabled particle systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Register(ParticleSystem system)
    {
        if (system._registered)
        {
            return;
        }
        system._registered = true;
        // Seeds follow the order systems appear in, so a replayed run shows the same effects.
        system.Seed((++_seedCounter) * 0x9E3779B9u);
        _systems.Add(system);
    }

    internal void Unregister(ParticleSystem system)
    {
        if (system._registered)
        {
            system._registered = false;
            _systems.Remove(system);
        }
    }

    protected internal override void AfterUpdate()
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            s.Step(s.UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
        }
    }

    protected internal override void OnShutdown()
    {
        foreach (var s in _systems)
        {
            s._registered = false;
        }
        _systems.Clear();
    }
}
