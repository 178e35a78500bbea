/*
 * Checks that PrefabLightmapData copies the lightmap index and scale-offset of the first renderer
 * in each set to the others in that set. One tick applies the data to four sets, and the results
 * are compared together.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Dressing;

public sealed class PrefabLightmapDataTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static MeshRenderer Renderer(string name, int index, Vector4 scaleOffset)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.LightmapIndex = index;
        r.LightmapScaleOffset = scaleOffset;
        return r;
    }

    [Fact]
    public void Each_set_takes_its_first_renderers_lightmap_and_short_or_headless_sets_stay()
    {
        var st = new Vector4(0.5f, 0.5f, 0.25f, 0);
        var plain = new Vector4(1, 1, 0, 0);
        var baked = Renderer("lod0", 3, st);
        var lod1 = Renderer("lod1", -1, plain);
        var lod2 = Renderer("lod2", -1, plain);
        var lone = Renderer("lone", 5, st);
        var gone = Renderer("gone", 2, st);
        var orphan = Renderer("orphan", -1, plain);
        var data = new SceneObject("prefab").AddComponent<PrefabLightmapData>();
        // In the first set lod1 and lod2 take index 3 in spite of the null between them. The
        // single renderer keeps 5, and the null array is passed over.
        data.renderers =
        [
            new LodRenderer { lodRenderers = [baked, lod1, null, lod2] },
            new LodRenderer { lodRenderers = [lone] },
            new LodRenderer { lodRenderers = [gone, orphan] },
            new LodRenderer { lodRenderers = null },
        ];
        // The set still lists this renderer after its destruction, so orphan has no source to copy
        // from and stays at -1.
        EngineObject.DestroyImmediate(gone.SceneObject);

        _host.Tick();

        Assert.Equal([(3, st), (3, st), (5, st), (-1, plain)],
            new[] { lod1, lod2, lone, orphan }.Select(r => (r.LightmapIndex, r.LightmapScaleOffset)));
    }
}
