using System.Numerics;

namespace Nightstep.Engine.Navigation;

/// <summary>The result of a navigation-mesh sample or ray cast.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, bool Hit);
