/*
 * Checks the painters' shared helpers without a GPU: reuse of render textures, removal of command
 * buffers by name, and the lookup of the data folder. The host is started with a streaming assets
 * path inside the test's temporary folder, so the lookup depends on nothing else on the machine.
 * Dispose stops the host before that folder is deleted.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Tools.Paint;

public sealed class PainterHelperTests : IDisposable
{
    readonly PaintFileFolder _folder = new();
    readonly HeadlessHost _host;

    /// <summary>
    /// The host is created here because a field initialiser can't use another instance field. The
    /// path is only named, and the folder isn't created.
    /// </summary>
    public PainterHelperTests() => _host = new HeadlessHost(new EngineOptions { StreamingAssetsPath = _folder["StreamingAssets"] });

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(1024, 1024, true)]
    [InlineData(1024, 512, false)]
    [InlineData(512, 1024, false)]
    public void AnExistingTextureOfTheSameSizeIsKeptWhateverItsFormat(int width, int height, bool kept)
    {
        // Differs in format from the RGBA16F requested below, so the first case shows that only
        // width and height decide about reuse.
        var existing = new RenderTexture(1024, 1024, 0, RenderTextureFormat.RGBA8);

        var result = FlowMapExtensions.ReinitializeRenderTexture(existing, width, height, 0, RenderTextureFormat.RGBA16F,
            wrapMode: TextureWrapMode.Clamp, filterMode: FilterMode.Point);

        Assert.Equal(kept, ReferenceEquals(existing, result));
        // A texture that is replaced is also disposed by the helper, so callers must stop using
        // the old reference and take the returned one.
        Assert.Equal(!kept, existing.IsDisposed);
        if (kept) return;
        Assert.Equal((width, height, RenderTextureFormat.RGBA16F), (result.Width, result.Height, result.Format));
        Assert.Equal((TextureWrapMode.Clamp, FilterMode.Point), (result.WrapMode, result.FilterMode));
    }

    [Fact]
    public void CommandBuffersOfANameGoFromTheEventsGivenAndOnlyFromThem()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var light = new SceneObject("sun").AddComponent<Light>();
        camera.AddCommandBuffer(RenderPassEvent.BeforeRendering, new CommandBuffer("water"));
        // A second buffer with the same name on the same event: removal has to take both, not just
        // the first match.
        camera.AddCommandBuffer(RenderPassEvent.BeforeRendering, new CommandBuffer("water"));
        camera.AddCommandBuffer(RenderPassEvent.BeforeRendering, new CommandBuffer("other"));
        camera.AddCommandBuffer(RenderPassEvent.AfterRendering, new CommandBuffer("water"));
        light.AddCommandBuffer(LightEvent.AfterShadowMap, new CommandBuffer("water"));
        light.AddCommandBuffer(LightEvent.AfterShadowMap, new CommandBuffer("other"));
        light.AddCommandBuffer(LightEvent.BeforeShadowMap, new CommandBuffer("water"));
        // For this camera the result is BeforeRendering, as the removal below empties that event
        // of "water" and leaves AfterRendering untouched.
        RenderPassEvent[] first = [FlowMapExtensions.GetEventBeforeEverything(camera)];

        Assert.True(FlowMapExtensions.IsCameraContainsBuffer(camera, "water", first));
        Assert.False(FlowMapExtensions.IsCameraContainsBuffer(camera, "other", [RenderPassEvent.AfterRendering]));

        FlowMapExtensions.RemoveCommandBuffersByName(camera, "water", first);
        FlowMapExtensions.RemoveCommandBuffersByName(light, "water", LightEvent.AfterShadowMap);

        Assert.Equal(["other"], camera.GetCommandBuffers(RenderPassEvent.BeforeRendering).Select(b => b.Name));
        Assert.True(FlowMapExtensions.IsCameraContainsBuffer(camera, "water", [RenderPassEvent.AfterRendering]));
        Assert.Equal(["other"], light.GetCommandBuffers(LightEvent.AfterShadowMap).Select(b => b.Name));
        Assert.Single(light.GetCommandBuffers(LightEvent.BeforeShadowMap));
    }

    [Fact]
    public void TheDataFolderIsFoundUnderTheStreamingAssetsOrReportedMissing()
    {
        using (var log = new LogCapture())
        {
            // A missing folder gives an empty string and one logged error, not null or an
            // exception, so callers have to test for the empty string.
            Assert.Equal("", FlowMapExtensions.GetPathToStreamingAssetsFolder());
            Assert.Equal(["Can't find 'Assets/StreamingAssets/WaterSystemData' data folder"], log.Errors);
        }

        string folder = Path.Combine(App.StreamingAssetsPath, "WaterSystemData");
        // The folder is looked up afresh on each call: created after the failed attempt, it is
        // found without restarting the host.
        Directory.CreateDirectory(folder);
        Assert.Equal(folder, FlowMapExtensions.GetPathToStreamingAssetsFolder());
    }
}
