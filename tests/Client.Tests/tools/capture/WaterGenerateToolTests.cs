/*
 * Exercises the water tool against real ray casts: a test lays box colliders, creates the tool
 * with Tool, then asks it for meshes, a preview or a finished water object. The ground has to
 * exist before Tool runs its frame. The tool writes to relative paths, so the constructor moves
 * the process into a fresh folder and Dispose moves it back. That folder is state of the whole
 * process, shared with anything else running in it. The OBJ tests skip the ground and build a
 * small triangle mesh directly.
 */
using System.Globalization;
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>
/// The water tool over a fixture ground of box colliders: the cells its ray casts keep, the meshes it builds, the
/// water object it makes and the OBJ text it writes (in a temporary working folder).
/// </summary>
public sealed class WaterGenerateToolTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineOptions { LayerNames = ProjectLayers.Names });
    readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder that was
    /// current before the switch.
    /// </summary>
    readonly string _previousFolder = Environment.CurrentDirectory;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "water-tool-tests", Guid.NewGuid().ToString("N"));

    public WaterGenerateToolTests()
    {
        Directory.CreateDirectory(_folder);
        Environment.CurrentDirectory = _folder;
    }

    public void Dispose()
    {
        // The working folder is restored first, because some systems refuse to delete a folder
        // that is a process's current one.
        Environment.CurrentDirectory = _previousFolder;
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Size is the full extent of the box, so its top lies at center.Y + size.Y / 2: a centre at -2
    /// with height 2 has its top at -1.
    /// </summary>
    static void Ground(Vector3 center, Vector3 size, int layer = 0)
    {
        var o = new SceneObject("ground") { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Half sizes 2 and 1 with a grid step of 1 give 4 x 2 cells and 5 x 3 grid vertices, numbers
    /// the expectations below rely on. One frame is run before the tool is handed out, so colliders
    /// must be added earlier.
    /// </summary>
    WaterGenerateTool Tool(string name = "Lake")
    {
        var o = new SceneObject(name);
        var tool = o.AddComponent<WaterGenerateTool>();
        tool.halfWidth = 2;
        tool.halfHeight = 1;
        tool.gridSize = 1;
        _host.RunFrames(1);
        return tool;
    }

    /// <summary>
    /// Low ground (top at -1) everywhere, high ground (top at +1) over x &gt; -0.5, and a roof on the layer that
    /// ignores ray casts over all of it. Rays start at x = -2, -1, 0, 1 and z = -1, 0: the vertices of columns 0
    /// and 1 are under water, so the cells of columns 0 and 1 are kept (column 1 through its left corners).
    /// </summary>
    static void ShoreFixture()
    {
        Ground(new Vector3(0, -2, 0), new Vector3(20, 2, 20));
        // The left face is at 4.75 - 10.5 / 2 = -0.5, between the rays at x = -1 and x = 0, so no
        // ray runs along an edge.
        Ground(new Vector3(4.75f, 0, 0), new Vector3(10.5f, 2, 20));
        Ground(new Vector3(0, 20, 0), new Vector3(20, 2, 20), ProjectLayers.NameToLayer("Ignore Raycast"));
    }

    /// <summary>
    /// Counts are cells x 2 triangles x 3 edges. The shore keeps 4 cells and gives 24 lines. Ground
    /// above the tool everywhere keeps none, and the preview then falls back to all 8 cells with 48
    /// lines.
    /// </summary>
    [Theory]
    [InlineData(true, 4 * 2 * 3)]
    [InlineData(false, 8 * 2 * 3)]
    public void The_selected_preview_draws_the_water_cells_as_wire_through_the_tools_transform(bool shore, int lineCount)
    {
        if (shore) ShoreFixture();
        else Ground(new Vector3(0, 3, 0), new Vector3(40, 2, 40));
        var tool = Tool();
        tool.Transform.LocalScale = new Vector3(2, 2, 2);

        // Turned on only after Tool has run its frame, so the lines counted below come from the
        // explicit preview call.
        _host.World.App.DevelopmentBuild = true;
        tool.DrawSelectedPreview();

        var lines = World.Current.DebugLines;
        Assert.Equal(lineCount, lines.Count);
        // Corner A of the first cell is (-2, 0, -1) and corner C is (-2, 0, 0). The tool's scale
        // of 2 doubles both, and the edges follow the triangle order A to C, then C to D.
        Assert.Equal((new Vector3(-4, 0, -2), new Vector3(-4, 0, 0)), (lines[0].Start, lines[0].End));
        Assert.Equal((new Vector3(-4, 0, 0), new Vector3(-2, 0, 0)), (lines[1].Start, lines[1].End));
        // Six lines make one cell, and each cell has four vertices: 24 / 6 * 4 = 16.
        Assert.Equal(lineCount / 6 * 4, tool.GizmosMesh!.VertexCount);
    }

    [Fact]
    public void Cells_are_kept_where_the_rays_find_ground_below_the_tool()
    {
        ShoreFixture();
        var tool = Tool();

        var full = tool.CreateMesh(MeshType.Gizmos_FullMesh);
        var preview = tool.CreateMesh(MeshType.Gizmos_WaterMesh);
        var water = tool.CreateMesh(MeshType.WaterMesh);

        // Flags by grid vertex x + z * 5; the last row and column are never classified.
        bool[] expectedFlags =
        [
            true, true, false, false, false,
            true, true, false, false, false,
            false, false, false, false, false,
        ];
        Assert.Equal(expectedFlags, tool.VerticesFlag);
        // Cells don't share corners, so 8 cells take 32 vertices rather than the 15 of the grid.
        Assert.Equal(8 * 4, full.VertexCount);
        Assert.Equal(8 * 6, full.Triangles.Length);
        Assert.Equal(4 * 4, preview.VertexCount);
        Assert.Equal(4 * 4, water.VertexCount);

        // Cells (0,0), (1,0), (0,1), (1,1) in that order, corners A, B, C, D; triangles (A, C, D) and (D, B, A).
        Assert.Equal([new(-2, 0, -1), new(-1, 0, -1), new(-2, 0, 0), new(-1, 0, 0)], water.Vertices.Take(4));
        Assert.Equal([new(-1, 0, 0), new(0, 0, 0), new(-1, 0, 1), new(0, 0, 1)], water.Vertices.Skip(12));
        Assert.Equal([0, 2, 3, 3, 1, 0, 4, 6, 7, 7, 5, 4], water.Triangles.Take(12));
        // UVs span the bounds of the kept cells, not the whole grid. With x running from -2 to 0,
        // a vertex at x = -1 gets (-1 + 2) / 2 = 0.5; over the full width of 4 it would get 0.25.
        Assert.Equal([new(0, 0), new(0.5f, 0), new(0, 0.5f), new(0.5f, 0.5f)], water.Uv.Take(4));
        Assert.Equal([new(0.5f, 0.5f), new(1, 0.5f), new(0.5f, 1), new(1, 1)], water.Uv.Skip(12));
        Assert.All(water.Colors, c => Assert.Equal(new Color(1, 1, 1, 0), c));
        Assert.All(water.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(-2, 0, -1), water.Bounds.Min);
        Assert.Equal(new Vector3(0, 0, 1), water.Bounds.Max);
        // Only the final water mesh carries vertex colours; the preview of the same cells has
        // none.
        Assert.Empty(preview.Colors);
    }

    [Fact]
    public void Ground_above_everywhere_previews_the_full_grid_and_writes_an_empty_mesh()
    {
        // The top of this ground is at 3 + 1 = 4, above the tool at height 0, so no grid vertex
        // counts as water.
        Ground(new Vector3(0, 3, 0), new Vector3(40, 2, 40));
        var tool = Tool();

        var preview = tool.CreateMesh(MeshType.Gizmos_WaterMesh);
        tool.GenerateWater();

        // The fallback to the full grid applies to the preview only: 32 vertices here, yet 0 in
        // the generated mesh below.
        Assert.Equal(8 * 4, preview.VertexCount);
        var water = Assert.Single(Children(tool));
        Assert.Equal(0, water.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        string text = File.ReadAllText(Path.Combine(_folder, "Assets", water.Name + ".obj"));
        Assert.StartsWith("g " + water.Name + "\n", text, StringComparison.Ordinal);
        // The trailing space keeps this from matching "vn" and "vt" lines.
        Assert.DoesNotContain("\nv ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\nf ", text, StringComparison.Ordinal);
    }

    static List<SceneObject> Children(Behaviour tool) =>
        [.. Enumerable.Range(0, tool.Transform.ChildCount).Select(i => tool.Transform.GetChild(i).SceneObject)];

    [Fact]
    public void Generating_replaces_the_children_with_a_water_object_and_its_file()
    {
        ShoreFixture();
        var tool = Tool("shore/../lake");
        // A child already in place has to be gone when GenerateWater returns, because the children
        // are counted below without another frame.
        var old = new SceneObject("old water");
        old.Transform.SetParent(tool.Transform, false);

        tool.GenerateWater();

        // The object and the mesh keep the raw name with its slashes and dots. Only the file name
        // is cleaned, turning "/../" into three underscores.
        string name = SceneManager.Current.ActiveScene.Name + "_shore/../lake";
        var water = Assert.Single(Children(tool));
        Assert.Equal(name, water.Name);
        Assert.Equal(ProjectLayers.NameToLayer("Water"), water.Layer);
        Assert.Equal(Vector3.Zero, water.Transform.LocalPosition);
        var mesh = water.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(name, mesh.Name);
        Assert.Equal(16, mesh.VertexCount);
        var material = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Scene/Ocean", material.Shader.Name);
        // The tool had no material assigned, so the one made for the water is also stored on the
        // tool.
        Assert.Same(material, tool.material);

        string file = Path.Combine(_folder, "Assets", SceneManager.Current.ActiveScene.Name + "_shore___lake.obj");
        Assert.Equal(WaterGenerateTool.MeshToString(water.GetComponent<MeshFilter>()!), File.ReadAllText(file));
        // A single entry shows that the slashes in the name didn't lead to a second file in the
        // folder.
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "Assets")));
    }

    /// <summary>
    /// Builds one triangle with a sub-mesh per material name. The first sub-mesh lists the corners
    /// as 0, 1, 2 and later ones as 2, 1, 0, so their face lines differ in the text.
    /// </summary>
    static MeshFilter Triangles(string name, Vector3 position, Vector3 scale, params string[] materials)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var mesh = new Mesh("triangle");
        mesh.Vertices = [new(0.25f, 1, 1.5f), new(0, 0, 0), new(0.5f, 0, 0)];
        mesh.Normals = [Vector3.UnitY, new(0.6f, 0.8f, 0), Vector3.UnitZ];
        mesh.Uv = [new(0, 0), new(0.125f, 1), new(1, 0.5f)];
        mesh.SubMeshCount = materials.Length;
        for (int s = 0; s < materials.Length; s++) mesh.SetTriangles(s == 0 ? [0, 1, 2] : [2, 1, 0], s);
        var filter = o.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = [.. materials.Select(m => new Material(Shader.Find("Engine/Unlit")!) { Name = m })];
        return filter;
    }

    /// <summary>Number formats of the current culture the text must not follow: a decimal comma, and one with a typographic minus too.</summary>
    public static TheoryData<string, string, string> Cultures => new()
    {
        { "invariant", ".", "-" },
        { "decimal comma", ",", "-" },
        { "decimal comma and minus sign", ",", "\u2212" },
    };

    /// <summary>
    /// Vertex (0.25, 1, 1.5) doubled and moved by 1 along x is (1.5, 2, 3), and negating x gives "v
    /// -1.5 2 3". Normals have x negated too, with 0 written as "0" and not "-0". Face indices
    /// count from 1 and swap their first two corners, which keeps the facing right after mirroring:
    /// 0, 1, 2 becomes 2, 1, 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_obj_text_is_in_world_space_mirrored_and_culture_free(string culture, string decimalSeparator, string negativeSign)
    {
        var filter = Triangles("tri", new Vector3(1, 0, 0), new Vector3(2, 2, 2), "Rock", "Sand");
        var previous = CultureInfo.CurrentCulture;
        // The invariant culture is read-only; its clone can be changed.
        var local = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        local.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        // The group separator takes the other sign, so the two never coincide.
        local.NumberFormat.NumberGroupSeparator = decimalSeparator == "," ? "." : ",";
        local.NumberFormat.NegativeSign = negativeSign;
        CultureInfo.CurrentCulture = local;
        try
        {
            // Guards the test itself: the altered cultures must really print -1.5 differently, or
            // the comparison below would prove nothing.
            Assert.Equal((-1.5f).ToString(local) == "-1.5", culture == "invariant");
            Assert.Equal(
                "g tri\n" +
                "v -1.5 2 3\nv -1 0 0\nv -2 0 0\n" +
                "\n" +
                "vn 0 1 0\nvn -0.6 0.8 0\nvn 0 0 1\n" +
                "\n" +
                "vt 0 0\nvt 0.125 1\nvt 1 0.5\n" +
                "\nusemtl Rock\nusemap Rock\nf 2/2/2 1/1/1 3/3/3\n" +
                "\nusemtl Sand\nusemap Sand\nf 2/2/2 3/3/3 1/1/1\n",
                WaterGenerateTool.MeshToString(filter));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_leaves_no_file()
    {
        var filter = Triangles("tri", Vector3.Zero, Vector3.One, "Rock");
        // A plain file occupying the name "Assets" makes it impossible to create or use a folder
        // there, so the write fails on any system.
        File.WriteAllText(Path.Combine(_folder, "Assets"), "a file where the folder should be");

        // The relative path resolves against the temporary working folder, and the failure must
        // come out as a log entry, not as an exception.
        WaterGenerateTool.MeshToFile(filter, "Assets/tri.obj");

        Assert.Contains(_log.Errors, e => e.StartsWith("WaterGenerateTool: cannot write 'Assets/tri.obj'", StringComparison.Ordinal));
        Assert.Equal("a file where the folder should be", File.ReadAllText(Path.Combine(_folder, "Assets")));
    }
}
