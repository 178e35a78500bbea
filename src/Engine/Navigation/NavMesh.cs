/*
 * Static entry point that forwards each call to the current world's NavigationWorld and keeps no
 * state of its own. Queries report success as a bool and put details in the hit or in the caller's
 * path object. NavMeshAgent goes to World.Current.Navigation directly, so behaviour added to these
 * methods would not reach agents.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>The current world's navigation: its meshes, area costs and queries.</summary>
public static class NavMesh
{
    /// <summary>
    /// Looked up on every call rather than cached, so calls follow World.Current when it changes.
    /// </summary>
    static NavigationWorld W => World.Current.Navigation;

    /// <summary>The area mask that lets a query use every area.</summary>
    public const int AllAreas = -1;

    public static void AddNavMeshData(NavMeshData data) => W.AddNavMeshData(data);

    public static void RemoveNavMeshData(NavMeshData data) => W.RemoveNavMeshData(data);

    public static void RemoveAllNavMeshData() => W.RemoveAllNavMeshData();

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        W.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask) => W.FindClosestEdge(sourcePosition, out hit, areaMask);

    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        W.Raycast(sourcePosition, targetPosition, out hit, areaMask);

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        W.CalculatePath(sourcePosition, targetPosition, areaMask, path);

    public static void SetAreaCost(int areaIndex, float cost) => W.SetAreaCost(areaIndex, cost);

    public static float GetAreaCost(int areaIndex) => W.GetAreaCost(areaIndex);
}
