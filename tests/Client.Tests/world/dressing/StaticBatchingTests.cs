/*
 * Checks when StaticBatching combines a list of objects under a root, which depends on device
 * memory, the quality flag and combineAll. Scene sets the memory size and builds two cubes that
 * share a material, together with a configured component. The tests then tick the host and look at
 * the batch flag of each renderer and at the root's children. The log capture shows whether a
 * faulty list is reported.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Dressing;

public sealed class StaticBatchingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    static MeshRenderer Prop(string name, Material material, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    static (MeshRenderer A, MeshRenderer B, SceneObject Root, StaticBatching Batching) Scene(int memoryMb, bool highQuality, bool combineAll)
    {
        // The memory size is global to the engine, so each scene sets it before the component has
        // run a frame.
        SystemInfo.SystemMemorySize = memoryMb;
        var material = new Material(Shader.Find("Engine/Unlit")!);
        var a = Prop("a", material, Vector3.Zero);
        var b = Prop("b", material, Vector3.One);
        var root = new SceneObject("batch root");
        var batching = root.AddComponent<StaticBatching>();
        batching.highQuality = highQuality;
        batching.combineAll = combineAll;
        batching.gos = [a.SceneObject, b.SceneObject];
        batching.root = root;
        return (a, b, root, batching);
    }

    /// <summary>
    /// The limit is 2248 MB. A high-quality batch combines from that value up and the other kind
    /// below it, so for 2248 only the first does, and for 2247 only the second. With combineAll
    /// set, both combine whatever the memory.
    /// </summary>
    [Theory]
    [InlineData(2248, true, false, true)]
    [InlineData(2248, false, false, false)]
    [InlineData(2247, true, false, false)]
    [InlineData(2247, false, false, true)]
    [InlineData(2248, false, true, true)]
    [InlineData(2247, true, true, true)]
    [InlineData(8192, true, false, true)]
    [InlineData(512, false, false, true)]
    public void Device_memory_decides_unless_everything_is_combined(int memoryMb, bool highQuality, bool combineAll, bool combined)
    {
        var (a, b, root, _) = Scene(memoryMb, highQuality, combineAll);

        _host.Tick();
        Assert.False(a.IsPartOfStaticBatch, "combining waits one frame after start");
        _host.Tick();

        Assert.Equal((combined, combined), (a.IsPartOfStaticBatch, b.IsPartOfStaticBatch));
        // Combining adds a single child to the root for both cubes, as they share one material.
        Assert.Equal(combined ? 1 : 0, root.Transform.ChildCount);
    }

    [Fact]
    public void One_missing_entry_logs_once_and_combines_nothing()
    {
        var (a, b, root, batching) = Scene(4096, true, true);
        var gone = new SceneObject("gone");
        // Two entries are unusable, one destroyed and one null, yet a single message is expected.
        // The two good cubes stay uncombined as well, so the list is taken as a whole or not at
        // all.
        batching.gos = [a.SceneObject, gone, b.SceneObject, null];
        EngineObject.DestroyImmediate(gone);

        _host.RunFrames(3);

        Assert.Single(_log.Messages, m => m.Text.Contains(StaticBatching.RebatchMessage, StringComparison.Ordinal));
        Assert.Equal((false, false, 0), (a.IsPartOfStaticBatch, b.IsPartOfStaticBatch, root.Transform.ChildCount));
    }

    [Fact]
    public void No_list_or_an_empty_one_does_nothing_and_logs_nothing()
    {
        var (a, _, _, batching) = Scene(4096, true, true);
        // Memory and flags would allow combining here, so only the empty list holds it back. The
        // second component covers a list that was not set.
        batching.gos = [];
        var other = new SceneObject("other").AddComponent<StaticBatching>();
        other.combineAll = true;

        _host.RunFrames(3);

        Assert.False(a.IsPartOfStaticBatch);
        Assert.Empty(_log.Messages);
    }
}
