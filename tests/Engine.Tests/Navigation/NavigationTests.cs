/*
 * Tests path finding, point sampling, edge queries, mesh building and agent movement on small
 * meshes whose right answers can be worked out by hand. Each test registers its mesh with the
 * static NavMesh before it queries or adds an agent. Walls are scene objects with a carving
 * obstacle, placed after the mesh, so the same query can be compared before and after the cut.
 * Agents move when Host.Tick is called, in steps of 0.1 s, which turns speed into an exact
 * distance per tick.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public sealed class NavigationTests : EngineTest
{
    /// <summary>A flat grid of size x size unit squares at height 0, from (0, 0) to (size, size); area 2 where <paramref name="area"/> says.</summary>
    static NavMeshData Grid(int size, Func<int, int, int>? area = null)
    {
        // Vertices go in row by row along x, so point (x, z) has index z * (size + 1) + x; the
        // polygon loop relies on that order.
        var v = new List<Vector3>();
        for (int z = 0; z <= size; z++)
            for (int x = 0; x <= size; x++) v.Add(new Vector3(x, 0, z));
        var polys = new List<int[]>();
        var areas = new List<int>();
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                // For size 10, x 2, z 1 this is 13, and the square is 13, 24, 25, 14. Neighbouring
                // squares name the same two vertices along their common edge.
                int a = z * (size + 1) + x;
                polys.Add([a, a + size + 1, a + size + 2, a + 1]);
                areas.Add(area?.Invoke(x, z) ?? 0);
            }
        return NavMeshData.FromPolygons(v, polys, areas);
    }

    /// <summary>
    /// Places a box centred on the given point that cuts its footprint out of the mesh. At (4, 0,
    /// 5) with size (8, 2, 1) it covers x 0 to 8 and z 4.5 to 5.5.
    /// </summary>
    static SceneObject Wall(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = at;
        var ob = o.AddComponent<NavMeshObstacle>();
        ob.Size = size;
        ob.Carving = true;
        return o;
    }

    [Fact]
    public void A_straight_path_has_two_corners_and_a_wall_bends_it_round_the_wall_end()
    {
        NavMesh.AddNavMeshData(Grid(10));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 1), new Vector3(5, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(8, path.Length, 3);

        // On the ten-unit grid this leaves x 8 to 10 as the one way past, so the straight line at
        // x 5 is blocked.
        Wall(new Vector3(4, 0, 5), new Vector3(8, 2, 1));
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 1), new Vector3(5, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.True(corners.Length >= 3, string.Join(" ", corners));
        Assert.Contains(corners, c => c.X >= 8 - 1e-3f && c.X < 9 && c.Z > 4 && c.Z < 6);
        // Corners alone could miss a leg that cuts through the wall, so about a hundred points on
        // each leg are tested. The bounds are drawn in by 1e-3 because a path may touch the wall's
        // edge.
        for (int i = 1; i < corners.Length; i++)
            for (float t = 0; t <= 1; t += 0.01f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.False(p.X < 8 - 1e-3f && p.Z > 4.5f + 1e-3f && p.Z < 5.5f - 1e-3f, $"{p} is inside the wall");
            }
        // From (5, 1) to the wall corner (8, 4.5) is 3 across and 3.5 along, the same again on the
        // far side, plus 1 past the wall's end: about 10.22. The path may be up to 3% longer.
        float shortest = 2 * MathF.Sqrt(3 * 3 + 3.5f * 3.5f) + 1;
        Assert.InRange(path.Length, shortest - 1e-3f, shortest * 1.03f);
        // The point is 0.5 from the wall's nearest sides, so a search radius of 0.4 must find
        // nothing.
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, 5), out _, 0.4f, NavMesh.AllAreas), "the wall's footprint is cut out");
    }

    [Fact]
    public void A_target_walled_off_gives_no_path()
    {
        NavMesh.AddNavMeshData(Grid(10));
        // Twelve units wide about x 5, the wall spans -1 to 11 and overlaps both sides of the
        // grid, leaving no gap.
        Wall(new Vector3(5, 0, 5), new Vector3(12, 2, 1));
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 0, 1), new Vector3(5, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Area_masks_and_costs_steer_the_path()
    {
        // A band of area 2 across the middle; excluded, the goal beyond it cannot be reached.
        NavMesh.AddNavMeshData(Grid(10, (x, z) => z == 5 && x < 9 ? 2 : 0));
        var path = new NavMeshPath();
        // At the costs in force before SetAreaCost the band is crossed in a straight line, hence
        // two corners.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(1, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        // The mask holds one bit per area; clearing bit 2 bars the band, and the square at x 9 to
        // 10 is the way through.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(1, 0, 9), ~(1 << 2), path));
        Assert.True(path.Corners.Any(c => c.X >= 9), "round the band through the gap at x 9..10");
        // With area 0 at 1 per unit, going straight costs 7 + 20 = 27, while the detour over (9,
        // 5) and (9, 6) is about 18.5 long, so it wins.
        NavMesh.SetAreaCost(2, 20);
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(1, 0, 9), NavMesh.AllAreas, path));
        Assert.True(path.Corners.Any(c => c.X >= 9), "the dear band is walked round");
    }

    [Fact]
    public void Sampling_gives_the_nearest_point_within_the_distance_and_its_area()
    {
        NavMesh.AddNavMeshData(Grid(4, (x, z) => x == 3 ? 5 : 0));
        // The point is 0.5 above and 0.5 outside the edge at z 0, so the distance is the square
        // root of 0.5, about 0.707, and height counts in it.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0.5f, -0.5f), out var hit, 1, NavMesh.AllAreas));
        Assert.Equal(new Vector3(2, 0, 0), hit.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(MathF.Sqrt(0.5f), hit.Distance, 4);
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, -2), out _, 1, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(3.5f, 0.2f, 1), out hit, 1, NavMesh.AllAreas));
        // The hit reports its area as a mask bit, 32 for area 5, not as the index.
        Assert.Equal(1 << 5, hit.Mask);
        // Mask 1 admits area 0 alone. The point stands over area 5, so the nearest allowed point
        // is on the border at x 3, about 0.54 away.
        Assert.True(NavMesh.SamplePosition(new Vector3(3.5f, 0.2f, 1), out hit, 1, 1));
        Assert.Equal(3, hit.Position.X, 4);
    }

    [Fact]
    public void The_closest_edge_is_on_the_boundary_and_rays_stop_there()
    {
        NavMesh.AddNavMeshData(Grid(10));
        Assert.True(NavMesh.FindClosestEdge(new Vector3(3, 0, 1.25f), out var edge, NavMesh.AllAreas));
        Assert.Equal(new Vector3(3, 0, 0), edge.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(1.25f, edge.Distance, 4);
        // The normal points from the edge into the walkable side: +Z at the z 0 border, and -Z at
        // z 10 below.
        Assert.Equal(1, edge.Normal.Z, 3);

        // Raycast returns true when an edge stops the ray. A clear ray gives false and reports its
        // end point as the position.
        Assert.False(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(8, 0, 7), out var free, NavMesh.AllAreas));
        Assert.Equal(new Vector3(8, 0, 7), free.Position, new Vec3Tolerance(1e-4f));
        Assert.True(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(1, 0, 15), out var stop, NavMesh.AllAreas));
        Assert.Equal(new Vector3(1, 0, 10), stop.Position, new Vec3Tolerance(1e-3f));
        Assert.Equal(-1, stop.Normal.Z, 3);

        // The hole spans 4 to 6 on both axes, and its rim counts as an edge for rays and for the
        // closest-edge query alike.
        Wall(new Vector3(5, 0, 5), new Vector3(2, 2, 2));
        Assert.True(NavMesh.Raycast(new Vector3(5, 0, 1), new Vector3(5, 0, 9), out stop, NavMesh.AllAreas));
        Assert.Equal(4, stop.Position.Z, 3);
        Assert.True(NavMesh.FindClosestEdge(new Vector3(5, 0, 3.5f), out edge, NavMesh.AllAreas));
        Assert.Equal(0.5f, edge.Distance, 3);
    }

    [Fact]
    public void A_mesh_built_from_geometry_keeps_floors_and_drops_walls()
    {
        var floor = new SceneObject("floor");
        floor.AddComponent<Engine.Graphics.MeshFilter>().SharedMesh = Engine.Graphics.PrimitiveMeshes.Create(Engine.Graphics.PrimitiveType.Cube);
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        var data = NavMeshBuilder.Build(NavMeshBuilder.CollectSources(floor));
        // Two polygons are what the cube's top face gives as two triangles; the path below runs at
        // its height, 0.5.
        Assert.Equal(2, data.PolygonCount);
        NavMesh.AddNavMeshData(data);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-4, 0.5f, -4), new Vector3(4, 0.5f, 4), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(0.5f, path.GetCorner(1).Y, 3);
    }

    [Fact]
    public void An_agent_walks_the_path_at_its_speed_and_stops_at_the_end()
    {
        NavMesh.AddNavMeshData(Grid(10));
        Wall(new Vector3(4, 0, 5), new Vector3(8, 2, 1));
        var o = new SceneObject("walker");
        o.Transform.Position = new Vector3(5, 0, 1);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 2;
        // Such a high acceleration brings the agent to full speed practically at once, so the
        // distance covered is speed times time.
        agent.Acceleration = 1000;
        agent.BaseOffset = 1;
        Assert.True(agent.SetDestination(new Vector3(5, 0, 9)));
        float length = agent.RemainingDistance;
        // The straight line would be 8, so this shows that the route round the wall is already
        // planned before the first tick.
        Assert.True(length > 8.5f);
        for (int i = 0; i < 10; i++) Host.Tick(0.1f);
        Assert.Equal(length - 2, agent.RemainingDistance, 2);
        // BaseOffset holds the object 1 above the mesh, which lies at height 0.
        Assert.Equal(1, o.Transform.Position.Y, 3);
        // Six more seconds at speed 2 allow 12 units, more than the roughly 8.2 left, so the agent
        // must have arrived.
        for (int i = 0; i < 60; i++) Host.Tick(0.1f);
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(5, 1, 9), o.Transform.Position, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void An_agent_plans_again_when_an_obstacle_appears_on_its_way()
    {
        NavMesh.AddNavMeshData(Grid(10));
        var o = new SceneObject("walker");
        o.Transform.Position = new Vector3(5, 0, 1);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 1;
        agent.Acceleration = 1000;
        agent.SetDestination(new Vector3(5, 0, 9));
        // Half a second at speed 1 brings the agent to about z 1.5, well short of where the wall
        // will stand.
        for (int i = 0; i < 5; i++) Host.Tick(0.1f);
        Wall(new Vector3(4, 0, 5), new Vector3(8, 2, 1));
        // A single tick has to be enough for the carve and the new plan.
        Host.Tick(0.1f);
        Assert.True(agent.Path.Corners.Any(c => c.X >= 8 - 1e-3f), "the new path goes round the wall end: " + string.Join(" ", agent.Path.Corners));
    }

    sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Two vectors within the tolerance may differ in their bits, so a constant is the one hash
        /// that agrees with Equals for each pair.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
