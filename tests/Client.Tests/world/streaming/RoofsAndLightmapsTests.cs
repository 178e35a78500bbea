/*
 * Checks what a streamed record's renderer is tied to besides its place in the scene: roof lists,
 * bake groups and the lightmap array. The constructor links one house record to two roofs and a
 * culling volume through hash code 11, and each streaming test then starts the splitter, looks at
 * the house and completes its load. Entries must be set or cleared before Start, because the tree
 * builds its lookups there. The last test needs no splitter and exercises SceneLightData against
 * the global lightmap and probe settings.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using SceneSplit;
using static Client.Tests.Streaming.StreamedScene;

namespace Client.Tests.Streaming;

/// <summary>Roofs and bake groups gaining and losing streamed renderers, and the scene's lightmap start index.</summary>
public sealed class RoofsAndLightmapsTests : IDisposable
{
    readonly StreamedScene _scene = new();
    readonly QuadObjData _house = Record("house", -150, 150);
    readonly HouseTop _roof;
    readonly HouseTop _otherRoof;
    readonly BakedCullingVolume _volume;

    public RoofsAndLightmapsTests()
    {
        // The key that roof and culling entries use to find this record; it must equal their
        // objHashCode.
        _house.hashCode = 11;
        _scene.Add(_house);
        _roof = new SceneObject("roof").AddComponent<HouseTop>();
        _otherRoof = new SceneObject("roof2").AddComponent<HouseTop>();
        _volume = new SceneObject("culling").AddComponent<BakedCullingVolume>();
        // Two empty slots, of which a loaded renderer is to fill the first.
        _volume.BakeGroups.Add(new BakeGroup { BakedRenderers = [null, null] });
        var s = _scene.Splitter;
        s.housetopList.Add(new QuadHouseTop { objHashCode = 11, renderPathList = [QuadObjData.RootPath], top = [_roof] });
        // Same key as the entry before it, on purpose: the first entry is kept and this one is
        // reported as an error at Start.
        s.housetopList.Add(new QuadHouseTop { objHashCode = 11, renderPathList = [QuadObjData.RootPath], top = [_otherRoof] });
        // Index 0 is valid, while 5 lies beyond both the single group and its two slots; the test
        // expects the renderer to be registered just once.
        s.cullingGroupList.Add(new QuadPerfectCullingGroup { objHashCode = 11, renderPathList = [QuadObjData.RootPath, QuadObjData.RootPath], top = [0, 5] });
        s.cullingVolume = _volume;
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_record_s_renderer_joins_its_roof_and_bake_group_at_load_and_leaves_them_at_release()
    {
        _scene.Start();
        Assert.Contains(_scene.Errors, e => e.StartsWith("housetop has same key:QuadHouseTop(objHashCode:11", StringComparison.Ordinal));
        _scene.LookAt(-150, 150);
        _scene.Frame();
        _scene.Complete(_house);
        var renderer = _house.prefab!.GetComponent<MeshRenderer>()!;
        var group = _volume.BakeGroups[0];
        Assert.Equal([renderer], _roof.rendererList);
        Assert.Empty(_otherRoof.rendererList);
        Assert.Same(renderer, group.BakedRenderers[0]);
        Assert.Equal([renderer], group.RuntimeRenderers);

        _scene.LookAt(1000, 1000);
        _scene.Frame();
        _scene.RunUntil(() => _house.isLoading == 0);
        Assert.Empty(_roof.rendererList);
        // The slot is emptied, not removed, so the positions in BakedRenderers stay fixed, whereas
        // RuntimeRenderers shrinks.
        Assert.Null(group.BakedRenderers[0]);
        Assert.Empty(group.RuntimeRenderers);
    }

    [Fact]
    public void A_scene_without_entries_registers_nothing_and_logs_nothing_about_them()
    {
        // Cleared before Start, so the tree leaves both dictionaries null, and loading a record
        // must cope with that.
        _scene.Splitter.housetopList.Clear();
        _scene.Splitter.cullingGroupList.Clear();
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        _scene.Complete(_house);
        Assert.Null(_scene.Tree.housetopDic);
        Assert.Null(_scene.Tree.cullingGroupDic);
        Assert.Empty(_roof.rendererList);
        Assert.Empty(_volume.BakeGroups[0].RuntimeRenderers);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void The_start_index_is_found_at_build_again_after_scene_loads_and_unloads_and_offsets_new_instances()
    {
        var mine = Texture2D.Solid(Color.White, "mine");
        var other = Texture2D.Solid(Color.Black, "other");
        // The start index is the position of the splitter's lightmapColor in this array, here 1
        // because another map stands in front.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = other }, new LightmapData { LightmapColor = mine }];
        _scene.Splitter.lightmapColor = mine;
        _house.lightmapIndex = [2];
        _scene.Start();
        Assert.Equal(1, _scene.Splitter.LightmapStartIndex);
        Assert.Equal(1, _scene.Tree.LightmapStartIndex);
        Assert.Contains(" createQuadTree lightmap start index is 1", string.Join("\n", _scene.Lines(LogType.Info)));
        _scene.LookAt(-150, 150);
        _scene.Frame();
        _scene.Complete(_house);
        var first = _house.prefab!.GetComponent<MeshRenderer>()!;
        // Start index 1 plus the record's own index 2 gives 3.
        Assert.Equal(3, first.LightmapIndex);

        // Another scene brings its lightmaps in front: the index moves; the loaded instance keeps its own.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = other }, new LightmapData { LightmapColor = other }, new LightmapData { LightmapColor = mine }];
        _scene.World.Scenes.AddToBuild("extra", _ => { });
        // Loading a scene makes the splitter search the array again, where its map now stands at
        // 2; the instance loaded earlier stays at 3.
        var extra = _scene.World.Scenes.LoadScene("extra", LoadSceneMode.Additive);
        Assert.Equal(2, _scene.Splitter.LightmapStartIndex);
        Assert.Contains(" OnSceneLoaded lightmap start index is 2", string.Join("\n", _scene.Lines(LogType.Info)));
        Assert.Equal(3, first.LightmapIndex);

        // The splitter's map is now missing, so the search after the unload falls back to 0 and
        // logs an error.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = other }];
        _scene.World.Scenes.UnloadSceneAsync(extra);
        // The unload is asynchronous; a frame has to pass before its effect is checked.
        _scene.Frame();
        Assert.Equal(0, _scene.Tree.LightmapStartIndex);
        Assert.Contains(_scene.Errors, e => e.EndsWith(" OnSceneUnLoaded lightmap start index can not find", StringComparison.Ordinal));

        _scene.Splitter.lightmapColor = null;
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = mine }];
        // The argument only labels the log line. Index 0 would also be the map's true position
        // here, so it is the log line that tells the null case apart.
        _scene.Splitter.GetLightmapStartIndex("script");
        Assert.Equal(0, _scene.Splitter.LightmapStartIndex);
        Assert.Contains(_scene.Lines(LogType.Info), l => l.EndsWith(" script lightmap lightmapColor is null", StringComparison.Ordinal));
    }

    [Fact]
    public void Baked_scene_lighting_installs_its_maps_and_probe_lighting()
    {
        var colour = Texture2D.Solid(Color.Red, "c0");
        var direction = Texture2D.Solid(Color.Gray, "d0");
        // Places two probes with default coefficients first, since the baked data brings lighting
        // values but no positions.
        RenderSettings.LightProbes.Set([Vector3.Zero, Vector3.One], [default, default]);
        var baked = SphericalHarmonicsL2.Constant(Color.Green);
        var data = new SceneLightData
        {
            lightmapColor = [colour, Texture2D.Solid(Color.Blue, "c1")],
            lightmapDir = [direction],
            lightmapsMode = LightmapsMode.CombinedDirectional,
            lightProbes = [baked, baked],
        };
        data.LoadLight();
        var maps = LightmapSettings.Lightmaps;
        Assert.Equal(2, maps.Length);
        Assert.Same(colour, maps[0].LightmapColor);
        Assert.Same(direction, maps[0].LightmapDir);
        // There are two colour maps but one direction map, so the second entry is still made, with
        // a null direction.
        Assert.Null(maps[1].LightmapDir);
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
        RenderSettings.LightProbes.GetInterpolatedProbe(Vector3.One, out var at);
        Assert.Equal(baked, at);
        Assert.Equal(2, RenderSettings.LightProbes.Count);

        // One baked value cannot cover two placed probes, and the mismatch is reported as an
        // error.
        data.lightProbes = [baked];
        data.LoadLight();
        Assert.Contains(_scene.Errors, e => e.Contains("1 baked light probes for 2 placed", StringComparison.Ordinal));
    }
}
