/*
 * Checks the numbers that LuaUtils physics, roof and navigation calls return to Lua, using a scene
 * whose positions make the answers easy to work out by hand. The constructor resets the static hit
 * buffers, builds the colliders and navigation mesh, then loads the Lua helpers r, down and v3,
 * which the test chunks use to build rays and turn results into text. Chunks run through the
 * fixture's Run or Error. LuaUtilsWrap keeps its buffers in static fields, so both the constructor
 * and Dispose put them back to ten hits.
 */
using System.Numerics;
using Client.LuaHost;
using Engine;
using Engine.Graphics;
using Engine.Navigation;
using Engine.Physics;

namespace Client.Tests.LuaHost;

/// <summary>
/// The library's casts, ground surfaces, roofs and navigation functions called from Lua against a small scene:
/// two stacked floors at x = 0 (tops at 0 and 5.5), roofs at x = 20 (fadeable) and x = 30 (occlusion), a plain
/// wall, a terrain slab under a navigation island at x = 40 to 50, a second island on area 3 that no edge joins.
/// </summary>
public sealed class LuaUtilsPhysicsTests : IDisposable
{
    /// <summary>
    /// The chunks write layer masks as plain numbers, one bit per layer: 256 is 1 &lt;&lt; 8 for
    /// the terrain and 1024 is 1 &lt;&lt; 10 for the wall. Changing a layer here means changing
    /// those numbers too.
    /// </summary>
    const int TerrainLayer = 8;
    const int NeTerrainLayer = 9;
    const int WallLayer = 10;

    /// <summary>
    /// Field initialisers run before the constructor body, so the shell world and the Lua bindings
    /// exist before the scene is built and the helpers are loaded.
    /// </summary>
    readonly LuaUtilsFixture _f = new();

    public LuaUtilsPhysicsTests()
    {
        // The count must be set before RestartGame, which keeps the current size; otherwise a size
        // left by another test would limit the hits seen here.
        LuaUtilsWrap.m_maxShareHitCount = 10;
        LuaUtilsWrap.RestartGame();
        Layers.SetName(TerrainLayer, "Terrain");
        Layers.SetName(NeTerrainLayer, "NETerrain");
        Layers.SetName(WallLayer, "Wall");
        Slab("Lower", new Vector3(0, -0.5f, 0));
        Slab("Upper", new Vector3(0, 5, 0));
        Roof("Fading", new Vector3(20, 10, 0), HouseTop.ShowType.Transparent);
        Roof("Solid", new Vector3(30, 10, 0), HouseTop.ShowType.Occlusion);
        // Its z range is 3 to 4 and its y range 45 to 55, so the box casts meet the face at z = 3
        // and a surface query at z = 3.2 finds 55.
        Slab("Wall", new Vector3(0, 50, 3.5f), new Vector3(10, 10, 1)).Layer = WallLayer;
        // The slab at 45 is on a terrain layer and the one at 65 is not. SamplePositionXZ
        // therefore finds ground at 45 but gives nothing at 65, even with area mask -1.
        Slab("Terrain", new Vector3(45, -0.5f, 45)).Layer = TerrainLayer;
        Slab("Stone", new Vector3(65, -0.5f, 65));
        // The last list gives one area per polygon: the first island is area 0, mask bit 1, and
        // the second is area 3, mask bit 8.
        NavMesh.AddNavMeshData(NavMeshData.FromPolygons(
            [new(40, 0, 40), new(50, 0, 40), new(50, 0, 50), new(40, 0, 50), new(60, 0, 60), new(70, 0, 60), new(70, 0, 70), new(60, 0, 70)],
            [[0, 3, 2, 1], [4, 7, 6, 5]], [0, 3]));
        // r counts its arguments with select, so nils at the end are printed too, and rounds to
        // three decimals. %g keeps six significant digits: 100000 prints in full, but a million
        // would become 1e+06. down starts at y = 100, so a hit's distance is 100 minus its height.
        _f.State.DoString("""
            function r(...) local t = {...} for i = 1, select('#', ...) do local v = t[i]
              t[i] = type(v) == 'number' and string.format('%g', math.floor(v * 1000 + 0.5) / 1000) or tostring(v) end
              return table.concat(t, ',') end
            function down(x, z) return Ray.New(Vector3.New(x, 100, z), Vector3.New(0, -1, 0)) end
            function v3(v) return v and r(v.x, v.y, v.z) or 'nil' end
            """);
    }

    public void Dispose()
    {
        LuaUtilsWrap.m_maxShareHitCount = 10;
        LuaUtilsWrap.RestartGame();
        _f.Dispose();
    }

    /// <summary>
    /// The position is the centre, so with the default size the top lies 0.5 above it and the slab
    /// reaches 5 to either side in x and z. The object is returned so that callers can set its
    /// layer.
    /// </summary>
    static SceneObject Slab(string name, Vector3 center, Vector3? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size ?? new Vector3(10, 1, 10);
        return o;
    }

    /// <summary>
    /// The renderer goes into rendererList because the roof queries look at the roof's renderers as
    /// well as its show type; one test empties the list and expects no roof.
    /// </summary>
    static void Roof(string name, Vector3 center, HouseTop.ShowType kind)
    {
        var o = Slab(name, center);
        var roof = o.AddComponent<HouseTop>();
        roof.showType = kind;
        roof.rendererList.Add(o.AddComponent<MeshRenderer>());
    }

    /// <summary>
    /// The top floor is at 5.5, so the distance is 94.5 and a ray of length 90 ends at y = 10,
    /// short of it. On a miss Raycast still returns a hit record, with distance 0 and no collider,
    /// while RaycastSimple returns no values at all.
    /// </summary>
    [Theory]
    [InlineData("local ok, h = LuaUtils.Raycast(down(0, 0), 200, -1) return r(ok, h.distance, h.point.y, h.collider.SceneObject.Name)", "true,94.5,5.5,Upper")]
    [InlineData("local ok, h = LuaUtils.Raycast(down(100, 0), 200, -1) return r(ok, h.distance, h.collider)", "false,0,nil")]
    [InlineData("local ok = LuaUtils.Raycast(down(0, 0), 90, -1) return r(ok)", "false")]
    [InlineData("local o, p = LuaUtils.RaycastSimple(down(0, 0), 200, -1) return o.Name .. '|' .. v3(p)", "Upper|0,5.5,0")]
    [InlineData("return r(select('#', LuaUtils.RaycastSimple(down(100, 0), 200, -1)))", "0")]
    [InlineData("return v3(LuaUtils.RaycastPos(down(0, 0), 200, 256))", "nil")]
    [InlineData("return v3(LuaUtils.RaycastPos(down(45, 45), 200, 256))", "45,0,45")]
    public void Ray_casts_give_the_nearest_hit_on_the_masked_layers(string chunk, string expected) =>
        Assert.Equal(expected, _f.Run(chunk));

    /// <summary>
    /// GetSurface takes the highest floor, and -99999 means none. The near and far forms take a
    /// reference height and a largest difference. Near 5 within 1 gives 5.5, but within 0.1
    /// nothing, as the gap is 0.5. Far from 2.5 within 3.1 compares gaps of 2.5 and 3 and takes the
    /// larger, 5.5; within 2 both fall out.
    /// </summary>
    [Theory]
    [InlineData("return r(LuaUtils.GetSurface(0, 0))", "5.5")]
    [InlineData("return r(LuaUtils.GetSurface(100, 0))", "-99999")]
    [InlineData("return r(LuaUtils.GetSurface(0, 0, 1024))", "-99999")]
    [InlineData("return r(LuaUtils.GetSurface(0, 3.2, 1024))", "55")]
    [InlineData("return r(LuaUtils.GetSurface(0, 3.2, 'every layer'))", "55")]
    [InlineData("return r(LuaUtils.GetNearSurface(0, 0, 5, 1))", "5.5")]
    [InlineData("return r(LuaUtils.GetNearSurface(0, 0, 0.4, 1))", "0")]
    [InlineData("return r(LuaUtils.GetNearSurface(0, 0, 5, 0.1))", "-99999")]
    [InlineData("return r(LuaUtils.GetNearSurface(100, 0, 5, 1))", "-99999")]
    [InlineData("return r(LuaUtils.GetFarSurface(0, 0, 2.5, 3.1))", "5.5")]
    [InlineData("return r(LuaUtils.GetFarSurface(0, 0, 2.5, 2))", "-99999")]
    public void Ground_surfaces_pick_among_the_floors_under_a_point(string chunk, string expected) =>
        Assert.Equal(expected, _f.Run(chunk));

    /// <summary>The far form starts from the first buffered hit; one beyond the difference cannot be replaced by one within it.</summary>
    [Fact]
    public void The_far_surface_keeps_a_first_hit_beyond_the_difference_and_reports_no_surface()
    {
        float result = float.Parse(_f.Run("return tostring(LuaUtils.GetFarSurface(0, 0, 0.5, 1))"), System.Globalization.CultureInfo.InvariantCulture);
        // The order of hits in the buffer is not fixed, so the expected value depends on which
        // floor came first. From 0.5 the gaps are 0.5 to the lower floor and 5 to the upper one,
        // which is beyond 1. The buffer must be read after the call that fills it.
        float first = LuaUtilsWrap.m_shareHits[0].Point.Y;
        Assert.Equal(first == 5.5f ? LuaUtilsWrap.NoHitHeight : 0f, result);
        // The shared vector is left holding the start of the cast: the queried x and z at
        // hitHeight.
        Assert.Equal(new Vector3(0, LuaUtilsWrap.hitHeight, 0), LuaUtilsWrap.m_tempV3);
    }

    [Fact]
    public void The_shared_buffer_size_limits_the_surfaces_seen_and_survives_the_restart_reset()
    {
        // A negative size must be refused before anything changes, so the count and the buffer
        // both stay at 10.
        Assert.Contains("negative size -1", _f.Error("LuaUtils.ResetHitCacheBuffer(-1)"));
        Assert.Equal(10, LuaUtilsWrap.m_maxShareHitCount);
        Assert.Equal(10, LuaUtilsWrap.m_shareHits.Length);

        // With room for no hits, the three functions report no surface although the floors are
        // there.
        Assert.Equal("-99999,-99999,-99999", _f.Run("LuaUtils.ResetHitCacheBuffer(0) return r(LuaUtils.GetSurface(0, 0), LuaUtils.GetNearSurface(0, 0, 5, 1), LuaUtils.GetFarSurface(0, 0, 5, 1))"));
        var before = LuaUtilsWrap.m_fastHits;
        // The restart keeps the chosen size of 0 for the shared buffer but replaces the
        // one-element fast buffer with a new array.
        LuaUtilsWrap.RestartGame();
        Assert.Empty(LuaUtilsWrap.m_shareHits);
        Assert.NotSame(before, LuaUtilsWrap.m_fastHits);
        Assert.Single(LuaUtilsWrap.m_fastHits);

        // With one slot, either of the two floors may be stored, so the answer is compared with
        // the buffer and not with a fixed height.
        string one = _f.Run("LuaUtils.ResetHitCacheBuffer(1) return tostring(LuaUtils.GetSurface(0, 0))");
        Assert.Single(LuaUtilsWrap.m_shareHits);
        Assert.Equal(LuaUtilsWrap.m_shareHits[0].Point.Y.ToString(System.Globalization.CultureInfo.InvariantCulture), one);
    }

    /// <summary>
    /// The distance runs from the box's leading face: the wall at z = 3 less the half size 0.5
    /// gives 2.5, and the roof top at 10.5 seen from 19.5 gives 9. A result of 0 stands for both a
    /// miss, as with range 2, and a fading roof.
    /// </summary>
    [Theory]
    [InlineData("return r(LuaUtils.RaycastBoxCastNonAlloc(Vector3.New(0, 50, 0), Vector3.New(0.5, 0.5, 0.5), Vector3.New(0, 0, 1), Quaternion.Identity(), 10, 1024))", "2.5")]
    [InlineData("return r(LuaUtils.RaycastBoxCastNonAlloc(Vector3.New(0, 50, 0), Vector3.New(0.5, 0.5, 0.5), Vector3.New(0, 0, 1), Quaternion.Identity(), 2, 1024))", "0")]
    [InlineData("return r(LuaUtils.RaycastBoxCastNonAlloc(Vector3.New(20, 20, 0), Vector3.New(0.5, 0.5, 0.5), Vector3.New(0, -1, 0), Quaternion.Identity(), 20, -1))", "0")]
    [InlineData("return r(LuaUtils.RaycastBoxCastNonAlloc(Vector3.New(30, 20, 0), Vector3.New(0.5, 0.5, 0.5), Vector3.New(0, -1, 0), Quaternion.Identity(), 20, -1))", "9")]
    public void The_box_cast_gives_the_distance_to_what_blocks_and_0_for_a_fading_roof(string chunk, string expected) =>
        Assert.Equal(expected, _f.Run(chunk));

    [Fact]
    public void Roof_queries_respect_the_roofs_show_type()
    {
        _f.State.SetGlobal("fading", SceneObject.Find("Fading"));
        _f.State.SetGlobal("solid", SceneObject.Find("Solid"));
        Assert.Equal("true,false,false", _f.Run("return r(LuaUtils.NeedHouseTopCheck(fading), LuaUtils.NeedHouseTopCheck(solid), LuaUtils.NeedHouseTopCheck(nil))"));

        // The holder has no roof of its own, so a true answer shows that children are searched.
        // Once the child is inactive it no longer counts.
        var holder = new SceneObject("Holder");
        SceneObject.Find("Solid")!.Transform.SetParent(holder.Transform, false);
        SceneObject.Find("Solid")!.GetComponent<HouseTop>()!.showType = HouseTop.ShowType.Hide;
        _f.State.SetGlobal("holder", holder);
        Assert.Equal("true", _f.Run("return r(LuaUtils.NeedHouseTopCheck(holder))"));
        SceneObject.Find("Holder/Solid")!.SetActive(false);
        Assert.Equal("false", _f.Run("return r(LuaUtils.NeedHouseTopCheck(holder))"));

        // A list passed as the last argument is reused and returned, and it is indexed from 0,
        // unlike a Lua table. The chunk stores it in the global kept for the next call.
        Assert.Equal("1,Fading,true", _f.Run("""
            local n, list = LuaUtils.RaycastAllHouseTop(Vector3.New(20, 100, 0), Vector3.New(20, -100, 0), -1, nil)
            kept = list
            local m, again = LuaUtils.RaycastAllHouseTop(Vector3.New(20, 100, 0), Vector3.New(20, -100, 0), -1, list)
            return r(m, again[0].SceneObject.Name, again == list)
            """));
        SceneObject.Find("Fading")!.GetComponent<HouseTop>()!.showType = HouseTop.ShowType.Occlusion;
        // The old entry must be gone from the reused list, not merely left out of the count.
        Assert.Equal("0,0", _f.Run("local n, list = LuaUtils.RaycastAllHouseTop(Vector3.New(20, 100, 0), Vector3.New(20, -100, 0), -1, kept) return r(n, #kept)"));
        SceneObject.Find("Fading")!.GetComponent<HouseTop>()!.showType = HouseTop.ShowType.Hide;
        SceneObject.Find("Fading")!.GetComponent<HouseTop>()!.rendererList.Clear();
        // The extra parentheses keep only the first return value, so r prints the count without
        // the list.
        Assert.Equal("0", _f.Run("return r((LuaUtils.RaycastAllHouseTop(Vector3.New(20, 100, 0), Vector3.New(20, -100, 0), -1, nil)))"));
    }

    /// <summary>
    /// A miss returns no values, which select('#', ...) shows as 0. FindClosestEdge gives the mesh
    /// point straight below, not the island's border 5 away; with 3.9 passed, a height of 2.5 is
    /// found and 3.5 is not, as with a limit of 3. GetAgentLayer returns the area's mask bit, 8 or
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("local p, d = LuaUtils.SamplePosition(Vector3.New(45, 0.5, 45), -1) return v3(p) .. '|' .. r(d)", "45,0,45|0.5")]
    [InlineData("local p, d = LuaUtils.SamplePosition(Vector3.New(39.5, 0, 45), -1) return v3(p) .. '|' .. r(d)", "40,0,45|0.5")]
    [InlineData("return r(select('#', LuaUtils.SamplePosition(Vector3.New(45, 3, 45), -1)))", "0")]
    [InlineData("return r(select('#', LuaUtils.SamplePosition(Vector3.New(65, 0.5, 65), 1)))", "0")]
    [InlineData("local p = LuaUtils.SamplePosition(Vector3.New(65, 0.5, 65), 8) return v3(p)", "65,0,65")]
    [InlineData("local p, d = LuaUtils.FindClosestEdge(Vector3.New(45, 2.5, 45), -1, 3.9) return v3(p) .. '|' .. r(d)", "45,0,45|2.5")]
    [InlineData("return r(select('#', LuaUtils.FindClosestEdge(Vector3.New(45, 3.5, 45), -1, 3.9)))", "0")]
    [InlineData("return r(LuaUtils.GetAgentLayer(Vector3.New(65, 1, 65), 2, -1), LuaUtils.GetAgentLayer(Vector3.New(45, 1, 45), 2, -1))", "8,1")]
    [InlineData("return r(select('#', LuaUtils.GetAgentLayer(Vector3.New(45, 1, 45), 2, 8)))", "0")]
    [InlineData("local p, d = LuaUtils.SamplePositionXZ(45, 45, -1) return v3(p) .. '|' .. r(d)", "45,0,45|0")]
    [InlineData("return r(select('#', LuaUtils.SamplePositionXZ(65, 65, -1)))", "0")]
    [InlineData("return r(select('#', LuaUtils.SamplePositionXZ(45, 45, -1, -2, 'x')))", "0")]
    [InlineData("return r(select('#', LuaUtils.SamplePositionXZ(45, 45, -1, 1000)))", "0")]
    [InlineData("return r(select('#', LuaUtils.SamplePositionXZ(45, 45, -1, 1000, 1001)))", "2")]
    public void Navigation_sampling_finds_the_nearest_mesh_point_of_the_masked_areas(string chunk, string expected) =>
        Assert.Equal(expected, _f.Run(chunk));

    /// <summary>
    /// Area mask -1 allows both islands, so the second path fails for want of a connection and not
    /// because of the mask.
    /// </summary>
    [Fact]
    public void A_path_inside_an_island_exists_and_one_to_the_unjoined_island_does_not()
    {
        Assert.Equal("true,false", _f.Run("""
            local E = KestraEngine
            local path = E.NavMeshPath.New()
            local inside = E.NavMesh.CalculatePath(Vector3.New(41, 0, 41), Vector3.New(49, 0, 49), -1, path)
            local across = E.NavMesh.CalculatePath(Vector3.New(41, 0, 41), Vector3.New(65, 0, 65), -1, path)
            return r(inside, across)
            """));
    }

    [Fact]
    public void AddNavMeshAgent_sets_up_a_new_agent_and_only_retargets_an_existing_one()
    {
        var walker = new SceneObject("Walker");
        _f.State.SetGlobal("walker", walker);
        Assert.Equal("100,100000,100000,0.4,8,0,false,0", _f.Run("""
            local a = LuaUtils.AddNavMeshAgent(walker, 8)
            return r(a.Speed, a.AngularSpeed, a.Acceleration, a.Radius, a.AreaMask, a.BaseOffset, a.AutoTraverseOffMeshLink, a.ObstacleAvoidanceType)
            """));
        var agent = walker.GetComponent<NavMeshAgent>()!;
        agent.Speed = 3;
        agent.Radius = 1;
        agent.BaseOffset = 2;
        // The existing agent keeps its speed and radius, while its area mask is replaced, with
        // 16.9 cut to 16, and its base offset goes from 2 back to 0.
        Assert.Equal("true,3,1,16,0", _f.Run("local a = LuaUtils.AddNavMeshAgent(walker, 16.9) return r(a == walker:GetComponent(KestraEngine.NavMeshAgent), a.Speed, a.Radius, a.AreaMask, a.BaseOffset)"));
        Assert.Equal("nil", _f.Run("return tostring(LuaUtils.AddNavMeshAgent(nil, 1))"));
    }

    /// <summary>
    /// Functions with a fixed argument count complain about the count first. Others name the
    /// missing position, and their message tells an absent argument, "no value", from an explicit
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.Raycast(down(0, 0), 200)", "no overload for method takes '2' arguments")]
    [InlineData("LuaUtils.RaycastPos(down(0, 0), 200, -1, 4)", "no overload for method takes '4' arguments")]
    [InlineData("LuaUtils.RaycastBoxCastNonAlloc(Vector3.New(), Vector3.New(), Vector3.New(), Quaternion.Identity(), 1)", "no overload for method takes '5' arguments")]
    [InlineData("LuaUtils.ResetHitCacheBuffer()", "no overload for method takes '0' arguments")]
    [InlineData("LuaUtils.Raycast(Vector3.New(), 200, -1)", "bad argument #1 to 'Raycast' (Ray expected, got Vector3)")]
    [InlineData("LuaUtils.RaycastSimple(down(0, 0), 'far', -1)", "bad argument #2 to 'RaycastSimple' (number expected, got string)")]
    [InlineData("LuaUtils.RaycastBoxCastNonAlloc(Vector3.New(), Vector3.New(), Vector3.New(), 0, 1, -1)", "bad argument #4 to 'RaycastBoxCastNonAlloc' (Quaternion expected, got number)")]
    [InlineData("LuaUtils.GetSurface(0)", "bad argument #2 to 'GetSurface' (number expected, got no value)")]
    [InlineData("LuaUtils.GetNearSurface(0, 0, nil, 1)", "bad argument #3 to 'GetNearSurface' (number expected, got nil)")]
    [InlineData("LuaUtils.NeedHouseTopCheck(Vector3.New())", "bad argument #1 to 'NeedHouseTopCheck' (SceneObject expected, got Vector3)")]
    [InlineData("LuaUtils.RaycastAllHouseTop(Vector3.New(), Vector3.New(0, 1, 0), -1, {})", "bad argument #4 to 'RaycastAllHouseTop'")]
    [InlineData("LuaUtils.SamplePosition(1, -1)", "bad argument #1 to 'SamplePosition' (Vector3 expected, got number)")]
    [InlineData("LuaUtils.GetAgentLayer(Vector3.New(), -1)", "bad argument #3 to 'GetAgentLayer' (number expected, got no value)")]
    [InlineData("LuaUtils.AddNavMeshAgent(Vector3.New(), 1)", "bad argument #1 to 'AddNavMeshAgent' (SceneObject expected, got Vector3)")]
    public void Misuse_raises_the_argument_and_count_errors(string chunk, string message) =>
        Assert.Contains(message, _f.Error(chunk));
}
