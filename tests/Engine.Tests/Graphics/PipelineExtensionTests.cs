/*
 * Checks which passes ForwardRenderer queues, in what order, and how CameraStacking attaches
 * interface cameras to base cameras. The pass tests build a RenderingData by hand with DataFor,
 * call Setup and read ActivePasses through Names; the passes are not executed, so no GPU is
 * needed. The stacking tests call PlanFrame to decide which camera receives the interface camera,
 * then Build to apply that decision to the camera's stack. Current camera, shadow hook and
 * collected warnings are shared state, which the tests clear or restore themselves.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Pass order and prepasses, per-camera queued passes, the shadow fade, and the interface-camera stacking rules, without a GPU.</summary>
public sealed class PipelineExtensionTests : EngineTest
{
    /// <summary>
    /// Execute is empty because just the event, the name and the declared inputs influence what
    /// Setup queues.
    /// </summary>
    sealed class MarkerPass : ScriptableRenderPass
    {
        public MarkerPass(RenderPassEvent evt, string name, ScriptableRenderPassInput input = ScriptableRenderPassInput.None) : base(evt, name) => ConfigureInput(input);

        public override void Execute(ScriptableRenderContext context, ref RenderingData data) { }
    }

    /// <summary>
    /// Enqueues the same pass instances whenever the renderer asks, so a feature's passes return on
    /// every Setup, unlike passes queued directly on the renderer.
    /// </summary>
    sealed class MarkerFeature(params MarkerPass[] passes) : ScriptableRendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
        {
            foreach (var p in passes) renderer.EnqueuePass(p);
        }
    }

    static Camera NewCamera(string name = "Camera", float depth = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// Stands in for the frame loop: culls the world for this camera and fills in the fields Setup
    /// is given. Culling happens here, so lights and objects must exist before the call. With
    /// resolve false, the camera is not the last of its stack; nextIsUI says that an interface
    /// camera follows.
    /// </summary>
    static RenderingData DataFor(Camera cam, ForwardPipelineAsset asset, bool intermediate, bool nextIsUI = false, bool resolve = true)
    {
        var cull = new CullingResults();
        Culling.Cull(World.Current.RenderScene, cam.CullingMatrix, cam.CullingMask, cull);
        return new RenderingData
        {
            World = World.Current,
            CameraData = new CameraData
            {
                Camera = cam, BaseCamera = cam, RenderType = CameraRenderType.Base, ViewMatrix = cam.WorldToCameraMatrix,
                ProjectionMatrix = cam.ProjectionMatrix, WorldSpaceCameraPos = cam.Transform.Position, PixelRect = new Rect(0, 0, 64, 64),
                ScaledWidth = 64, ScaledHeight = 64, MaxShadowDistance = asset.ShadowDistance,
                UsesIntermediateTexture = intermediate, ResolveFinalTarget = resolve, nextIsUICamera = nextIsUI,
            },
            CullResults = cull,
            ShadowData = new ShadowData
            {
                SupportsMainLightShadows = true, MainLightShadowmapWidth = 1024, MainLightShadowmapHeight = 1024,
                MainLightShadowCascadesCount = asset.ShadowCascadeCount, MainLightShadowCascadesSplit = asset.CascadeSplit,
            },
        };
    }

    /// <summary>
    /// Gives each pass as name@event in execution order, so one array comparison checks both order
    /// and event value.
    /// </summary>
    static string[] Names(ScriptableRenderer r) => r.ActivePasses.Select(p => $"{p.ProfilingName}@{(int)p.RenderPassEvent}").ToArray();

    [Fact]
    public void The_skybox_runs_before_the_opaques_a_feature_at_350_after_both_and_the_resolve_before_an_interface_camera_at_1001()
    {
        var asset = new ForwardPipelineAsset();
        asset.RendererFeatures.Add(new MarkerFeature(new MarkerPass(RenderPassEvent.AfterRenderingOpaques, "F")));
        var renderer = new ForwardRenderer(asset);
        // DrawSkybox is expected because a skybox is set; the tests below that leave it unset list
        // no such pass.
        RenderSettings.Skybox = new Material(Shader.Find("Engine/Skybox")!);
        var cam = NewCamera();
        var data = DataFor(cam, asset, intermediate: true, nextIsUI: true, resolve: false);
        renderer.Setup(ref data);
        // The image must be converted before the interface camera draws on top, so the conversion
        // comes at 1001, after all the scene passes, even though this camera does not resolve the
        // final target.
        Assert.Equal(["DrawSkybox@250", "DrawOpaqueObjects@300", "F@350", "DrawTransparentObjects@450", "UIBlit@1001"], Names(renderer));
        Assert.IsType<LinearToGammaPass>(renderer.ActivePasses[^1]);

        // With post-processing the resolve is the final blit; without an interface camera next, none until the stack's last camera.
        data.CameraData.PostProcessEnabled = true;
        renderer.Setup(ref data);
        Assert.Equal("FinalBlit@1001", Names(renderer)[^1]);
        // Fresh data clears both post-processing and the interface flag. Nothing then needs
        // converting yet, and the transparents come last.
        data = DataFor(cam, asset, intermediate: true, resolve: false);
        renderer.Setup(ref data);
        Assert.Equal("DrawTransparentObjects@450", Names(renderer)[^1]);
    }

    [Fact]
    public void The_linear_to_gamma_pass_without_a_blit_material_reports_once_and_draws_nothing()
    {
        var pass = new LinearToGammaPass(RenderPassEvent.AfterRendering + 1, null);
        var source = new RenderTexture(4, 4);
        pass.Setup(new RenderTextureDescriptor(4, 4), source);
        Assert.Same(source, pass.Source);
        var data = DataFor(NewCamera(), new ForwardPipelineAsset(), true);
        // The null context shows that the pass returns before using it. The second call must stay
        // silent, so that a missing material does not log on every frame.
        pass.Execute(null!, ref data);
        pass.Execute(null!, ref data);
        // Filtered by prefix so that unrelated errors do not affect the count.
        Assert.Equal(["Missing Blit material. LinearToGammaPass render pass will not execute. Check for missing reference in the renderer resources."],
            Errors.Where(e => e.StartsWith("Missing", StringComparison.Ordinal)).ToArray());
        Assert.Equal("UIBlit", pass.ProfilingName);
    }

    /// <summary>
    /// A prepass is added when the reader runs no later than the opaques and asks for depth or
    /// normals. Asking for both still yields one prepass, the one with normals. A reader after the
    /// opaques, or one that wants just colour, gets none.
    /// </summary>
    [Theory]
    [InlineData(RenderPassEvent.BeforeRenderingOpaques, ScriptableRenderPassInput.Depth, "DepthPrepass@150")]
    [InlineData(RenderPassEvent.BeforeRenderingSkybox, ScriptableRenderPassInput.Normal, "DepthNormalPrepass@150")]
    [InlineData(RenderPassEvent.BeforeRenderingShadows, ScriptableRenderPassInput.Depth | ScriptableRenderPassInput.Normal, "DepthNormalPrepass@150")]
    [InlineData(RenderPassEvent.AfterRenderingOpaques, ScriptableRenderPassInput.Depth, null)]
    [InlineData(RenderPassEvent.BeforeRenderingOpaques, ScriptableRenderPassInput.Color, null)]
    public void A_pass_up_to_the_opaques_that_reads_depth_brings_a_prepass_at_150(RenderPassEvent evt, ScriptableRenderPassInput input, string? prepass)
    {
        var asset = new ForwardPipelineAsset();
        asset.RendererFeatures.Add(new MarkerFeature(new MarkerPass(evt, "Reader", input)));
        var renderer = new ForwardRenderer(asset);
        var data = DataFor(NewCamera(), asset, intermediate: false);
        renderer.Setup(ref data);
        var names = Names(renderer);
        // Single fails on two prepasses as well as on none, so a duplicate would be caught.
        if (prepass is null) Assert.DoesNotContain(names, n => n.Contains("Prepass"));
        else Assert.Equal(prepass, names.Single(n => n.Contains("Prepass")));
    }

    [Fact]
    public void A_pass_queued_while_a_camera_begins_runs_in_that_cameras_frame_only()
    {
        var asset = new ForwardPipelineAsset();
        var renderer = new ForwardRenderer(asset);
        var a = NewCamera("A");
        var b = NewCamera("B");
        var queued = new MarkerPass(RenderPassEvent.BeforeRenderingOpaques, "Queued");
        // EnqueuePass ties the pass to the camera that is current at the time of the call, so it
        // has to be set first.
        World.RenderScene.CurrentCamera = a;
        renderer.EnqueuePass(queued);
        World.RenderScene.CurrentCamera = b;
        var forB = DataFor(b, asset, false);
        renderer.Setup(ref forB);
        // The pass was queued for A, and setting up B must not pick it up.
        Assert.DoesNotContain("Queued@300", Names(renderer));

        World.RenderScene.CurrentCamera = a;
        renderer.EnqueuePass(queued);
        var forA = DataFor(a, asset, false);
        renderer.Setup(ref forA);
        // It is queued twice for A in this test but appears once. At the same event value, 300, it
        // runs ahead of the built-in opaque pass.
        Assert.Equal(["Queued@300", "DrawOpaqueObjects@300", "DrawTransparentObjects@450"], Names(renderer));
        // Setup consumes the queue: without another EnqueuePass the pass is gone the next time.
        renderer.Setup(ref forA);
        Assert.DoesNotContain("Queued@300", Names(renderer));
        // The render scene would otherwise keep pointing at this test's camera.
        World.RenderScene.CurrentCamera = null;
    }

    /// <summary>
    /// With a maximum of 50, distances of 30 and 60 give min(60, 50) = 50, and 30 and 40 give 40.
    /// Without a hook the maximum itself is used.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 30, 60 }, 50f)]
    [InlineData(new float[] { 30, 40 }, 40f)]
    [InlineData(null, 50f)]
    public void The_fade_distance_is_the_largest_the_hook_left_capped_at_the_maximum(float[]? distances, float fade)
    {
        var asset = new ForwardPipelineAsset { ShadowCascadeCount = 2, ShadowDistance = 50 };
        var renderer = new ForwardRenderer(asset);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.Shadows = LightShadows.Hard;
        int cascade = 0;
        // Called once per cascade in order. The array has two entries for two cascades, so an
        // extra call would throw.
        ShadowAdjustmentDelegate hook = (ref CameraData c, ref ShadowSliceData s, ref float d) => d = distances![cascade++];
        if (distances is not null) ShadowUtils.ShadowAdjustment += hook;
        // Must come after the light is created, because DataFor does the culling and the shadow
        // pass needs the light in those results.
        var data = DataFor(NewCamera(), asset, false);
        renderer.Setup(ref data);
        Assert.Equal(fade, renderer.MainLightShadowPass.FadeDistance);
        // The hook is static, so leaving it attached would affect the shadows of later tests.
        if (distances is not null) ShadowUtils.ShadowAdjustment -= hook;
        Assert.Null(ShadowUtils.ShadowAdjustment);
    }

    /// <summary>
    /// Creates a camera that draws on top of a base camera; the ui flag marks it as an interface
    /// camera, which the stacking rules treat differently from an ordinary overlay.
    /// </summary>
    static Camera Overlay(string name, bool ui = false)
    {
        var c = NewCamera(name);
        c.RenderType = CameraRenderType.Overlay;
        c.GetOrAddSettings().isUICamera = ui;
        return c;
    }

    /// <summary>
    /// Shared by all Build calls and only ever appended to, so a test that reads it clears it
    /// first.
    /// </summary>
    static readonly List<string> s_warnings = new();

    /// <summary>
    /// Returns the overlays that will be drawn and whether the next one is an interface camera. It
    /// also has a side effect the tests rely on: BuildStack edits the base camera's own stack.
    /// Every camera resolves to the same renderer, so a renderer mismatch cannot be the reason an
    /// entry is skipped.
    /// </summary>
    static (List<Camera> Valid, bool Next) Build(Camera baseCamera, bool addUI, bool focus, Camera?[]? ui)
    {
        var renderer = new ForwardRenderer(new ForwardPipelineAsset());
        var valid = new List<Camera>();
        bool next = CameraStacking.BuildStack(baseCamera, addUI, focus, ui, renderer, _ => renderer, valid, new List<Camera>(), (_, m) => s_warnings.Add(m));
        return (valid, next);
    }

    [Fact]
    public void The_interface_camera_goes_to_the_last_screen_camera_and_moves_when_that_one_renders_to_a_texture()
    {
        var low = NewCamera("low", 0);
        var high = NewCamera("high", 1);
        var ui = Overlay("ui", ui: true);
        ui.Depth = 5;
        // Creates the settings up front so that each camera has a lasting stack to inspect; a
        // camera without settings gets a temporary one.
        low.GetOrAddSettings();
        high.GetOrAddSettings();
        // The null entry checks that an empty slot is tolerated.
        Camera?[] uiCameras = [null, ui];
        var sorted = new List<Camera> { low, high, ui };
        var calls = new List<CameraRenderCall>();

        CameraStacking.PlanFrame(sorted, uiCameras, calls);
        // Each call holds the camera, whether to add the interface cameras, and whether it renders
        // alone. Both base cameras draw to the screen, so the last of them, high, gets the
        // interface camera.
        Assert.Equal([new(low, false, false), new(high, true, false), new(ui, false, false)], calls);
        foreach (var call in calls)
            if (CameraStacking.RendersOnItsOwn(call.Camera, call.FocusRender)) Build(call.Camera, call.AddUICamera, call.FocusRender, uiCameras);
        Assert.Equal([ui], high.CameraStack);
        Assert.Empty(low.CameraStack);
        Assert.True(Build(high, true, false, uiCameras).Next);

        // A camera that draws into a texture is no longer a screen camera, so low becomes the last
        // one.
        high.TargetTexture = new RenderTexture(8, 8);
        CameraStacking.PlanFrame(sorted, uiCameras, calls);
        // The same list is passed again without clearing, and exactly three entries are expected:
        // PlanFrame replaces its contents.
        Assert.Equal([new(low, true, false), new(high, false, false), new(ui, false, false)], calls);
        foreach (var call in calls)
            if (CameraStacking.RendersOnItsOwn(call.Camera, call.FocusRender)) Build(call.Camera, call.AddUICamera, call.FocusRender, uiCameras);
        Assert.Equal([ui], low.CameraStack);
        // Rebuilding high with AddUICamera false must take the interface camera out again, or it
        // would be drawn in both stacks.
        Assert.Empty(high.CameraStack);

        // Only texture and interface cameras: each interface camera is drawn alone.
        low.TargetTexture = new RenderTexture(8, 8);
        CameraStacking.PlanFrame(sorted, uiCameras, calls);
        // Index 2 is the interface camera, third in sorted order. No screen camera is left to
        // carry it, so its focus flag is set.
        Assert.Equal(new CameraRenderCall(ui, false, true), calls[2]);
        Assert.True(CameraStacking.RendersOnItsOwn(ui, true));
        // Drawn alone, the interface camera must not be stacked on itself.
        Assert.Empty(Build(ui, false, true, uiCameras).Valid);
    }

    [Fact]
    public void A_base_camera_without_settings_gets_a_temporary_stack_and_keeps_its_own_list_empty()
    {
        var baseCamera = NewCamera("base");
        var ui = Overlay("ui", ui: true);
        Assert.Null(baseCamera.Settings);
        var (valid, next) = Build(baseCamera, true, false, [ui]);
        Assert.Equal([ui], valid);
        Assert.True(next);
        Assert.NotNull(baseCamera.Settings);
        // The settings exist after the build, but the interface camera went into the temporary
        // stack and was not stored.
        Assert.Empty(baseCamera.Settings!.cameraStack);
    }

    [Fact]
    public void An_ordinary_overlay_first_keeps_next_is_ui_false_and_invalid_entries_are_skipped()
    {
        var baseCamera = NewCamera("base");
        var plain = Overlay("plain");
        var ui = Overlay("ui", ui: true);
        var notOverlay = NewCamera("base2");
        var gone = Overlay("gone");
        var off = Overlay("off");
        off.Enabled = false;
        // One usable overlay and four entries that must not be drawn: an empty slot, a base
        // camera, one about to be destroyed and a disabled one.
        baseCamera.CameraStack.AddRange([plain, null!, notOverlay, gone, off]);
        // Destroyed after being added, so the stack is left holding a dead reference.
        EngineObject.DestroyImmediate(gone.SceneObject);
        s_warnings.Clear();
        var (valid, next) = Build(baseCamera, true, false, [ui]);
        // The flag looks at the first valid entry, plain, and not at the interface camera behind
        // it.
        Assert.False(next);
        Assert.Equal([plain, ui], valid);
        // Null and destroyed entries are removed from the camera's own list. The base camera and
        // the disabled overlay are skipped for drawing but stay in it, so enabling the overlay
        // later is enough to bring it back.
        Assert.Equal([plain, notOverlay, off, ui], baseCamera.CameraStack);
        Assert.Contains("'base2' is in the stack of 'base' but is not an overlay camera; skipped", s_warnings);

        Assert.True(CameraStacking.CheckContains([null, ui], ui));
        Assert.False(CameraStacking.CheckContains(null, ui));
        Assert.False(CameraStacking.CheckContains([], ui));
        // A destroyed camera counts as null in this search.
        Assert.True(CameraStacking.CheckContains([gone], null));
    }

    [Fact]
    public void Camera_settings_default_without_a_component_and_the_renderer_index_picks_from_the_assets_list()
    {
        var cam = NewCamera();
        Assert.Equal(CameraRenderType.Base, cam.RenderType);
        Assert.True(cam.RenderShadows);
        Assert.False(cam.RenderPostProcessing);
        // Reading the defaults above must not create the settings component; the first write below
        // does.
        Assert.Null(cam.Settings);
        cam.RenderPostProcessing = true;
        Assert.True(cam.Settings!.renderPostProcessing);
        Assert.Equal(CameraType.Game, cam.CameraType);

        var asset = new ForwardPipelineAsset();
        asset.RendererDataList.Add(new ForwardRendererData { Name = "Second", SupportsCameraStacking = false });
        // -1 asks for the default renderer, which is index 0 until it is changed.
        Assert.Equal(0, asset.ResolveRendererIndex(-1));
        Assert.Equal(1, asset.ResolveRendererIndex(1));
        asset.DefaultRendererIndex = 1;
        Assert.Equal(1, asset.ResolveRendererIndex(-1));
        // The list has two entries, so 7 is out of range and falls back to the default, now 1.
        Assert.Equal(1, asset.ResolveRendererIndex(7));
        // The asset's feature list follows the default renderer, so features added through the
        // asset land on whichever entry is the default at that moment.
        Assert.Same(asset.RendererDataList[1].RendererFeatures, asset.RendererFeatures);
        Assert.False(new ForwardRenderer(asset).SupportsCameraStacking);
    }
}
