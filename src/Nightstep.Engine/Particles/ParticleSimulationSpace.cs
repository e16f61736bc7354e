namespace Nightstep.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's entity (an aura).</summary>
    Local,
    /// <summary>Particles stay where they were born when the entity moves on (a trail).</summary>
    World,
}
