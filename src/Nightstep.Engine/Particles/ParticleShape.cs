namespace Nightstep.Engine.Particles;

/// <summary>Where particles are born and which way they fly, in the system's local space.</summary>
public enum ParticleShape
{
    /// <summary>At the system's position, in every direction.</summary>
    Point,
    /// <summary>Anywhere inside a sphere of the shape radius, flying outwards.</summary>
    Sphere,
    /// <summary>On a disc of the shape radius, flying along local +Z spread by the cone angle (wider towards the rim).</summary>
    Cone,
}
