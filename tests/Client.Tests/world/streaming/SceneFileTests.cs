/*
 * Saves a level with a splitter and 50,000 records to JSON, destroys it, loads it back and builds
 * the quadtree from the copy. Plain values are compared on one record deep in the list, and object
 * references are checked to point into the loaded hierarchy. The level is activated only after
 * those checks, just before the tree is built.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using SceneSplit;
using TestSupport;

namespace Client.Tests.Streaming;

/// <summary>A streamed scene as a scene file: the splitter with its records, roof entries and references.</summary>
public sealed class SceneFileTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_splitter_with_fifty_thousand_records_goes_through_a_scene_file_and_streams()
    {
        const int Count = 50_000;
        var level = new SceneObject("level");
        level.SetActive(false);
        var pool = new SceneObject("pool");
        pool.Transform.SetParent(level.Transform, false);
        var roof = new SceneObject("roof");
        roof.Transform.SetParent(level.Transform, false);
        var top = roof.AddComponent<HouseTop>();
        var splitter = level.AddComponent<SceneSplitter>();
        splitter.objectParent = pool;
        splitter.WorldBounds = new Bounds(Vector3.Zero, new Vector3(1000, 20, 1000));
        splitter.maxDepth = 5;
        splitter.DisposeTime = 12.5f;
        splitter.housetopList.Add(new QuadHouseTop { objHashCode = 3, renderPathList = ["__root"], top = [top] });
        for (int i = 0; i < Count; i++)
        {
            // A grid of 250 columns by 200 rows: x runs from -498 to 498 and z from -498 to 497,
            // so the 2-unit boxes stay inside the 1000-unit bounds.
            var p = new Vector3(i % 250 * 4 - 498, 0, i / 250 * 5 - 498);
            splitter.prefabObjs.Add(new QuadObjData
            {
                prefabPath = "props/p" + (i % 7),
                hierarchyPath = "level/props/p" + i,
                pos = p,
                rotate = new Vector4(0, 0.6f, 0, 0.8f),
                bounds = new Bounds(p, new Vector3(2, 2, 2)),
                renderPaths = ["__root", "lod1"],
                lightmapIndex = [i % 3, 1],
                lightmapScaleOffset = [new Vector4(0.25f, 0.25f, i % 4 * 0.25f, 0.5f), Vector4.One],
                lodLods = [0.4f, 0.05f],
                hashCode = i,
                parentObj = i == 7 ? pool : null,
            });
        }
        string json = SceneData.Save([level]);
        // With the source level gone, references in the copy have to resolve to the loaded
        // objects.
        EngineObject.DestroyImmediate(level);

        var loaded = SceneData.Load(json, "level.json");
        var copy = loaded[0].GetComponent<SceneSplitter>()!;
        Assert.Equal(Count, copy.prefabObjs.Count);
        Assert.Equal(12.5f, copy.DisposeTime);
        Assert.Equal(5, copy.maxDepth);
        Assert.Same(loaded[0].Transform.Find("pool")!.SceneObject, copy.objectParent);
        Assert.Same(loaded[0].Transform.Find("roof")!.GetComponent<HouseTop>(), copy.housetopList[0].top[0]);
        var r = copy.prefabObjs[41_234];
        Assert.Equal("level/props/p41234", r.hierarchyPath);
        // 41234 % 4 is 2, which gives the offset 0.5; likewise 41234 % 3 gives the lightmap index
        // 2 below.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), r.lightmapScaleOffset![0]);
        Assert.Equal([2, 1], r.lightmapIndex!);
        Assert.Equal([0.4f, 0.05f], r.lodLods!);
        Assert.Equal(new Vector3(2, 2, 2), r.bounds.Size);
        Assert.Same(copy.objectParent, copy.prefabObjs[7].parentObj);
        Assert.Equal(-1, r.logActiveFrame);

        copy.SceneObject.SetActive(true);
        copy.InitQuadTree();
        // Building the tree hands it to the records, and the roof entry is found under its hash
        // code 3.
        Assert.Same(copy.quadTree, r.quadTree);
        Assert.NotNull(copy.quadTree!.housetopDic![3]);
        Assert.Empty(_log.Errors);
    }
}
