// The enabled renderers and lights of the world, kept for the backend's draw lists. Dropped with the world.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Rendering;

public sealed class RenderRegistry : EngineSystem
{
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<DirectionalLight> _lights = new(2);

    /// <summary>Enabled renderers; the order changes when one leaves (the last takes its place).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Enabled lights in the order they were enabled.</summary>
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    internal void Add(MeshRenderer r)
    {
        if (r._registryIndex >= 0)
        {
            return;
        }
        r._registryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r._registryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r)
        {
            return;
        }
        var last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i]._registryIndex = i;
        }
        _renderers.RemoveAt(last);
        r._registryIndex = -1;
    }

    internal void Add(DirectionalLight l)
    {
        if (!_lights.Contains(l))
        {
            _lights.Add(l);
        }
    }

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    protected internal override void OnShutdown()
    {
        foreach (var r in _renderers)
        {
            r._registryIndex = -1;
        }
        _renderers.Clear();
        _lights.Clear();
    }
}
