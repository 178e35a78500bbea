using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Navigation;
using Engine.Physics;

namespace Client.LuaHost;

// Navigation-mesh sampling and agents. A query that finds nothing returns no result (the script sees nil).
public static partial class LuaUtilsWrap
{
    /// <summary>How far from the given point "SamplePosition" and "SamplePositionXZ" look for the mesh.</summary>
    const float SampleRange = 1f;

    static void AddNavigationFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["AddNavMeshAgent"] = AddNavMeshAgent;
        functions["GetAgentLayer"] = GetAgentLayer;
        functions["FindClosestEdge"] = FindClosestEdge;
        functions["SamplePosition"] = SamplePosition;
        functions["SamplePositionXZ"] = SamplePositionXZ;
    }

    static int SamplePosition(LuaStack s)
    {
        Vector3 position = s.CheckValue<Vector3Codec, Vector3>(1, "SamplePosition");
        int areaMask = NarrowInt(s.CheckNumber(2, "SamplePosition"));
        return PushSample(s, position, SampleRange, areaMask);
    }

    /// <summary>The mesh point on the terrain under (x, z): a ray down onto the terrain layers, then a sample there.</summary>
    static int SamplePositionXZ(LuaStack s)
    {
        const string F = "SamplePositionXZ";
        float x = (float)s.CheckNumber(1, F);
        float z = (float)s.CheckNumber(2, F);
        int areaMask = NarrowInt(s.CheckNumber(3, F));
        float startHeight = s.TypeOf(4) == LuaType.Number ? (float)s.CheckNumber(4, F) : 200f;
        float rayLength = s.TypeOf(5) == LuaType.Number ? (float)s.CheckNumber(5, F) : 400f;
        int terrain = LayerMask.FromNames("NETerrain", "Terrain");
        if (!Physics.Raycast(new Ray(new Vector3(x, startHeight, z), -Vector3.UnitY), out var ground, rayLength, terrain)) return 0;
        return PushSample(s, ground.Point, SampleRange, areaMask);
    }

    /// <summary>The nearest mesh point within the distance (truncated to a whole number).</summary>
    static int FindClosestEdge(LuaStack s)
    {
        Vector3 position = s.CheckValue<Vector3Codec, Vector3>(1, "FindClosestEdge");
        int areaMask = NarrowInt(s.CheckNumber(2, "FindClosestEdge"));
        int distance = NarrowInt(s.CheckNumber(3, "FindClosestEdge"));
        return PushSample(s, position, distance, areaMask);
    }

    /// <summary>The area mask bit of the mesh polygon nearest the position within the distance.</summary>
    static int GetAgentLayer(LuaStack s)
    {
        Vector3 position = s.CheckValue<Vector3Codec, Vector3>(1, "GetAgentLayer");
        float maxDistance = (float)s.CheckNumber(2, "GetAgentLayer");
        int areaMask = NarrowInt(s.CheckNumber(3, "GetAgentLayer"));
        if (!NavMesh.SamplePosition(position, out var hit, maxDistance, areaMask)) return 0;
        s.Push(hit.Mask);
        return 1;
    }

    /// <summary>
    /// The object's agent with the area mask and no base offset; a new agent is also set up to turn and reach its
    /// speed at once, at 100 units a second, with a radius of 0.4, no avoidance and no automatic link traversal.
    /// </summary>
    static int AddNavMeshAgent(LuaStack s)
    {
        SceneObject? o = s.CheckObject<SceneObject>(1, "AddNavMeshAgent");
        int areaMask = NarrowInt(s.CheckNumber(2, "AddNavMeshAgent"));
        if (o is null || o.IsDestroyed)
        {
            s.PushNil();
            return 1;
        }
        var agent = o.GetComponent<NavMeshAgent>();
        if (agent is null)
        {
            agent = o.AddComponent<NavMeshAgent>();
            agent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
            agent.AngularSpeed = 100000;
            agent.Acceleration = 100000;
            agent.Speed = 100;
            agent.AreaMask = areaMask;
            agent.BaseOffset = 0;
            agent.AutoTraverseOffMeshLink = false;
            agent.Radius = 0.4f;
        }
        else
        {
            agent.AreaMask = areaMask;
            agent.BaseOffset = 0;
        }
        s.Push(agent);
        return 1;
    }

    static int PushSample(LuaStack s, Vector3 position, float maxDistance, int areaMask)
    {
        if (!NavMesh.SamplePosition(position, out var hit, maxDistance, areaMask)) return 0;
        s.Push(hit.Position);
        s.Push(hit.Distance);
        return 2;
    }
}
