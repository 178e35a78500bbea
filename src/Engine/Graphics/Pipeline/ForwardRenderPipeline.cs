using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;

namespace Engine.Graphics;

/// <summary>CPU time of the last frame's rendering, split by stage.</summary>
public struct PipelineTimings
{
    /// <summary>Renderers preparing for the frame (skinned renderers filling the bone palette) and the palette's upload.</summary>
    public double PrepareMilliseconds;
    public double CullMilliseconds;
    public double SortMilliseconds;
    public double SubmitMilliseconds;
    public int Cameras;
    public int VisibleRenderers;
}

/// <summary>
/// The scriptable forward pipeline: each frame it renders the enabled cameras of the world it is given by
/// depth, base cameras with their stacks of overlay cameras (the interface cameras of <see cref="uiCamera"/>
/// stacked on the last screen camera), through the renderer each camera picks from the asset's list, then draws
/// the screen-space overlay canvases and the immediate-mode GUI over the window. It is the host's renderer
/// (<see cref="IRenderer"/>). Nothing it calls may throw across the frame: failures are logged.
/// </summary>
public partial class ForwardRenderPipeline : IRenderer
{
    readonly List<Camera> _cameras = new();
    readonly List<CameraRenderCall> _calls = new();
    readonly Stack<(List<Camera> Valid, List<Camera> Temporary)> _stackLists = new();
    readonly CullingResults _cull = new();
    readonly HashSet<string> _logged = new();
    readonly OverlayCanvasPass _overlayPass = new();
    readonly ImmediateGuiPass _guiPass = new();
    readonly ForwardPipelineAsset _ownAsset;
    readonly List<ForwardRenderer> _renderers = new();
    readonly Func<Camera, ScriptableRenderer> _rendererOf;
    readonly Action<Camera, string> _warnStack;

    /// <summary>A pipeline drawing with <paramref name="device"/>, which it owns from then on.</summary>
    public ForwardRenderPipeline(GraphicsDevice device, ForwardPipelineAsset? asset = null)
    {
        Device = device;
        _ownAsset = asset ?? new ForwardPipelineAsset();
        Asset = _ownAsset;
        Context = new ScriptableRenderContext(device);
        _rendererOf = c => GetRenderer(c.Settings?.rendererIndex ?? -1);
        _warnStack = (c, message) => LogOnce("stack:" + c.InstanceId, "ForwardRenderPipeline: " + message, warning: true);
    }

    /// <summary>
    /// The interface cameras of the current world, in stacking order (the array as given, not copied; null at
    /// start): every frame they are stacked as overlays on the last game camera that renders to the screen, or
    /// drawn alone when there is none. Null and destroyed entries are skipped.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "IDE1006", Justification = "Scene components and scripts name the list uiCamera.")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1819", Justification = "The array object is stored as given and read by identity.")]
    public static Camera?[]? uiCamera
    {
        get => World.Current.RenderScene.UICameras;
        set => World.Current.RenderScene.UICameras = value;
    }

    /// <summary>True when <paramref name="cams"/> holds <paramref name="cam"/> by the engine's object equality (false for a null or empty array).</summary>
    public static bool CheckContains(Camera?[]? cams, Camera? cam) => CameraStacking.CheckContains(cams, cam);

    public GraphicsDevice Device { get; }

    /// <summary>The asset in use: the world's override or default asset when set, else the one the pipeline was made with.</summary>
    public ForwardPipelineAsset Asset { get; private set; }

    /// <summary>The default renderer of the asset in use.</summary>
    public ForwardRenderer Renderer => (ForwardRenderer)GetRenderer(-1);

    public ScriptableRenderContext Context { get; }

    public PipelineTimings LastFrameTimings { get; private set; }

    /// <summary>The renderer at <paramref name="index"/> of the asset's list; the default renderer for -1 or an index outside it.</summary>
    public ScriptableRenderer GetRenderer(int index)
    {
        int i = Asset.ResolveRendererIndex(index);
        while (_renderers.Count < Asset.RendererDataList.Count) _renderers.Add(new ForwardRenderer(Asset.RendererDataList[_renderers.Count]));
        if (!ReferenceEquals(_renderers[i].Data, Asset.RendererDataList[i])) _renderers[i] = new ForwardRenderer(Asset.RendererDataList[i]);
        return _renderers[i];
    }

    /// <summary>
    /// Becomes <paramref name="world"/>'s pipeline before its first frame, so that what a scene built then draws
    /// outside camera rendering (simulation steps, lookup tables through <see cref="Blitter"/>) is not lost.
    /// </summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RenderScene.Pipeline = this;
        Context.World = world;
    }

    /// <summary>Renders every enabled camera of <paramref name="world"/>, then ends the frame (temporary textures are reclaimed).</summary>
    public void RenderFrame(World world)
    {
        var timings = new PipelineTimings();
        var scene = world.RenderScene;
        scene.Pipeline = this;
        SwitchAsset(scene.OverridePipelineAsset ?? scene.DefaultPipelineAsset ?? _ownAsset);
        Context.World = world;
        Context.ResetTimings();
        Device.ResetStats();
        Device.BackbufferWidth = world.Screen.Width;
        Device.BackbufferHeight = world.Screen.Height;
        try
        {
            var renderers = scene.RendererList;
            foreach (var r in renderers) r.IsVisible = false;
            long prepareStart = Stopwatch.GetTimestamp();
            scene.BonePalette.Reset();
            for (int i = renderers.Count - 1; i >= 0; i--)
            {
                if (i >= renderers.Count) continue;
                var r = renderers[i];
                try { r.PrepareForRender(); }
                catch (Exception e) { LogOnce("prepare:" + r.GetType().Name, $"ForwardRenderPipeline: '{r.Name}' failed to prepare: {e.Message}"); }
            }
            Device.UploadBonePalette(scene.BonePalette.Span);
            timings.PrepareMilliseconds = Stopwatch.GetElapsedTime(prepareStart).TotalMilliseconds;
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

    void SwitchAsset(ForwardPipelineAsset wanted)
    {
        if (ReferenceEquals(wanted, Asset)) return;
        Asset = wanted;
        _renderers.Clear();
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

    /// <summary>The camera loop: cameras in depth order, the interface cameras stacked on the last screen camera (<see cref="CameraStacking.PlanFrame"/>).</summary>
    protected virtual void RenderCameras(List<Camera> cameras, ref PipelineTimings timings)
    {
        CameraStacking.PlanFrame(cameras, uiCamera, _calls);
        foreach (var call in _calls) RenderCameraStack(Context, call.Camera, call.AddUICamera, call.FocusRender, ref timings);
    }

    /// <summary>Renders one camera of the current world now, alone or with its stack (the manual render of <see cref="Camera.Render"/>).</summary>
    public void RenderSingleCamera(Camera camera)
    {
        var t = new PipelineTimings();
        var world = World.Current;
        bool nested = world.RenderScene.CurrentCamera is not null;
        var previousWorld = Context.World;
        Context.World = world;
        var target = Context.CameraColorTarget;
        var final = Context.FinalTarget;
        var viewport = Context.CameraViewport;
        var finalViewport = Context.FinalViewport;
        RenderCameraStack(Context, camera, false, false, ref t);
        Context.World = previousWorld ?? world;
        if (nested)
        {
            Context.CameraColorTarget = target;
            Context.FinalTarget = final;
            Context.CameraViewport = viewport;
            Context.FinalViewport = finalViewport;
        }
        Device.InvalidateState();
        Context.InvalidateUploads();
    }

    /// <summary>
    /// Renders a base camera and its valid overlay cameras into one set of buffers: an intermediate colour
    /// buffer when the base is HDR, scaled or a pass needs it, resolved to the final target by the last camera
    /// (or, when an interface camera follows the base, by the base itself: the interface cameras then draw
    /// straight into the back buffer). <paramref name="addUICamera"/> stacks the interface cameras on this
    /// camera; <paramref name="focusRender"/> draws an overlay camera alone.
    /// </summary>
    protected virtual void RenderCameraStack(ScriptableRenderContext context, Camera baseCamera, bool addUICamera, bool focusRender, ref PipelineTimings timings)
    {
        if (!CameraStacking.RendersOnItsOwn(baseCamera, focusRender)) return;
        var lists = _stackLists.Count > 0 ? _stackLists.Pop() : (Valid: new List<Camera>(), Temporary: new List<Camera>());
        var stack = lists.Valid;
        RenderTexture? intermediate = null;
        try
        {
            var renderer = GetRenderer(baseCamera.Settings?.rendererIndex ?? -1);
            bool next = CameraStacking.BuildStack(baseCamera, addUICamera, focusRender, uiCamera, renderer, _rendererOf, stack, lists.Temporary, _warnStack);
            // The base camera's begin event comes before its frame data is taken, so a target texture set there is the one it renders into.
            RaiseBeginCamera(baseCamera);
            var baseData = InitCameraData(baseCamera, baseCamera, stack.Count == 0);
            baseData.RenderType = CameraRenderType.Base;
            baseData.nextIsUICamera = next;
            if (baseData.UsesIntermediateTexture)
            {
                var format = baseData.IsHdrEnabled ? RenderTextureFormat.RGBA16F : RenderTextureFormat.RGBA8;
                intermediate = RenderTexture.GetTemporary(new RenderTextureDescriptor(baseData.ScaledWidth, baseData.ScaledHeight, format, 24, MsaaSamples: baseData.MsaaSamples));
            }
            RenderOneCamera(renderer, ref baseData, intermediate, ref timings, beginRaised: true);
            for (int i = 0; i < stack.Count; i++)
            {
                var overlay = stack[i];
                var data = baseData;
                data.Camera = overlay;
                data.RenderType = CameraRenderType.Overlay;
                data.ClearDepth = overlay.ClearDepth;
                data.ResolveFinalTarget = i == stack.Count - 1;
                var os = overlay.Settings;
                data.isUICamera = os?.isUICamera ?? false;
                data.isSSAOEnabled = os?.isSSAOEnabled ?? false;
                FillViewOf(overlay, ref data);
                var into = intermediate;
                if (data.isUICamera && overlay.TargetTexture is null)
                {
                    // Interface overlays draw straight into the back buffer, colour and depth.
                    into = null;
                    data.TargetTexture = null;
                    data.UsesIntermediateTexture = false;
                    data.ResolveFinalTarget = false;
                    data.PixelRect = overlay.PixelRect;
                }
                else if (data.isUICamera)
                {
                    RenderTexture? own = null;
                    try
                    {
                        var selfData = InitCameraData(overlay, baseCamera, true);
                        selfData.RenderType = CameraRenderType.Overlay;
                        selfData.nextIsUICamera = baseData.nextIsUICamera;
                        if (selfData.UsesIntermediateTexture)
                            own = RenderTexture.GetTemporary(new RenderTextureDescriptor(selfData.ScaledWidth, selfData.ScaledHeight, selfData.IsHdrEnabled ? RenderTextureFormat.RGBA16F : RenderTextureFormat.RGBA8, 24));
                        RenderOneCamera(GetRenderer(os?.rendererIndex ?? -1), ref selfData, own, ref timings);
                    }
                    finally { RenderTexture.ReleaseTemporary(own); }
                    continue;
                }
                RenderOneCamera(GetRenderer(os?.rendererIndex ?? -1), ref data, into, ref timings);
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(intermediate);
            stack.Clear();
            lists.Temporary.Clear();
            _stackLists.Push(lists);
        }
    }

    /// <summary>The frame data of a camera rendering as the base of a stack.</summary>
    protected CameraData InitCameraData(Camera camera, Camera baseCamera, bool resolveFinal)
    {
        var asset = Asset;
        var settings = camera.Settings;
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
            RequiresDepthTexture = Requires(settings?.requiresDepthOption, asset.SupportsCameraDepthTexture),
            RequiresOpaqueTexture = Requires(settings?.requiresColorOption, asset.SupportsCameraOpaqueTexture),
            PostProcessEnabled = camera.RenderPostProcessing,
            Antialiasing = settings?.antialiasing ?? AntialiasingMode.None,
            AntialiasingQuality = settings?.antialiasingQuality ?? AntialiasingQuality.High,
            TaaSharpening = Math.Clamp(settings?.taaSharpening ?? 0f, 0f, 1f),
            MaxShadowDistance = MathF.Min(asset.ShadowDistance, camera.FarClipPlane),
            ClearDepth = true,
            MsaaSamples = asset.MsaaSampleCount is 2 or 4 or 8 ? Math.Min(asset.MsaaSampleCount, Device.MaxSamples) : 1,
            isUICamera = settings?.isUICamera ?? false,
            isSSAOEnabled = settings?.isSSAOEnabled ?? false,
        };
        data.ScaledWidth = Math.Max(1, (int)(data.PixelRect.Width * data.RenderScale));
        data.ScaledHeight = Math.Max(1, (int)(data.PixelRect.Height * data.RenderScale));
        data.UsesIntermediateTexture = data.IsHdrEnabled || MathF.Abs(data.RenderScale - 1f) > 1e-3f || data.PostProcessEnabled
            || data.RequiresOpaqueTexture || data.RequiresDepthTexture || data.MsaaSamples > 1 || HasImageHandler(camera);
        FillViewOf(camera, ref data);
        return data;
    }

    static bool Requires(CameraOverrideOption? option, bool asset) => option switch
    {
        CameraOverrideOption.On => true,
        CameraOverrideOption.Off => false,
        _ => asset,
    };

    static void FillViewOf(Camera camera, ref CameraData data)
    {
        data.ViewMatrix = camera.WorldToCameraMatrix;
        float aspect = data.PixelRect.Height > 0 ? data.PixelRect.Width / data.PixelRect.Height : 1f;
        data.ProjectionMatrix = camera.HasProjectionOverride ? camera.ProjectionMatrix
            : camera.Orthographic ? Projection.Orthographic(camera.OrthographicSize, aspect, camera.NearClipPlane, camera.FarClipPlane)
            : Projection.Perspective(camera.FieldOfView, aspect, MathF.Max(1e-5f, camera.NearClipPlane), camera.FarClipPlane);
        data.WorldSpaceCameraPos = Matrix4x4.Invert(data.ViewMatrix, out var inv) ? inv.Translation : camera.Transform.Position;
        data.InvertCulling = camera.InvertCulling;
    }

    /// <summary>Raises the begin-camera event with the camera current, as the camera's rendering does.</summary>
    void RaiseBeginCamera(Camera camera)
    {
        var scene = Context.World!.RenderScene;
        var previous = scene.CurrentCamera;
        scene.CurrentCamera = camera;
        scene.RaiseBeginCamera(Context, camera);
        scene.CurrentCamera = previous;
    }

    /// <param name="beginRaised">The camera's begin event was raised already (a base camera's, before its frame data).</param>
    void RenderOneCamera(ScriptableRenderer renderer, ref CameraData cameraData, RenderTexture? intermediate, ref PipelineTimings timings, bool beginRaised = false)
    {
        var camera = cameraData.Camera;
        var world = Context.World!;
        if (cameraData.PixelRect.Width <= 0 || cameraData.PixelRect.Height <= 0)
        {
            if (beginRaised) world.RenderScene.RaiseEndCamera(Context, camera);
            return;
        }
        var previous = world.RenderScene.CurrentCamera;
        world.RenderScene.CurrentCamera = camera;
        if (!beginRaised) world.RenderScene.RaiseBeginCamera(Context, camera);
        world.RenderScene.CurrentCamera = camera;
        try
        {
            CallPreCull(camera);
            FillViewOf(camera, ref cameraData);
            cameraData.VolumeStack = EvaluateVolumes(world, camera);
            long t0 = Stopwatch.GetTimestamp();
            var cullMatrix = camera.CullingMatrix;
            if (!camera.HasProjectionOverride && cameraData.RenderType == CameraRenderType.Overlay)
                cullMatrix = cameraData.ViewMatrix * cameraData.ProjectionMatrix;
            Culling.Cull(world.RenderScene, cullMatrix, camera.CullingMask, _cull, camera: camera);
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
            Context.FinalTarget = cameraData.TargetTexture;
            Context.FinalViewport = cameraData.PixelRect;
            Context.CameraColorTarget = intermediate ?? cameraData.TargetTexture;
            Context.CameraViewport = intermediate is not null ? new Rect(0, 0, intermediate.Width, intermediate.Height) : cameraData.PixelRect;
            QueueImagePass(renderer, camera);
            renderer.Setup(ref data);
            bool passNeedsIntermediate = false;
            foreach (var p in renderer.ActivePassList) passNeedsIntermediate |= p.RequiresIntermediateTexture;
            if (passNeedsIntermediate && intermediate is null && cameraData.IsBase)
                LogOnce("intermediate:" + camera.InstanceId, $"ForwardRenderPipeline: a pass of '{camera.Name}' reads the camera colour; set RenderPostProcessing or the opaque texture on the asset to give it an intermediate buffer");

            renderer.Execute(Context, ref data);
            cameraData = data.CameraData;
            if (cameraData.ResolveFinalTarget && cameraData.TargetTexture is { MipMapCount: > 1 } target) target.GenerateMips();
        }
        catch (Exception e)
        {
            LogOnce("camera:" + camera.InstanceId, $"ForwardRenderPipeline: camera '{camera.Name}' failed to render: {e.Message}");
        }
        finally
        {
            CallPostRender(camera);
            Context.ReleaseAllTemporaries();
            world.RenderScene.RaiseEndCamera(Context, camera);
            world.RenderScene.CurrentCamera = previous;
        }
    }

    /// <summary>Blends the volumes the camera sees into its stack (its own, else the default stack) from its trigger (itself unless set).</summary>
    static VolumeStack EvaluateVolumes(World world, Camera camera)
    {
        var settings = camera.Settings;
        var manager = world.Volumes;
        var stack = settings?.volumeStack ?? manager.stack;
        manager.Update(stack, settings?.volumeTrigger ?? camera.Transform, settings?.volumeLayerMask ?? new LayerMask(1));
        return stack;
    }

    void EndFrame(RenderSceneState scene)
    {
        foreach (var r in _renderers)
        {
            r.PruneCommandBufferPasses(scene);
            r.DropQueuedPasses();
        }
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

    void LogOnce(string key, string message, bool warning = false)
    {
        if (!_logged.Add(key)) return;
        if (warning) Log.Warning(message);
        else Log.Error(message);
    }

    /// <summary>Ends the pipeline and the device it was given.</summary>
    public virtual void Dispose()
    {
        if (Context.World is { RenderScene: var scene } && ReferenceEquals(scene.Pipeline, this)) scene.Pipeline = null;
        foreach (var data in Asset.RendererDataList)
            foreach (var f in data.RendererFeatures) f.Dispose();
        _guiPass.Dispose();
        Device.Dispose();
        GC.SuppressFinalize(this);
    }
}
