/*
 * Static entry point that forwards queries and settings to the physics of whichever world is
 * current. It holds no state of its own, so gravity, the trigger setting and the ignored layer
 * pairs belong to that world, and the same call can give different results once another world
 * becomes current.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>The current world's physics: queries, gravity, the trigger setting and the layer collision matrix.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up again on each access rather than cached, so a change of current world takes effect
    /// at the next call.
    /// </summary>
    static PhysicsWorld W => World.Current.Physics;

    /// <summary>The layer mask that lets a query find every layer.</summary>
    public const int AllLayers = -1;

    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>
    /// Queries default their triggers argument to UseGlobal; pass another value there to decide for
    /// a single call without changing this setting for the whole world.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Wraps the origin and direction in a Ray and takes the same path as the overload above.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.RaycastAll(ray, maxDistance, layerMask, triggers);

    /// <summary>
    /// Hits go into the caller's array, which can be reused between calls, unlike RaycastAll, which
    /// returns an array.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.RaycastNonAlloc(ray, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// The box is given by half sizes, so a cube 2 units wide passes (1, 1, 1). The orientation has
    /// no default: pass Quaternion.Identity for an unrotated box, because default(Quaternion) is
    /// all zeros and is not a rotation.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, triggers);

    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.BoxCastNonAlloc(center, halfExtents, direction, results, orientation, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.OverlapSphere(position, radius, layerMask, triggers);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.CheckSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// Leaving out the last argument turns collisions between the two layers off; pass false to
    /// turn them on again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}
