using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace CustomLuaObjectInterface;

/// <summary>
/// Navigation agents by small integer id, so a caller can steer them and read their settings without holding
/// the objects. An id without a live agent makes getters return 0 and setters and commands do nothing.
/// </summary>
public static class CustomNavMeshAgent
{
    static CustomObjectPool<NavMeshAgent>? s_pool;
    static Dictionary<NavMeshAgent, int>? s_ids;
    static NavMeshPath? s_path;

    static CustomObjectPool<NavMeshAgent> Pool => s_pool ??= new CustomObjectPool<NavMeshAgent>();
    static Dictionary<NavMeshAgent, int> Ids => s_ids ??= new Dictionary<NavMeshAgent, int>(ReferenceEqualityComparer.Instance);
    static NavMeshPath Path => s_path ??= new NavMeshPath();

    public static int AddObj(NavMeshAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (Ids.TryGetValue(agent, out int id)) return id;
        id = Pool.Add(agent);
        Ids[agent] = id;
        return id;
    }

    /// <summary>The id of the object's agent, adding an agent component when it has none; 0 for a missing object.</summary>
    public static int AddNavMeshAgent(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return 0;
        return AddObj(obj!.GetComponent<NavMeshAgent>() ?? obj.AddComponent<NavMeshAgent>());
    }

    public static void Remove(int id)
    {
        if (Pool.Remove(id) is { } agent) Ids.Remove(agent);
    }

    /// <summary>Whether the id holds an agent reference; an agent whose object was destroyed still counts.</summary>
    public static bool ContiansId(int id) => Pool.TryGetValue(id) is not null;

    /// <summary>Whether the id holds no live agent.</summary>
    public static bool IsNull(int id) => Live(id) is null;

    public static void Move(int id, float x, float y, float z) => Live(id)?.Move(new Vector3(x, y, z));

    public static void MoveV(int id, Vector3 pos) => Live(id)?.Move(pos);

    public static void Stop(int id)
    {
        if (Live(id) is { } agent) agent.IsStopped = true;
    }

    /// <summary>
    /// A path from the agent to the point: ok tells whether one was computed, status is 0 complete, 1 partial,
    /// 2 invalid. Without a live agent: false, 2 and no corners.
    /// </summary>
    public static void CalculatePath(int id, float x, float y, float z, out bool ok, out int status, out Vector3[] corners)
    {
        ok = false;
        status = (int)NavMeshPathStatus.PathInvalid;
        corners = [];
        if (Live(id) is not { } agent) return;
        ok = agent.CalculatePath(new Vector3(x, y, z), Path);
        status = (int)Path.Status;
        corners = Path.Corners;
    }

    public static float GetAreaCost(int id, int layer) => Live(id) is null ? 0 : NavMesh.GetAreaCost(layer);

    public static float GetBaseOffset(int id) => Live(id)?.BaseOffset ?? 0;
    public static void SetBaseOffset(int id, float value) { if (Live(id) is { } a) a.BaseOffset = value; }
    public static int GetWalkableMask(int id) => Live(id)?.AreaMask ?? 0;
    public static void SetWalkableMask(int id, int value) { if (Live(id) is { } a) a.AreaMask = value; }
    public static float GetSpeed(int id) => Live(id)?.Speed ?? 0;
    public static void SetSpeed(int id, float value) { if (Live(id) is { } a) a.Speed = value; }
    public static float GetAngularSpeed(int id) => Live(id)?.AngularSpeed ?? 0;
    public static void SetAngularSpeed(int id, float value) { if (Live(id) is { } a) a.AngularSpeed = value; }
    public static float GetAcceleration(int id) => Live(id)?.Acceleration ?? 0;
    public static void SetAcceleration(int id, float value) { if (Live(id) is { } a) a.Acceleration = value; }
    public static int GetObstacleAvoidanceType(int id) => Live(id) is { } a ? (int)a.ObstacleAvoidanceType : 0;
    public static void SetObstacleAvoidanceType(int id, int value)
    {
        if (Live(id) is { } a && Enum.IsDefined((ObstacleAvoidanceType)value)) a.ObstacleAvoidanceType = (ObstacleAvoidanceType)value;
    }
    public static float GetHeight(int id) => Live(id)?.Height ?? 0;

    /// <summary>
    /// A timing probe: reads a new scene object's name 100000 times in each of two passes and writes the
    /// milliseconds as "time1:" and "time2:" lines to "poolLog.txt" in the persistent-data folder.
    /// </summary>
    public static void PrintLog()
    {
        var probe = new SceneObject("poolProbe");
        try
        {
            var clock = Stopwatch.StartNew();
            int length = 0;
            for (int i = 0; i < 100000; i++) length += probe.Name.Length;
            long first = clock.ElapsedMilliseconds;
            clock.Restart();
            for (int i = 0; i < 100000; i++) length += probe.Name.Length;
            long second = clock.ElapsedMilliseconds;
            GC.KeepAlive(length);
            string path = System.IO.Path.Combine(App.PersistentDataPath, "poolLog.txt");
            Directory.CreateDirectory(App.PersistentDataPath);
            File.WriteAllText(path, $"time1:{first}\ntime2:{second}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CustomNavMeshAgent: writing poolLog.txt failed: {e.Message}");
        }
        finally
        {
            EngineObject.Destroy(probe);
        }
    }

    static NavMeshAgent? Live(int id) => Pool.TryGetValue(id) is { } agent && EngineObject.IsAlive(agent) ? agent : null;
}
