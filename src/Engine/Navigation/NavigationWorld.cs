using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The navigation meshes of one world, the obstacles that carve them and the queries over them: sampling the
/// nearest point, the nearest boundary, rays along the surface and paths. Carving obstacles that appeared, went
/// or moved are cut into the meshes before the next query.
/// </summary>
public sealed partial class NavigationWorld
{
    readonly List<NavMeshData> _meshes = new();
    readonly List<NavMeshObstacle> _obstacles = new();
    readonly float[] _areaCost = Enumerable.Repeat(1f, 32).ToArray();
    readonly PathFinder _finder = new();
    readonly List<int> _scratch = new();
    readonly List<int> _corridor = new();
    bool _carveDirty;

    /// <summary>Bumped each time the walkable surface changes (a mesh added or removed, a carve); agents re-plan on it.</summary>
    public int Version
    {
        get
        {
            Prepare();
            return _version;
        }
    }

    int _version;

    public int MeshCount => _meshes.Count;

    public void AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_meshes.Contains(data)) return;
        _meshes.Add(data);
        _carveDirty = true;
    }

    public void RemoveNavMeshData(NavMeshData data)
    {
        if (!_meshes.Remove(data)) return;
        data.ApplyCarving([]);
        _version++;
    }

    public void RemoveAllNavMeshData()
    {
        foreach (var m in _meshes.ToArray()) RemoveNavMeshData(m);
    }

    public void SetAreaCost(int area, float cost)
    {
        if ((uint)area >= 32) throw new ArgumentOutOfRangeException(nameof(area), area, "Areas are numbered 0 to 31.");
        if (!(cost >= 1)) throw new ArgumentOutOfRangeException(nameof(cost), cost, "An area's cost is at least 1.");
        _areaCost[area] = cost;
    }

    public float GetAreaCost(int area) => (uint)area < 32 ? _areaCost[area] : throw new ArgumentOutOfRangeException(nameof(area), area, "Areas are numbered 0 to 31.");

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
        _carveDirty = true;
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (_obstacles.Remove(o)) _carveDirty = true;
    }

    internal void ObstacleMoved() => _carveDirty = true;

    void Prepare()
    {
        if (!_carveDirty) return;
        _carveDirty = false;
        var holes = new List<Carver.Footprint>();
        foreach (var o in _obstacles)
            if (o.Carving) holes.Add(o.TakeFootprint());
        foreach (var m in _meshes) m.ApplyCarving(holes);
        _version++;
    }

    /// <summary>The nearest point of any mesh within the distance, on a polygon of the mask's areas.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        Prepare();
        hit = default;
        if (!Nearest(sourcePosition, maxDistance, areaMask, out var mesh, out int poly, out var point, out float d)) return false;
        var p = mesh.Polygons[poly];
        hit = new NavMeshHit { Position = point, Normal = p.Normal, Distance = d, Mask = 1 << p.Area, Hit = true };
        return true;
    }

    /// <summary>A path between two points, each first moved to the nearest mesh point (within a few units).</summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        Prepare();
        if (!Ends(sourcePosition, targetPosition, areaMask, out var mesh, out int start, out int goal, out var from, out var to)) return false;
        if (!_finder.FindPath(mesh, start, goal, from, to, areaMask, _areaCost, path.CornerList)) return false;
        path.Status = NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>The polygon corridor alone (A* without the corner pass); for comparison.</summary>
    internal bool FindCorridor(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, List<int> corridor)
    {
        Prepare();
        corridor.Clear();
        return Ends(sourcePosition, targetPosition, areaMask, out var mesh, out int start, out int goal, out var from, out var to)
            && _finder.FindCorridor(mesh, start, goal, from, to, areaMask, _areaCost, corridor);
    }

    const float EndSnap = 5f;

    bool Ends(Vector3 source, Vector3 target, int areaMask, out NavMeshData mesh, out int start, out int goal, out Vector3 from, out Vector3 to)
    {
        goal = -1;
        to = default;
        if (!Nearest(source, EndSnap, areaMask, out mesh, out start, out from, out _)) return false;
        goal = mesh.Nearest(target, EndSnap, areaMask, _scratch, out to, out _);
        return goal >= 0;
    }

    bool Nearest(Vector3 position, float maxDistance, int areaMask, out NavMeshData mesh, out int poly, out Vector3 point, out float distance)
    {
        mesh = null!;
        poly = -1;
        point = default;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0)) return false;
        foreach (var m in _meshes)
        {
            int p = m.Nearest(position, maxDistance, areaMask, _scratch, out var q, out float d);
            if (p >= 0 && d < distance)
            {
                mesh = m;
                poly = p;
                point = q;
                distance = d;
            }
        }
        return poly >= 0;
    }
}
