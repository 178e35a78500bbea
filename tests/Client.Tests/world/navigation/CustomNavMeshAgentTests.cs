/*
 * Exercises the static registry that gives navigation agents integer ids and answers speed, path
 * and state queries by id. The constructor lays down one walkable square; tests then register
 * objects and address them only by id. The registry is reached through static calls, not through
 * the host, so ids handed out are noted in a list and given back in Dispose to keep one test from
 * leaving slots to the next.
 */
using System.Numerics;
using CustomLuaObjectInterface;
using Engine;
using Engine.Hosting;
using Engine.Navigation;

namespace Client.Tests.Navigation;

/// <summary>The agent registry over one 10 x 10 walkable square.</summary>
public sealed class CustomNavMeshAgentTests : IDisposable
{
    /// <summary>
    /// A folder name with a fresh GUID keeps the log of one test away from another's and lets
    /// Dispose delete the whole folder.
    /// </summary>
    readonly HeadlessHost _host = new(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "navreg-" + Guid.NewGuid().ToString("N")) });
    /// <summary>
    /// May hold the same id twice, as a reused id is noted again; removing an id a second time does
    /// nothing.
    /// </summary>
    readonly List<int> _ids = new();

    public CustomNavMeshAgentTests()
    {
        // The square spans 0 to 10 in x and z, so a target at (9, 9) lies on it and one at (30,
        // 30) does not.
        var v = new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0) };
        NavMesh.AddNavMeshData(NavMeshData.FromPolygons(v, [[0, 1, 2, 3]], [0]));
    }

    public void Dispose()
    {
        // The folder goes before the host is disposed, because its path is read through App.
        foreach (int id in _ids) CustomNavMeshAgent.Remove(id);
        if (Directory.Exists(App.PersistentDataPath)) Directory.Delete(App.PersistentDataPath, recursive: true);
        _host.Dispose();
    }

    int Agent(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        int id = CustomNavMeshAgent.AddNavMeshAgent(o);
        _ids.Add(id);
        return id;
    }

    [Fact]
    public void Known_agents_keep_their_id_and_a_removed_id_is_handed_out_again_once()
    {
        var o = new SceneObject("walker");
        int id = CustomNavMeshAgent.AddNavMeshAgent(o);
        _ids.Add(id);
        Assert.True(id >= 2);
        Assert.Equal(id, CustomNavMeshAgent.AddObj(o.GetComponent<NavMeshAgent>()!));
        Assert.Equal(id, CustomNavMeshAgent.AddNavMeshAgent(o));
        Assert.Equal(0, CustomNavMeshAgent.AddNavMeshAgent(null));

        CustomNavMeshAgent.Remove(id);
        // The second removal must not free the id again, or the two agents registered next would
        // both receive it.
        CustomNavMeshAgent.Remove(id);
        Assert.False(CustomNavMeshAgent.ContiansId(id));
        int a = Agent("a", new Vector3(1, 0, 1)), b = Agent("b", new Vector3(2, 0, 1));
        Assert.Equal(id, a);
        Assert.NotEqual(a, b);
        // The walker still has its agent component but lost its registration, so it is registered
        // anew; its old id now belongs to "a".
        Assert.NotEqual(id, CustomNavMeshAgent.AddObj(o.GetComponent<NavMeshAgent>()!));
        _ids.Add(CustomNavMeshAgent.AddObj(o.GetComponent<NavMeshAgent>()!));
    }

    [Fact]
    public void Paths_report_ok_status_and_corners_and_an_id_without_agent_reports_invalid()
    {
        int id = Agent("walker", new Vector3(1, 0, 1));
        CustomNavMeshAgent.CalculatePath(id, 9, 0, 9, out bool ok, out int status, out var corners);
        // Nothing stands between (1, 0, 1) and (9, 0, 9), so the path is a straight line with just
        // its start and end as corners.
        Assert.Equal((true, 0, 2), (ok, status, corners.Length));
        Assert.Equal(new Vector3(9, 0, 9), corners[^1]);

        CustomNavMeshAgent.CalculatePath(id, 30, 0, 30, out ok, out status, out corners);
        Assert.Equal((false, 2, 0), (ok, status, corners.Length));

        CustomNavMeshAgent.CalculatePath(12345, 9, 0, 9, out ok, out status, out corners);
        Assert.Equal((false, 2, 0), (ok, status, corners.Length));
    }

    [Fact]
    public void A_destroyed_agent_still_holds_its_id_but_reads_as_none()
    {
        var o = new SceneObject("walker");
        int id = CustomNavMeshAgent.AddNavMeshAgent(o);
        _ids.Add(id);
        CustomNavMeshAgent.SetSpeed(id, 7);
        Assert.Equal((7f, 2f), (CustomNavMeshAgent.GetSpeed(id), CustomNavMeshAgent.GetHeight(id)));
        Assert.False(CustomNavMeshAgent.IsNull(id));

        EngineObject.Destroy(o);
        _host.Tick();

        Assert.True(CustomNavMeshAgent.ContiansId(id));
        Assert.True(CustomNavMeshAgent.IsNull(id));
        // Setting the speed of a destroyed agent is ignored without an exception, and the getter
        // then gives 0, neither the old 7 nor the new 9.
        CustomNavMeshAgent.SetSpeed(id, 9);
        Assert.Equal(0f, CustomNavMeshAgent.GetSpeed(id));
        CustomNavMeshAgent.CalculatePath(id, 9, 0, 9, out bool ok, out int status, out _);
        Assert.Equal((false, 2), (ok, status));
    }

    [Fact]
    public void Print_log_writes_both_timings_in_the_persistent_data_folder()
    {
        CustomNavMeshAgent.PrintLog();
        var lines = File.ReadAllText(Path.Combine(App.PersistentDataPath, "poolLog.txt")).Split('\n');
        // Two lines that each end in a newline split into three parts, the last one empty.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^time1:\d+$", lines[0]);
        Assert.Matches(@"^time2:\d+$", lines[1]);
        Assert.Equal("", lines[2]);
    }
}
