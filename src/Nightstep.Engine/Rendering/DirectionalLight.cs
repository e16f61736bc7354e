// A light from infinitely far away: it shines along its entity's forward axis. The lit shaders use the first
// enabled one.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;

    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled light in the world, or null.</summary>
    public static DirectionalLight? Active
    {
        get
        {
            var lights = World.TryGetSystem<RenderRegistry>()?.Lights;
            return lights is { Count: > 0 } ? lights[0] : null;
        }
    }

    protected internal override void OnEnable() => World.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => World.TryGetSystem<RenderRegistry>()?.Remove(this);
}
