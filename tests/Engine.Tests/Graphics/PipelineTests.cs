/*
 * Exercises the CPU side of the render pipeline and never executes a pass. The tests build scene
 * objects in the current world, cull them into a CullingResults, and hand hand-made RenderingData
 * to ForwardRenderer.Setup, then read the resulting ActivePasses, shadow slices or errors. Others
 * call Culling.Cull or DrawList.Build directly and compare which renderers come out and in what
 * order. Order of work matters: camera, light and material changes come before the cull or build
 * that should see them, and static hooks have to be removed again.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Pass scheduling, culling and sorting, without a GPU.</summary>
public sealed class PipelineTests : EngineTest
{
    /// <summary>
    /// Execute is empty because the tests look only at where a pass lands in ActivePasses, which
    /// they identify by the name given here.
    /// </summary>
    sealed class MarkerPass(RenderPassEvent evt, string name) : ScriptableRenderPass(evt, name)
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData data) { }
    }

    /// <summary>
    /// Passes are made in Create and only enqueued in AddRenderPasses. A second Create would append
    /// to _passes again and double the markers, so Created lets a test check that repeated Setup
    /// calls don't repeat it.
    /// </summary>
    sealed class MarkerFeature(params (RenderPassEvent Event, string Name)[] passes) : ScriptableRendererFeature
    {
        readonly List<MarkerPass> _passes = new();
        public int Created;

        public override void Create()
        {
            Created++;
            foreach (var (e, n) in passes) _passes.Add(new MarkerPass(e, n));
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
        {
            foreach (var p in _passes) renderer.EnqueuePass(p);
        }
    }

    /// <summary>
    /// Throws while passes are being collected, not in Create, so the renderer is built normally
    /// and the failure first shows up inside Setup.
    /// </summary>
    sealed class ThrowingFeature : ScriptableRendererFeature
    {
        public override void Create() { }
        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Sits ten units back on Z, looking along positive Z: a cube at the origin is in view and one
    /// at z -20 is behind it.
    /// </summary>
    static Camera NewCamera()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Culls with the camera's matrix and mask as they are at the time of the call, so set up the
    /// camera and scene first and call this again after changing them. The square 1024 shadow map
    /// is what gives four cascades tiles of 512. The intermediate flag decides whether Setup ends
    /// with a FinalBlit.
    /// </summary>
    static RenderingData DataFor(Camera cam, ForwardPipelineAsset asset, bool intermediate)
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
                UsesIntermediateTexture = intermediate, ResolveFinalTarget = true,
            },
            CullResults = cull,
            ShadowData = new ShadowData
            {
                SupportsMainLightShadows = true, MainLightShadowmapWidth = 1024, MainLightShadowmapHeight = 1024,
                MainLightShadowCascadesCount = asset.ShadowCascadeCount, MainLightShadowCascadesSplit = asset.CascadeSplit,
            },
        };
    }

    [Fact]
    public void FeaturePassesAndCommandBuffersRunInEventOrderBeforeThePipelinesOwnAtEqualEvents()
    {
        var asset = new ForwardPipelineAsset();
        // Markers are listed out of event order, so the expected sequence can only come from
        // sorting by event, not from the order of enqueueing.
        var feature = new MarkerFeature(
            (RenderPassEvent.AfterRenderingOpaques, "F350"),
            (RenderPassEvent.BeforeRenderingOpaques, "F300"),
            (RenderPassEvent.BeforeRenderingSkybox, "F250"),
            (RenderPassEvent.BeforeRenderingShadows, "F50"),
            (RenderPassEvent.AfterRendering + 1, "F1001"))
        { Name = "Markers" };
        asset.RendererFeatures.Add(feature);
        var renderer = new ForwardRenderer(asset);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // Shadows on the light bring in the MainLightShadow pass, as the skybox material below
        // does for DrawSkybox.
        sun.Shadows = LightShadows.Hard;
        RenderSettings.Skybox = new Material(Shader.Find("Engine/Skybox")!);
        var cam = NewCamera();
        var cb = new CommandBuffer("CB350");
        cam.AddCommandBuffer(RenderPassEvent.AfterRenderingOpaques, cb);
        var data = DataFor(cam, asset, intermediate: true);
        renderer.Setup(ref data);
        // Ties are the point here: F50 precedes MainLightShadow, F250 precedes DrawSkybox and F300
        // precedes DrawOpaqueObjects, although each pair shares an event. At 350 the feature's
        // pass also goes ahead of the camera's command buffer.
        Assert.Equal(
            ["F50", "MainLightShadow", "F250", "DrawSkybox", "F300", "DrawOpaqueObjects", "F350", "CB350",
             "DrawTransparentObjects", "F1001", "FinalBlit"],
            renderer.ActivePasses.Select(p => p.ProfilingName));

        // A second Setup stands for the next frame. The count staying at 11 shows that the list is
        // rebuilt instead of appended to, and Created staying at 1 shows that the feature is kept.
        renderer.Setup(ref data);
        Assert.Equal(1, feature.Created);
        Assert.Equal(11, renderer.ActivePasses.Count);

        // Takes away each source of optional passes: five markers, the command buffer, the shadow
        // pass, the skybox and, with intermediate false, the final blit. From 11 passes that
        // leaves 11 - 5 - 1 - 1 - 1 - 1 = 2.
        feature.SetActive(false);
        cam.RemoveCommandBuffer(RenderPassEvent.AfterRenderingOpaques, cb);
        sun.Shadows = LightShadows.None;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        data = DataFor(cam, asset, intermediate: false);
        renderer.Setup(ref data);
        Assert.Equal(["DrawOpaqueObjects", "DrawTransparentObjects"], renderer.ActivePasses.Select(p => p.ProfilingName));
    }

    /// <summary>
    /// Setup runs twice with the broken feature, so Assert.Single proves that the message isn't
    /// repeated per frame. The two draw passes must still be scheduled, which means the exception
    /// is caught around the feature and doesn't end Setup.
    /// </summary>
    [Fact]
    public void AFeatureThatThrowsIsLoggedOnceAndTheFrameGoesOn()
    {
        var asset = new ForwardPipelineAsset();
        asset.RendererFeatures.Add(new ThrowingFeature { Name = "Broken" });
        var renderer = new ForwardRenderer(asset);
        var cam = NewCamera();
        var data = DataFor(cam, asset, false);
        renderer.Setup(ref data);
        renderer.Setup(ref data);
        Assert.Equal(["DrawOpaqueObjects", "DrawTransparentObjects"], renderer.ActivePasses.Select(p => p.ProfilingName));
        Assert.Single(Errors, e => e.Contains("renderer feature 'Broken' failed to add passes: boom"));
    }

    [Fact]
    public void ShadowCascadesTileTheAtlasAndTheHookCanMoveTheFade()
    {
        var asset = new ForwardPipelineAsset { ShadowCascadeCount = 4, ShadowDistance = 50 };
        var renderer = new ForwardRenderer(asset);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.Shadows = LightShadows.Soft;
        var cam = NewCamera();
        var seen = new List<float>();
        // The largest value is neither first nor last, so the expected fade distance of 40 can
        // only be the maximum of what the hook returned, not the value from the first cascade (30)
        // or the last (10).
        float[] distances = [30, 40, 20, 10];
        ShadowAdjustmentDelegate hook = (ref CameraData c, ref ShadowSliceData slice, ref float d) =>
        {
            // The hook runs before the slice's matrix is filled in, so a hook can't rely on
            // ShadowTransform.
            Assert.Equal(default, slice.ShadowTransform);
            // Records the incoming distance before overwriting it. Seeing 50 four times shows that
            // each cascade starts from the asset's shadow distance and not from the previous
            // cascade's adjusted value.
            seen.Add(d);
            d = distances[seen.Count - 1];
        };
        // The event is static, so the finally block must unsubscribe even when an assertion fails.
        // A hook left behind would run in later Setup calls, and a fifth call would index past the
        // end of distances.
        ShadowUtils.ShadowAdjustment += hook;
        try
        {
            var data = DataFor(cam, asset, false);
            renderer.Setup(ref data);
            var slices = renderer.MainLightShadowPass.Slices.ToArray();
            Assert.Equal(4, slices.Length);
            // Four cascades split the 1024 map into two by two tiles of 512, filled along X first
            // and then Y.
            Assert.Equal([(0, 0), (512, 0), (0, 512), (512, 512)], slices.Select(s => (s.OffsetX, s.OffsetY)));
            Assert.All(slices, s => Assert.Equal(512, s.Resolution));
            Assert.Equal([50f, 50f, 50f, 50f], seen);
            Assert.Equal(40f, renderer.MainLightShadowPass.FadeDistance);
            // Each cascade's sphere covers a later, larger stretch of the view.
            for (int i = 1; i < 4; i++) Assert.True(slices[i].SplitData.CullingSphere.W > slices[i - 1].SplitData.CullingSphere.W);
            // A point at the middle of cascade 0's sphere lands inside tile 0 of the atlas.
            var c0 = slices[0].SplitData.CullingSphere;
            // Tile 0 spans 0 to 0.5 on both atlas axes, so its middle is 0.25. The range of 0.2 to
            // 0.3 leaves room for small shifts of the projection while still ruling out the other
            // tiles.
            var t = Vector4.Transform(new Vector4(c0.X, c0.Y, c0.Z, 1), slices[0].ShadowTransform);
            Assert.InRange(t.X / t.W, 0.2f, 0.3f);
            Assert.InRange(t.Y / t.W, 0.2f, 0.3f);
        }
        finally { ShadowUtils.ShadowAdjustment -= hook; }

        // With the hook gone the same renderer must return to 50, so the adjusted 40 isn't carried
        // over from the earlier Setup.
        var withoutHook = DataFor(cam, asset, false);
        renderer.Setup(ref withoutHook);
        Assert.Equal(50f, renderer.MainLightShadowPass.FadeDistance);
    }

    /// <summary>
    /// Adds a cube to the current world, where later Cull calls find it. The mesh is one unit wide,
    /// so its extents are 0.5 before scaling.
    /// </summary>
    static MeshRenderer Cube(Vector3 position, Material material, int layer = 0)
    {
        var o = new SceneObject("Cube");
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void CullingKeepsRenderersInTheFrustumAndTheCameraLayers()
    {
        var m = new Material(Shader.Find("Engine/Unlit")!);
        var ahead = Cube(Vector3.Zero, m);
        var behind = Cube(new Vector3(0, 0, -20), m);
        var aside = Cube(new Vector3(50, 0, 0), m);
        var otherLayer = Cube(new Vector3(1, 0, 0), m, layer: 4);
        var off = Cube(new Vector3(-1, 0, 0), m);
        off.Enabled = false;
        var cam = NewCamera();
        // Clears bit 4 alone, so the cube on layer 4 is the only one the mask rejects.
        cam.CullingMask = ~(1 << 4);
        var r = Culling.Cull(cam);
        // Each of the other cubes fails for its own reason: behind the camera, too far to the
        // side, on a masked layer, or disabled.
        Assert.Equal([ahead], r.VisibleRenderers);

        // Moving one cube into view and opening the mask brings the count to three. The disabled
        // cube and the one behind the camera stay out.
        aside.Transform.Position = new Vector3(2, 0, 0);
        cam.CullingMask = LayerMask.Everything;
        r = Culling.Cull(cam);
        Assert.Equal(3, r.VisibleRenderers.Count);
        Assert.Contains(aside, r.VisibleRenderers);
        Assert.Contains(otherLayer, r.VisibleRenderers);
        Assert.DoesNotContain(behind, r.VisibleRenderers);

        cam.InvertCulling = true;
        // An explicit culling matrix replaces the one from the camera's own view. This box also
        // holds the cube at z -20, so the four enabled cubes pass and only the disabled one is
        // missing. InvertCulling is on meanwhile and must not make the frustum test reject them.
        cam.CullingMatrix = Matrix4x4.Identity * Projection.Orthographic(100, 1, -100, 100);
        r = Culling.Cull(cam);
        Assert.Equal(4, r.VisibleRenderers.Count);
    }

    [Fact]
    public void CullingListsRenderersWithTransparentMaterialsAndFollowsQueueChanges()
    {
        var opaque = new Material(Shader.Find("Engine/Unlit")!);
        var glass = new Material(Shader.Find("Engine/UnlitTransparent")!);
        var a = Cube(Vector3.Zero, opaque);
        var b = Cube(Vector3.One, glass);
        var two = Cube(new Vector3(-1, 0, 0), opaque);
        // One transparent material among several is enough to put a renderer on the transparent
        // list.
        two.SharedMaterials = [opaque, glass];
        var cam = NewCamera();
        var r = Culling.Cull(cam);
        Assert.Equal(3, r.VisibleRenderers.Count);
        Assert.Equal(new HashSet<Renderer> { b, two }, r.VisibleTransparentList.ToHashSet());

        // Only the material changes here, not the renderer, yet the next cull must list the cube
        // as transparent. Any cached classification therefore has to notice queue changes on
        // shared materials.
        opaque.RenderQueue = RenderQueue.Transparent + 1;
        Assert.Contains(a, Culling.Cull(cam).VisibleTransparentList);
        // Swapping the shader has to move glass out of the transparent range as well, and a queue
        // of -1 ends the override set above, so no renderer is left on the list.
        glass.Shader = Shader.Find("Engine/Unlit")!;
        opaque.RenderQueue = -1;
        Assert.Empty(Culling.Cull(cam).VisibleTransparentList);
    }

    [Fact]
    public void OpaquesSortFrontToBackTransparentsBackToFrontQueuesFirst()
    {
        var opaque = new Material(Shader.Find("Engine/Unlit")!);
        // Shares the opaque shader but has a later queue. Its cube is the nearest of the three and
        // is still expected last, so queue outranks distance.
        var alphaTest = new Material(opaque) { RenderQueue = RenderQueue.AlphaTest };
        var glass = new Material(Shader.Find("Engine/UnlitTransparent")!);
        var far = Cube(new Vector3(0, 0, 30), opaque);
        var near = Cube(new Vector3(0, 0, 2), opaque);
        var cutout = Cube(new Vector3(0, 0, 1), alphaTest);
        var glassNear = Cube(new Vector3(0, 0, 3), glass);
        var glassFar = Cube(new Vector3(0, 0, 20), glass);
        var late = Cube(new Vector3(0, 0, 25), glass);
        // The farthest transparent cube would be drawn first by distance alone. Its sorting order
        // of 1 must push it to the end.
        late.SortingOrder = 1;
        var renderers = new Renderer[] { far, glassNear, near, late, cutout, glassFar };
        // Draw lists take renderers culling just accepted.
        Culling.Cull(World.RenderScene, Projection.Orthographic(1000, 1, -1000, 1000), LayerMask.Everything, new CullingResults());

        var list = new DrawList();
        var eye = new Vector3(0, 0, -10);
        // Depth is measured from the eye at z -10 along positive Z: near is at 12, far at 40 and
        // cutout at 11. Front to back within the first queue gives near, far, and then cutout from
        // its later queue.
        list.Build(renderers, new DrawingSettings(SortingCriteria.CommonOpaque, "Forward"), new FilteringSettings(RenderQueueRange.Opaque), eye, Vector3.UnitZ, 0.3f, 100);
        Assert.Equal([near, far, cutout], Enumerable.Range(0, list.Count).Select(i => list[i].Renderer));
        // Depths are 30 for glassFar, 13 for glassNear and 35 for late, so back to front applies
        // to the first two and the sorting order places the third.
        list.Build(renderers, new DrawingSettings(SortingCriteria.CommonTransparent, "Forward"), new FilteringSettings(RenderQueueRange.Transparent), eye, Vector3.UnitZ, 0.3f, 100);
        Assert.Equal([glassFar, glassNear, late], Enumerable.Range(0, list.Count).Select(i => list[i].Renderer));
        // The queue range admits all six renderers, but only three have something to draw as
        // shadow casters.
        list.Build(renderers, new DrawingSettings(SortingCriteria.CommonOpaque, "ShadowCaster"), new FilteringSettings(RenderQueueRange.All) { ShadowCasters = true }, eye, Vector3.UnitZ, 0.3f, 100);
        Assert.Equal(3, list.Count);
        // Switching the mode off must take effect in the next Build without another Cull.
        near.ShadowCastingMode = ShadowCastingMode.Off;
        list.Build(renderers, new DrawingSettings(SortingCriteria.CommonOpaque, "ShadowCaster"), new FilteringSettings(RenderQueueRange.All) { ShadowCasters = true }, eye, Vector3.UnitZ, 0.3f, 100);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void SortingLayersOrderDrawsWithinAQueueBeforeSortingOrderAndDistance()
    {
        // Sorting layers are registered globally and aren't removed at the end, so random suffixes
        // keep names from colliding with those of other tests or runs in the same process.
        string back = "pipeline-back-" + Guid.NewGuid().ToString("N");
        string front = "pipeline-front-" + Guid.NewGuid().ToString("N");
        SortingLayer.Insert(back, 0);
        SortingLayer.Add(front);
        var glass = new Material(Shader.Find("Engine/UnlitTransparent")!);
        var far = Cube(new Vector3(0, 0, 20), glass);
        var near = Cube(new Vector3(0, 0, 3), glass);
        var nearInFront = Cube(new Vector3(0, 0, 2), glass);
        nearInFront.SortingLayerName = front;
        var farBehind = Cube(new Vector3(0, 0, 25), glass);
        farBehind.SortingLayerName = back;
        // A high sorting order would draw this cube last within its layer. It is still expected
        // first, which shows that the layer is compared before the order.
        farBehind.SortingOrder = 50;
        var renderers = new Renderer[] { far, near, nearInFront, farBehind };
        Culling.Cull(World.RenderScene, Projection.Orthographic(1000, 1, -1000, 1000), LayerMask.Everything, new CullingResults());

        var list = new DrawList();
        list.Build(renderers, new DrawingSettings(SortingCriteria.CommonTransparent, "Forward"), new FilteringSettings(RenderQueueRange.Transparent), new Vector3(0, 0, -10), Vector3.UnitZ, 0.3f, 100);
        // The back layer comes first, then the default layer from far (depth 30) to near (depth
        // 13), then the front layer.
        Assert.Equal([farBehind, far, near, nearInFront], Enumerable.Range(0, list.Count).Select(i => list[i].Renderer));

        // a layer inserted later moves the renderers already on it
        SortingLayer.Insert("pipeline-first-" + Guid.NewGuid().ToString("N"), 0);
        // Index 0 is now the layer just inserted, ahead of the back layer, so near must overtake
        // farBehind.
        near.SortingLayerName = SortingLayer.Names[0];
        list.Build(renderers, new DrawingSettings(SortingCriteria.CommonTransparent, "Forward"), new FilteringSettings(RenderQueueRange.Transparent), new Vector3(0, 0, -10), Vector3.UnitZ, 0.3f, 100);
        Assert.Same(near, list[0].Renderer);
        // An unknown layer name is refused with an exception and doesn't fall back to the default
        // layer.
        Assert.Throws<ArgumentException>(() => far.SortingLayerName = "missing " + Guid.NewGuid());
    }

    // Long lists sort by radix: several queues, materials and sorting orders make every digit of the keys
    // differ; one queue, one material and one sorting order leave an odd number of digits to sort by, so
    // the result ends in the scratch buffer.
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void SixHundredDrawsSortLikeAPlainSortByQueueSortingOrderAndDistance(bool transparent, bool mixed)
    {
        var shader = Shader.Find(transparent ? "Engine/UnlitTransparent" : "Engine/Unlit")!;
        int[] queues = transparent ? [RenderQueue.Transparent, RenderQueue.Overlay, 3100] : [RenderQueue.Geometry, RenderQueue.Background, RenderQueue.AlphaTest, 2100];
        // Without mixing, only the first queue is used, which gives a single material and leaves
        // depth as the only difference between draws.
        var materials = (mixed ? queues : queues[..1]).Select(q => new Material(shader) { RenderQueue = q }).ToArray();
        // A fixed seed keeps the scene the same from run to run, so a failure can be repeated.
        var random = new Random(600);
        // A shuffled permutation gives every cube a depth of its own, so the expected order has no
        // ties. With the eye at z -10, depths run from 5 (slot 0) to 94.85 (slot 599), inside the
        // 0.3 to 100 range given to Build.
        int[] slots = [.. Enumerable.Range(0, 600).OrderBy(_ => random.Next())];
        var renderers = new Renderer[600];
        for (int i = 0; i < renderers.Length; i++)
        {
            // Most draws share the first queue: a digit most keys (not all) share must still be sorted by.
            var material = random.Next(4) == 0 ? materials[random.Next(materials.Length)] : materials[0];
            renderers[i] = Cube(new Vector3(0, 0, -5 + 0.15f * slots[i]), material);
            // The upper bound is exclusive, so orders run from -3 to 3. Negative values check that
            // the sort key keeps signed order.
            if (mixed) renderers[i].SortingOrder = random.Next(-3, 4);
        }
        Culling.Cull(World.RenderScene, Projection.Orthographic(1000, 1, -1000, 1000), LayerMask.Everything, new CullingResults());

        var list = new DrawList();
        var sorting = transparent ? SortingCriteria.CommonTransparent : SortingCriteria.CommonOpaque;
        list.Build(renderers, new DrawingSettings(sorting, "Forward"), new FilteringSettings(RenderQueueRange.All), new Vector3(0, 0, -10), Vector3.UnitZ, 0.3f, 100);

        // The reference result uses plain LINQ sorting. World Z can stand in for depth because the
        // view direction is positive Z and the eye is fixed.
        var byQueueAndOrder = renderers.OrderBy(r => r.SharedMaterial!.RenderQueue).ThenBy(r => r.SortingOrder);
        var expected = transparent ? byQueueAndOrder.ThenByDescending(r => r.Transform.Position.Z) : byQueueAndOrder.ThenBy(r => r.Transform.Position.Z);
        Assert.Equal(600, list.Count);
        Assert.Equal(expected.Select(Describe), Enumerable.Range(0, list.Count).Select(i => Describe(list[i].Renderer!)));

        // Compares by key text so that a mismatch is readable. Neighbouring cubes are 0.15 apart,
        // so two decimals still tell them apart.
        static string Describe(Renderer r) => $"{r.SharedMaterial!.RenderQueue}/{r.SortingOrder}/{r.Transform.Position.Z:F2}";
    }

    [Fact]
    public void RendererMaterialInstancesAreMadeOnceAndLeaveTheSharedMaterialAlone()
    {
        var shared = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red };
        var a = Cube(Vector3.Zero, shared);
        var b = Cube(Vector3.One, shared);
        // Reading Material makes the copy and also installs it as this renderer's SharedMaterial.
        // Later reads return the same copy, while the other cube keeps the original.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndTheMesh()
    {
        var r = Cube(new Vector3(5, 0, 0), new Material(Shader.Find("Engine/Unlit")!));
        Assert.Equal(new Vector3(5, 0, 0), r.Bounds.Center);
        // Unit cube extents of 0.5 scaled by 2, 4 and 2 give 1, 2 and 1.
        r.Transform.LocalScale = new Vector3(2, 4, 2);
        Assert.Equal(new Vector3(1, 2, 1), r.Bounds.Extents);
        // A quarter turn about Z lays the long local Y axis along world X, so the X extent becomes
        // 2. The rotation isn't exact in floating point, hence the tolerance.
        r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.Equal(2f, r.Bounds.Extents.X, 4);
        r.LocalBounds = new Bounds(Vector3.Zero, new Vector3(10, 10, 10));
        Assert.Equal(20f, r.Bounds.Extents.X, 3);  // extents 5, scaled by 4 along local Y, which now points along X
    }
}
