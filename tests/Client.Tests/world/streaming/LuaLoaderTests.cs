/*
 * Runs scene streaming with a loader written in Lua, from the request when a record comes into
 * view to the release after it has left. The constructor starts the Lua world, builds a house
 * template and hands it to the script; a test then installs the loader, adds records, starts the
 * scene and moves the camera. With install(false) loads wait for completeAll, with install(true)
 * they finish within the frame. Records, the scene's collected errors and the loader's log show
 * the outcome.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;
using SceneSplit;
using static Client.Tests.Streaming.StreamedScene;

namespace Client.Tests.Streaming;

/// <summary>Streaming through a Lua loader that the bundle tool packed into the core bundle, on LuaJIT.</summary>
public sealed class LuaLoaderTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine(new Dictionary<string, string>
    {
        ["StreamLoader.lua"] = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "world", "streaming", "Scripts", "StreamLoader.lua")),
    });
    readonly StreamedScene _scene;
    readonly SceneObject _template;

    public LuaLoaderTests()
    {
        // The scene borrows the Lua world's host, so that scripts and streaming act on the same
        // engine objects; Dispose therefore ends the scene before the world.
        _scene = new StreamedScene(host: _world.Host);
        // A template with a body renderer, a bare child and a two-level group.
        _template = new SceneObject("House");
        _template.SetActive(false);
        var body = new SceneObject("body");
        body.Transform.SetParent(_template.Transform, false);
        body.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        new SceneObject("bare").Transform.SetParent(_template.Transform, false);
        _template.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var rootRenderer = _template.AddComponent<MeshRenderer>();
        // The template's heights 0.6 and 0.2 differ from the 0.5 and 0.1 in the house records,
        // which shows whether a record's heights were applied to a copy.
        _template.AddComponent<LodGroup>().SetLods([new Lod(0.6f, [rootRenderer, bodyRenderer]), new Lod(0.2f, [rootRenderer])]);
        // The globals must be set before the chunk below runs, because it copies them into the
        // loader's template table.
        LuaHostWorld.State.SetGlobal("template", _template);
        LuaHostWorld.State.SetGlobal("plain", _scene.Template);
        Run("""
            loader = require("StreamLoader")
            loader.templates["props/house"] = template
            loader.templates["props/plain"] = plain
            loader.materials = { KestraEngine.Material.New(KestraEngine.Shader.Find("Engine/Lit")) }
            """);
    }

    public void Dispose()
    {
        _scene.Dispose();
        _world.Dispose();
    }

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    /// <summary>
    /// Requests stand before the bar and releases after it. The number behind @ is the record's
    /// isLoading at that moment: 1 while the load is pending, 2 once it is loaded.
    /// </summary>
    static string LoaderLog() => Run("return loader.log()");

    /// <summary>
    /// A record for the house template with two renderers, the root and "body". The lightmap lists
    /// run parallel to renderPaths, so entry 1 of each belongs to "body".
    /// </summary>
    static QuadObjData House(string path, float x, float z) => new()
    {
        hierarchyPath = path,
        prefabPath = "props/house",
        pos = new Vector3(x, 0, z),
        layer = 5,
        bounds = new Bounds(new Vector3(x, 0, z), new Vector3(2, 2, 2)),
        renderPaths = [QuadObjData.RootPath, "body"],
        lightmapIndex = [2, 3],
        lightmapScaleOffset = [new Vector4(0.5f, 0.5f, 0, 0), new Vector4(0.25f, 0.25f, 0.5f, 0.5f)],
        lodLods = [0.5f, 0.1f],
    };

    [Fact]
    public void Entering_leaving_and_reentering_before_completion_requests_once_and_leaves_no_stale_stamp()
    {
        Run("loader.install(false)");
        var record = _scene.Add(Record("props/a", -150, 150));
        record.prefabPath = "props/plain";
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        // Leaving view stamps the record for a later release while its load is still pending;
        // coming back must remove that stamp and must not send a second request.
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        // The result is the number of loads completed: one, although the record came into view
        // twice.
        Assert.Equal("1", Run("return loader.completeAll()"));
        Assert.Equal(2, record.isLoading);
        Assert.Empty(_scene.Tree.closeDic);
        // Enough frames for a leftover stamp to run out; the log must still show no release after
        // the bar.
        for (int i = 0; i < 100; i++) _scene.Frame();
        Assert.Equal("props/a@1|", LoaderLog());
        Assert.NotNull(record.prefab);
    }

    [Fact]
    public void A_release_during_a_pending_load_shows_state_one_and_a_late_completion_is_released_in_time()
    {
        Run("loader.install(false)");
        var record = _scene.Add(Record("props/a", -150, 150));
        record.prefabPath = "props/plain";
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        // The release comes only after a delay, so frames run until the state is back at 0. The
        // load never finished, hence the release is logged with state 1.
        _scene.RunUntil(() => record.isLoading == 0);
        Assert.Equal("props/a@1|props/a@1", LoaderLog());

        // The loader finishes anyway: the instance is made, and being out of view it waits for release again.
        Run("loader.completeAll()");
        Assert.NotNull(record.prefab);
        Assert.Contains(record, _scene.Tree.closeDic.Keys);
        _scene.RunUntil(() => record.isLoading == 0);
        Assert.Null(record.prefab);
        // The second release is logged with state 2, because by then the late completion had made
        // an instance.
        Assert.Equal("props/a@1|props/a@1,props/a@2", LoaderLog());
    }

    [Fact]
    public void A_loaded_instance_is_placed_parented_lightmapped_and_its_level_heights_set()
    {
        Run("loader.install(true)");
        // The parents in "town/street/house7" exist before loading, so the last part becomes the
        // instance's name and the rest finds its parent. The lamp has no parent part and the
        // stray's parents are missing, so both go under the scene's object parent, the stray with
        // an error.
        var street = new SceneObject("street");
        street.Transform.SetParent(new SceneObject("town").Transform, false);
        var house = _scene.Add(House("town/street/house7", -150, 150));
        // This quaternion is a quarter turn about the y axis, checked below as 90 degrees.
        house.rotate = new Vector4(0, 0.7071068f, 0, 0.7071068f);
        var lamp = _scene.Add(House("lamp", -148, 150));
        var stray = _scene.Add(House("nowhere/x/y", -152, 150));
        var mine = Texture2D.Solid(Color.White, "mine");
        // The scene's own lightmap sits at index 1 behind a foreign one, so the records' indices 2
        // and 3 must be shifted by 1 to 3 and 4.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Texture2D.Solid(Color.Black, "other") }, new LightmapData { LightmapColor = mine }];
        _scene.Splitter.lightmapColor = mine;
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();

        var instance = house.prefab!;
        Assert.Equal("house7", instance.Name);
        Assert.Same(street.Transform, instance.Transform.Parent);
        Assert.Same(_scene.Parent.Transform, lamp.prefab!.Transform.Parent);
        Assert.Same(_scene.Parent.Transform, stray.prefab!.Transform.Parent);
        Assert.Contains("CreateObjByPath failed, hierarchyPath:nowhere/x/y", _scene.Errors);
        Assert.True(Vector3.Distance(new Vector3(-150, 0, 150), instance.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(instance.Transform.EulerAngles.Y - 90) < 0.01f);
        // Child 1 is "bare", which has no renderer, so the layer reaches children that renderPaths
        // does not name.
        Assert.Equal(5, instance.Transform.GetChild(1).SceneObject.Layer);

        var root = instance.GetComponent<MeshRenderer>()!;
        var body = instance.Transform.Find("body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal((3, 4), (root.LightmapIndex, body.LightmapIndex));
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), body.LightmapScaleOffset);
        Assert.Equal("Engine/Lit", root.SharedMaterial!.Shader.Name);
        Assert.Null(body.SharedMaterial);
        Assert.Equal([0.5f, 0.1f], instance.GetComponent<LodGroup>()!.GetLods().Select(l => l.ScreenRelativeTransitionHeight));
        // Only the copy's level heights were changed; the template must keep its own for later
        // instances.
        Assert.Equal(0.6f, _template.GetComponent<LodGroup>()!.GetLods()[0].ScreenRelativeTransitionHeight);
        // The loader gave one material for two renderers: the second is skipped with one line naming the record.
        Assert.Single(_scene.Errors, e => e == "CopyValues lists shorter than renderPaths (2),matList:1,hierarchyPath:town/street/house7");
    }

    /// <summary>
    /// Each row gives render paths, level heights and the error expected from them. The last row
    /// has one height for a template with two levels.
    /// </summary>
    public static TheoryData<string, string[], float[]?, string> SetUpErrors => new()
    {
        { "a missing transform", ["nope"], null, "CopyValues Transform can not find:nope,hierarchyPath:props/e" },
        { "an object without renderer", ["bare"], null, "CopyValues Renderer can not find:bare,hierarchyPath:props/e" },
        { "level heights for another count", [QuadObjData.RootPath], [0.5f], "lodLods长度不相等,lodLods.Length:1,lodGroup.lodCount:2" },
    };

    [Theory]
    [MemberData(nameof(SetUpErrors))]
    public void Set_up_problems_are_logged_and_skipped(string what, string[] paths, float[]? lods, string error)
    {
        Run("loader.install(true)");
        var record = _scene.Add(House("props/e", -150, 150));
        record.renderPaths = paths;
        // One entry per list, to match the single render path, so a list of the wrong length does
        // not add an error of its own.
        record.lightmapIndex = [0];
        record.lightmapScaleOffset = [Vector4.One];
        record.lodLods = lods;
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        Assert.True(_scene.Errors.Contains(error), $"{what}: {string.Join(" / ", _scene.Errors)}");
        // A set-up problem does not stop the load: the record ends up loaded and keeps its
        // instance.
        Assert.Equal(2, record.isLoading);
        Assert.NotNull(record.prefab);
    }

    [Fact]
    public void Level_heights_without_a_group_and_an_empty_render_list_behave_as_set_up_says()
    {
        Run("loader.install(true)");
        var noGroup = _scene.Add(House("props/g", -150, 150));
        // The plain template has no level group, yet the record still carries heights, which leads
        // to the logged error.
        noGroup.prefabPath = "props/plain";
        noGroup.renderPaths = [QuadObjData.RootPath];
        var noPaths = _scene.Add(House("props/h", -149, 150));
        noPaths.renderPaths = [];
        noPaths.lodLods = [0.9f];
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        Assert.Contains("LODGroup为空或者长度为0 isNull:True", _scene.Errors);
        // With an empty render list the heights are not applied either, so the template's 0.6
        // remains, and the single height logs nothing that matters here; the layer is still set to
        // 5.
        Assert.Equal(0.6f, noPaths.prefab!.GetComponent<LodGroup>()!.GetLods()[0].ScreenRelativeTransitionHeight);
        Assert.Equal(5, noPaths.prefab!.Layer);
    }

    [Fact]
    public void A_forced_record_stays_under_the_object_parent_when_paths_are_not_created()
    {
        Run("loader.install(true)");
        _ = new SceneObject("town");
        // Lies far from the camera's view at (-150, 150), so only the forced load below can bring
        // it in.
        var forced = _scene.Add(House("town/forced", 500, 500));
        var other = _scene.Add(House("town/other", -150, 150));
        _scene.Splitter.isCreateHierarchyPath = false;
        _scene.Start();
        _scene.Splitter.ForceLoadObject(["town/forced"]);
        _scene.LookAt(-150, 150);
        _scene.Frame();
        // Both records name "town", which exists. The forced one is still put under the object
        // parent, while the one loaded by view finds the town.
        Assert.Same(_scene.Parent.Transform, forced.prefab!.Transform.Parent);
        Assert.Equal("town", other.prefab!.Transform.Parent!.Name);
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_script_sees_the_copy_fail()
    {
        Run("loader.install(false)");
        var record = _scene.Add(Record("props/missing", -150, 150));
        record.prefabPath = "props/none";
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        // The script's error is caught by pcall, whose first result turns false; without it the
        // error would end the chunk.
        Assert.Equal("false", Run("return tostring(pcall(loader.completeAll))"));
        Assert.Contains("QuadObjData LoadComplete prefab is nil hierarchyPath:props/missing,prefabPath:props/none", _scene.Errors);
        // The record counts as loaded although it has no instance, so the state alone does not
        // prove that a prefab exists.
        Assert.Equal(2, record.isLoading);
        Assert.Null(record.prefab);
    }

    [Fact]
    public void Scripts_make_records_and_requests_after_the_host_teardown_are_dropped()
    {
        Run("loader.install(false)");
        // A record made by a script starts with no active frame logged, in state 0, and a child
        // lookup on it gives nil instead of failing.
        Assert.Equal("-1 0 true", Run("""
            local r = QuadObjData.New()
            r.hierarchyPath = "made/by/script"
            return r.logActiveFrame .. " " .. r.isLoading .. " " .. tostring(r:FindChild("__root") == nil)
            """));
        var record = _scene.Add(Record("props/a", -150, 150));
        _scene.Start();
        SceneSplitterLoaderLua.DisposeInLuaclient();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        // The record has moved to the pending state, but the request never reached the script,
        // whose log holds only the bar.
        Assert.Equal(1, record.isLoading);
        Assert.Equal("|", LoaderLog());
    }
}
