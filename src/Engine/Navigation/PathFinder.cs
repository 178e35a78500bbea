using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* over a mesh's polygons (cost: distance between the points where the search enters them, times the area's
/// cost; estimate: straight distance to the goal), then the corridor of portals pulled tight into corner points.
/// Search state lives in arrays reused across searches and reset by a stamp, so a search allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    float[] _g = [];
    int[] _parent = [];
    int[] _stamp = [];
    int[] _closed = [];
    Vector3[] _entry = [];
    int[] _via = [];
    int _search;
    readonly PriorityQueue<int, float> _open = new();
    readonly List<int> _corridor = new();
    readonly List<(Vector3 Left, Vector3 Right)> _portals = new();

    /// <summary>The polygons from start to goal, or false when the goal cannot be reached.</summary>
    public bool FindCorridor(NavMeshData mesh, int start, int goal, Vector3 from, Vector3 to, int areaMask, float[] areaCost, List<int> corridor)
    {
        corridor.Clear();
        int n = mesh.Polygons.Count;
        if (_g.Length < n)
        {
            _g = new float[n]; _parent = new int[n]; _stamp = new int[n]; _closed = new int[n]; _entry = new Vector3[n]; _via = new int[n];
        }
        int s = ++_search;
        _open.Clear();
        Open(start, -1, -1, 0, from, s);
        _open.Enqueue(start, Vector3.Distance(from, to));
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur] == s) continue;
            _closed[cur] = s;
            if (cur == goal) break;
            var poly = mesh.Polygons[cur];
            var links = poly.Links;
            float cost = areaCost[poly.Area];
            for (int i = 0; i < links.Count; i++)
            {
                var link = links[i];
                int next = link.To;
                if (_closed[next] == s) continue;
                if ((areaMask & (1 << mesh.Polygons[next].Area)) == 0) continue;
                var mid = (link.A + link.B) * 0.5f;
                float g = _g[cur] + Vector3.Distance(_entry[cur], mid) * cost;
                if (_stamp[next] == s && g >= _g[next]) continue;
                Open(next, cur, i, g, mid, s);
                float h = next == goal ? Vector3.Distance(mid, to) * areaCost[mesh.Polygons[next].Area] : Vector3.Distance(mid, to);
                _open.Enqueue(next, g + h);
            }
        }
        if (_closed[goal] != s) return false;
        for (int p = goal; p >= 0; p = _parent[p]) corridor.Add(p);
        corridor.Reverse();
        return true;
    }

    void Open(int poly, int parent, int via, float g, Vector3 entry, int s)
    {
        _stamp[poly] = s;
        _g[poly] = g;
        _parent[poly] = parent;
        _via[poly] = via;
        _entry[poly] = entry;
    }

    /// <summary>A* and the corner pass: the straightest path from <paramref name="from"/> to <paramref name="to"/> through the corridor.</summary>
    public bool FindPath(NavMeshData mesh, int start, int goal, Vector3 from, Vector3 to, int areaMask, float[] areaCost, List<Vector3> corners)
    {
        corners.Clear();
        if (!FindCorridor(mesh, start, goal, from, to, areaMask, areaCost, _corridor)) return false;
        _portals.Clear();
        _portals.Add((from, from));
        for (int i = 1; i < _corridor.Count; i++)
        {
            var prev = mesh.Polygons[_corridor[i - 1]];
            var link = prev.Links[_via[_corridor[i]]];
            // Seen from above, walking out of a polygon, its own edge runs right to left (counter-clockwise winding),
            // unless the polygon is wound the other way.
            var toward = mesh.Polygons[_corridor[i]].Center - prev.Center;
            bool aIsRight = TriArea(prev.Center, prev.Center + toward, link.A) >= TriArea(prev.Center, prev.Center + toward, link.B);
            _portals.Add(aIsRight ? (link.B, link.A) : (link.A, link.B));
        }
        _portals.Add((to, to));
        StringPull(corners);
        return true;
    }

    /// <summary>Twice the signed area of a-b-c seen from above; positive when c lies right of a→b.</summary>
    static float TriArea(Vector3 a, Vector3 b, Vector3 c) => (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    void StringPull(List<Vector3> corners)
    {
        var apex = _portals[0].Left;
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < _portals.Count; i++)
        {
            var (l, r) = _portals[i];
            if (TriArea(apex, right, r) <= 0)
            {
                if (Same(apex, right) || TriArea(apex, left, r) > 0)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea(apex, left, l) >= 0)
            {
                if (Same(apex, left) || TriArea(apex, right, l) < 0)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        AddCorner(corners, _portals[^1].Left);
    }

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !Same(corners[^1], p)) corners.Add(p);
    }
}
