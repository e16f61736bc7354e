// The static entry to the physics queries of the current world.
using System.Numerics;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Physics;

/// <summary>
/// Ray casts, sphere casts and sphere overlaps against the colliders of the current world (see <see cref="PhysicsWorld"/>).
/// Casts report the nearest hit within their length. A ray that starts inside a collider does not hit it; a sphere cast
/// that starts overlapping or touching a collider does not report it. Triggers are ignored unless asked for.
/// Bad input (a zero or non-finite direction, a non-finite origin, a negative length or radius) hits nothing.
/// </summary>
public static class Physics
{
    /// <summary>The physics service of the current world.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var context = Core.EngineContext.Current;
            return context.PhysicsCache ??= context.World.GetSystem<PhysicsWorld>();
        }
    }

    /// <summary>Acceleration of <see cref="CharacterController.SimpleMove"/>, (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <summary>Whether <see cref="QueryTriggers.Default"/> reports triggers; false by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => Current.QueriesHitTriggers;
        set => Current.QueriesHitTriggers = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Current.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Whether anything lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Current.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Current.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping the sphere; returns their number.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.AllLayers,
        QueryTriggers triggers = QueryTriggers.Default) =>
        Current.OverlapSphere(center, radius, results, layerMask, triggers);
}
