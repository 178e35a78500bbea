using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;

namespace Engine.Graphics;

/// <summary>CPU time of the last frame's rendering, split by stage.</summary>
public struct PipelineTimings
{
    public double CullMilliseconds;
    public double SortMilliseconds;
    public double SubmitMilliseconds;
    public int Cameras;
    public int VisibleRenderers;
}

/// <summary>
/// The scriptable forward pipeline: each frame it renders the enabled base cameras of the world it is given by
/// depth, each with its stack of overlay cameras, through the forward renderer's ordered passes, then blits to the window and draws the screen-space overlay canvases and the immediate-mode GUI over it. It is the
/// host's renderer (<see cref="IRenderer"/>). Nothing it calls may throw across the frame: failures are logged.
/// </summary>
public class ForwardRenderPipeline : IRenderer
{
    readonly List<Camera> _cameras = new();
    readonly List<Camera> _stack = new();
    readonly CullingResults _cull = new();
    readonly HashSet<string> _logged = new();
    readonly OverlayCanvasPass _overlayPass = new();
    readonly ImmediateGuiPass _guiPass = new();

    /// <summary>A pipeline drawing with <paramref name="device"/>, which it owns from then on.</summary>
    public ForwardRenderPipeline(GraphicsDevice device, ForwardPipelineAsset? asset = null)
    {
        Device = device;
        Asset = asset ?? new ForwardPipelineAsset();
        Renderer = new ForwardRenderer(Asset);
        Context = new ScriptableRenderContext(device);
    }

    public GraphicsDevice Device { get; }

    public ForwardPipelineAsset Asset { get; }

    public ForwardRenderer Renderer { get; }

    public ScriptableRenderContext Context { get; }

    public PipelineTimings LastFrameTimings { get; private set; }

    /// <summary>Renders every enabled base camera of <paramref name="world"/> with its stack, then ends the frame (temporary textures are reclaimed).</summary>
    public void RenderFrame(World world)
    {
        var timings = new PipelineTimings();
        var scene = world.RenderScene;
        scene.Pipeline = this;
        Context.World = world;
        Context.ResetTimings();
        Device.ResetStats();
        Device.BackbufferWidth = world.Screen.Width;
        Device.BackbufferHeight = world.Screen.Height;
        try
        {
            var renderers = scene.RendererList;
            foreach (var r in renderers) r.IsVisible = false;
            for (int i = renderers.Count - 1; i >= 0; i--)
            {
                if (i >= renderers.Count) continue;
                var r = renderers[i];
                try { r.PrepareForRender(); }
                catch (Exception e) { LogOnce("prepare:" + r.GetType().Name, $"ForwardRenderPipeline: '{r.Name}' failed to prepare: {e.Message}"); }
            }
            world.UI.Update(world.Screen);
            SortCameras(scene.CameraList, _cameras);
            scene.RaiseBeginFrame(_cameras);
            RenderCameras(_cameras, ref timings);
            RenderOverlayCanvases(world);
            RenderImmediateGui(world);
            scene.RaiseEndFrame(_cameras);
        }
        catch (Exception e)
        {
            LogOnce("frame", $"ForwardRenderPipeline: frame failed: {e.Message}");
        }
        finally
        {
            EndFrame(scene);
        }
        timings.SortMilliseconds = Context.SortMilliseconds;
        timings.SubmitMilliseconds = Context.SubmitMilliseconds;
        LastFrameTimings = timings;
    }

    /// <summary>The screen-space overlay canvases, over every camera's frame.</summary>
    protected virtual void RenderOverlayCanvases(World world)
    {
        try { _overlayPass.Execute(Context, world); }
        catch (Exception e) { LogOnce("overlay canvases", $"ForwardRenderPipeline: overlay canvases failed to render: {e.Message}"); }
    }

    /// <summary>The immediate-mode GUI, over the overlay canvases.</summary>
    protected virtual void RenderImmediateGui(World world)
    {
        try { _guiPass.Execute(Context, world); }
        catch (Exception e) { LogOnce("immediate gui", $"ForwardRenderPipeline: the immediate-mode GUI failed to render: {e.Message}"); }
    }

    /// <summary>Base cameras in depth order (stable); overlay cameras render inside stacks, not here.</summary>
    protected virtual void RenderCameras(List<Camera> cameras, ref PipelineTimings timings)
    {
        foreach (var camera in cameras)
        {
            if (camera.RenderType == CameraRenderType.Overlay) continue;
            RenderCameraStack(camera, ref timings);
        }
    }

    /// <summary>Renders one camera of the current world now, alone or with its stack (the manual render of <see cref="Camera.Render"/>).</summary>
    public void RenderSingleCamera(Camera camera)
    {
        var t = new PipelineTimings();
        Context.World = World.Current;
        RenderCameraStack(camera, ref t);
        Device.InvalidateState();
        Context.InvalidateUploads();
    }

    /// <summary>
    /// Renders a base camera and its valid overlay cameras into one set of buffers: an intermediate colour
    /// buffer when the base is HDR, scaled or a pass needs it, blitted to the final target by the last camera.
    /// </summary>
    protected virtual void RenderCameraStack(Camera baseCamera, ref PipelineTimings timings)
    {
        _stack.Clear();
        if (baseCamera.RenderType == CameraRenderType.Base)
            foreach (var c in baseCamera.CameraStack)
            {
                if (c is null || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (c.RenderType != CameraRenderType.Overlay)
                {
                    LogOnce("stack:" + c.InstanceId, $"ForwardRenderPipeline: '{c.Name}' is in the stack of '{baseCamera.Name}' but is not an overlay camera; skipped");
                    continue;
                }
                _stack.Add(c);
            }
        var baseData = InitCameraData(baseCamera, baseCamera, _stack.Count == 0);
        RenderTexture? intermediate = null;
        try
        {
            if (baseData.UsesIntermediateTexture)
            {
                var format = baseData.IsHdrEnabled ? RenderTextureFormat.RGBA16F : RenderTextureFormat.RGBA8;
                intermediate = RenderTexture.GetTemporary(new RenderTextureDescriptor(baseData.ScaledWidth, baseData.ScaledHeight, format, 24, MsaaSamples: baseData.MsaaSamples));
            }
            RenderOneCamera(ref baseData, intermediate, ref timings);
            for (int i = 0; i < _stack.Count; i++)
            {
                var overlay = _stack[i];
                var data = baseData;
                data.Camera = overlay;
                data.RenderType = CameraRenderType.Overlay;
                data.ClearDepth = overlay.ClearDepth;
                data.ResolveFinalTarget = i == _stack.Count - 1;
                FillViewOf(overlay, ref data);
                RenderOneCamera(ref data, intermediate, ref timings);
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(intermediate);
        }
    }

    /// <summary>The frame data of a camera rendering as the base of a stack.</summary>
    protected CameraData InitCameraData(Camera camera, Camera baseCamera, bool resolveFinal)
    {
        var asset = Asset;
        var data = new CameraData
        {
            Camera = camera,
            BaseCamera = baseCamera,
            RenderType = CameraRenderType.Base,
            PixelRect = camera.PixelRect,
            TargetTexture = camera.TargetTexture,
            IsHdrEnabled = camera.AllowHDR && asset.SupportsHDR,
            RenderScale = camera.TargetTexture is null ? asset.RenderScale : 1f,
            ResolveFinalTarget = resolveFinal,
            RequiresDepthTexture = asset.SupportsCameraDepthTexture,
            RequiresOpaqueTexture = asset.SupportsCameraOpaqueTexture,
            PostProcessEnabled = camera.RenderPostProcessing,
            MaxShadowDistance = MathF.Min(asset.ShadowDistance, camera.FarClipPlane),
            ClearDepth = true,
            MsaaSamples = asset.MsaaSampleCount is 2 or 4 or 8 ? Math.Min(asset.MsaaSampleCount, Device.MaxSamples) : 1,
        };
        data.ScaledWidth = Math.Max(1, (int)(data.PixelRect.Width * data.RenderScale));
        data.ScaledHeight = Math.Max(1, (int)(data.PixelRect.Height * data.RenderScale));
        data.UsesIntermediateTexture = data.IsHdrEnabled || MathF.Abs(data.RenderScale - 1f) > 1e-3f || data.PostProcessEnabled
            || data.RequiresOpaqueTexture || data.RequiresDepthTexture || data.MsaaSamples > 1;
        FillViewOf(camera, ref data);
        return data;
    }

    static void FillViewOf(Camera camera, ref CameraData data)
    {
        data.ViewMatrix = camera.WorldToCameraMatrix;
        float aspect = data.PixelRect.Height > 0 ? data.PixelRect.Width / data.PixelRect.Height : 1f;
        data.ProjectionMatrix = camera.HasProjectionOverride ? camera.ProjectionMatrix
            : camera.Orthographic ? Projection.Orthographic(camera.OrthographicSize, aspect, camera.NearClipPlane, camera.FarClipPlane)
            : Projection.Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        data.WorldSpaceCameraPos = Matrix4x4.Invert(data.ViewMatrix, out var inv) ? inv.Translation : camera.Transform.Position;
        data.InvertCulling = camera.InvertCulling;
    }

    void RenderOneCamera(ref CameraData cameraData, RenderTexture? intermediate, ref PipelineTimings timings)
    {
        var camera = cameraData.Camera;
        if (cameraData.PixelRect.Width <= 0 || cameraData.PixelRect.Height <= 0) return;
        var world = Context.World!;
        world.RenderScene.CurrentCamera = camera;
        world.RenderScene.RaiseBeginCamera(camera);
        FillViewOf(camera, ref cameraData);
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            var cullMatrix = camera.CullingMatrix;
            if (!camera.HasProjectionOverride && cameraData.RenderType == CameraRenderType.Overlay)
                cullMatrix = cameraData.ViewMatrix * cameraData.ProjectionMatrix;
            Culling.Cull(world.RenderScene, cullMatrix, camera.CullingMask, _cull);
            timings.CullMilliseconds += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            timings.VisibleRenderers += _cull.VisibleRenderers.Count;
            timings.Cameras++;
            foreach (var r in _cull.VisibleRendererList) r.IsVisible = true;

            var data = new RenderingData
            {
                World = world,
                CameraData = cameraData,
                CullResults = _cull,
                SupportsInstancing = Asset.SupportsInstancing,
                LightData = new LightData { MainLightIndex = -1, MaxAdditionalLightsCount = Asset.MaxAdditionalLightsCount },
                ShadowData = new ShadowData
                {
                    SupportsMainLightShadows = Asset.SupportsMainLightShadows,
                    SupportsSoftShadows = Asset.SupportsSoftShadows,
                    MainLightShadowmapWidth = Asset.MainLightShadowmapResolution,
                    MainLightShadowmapHeight = Asset.MainLightShadowmapResolution,
                    MainLightShadowCascadesCount = Asset.ShadowCascadeCount,
                    MainLightShadowCascadesSplit = Asset.CascadeSplit,
                },
            };
            Renderer.Setup(ref data);
            bool passNeedsIntermediate = false;
            foreach (var p in Renderer.ActivePassList) passNeedsIntermediate |= p.RequiresIntermediateTexture;
            if (passNeedsIntermediate && intermediate is null && cameraData.IsBase)
                LogOnce("intermediate:" + camera.InstanceId, $"ForwardRenderPipeline: a pass of '{camera.Name}' reads the camera colour; set RenderPostProcessing or the opaque texture on the asset to give it an intermediate buffer");

            Context.FinalTarget = cameraData.TargetTexture;
            Context.FinalViewport = cameraData.PixelRect;
            Context.CameraColorTarget = intermediate ?? cameraData.TargetTexture;
            Context.CameraViewport = intermediate is not null ? new Rect(0, 0, intermediate.Width, intermediate.Height) : cameraData.PixelRect;
            Renderer.Execute(Context, ref data);
            cameraData = data.CameraData;
            if (cameraData.ResolveFinalTarget && cameraData.TargetTexture is { MipMapCount: > 1 } target) target.GenerateMips();
        }
        catch (Exception e)
        {
            LogOnce("camera:" + camera.InstanceId, $"ForwardRenderPipeline: camera '{camera.Name}' failed to render: {e.Message}");
        }
        finally
        {
            Context.ReleaseAllTemporaries();
            world.RenderScene.RaiseEndCamera(camera);
            world.RenderScene.CurrentCamera = null;
        }
    }

    void EndFrame(RenderSceneState scene)
    {
        Renderer.PruneCommandBufferPasses(scene);
        RenderTexturePool.Shared.EndFrame();
    }

    /// <summary>Enabled cameras by depth; cameras of equal depth keep the order they were enabled in.</summary>
    static void SortCameras(SlotList<Camera, CameraSlot> all, List<Camera> into)
    {
        into.Clear();
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled) continue;
            int j = into.Count;
            while (j > 0 && into[j - 1].Depth > c.Depth) j--;
            into.Insert(j, c);
        }
    }

    void LogOnce(string key, string message)
    {
        if (_logged.Add(key)) Log.Error(message);
    }

    /// <summary>Ends the pipeline and the device it was given.</summary>
    public virtual void Dispose()
    {
        if (Context.World is { RenderScene: var scene } && ReferenceEquals(scene.Pipeline, this)) scene.Pipeline = null;
        foreach (var f in Asset.RendererFeatures) f.Dispose();
        _guiPass.Dispose();
        Device.Dispose();
        GC.SuppressFinalize(this);
    }
}
