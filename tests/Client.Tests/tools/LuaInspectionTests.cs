/*
 * Runs the inspection helpers that scripts use and checks what they produce, both from Lua chunks
 * and by direct calls. LuaTableView turns a Lua table into a tree of KeyValueData that can be
 * edited and written back, LuaDebugTool lists the members of a C# object as records, and
 * DrawSectorSolid builds a fan mesh. The tests that need a script state or a world make their own
 * LuaUtilsFixture first, put C# objects into Lua globals and then run chunks against them.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Client.Tools;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Tools;

/// <summary>The Lua inspection helpers called from scripts on real LuaJIT.</summary>
public sealed class LuaInspectionTests
{
    [Fact]
    public void A_snapshot_sorts_keys_hides_the_class_key_and_expands_each_table_once()
    {
        using var f = new LuaUtilsFixture();
        var view = new SceneObject("view").AddComponent<LuaTableView>();
        f.State.SetGlobal("view", view);
        // The table refers to itself, so a snapshot that expanded every table it met would not
        // end.
        f.Run("""
            t = { b = 2, a = "x", c = { deep = true }, _class_type = "hidden" }
            t.self = t
            view:UpdateVo(t)
            return ''
            """);
        var root = view.data!;
        Assert.Equal(["a", "b", "c", "self"], root.keys);
        // The root does not count as an expansion of its own table: the first "self" below it is
        // expanded, and the "self" inside that one stays a plain LuaTable.
        var self = Assert.IsType<KeyValueData>(root.keyValue["self"]);
        Assert.Equal("self", self.name);
        Assert.IsType<Engine.Lua.LuaTable>(self.keyValue["self"]);
        // "c" is reached twice (from the root and through "self"); whichever comes first in the traversal expands it, the other keeps the table.
        var expanded = new[] { root.keyValue["c"], self.keyValue["c"] }.OfType<KeyValueData>().ToList();
        Assert.Equal(true, Assert.Single(expanded).keyValue["deep"]);
        Assert.Contains("lua 传过来的vo 为null", f.Error("view:UpdateVo(nil)"));
    }

    [Fact]
    public void Edited_values_are_written_back_raw_into_the_tables()
    {
        using var f = new LuaUtilsFixture();
        var view = new SceneObject("view").AddComponent<LuaTableView>();
        f.State.SetGlobal("view", view);
        f.Run("""
            writes = 0
            t = setmetatable({ n = 1, inner = { m = 2 } }, { __newindex = function() writes = writes + 1 end })
            view:UpdateVo(t)
            return ''
            """);
        var root = view.data!;
        // Numbers in LuaJIT are doubles, so the edit supplies one. Joined into a string, 10.0
        // reads "10".
        root.keyValue["n"] = 10.0;
        ((KeyValueData)root.keyValue["inner"]!).keyValue["m"] = "changed";
        // The edits were made in the snapshot alone, one of them in a nested node, so the
        // write-back has to descend into "inner" to reach m.
        view.SetKeyValue(view.vo, root);
        Assert.Equal("10 changed 0", f.Run("return t.n .. ' ' .. t.inner.m .. ' ' .. writes"));

        f.Run("view:DisposeVo() return ''");
        // Disposing drops the view's snapshot, while the local root survives and can still be
        // passed in. Writing it to a null table logs an error and does not throw.
        Assert.Null(view.data);
        view.SetKeyValue(null, root);
        Assert.Contains("table is not alive", f.Shell.Lines(LogType.Error));
    }

    static readonly int[] s_sevens = [7];

    /// <summary>
    /// Elements of lists and arrays are named by their index in brackets, and the returned list
    /// counts from 0 in Lua too. An ordinary object gives its members, here starting with "name".
    /// </summary>
    [Theory]
    [InlineData("local r = LuaDebugTool.getUserDataInfo(list) return r[0].name .. r[1].name .. r[2].name .. r.Count", "[0][1][2]3")]
    [InlineData("local r = LuaDebugTool.getUserDataInfo(arr) return r[0].name .. r[0].valueStr .. tostring(r[0].isValue)", "[0]7false")]
    [InlineData("local r = LuaDebugTool.getUserDataInfo(info) return r[0].name .. '=' .. r[0].valueStr .. ':' .. r[0].valueType", "name=probe:System.String")]
    public void The_debug_tool_lists_elements_and_members(string chunk, string expected)
    {
        using var f = new LuaUtilsFixture();
        f.State.SetGlobal("list", new List<string> { "a", "b", "c" });
        f.State.SetGlobal("arr", s_sevens);
        f.State.SetGlobal("info", new LuaValueInfo { name = "probe" });
        Assert.Equal(expected, f.Run(chunk));
    }

    [Fact]
    public void Members_that_can_be_expanded_are_marked_and_absent_ones_read_Null()
    {
        var records = LuaDebugTool.getUserDataInfo(new Holder());
        // isValue marks a record that can be opened further: true for the Vector3 struct, false
        // for an enum or an int.
        Assert.True(records.Single(r => r.name == "Position").isValue);
        Assert.False(records.Single(r => r.name == "Kind").isValue);
        Assert.False(records.Single(r => r.name == "Count").isValue);
        var missing = records.Single(r => r.name == "Missing");
        // A null member still gets a record, with the text "Null" and a single space as its type.
        Assert.Equal(("Null", " ", false), (missing.valueStr, missing.valueType, missing.isValue));
        Assert.Throws<Engine.Lua.ScriptUsageException>(() => LuaDebugTool.getUserDataInfo(null));
    }

    /// <summary>
    /// Mixes a public field with properties, so that both sorts of member have to be listed.
    /// </summary>
    sealed class Holder
    {
        public int Count = 3;

        public Vector3 Position { get; } = Vector3.One;

        public LogType Kind { get; } = LogType.Info;

        public string? Missing { get; }
    }

    [Fact]
    public void A_sector_is_a_fan_of_97_triangles_from_minus_half_the_angle()
    {
        using var f = new LuaUtilsFixture();
        var o = DrawSectorSolid.DrawSector("range", Vector3.UnitZ, Vector3.Zero, 90, 2);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        // One centre vertex and 98 on the rim make 99. Each neighbouring pair on the rim forms a
        // triangle with the centre, so there are 97 triangles and 97 x 3 = 291 indices.
        Assert.Equal(99, mesh.VertexCount);
        Assert.Equal(291, mesh.Triangles.Length);
        Assert.Equal([0, 1, 2], mesh.Triangles[..3]);
        Assert.Equal(-45f, Heading(mesh.Vertices[1]), 3);
        // The rim advances by a hundredth of the angle, 0.9 degrees here. Vertex 98 is 97 steps
        // after the first: -45 + 97 x 0.9 = 42.3, a little short of +45.
        Assert.Equal(42.3f, Heading(mesh.Vertices[98]), 3);
        Assert.Equal(2f, mesh.Vertices[50].Length(), 4);
        // The sector lies 0.1 above the given point.
        Assert.Equal(new Vector3(0, 0.1f, 0), o.Transform.Position);
        var material = o.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Unlit/Color", material.Shader.Name);
        Assert.Equal(new Color(1, 0, 0, 0.5f), material.Color);

        // Given an existing object, the call redraws the sector on it: the object stays and its
        // mesh is replaced.
        var again = DrawSectorSolid.DrawSector(o, Vector3.UnitX, Vector3.Zero, 30, 1);
        Assert.Same(o, again);
        Assert.NotSame(mesh, o.GetComponent<MeshFilter>()!.SharedMesh);
    }

    /// <summary>Degrees of a point about the vertical axis from +Z, positive towards +X.</summary>
    static float Heading(Vector3 p) => MathF.Atan2(p.X, p.Z) * MathEx.Rad2Deg;

    [Fact]
    public void TestVorpaHotCode_makes_the_probe_from_its_template_and_the_probe_logs()
    {
        using var f = new LuaUtilsFixture();
        Assert.Equal("false", f.Run("local c = LuaUtils.TestVorpaHotCode() c:Test() return tostring(LuaUtils.IsNull(c))"));
        Assert.Single(SceneObject.FindAll<TestHotCode>());
        // The probe's Start message is looked for after a frame has run, since the frame loop is
        // what calls Start.
        f.Shell.Host.RunFrames(1);
        var info = f.Shell.Lines(LogType.Info);
        Assert.Contains("TestVorpaHotCode", info);
        Assert.Contains("TestHotCode_Test", info);
        Assert.Contains("TestHotCode_Start", info);
        Assert.Equal("userdata", f.Run("return type(LuaCheckEnum.New())"));
    }
}
