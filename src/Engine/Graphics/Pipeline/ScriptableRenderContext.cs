using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Executes rendering work on the device for the camera being rendered: camera properties, drawing of culled
/// renderers (sorted, with GPU instancing of equal mesh and material runs), the skybox, blits and command
/// buffers. Work runs immediately; the context keeps what it needs to skip redundant uploads.
/// </summary>
public sealed partial class ScriptableRenderContext
{
    static readonly int s_viewId = Shader.PropertyToID("_ViewMatrix");
    static readonly int s_projId = Shader.PropertyToID("_CameraProjectionMatrix");
    static readonly int s_viewProjId = Shader.PropertyToID("_ViewProjection");
    static readonly int s_invViewProjId = Shader.PropertyToID("_InverseViewProjection");
    static readonly int s_cameraPosId = Shader.PropertyToID("_CameraPosition");
    static readonly int s_projParamsId = Shader.PropertyToID("_ProjectionParams");
    static readonly int s_screenParamsId = Shader.PropertyToID("_ScreenParams");
    static readonly int s_timeId = Shader.PropertyToID("_Time");
    static readonly int s_sceneTimeId = Shader.PropertyToID("_SceneTime");
    static readonly int s_sourceTexId = Shader.PropertyToID("_SourceTex");
    static readonly int s_scaleBiasId = Shader.PropertyToID("_SourceScaleBias");
    static readonly int s_shadowKeywordId = KeywordIds.Get(MainLightShadowPass.Keyword);
    static readonly int s_lightmapKeywordId = KeywordIds.Get(Renderer.LightmapKeyword);

    readonly DrawList _drawList = new();
    Matrix4x4[] _instanceMatrices = new Matrix4x4[1024];
    uint[] _runOffsets = new uint[256];
    readonly Dictionary<int, RenderTexture> _temporaries = new();
    readonly List<int> _releasing = new();
    ShaderProgram? _appliedProgram;
    Material? _appliedMaterial;
    int _appliedMaterialVersion, _appliedGlobalsVersion;
    MaterialPropertyBlock? _appliedBlock;
    Material? _blitMaterial;

    internal ScriptableRenderContext(GraphicsDevice device) => Device = device;

    public GraphicsDevice Device { get; }

    /// <summary>The world being rendered (its time drives the shaders' clock, its render settings give the skybox).</summary>
    public World? World { get; internal set; }

    /// <summary>The colour target of the camera being rendered (its intermediate buffer, or its final target).</summary>
    public RenderTexture? CameraColorTarget { get; internal set; }

    /// <summary>The final target of the camera being rendered (its target texture, or null for the window).</summary>
    public RenderTexture? FinalTarget { get; internal set; }

    /// <summary>Pixel rectangle of the camera in its current colour target.</summary>
    public Rect CameraViewport { get; internal set; }

    /// <summary>Pixel rectangle of the camera in its final target.</summary>
    public Rect FinalViewport { get; internal set; }

    /// <summary>Milliseconds of CPU spent sorting and submitting draws since <see cref="ResetTimings"/> (culling is timed by the pipeline).</summary>
    public double SortMilliseconds { get; private set; }

    public double SubmitMilliseconds { get; private set; }

    public void ResetTimings() { SortMilliseconds = 0; SubmitMilliseconds = 0; }

    internal Material BlitMaterial => _blitMaterial ??= new Material(Shader.Find("Engine/Blit")!);

    // ---- camera ----

    /// <summary>Sets the per-camera globals (matrices, position, screen and time) for a view and projection.</summary>
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection, Vector3 eye, float near, float far, int width, int height)
    {
        var vp = view * projection;
        Shader.SetGlobalMatrix(s_viewId, view);
        Shader.SetGlobalMatrix(s_projId, projection);
        Shader.SetGlobalMatrix(s_viewProjId, vp);
        Shader.SetGlobalMatrix(s_invViewProjId, Matrix4x4.Invert(vp, out var inv) ? inv : Matrix4x4.Identity);
        Shader.SetGlobalVector(s_cameraPosId, new Vector4(eye, 1));
        Shader.SetGlobalVector(s_projParamsId, new Vector4(1, near, far, 1f / far));
        Shader.SetGlobalVector(s_screenParamsId, new Vector4(width, height, 1f + 1f / Math.Max(width, 1), 1f + 1f / Math.Max(height, 1)));
        float t = World?.Time.TimeSinceStart ?? 0f;
        Shader.SetGlobalVector(s_timeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
        Shader.SetGlobalVector(s_sceneTimeId, new Vector4(World?.Time.TimeSinceLevelLoad ?? 0f));
    }

    public void SetupCameraProperties(in CameraData camera) =>
        SetViewProjection(camera.ViewMatrix, camera.ProjectionMatrix, camera.WorldSpaceCameraPos,
            camera.Camera.NearClipPlane, camera.Camera.FarClipPlane, camera.ScaledWidth, camera.ScaledHeight);

    // ---- targets ----

    /// <summary>Binds a target and sets the viewport: the camera rectangle for camera targets, the whole texture otherwise.</summary>
    public void SetRenderTarget(RenderTargetIdentifier target)
    {
        switch (target.Builtin)
        {
            case BuiltinRenderTextureType.CurrentActive:
                return;
            case BuiltinRenderTextureType.CameraTarget:
                Device.SetRenderTarget(CameraColorTarget);
                SetViewport(CameraViewport);
                return;
            case BuiltinRenderTextureType.FinalTarget:
                Device.SetRenderTarget(FinalTarget);
                SetViewport(FinalViewport);
                return;
        }
        var rt = Resolve(target);
        if (rt is null)
        {
            Log.Warning($"ScriptableRenderContext: render target '{Shader.IDToPropertyName(target.NameId)}' is not a temporary texture; drawing into the camera target");
            SetRenderTarget(RenderTargetIdentifier.CameraTarget);
            return;
        }
        Device.SetRenderTarget(rt);
        Device.SetViewport(0, 0, rt.Width, rt.Height);
    }

    public void SetViewport(Rect r) => Device.SetViewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    /// <summary>The texture a target names now (a temporary texture by its id, the camera or final target), or null (the window).</summary>
    public RenderTexture? Resolve(RenderTargetIdentifier id) => id.Builtin switch
    {
        BuiltinRenderTextureType.CameraTarget => CameraColorTarget,
        BuiltinRenderTextureType.FinalTarget => FinalTarget,
        BuiltinRenderTextureType.CurrentActive => Device.CurrentTarget,
        _ => id.Texture ?? (_temporaries.TryGetValue(id.NameId, out var t) ? t : null),
    };

    /// <summary>Takes a temporary texture from the pool under a property id and binds it as that global texture.</summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        ReleaseTemporaryRT(nameId);
        var rt = RenderTexture.GetTemporary(descriptor);
        rt.FilterMode = filter;
        _temporaries[nameId] = rt;
        Shader.SetGlobalTexture(nameId, rt);
    }

    /// <summary>Returns the temporary texture of a property id to the pool; the global texture of that id is unset.</summary>
    public void ReleaseTemporaryRT(int nameId)
    {
        if (!_temporaries.Remove(nameId, out var rt)) return;
        RenderTexture.ReleaseTemporary(rt);
        if (ReferenceEquals(Shader.GetGlobalTexture(nameId), rt)) Shader.SetGlobalTexture(nameId, null);
    }

    /// <summary>Returns every temporary texture taken through this context (end of camera).</summary>
    internal void ReleaseAllTemporaries()
    {
        if (_temporaries.Count == 0) return;
        _releasing.Clear();
        _releasing.AddRange(_temporaries.Keys);
        foreach (var id in _releasing) ReleaseTemporaryRT(id);
    }

    public void ClearRenderTarget(bool depth, bool color, Color background, float depthValue = 1f) =>
        Device.Clear(color, depth, background, depthValue);

    // ---- drawing ----

    /// <summary>Draws the renderers of <paramref name="cull"/> that pass the filter with the passes and order of <paramref name="ds"/>.</summary>
    public void DrawRenderers(CullingResults cull, in DrawingSettings ds, in FilteringSettings fs, in CameraData camera)
    {
        var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, Matrix4x4.Invert(camera.ViewMatrix, out var inv) ? inv : Matrix4x4.Identity));
        var renderers = RenderQueue.IsTransparent(fs.RenderQueueRange.LowerBound) ? cull.VisibleTransparentList : cull.VisibleRendererList;
        if (ds.OverrideMaterial is null && camera.Camera.ReplacementShader is { } replacement)
        {
            _drawList.Replacement = replacement;
            _drawList.ReplacementTag = camera.Camera.ReplacementTag;
        }
        DrawRenderers(renderers, cull.VisibleQueued, ds, fs, camera.WorldSpaceCameraPos, fwd, camera.Camera.NearClipPlane, camera.Camera.FarClipPlane);
    }

    internal void DrawRenderers(IReadOnlyList<Renderer> renderers, in DrawingSettings ds, in FilteringSettings fs, Vector3 eye, Vector3 forward, float near, float far) =>
        DrawRenderers(renderers, default, ds, fs, eye, forward, near, far);

    internal void DrawRenderers(IReadOnlyList<Renderer> renderers, ReadOnlySpan<QueuedDraw> queued, in DrawingSettings ds, in FilteringSettings fs, Vector3 eye, Vector3 forward, float near, float far)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _drawList.Build(renderers, queued, ds, fs, eye, forward, near, far);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Submit(_drawList, ds.EnableInstancing);
        _drawList.Reset();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        SortMilliseconds += (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        SubmitMilliseconds += (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    void Submit(DrawList list, bool allowInstancing)
    {
        int n = list.Count;
        int i = 0;
        // The last single draw's pass: a following draw of the same material pass (no block) reuses its program
        // and state as they stand, nothing in between having touched them.
        ShaderProgram? last = null;
        Material? lastMaterial = null;
        int lastPass = -1, lastVersion = 0;
        bool lastShadows = false, lastSkinned = false, lastLightmapped = false;
        var replacement = list.Replacement;
        while (i < n)
        {
            ref var item = ref list[i];
            if (item.Args is not null)
            {
                // The material reads its instances from buffers; the per-draw matrix is the identity.
                var indirect = Prepare(item.Material, item.Pass, item.Block, false, item.ReceiveShadows, replacement: replacement);
                if (indirect is not null && item.Args.IsValid())
                {
                    indirect.SetObjectToWorld(Matrix4x4.Identity);
                    Device.DrawMeshIndirect(item.Mesh, item.SubMesh, item.Args, item.ArgsOffset);
                }
                i++;
                continue;
            }
            if (item.Instances is not null)
            {
                last = null;
                var instanced = Prepare(item.Material, item.Pass, item.Block, true, item.ReceiveShadows, replacement: replacement);
                if (instanced is not null)
                {
                    Device.UploadInstances(item.Instances.AsSpan(item.InstanceStart, item.InstanceCount));
                    Device.DrawMesh(item.Mesh, item.SubMesh, item.InstanceCount);
                }
                i++;
                continue;
            }
            int run = 1;
            int bones = item.Renderer?.PaletteOffset ?? -1;
            if (bones < 0 && allowInstancing && item.Material.EnableInstancing && item.Block is null)
            {
                while (i + run < n && SameBatch(ref item, ref list[i + run])) run++;
            }
            if (run > 1)
            {
                last = null;
                if (_instanceMatrices.Length < run) _instanceMatrices = new Matrix4x4[Math.Max(run, _instanceMatrices.Length * 2)];
                for (int k = 0; k < run; k++) _instanceMatrices[k] = list[i + k].Matrix;
                var program = Prepare(item.Material, item.Pass, null, true, item.ReceiveShadows, replacement: replacement);
                if (program is not null)
                {
                    Device.UploadInstances(_instanceMatrices.AsSpan(0, run));
                    Device.DrawMesh(item.Mesh, item.SubMesh, run);
                }
            }
            else
            {
                bool skinned = bones >= 0;
                bool lightmapped = item.Renderer?.LightmapTexture is not null;
                var material = item.Material;
                var program = last;
                if (program is null || item.Block is not null || !ReferenceEquals(material, lastMaterial) || item.Pass != lastPass
                    || material.Version != lastVersion || item.ReceiveShadows != lastShadows || skinned != lastSkinned || lightmapped != lastLightmapped)
                {
                    program = Prepare(material, item.Pass, item.Block, false, item.ReceiveShadows, skinned, lightmapped, replacement);
                    last = item.Block is null ? program : null;
                    (lastMaterial, lastPass, lastVersion, lastShadows, lastSkinned, lastLightmapped) = (material, item.Pass, material.Version, item.ReceiveShadows, skinned, lightmapped);
                }
                if (program is not null)
                {
                    // A skinned draw's object-to-world matrix leads its run of the palette; the run's offset rides
                    // on the draw's base instance where the variant reads it there, else on a uniform. Read from
                    // the base instance, nothing changes between skinned draws of the same sub-mesh and pass, so
                    // the following ones go with it in one multi-draw.
                    if (!skinned) program.SetObjectToWorld(item.Matrix);
                    else if (program.BoneOffsetLocation >= 0) program.SetBoneOffset(bones);
                    else if (!lightmapped)
                    {
                        while (i + run < n && SameSkinnedRun(ref item, ref list[i + run])) run++;
                        if (run > 1)
                        {
                            DrawSkinnedRun(list, i, run);
                            i += run;
                            continue;
                        }
                    }
                    Device.DrawMesh(item.Mesh, item.SubMesh, 1, skinned && program.BoneOffsetLocation < 0 ? (uint)bones : 0);
                }
            }
            i += run;
        }
    }

    /// <summary>Whether <paramref name="b"/> is a skinned draw (without lightmap) of the same sub-mesh, material pass and state as <paramref name="a"/>.</summary>
    static bool SameSkinnedRun(ref DrawItem a, ref DrawItem b) =>
        ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material)
        && a.Pass == b.Pass && b.Block is null && b.Instances is null && b.Args is null && a.ReceiveShadows == b.ReceiveShadows
        && (b.Renderer?.PaletteOffset ?? -1) >= 0 && b.Renderer!.LightmapTexture is null;

    void DrawSkinnedRun(DrawList list, int start, int count)
    {
        if (_runOffsets.Length < count) _runOffsets = new uint[Math.Max(count, _runOffsets.Length * 2)];
        for (int k = 0; k < count; k++) _runOffsets[k] = (uint)list[start + k].Renderer!.PaletteOffset;
        ref var first = ref list[start];
        Device.DrawMeshRun(first.Mesh, first.SubMesh, _runOffsets.AsSpan(0, count));
    }

    static bool SameBatch(ref DrawItem a, ref DrawItem b) =>
        ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material)
        && a.Pass == b.Pass && b.Block is null && b.Instances is null && b.Args is null && a.ReceiveShadows == b.ReceiveShadows && (b.Renderer?.PaletteOffset ?? -1) < 0;

    /// <summary>
    /// Binds the variant program, state and uniforms of a material pass (of the shader drawn in its place when the
    /// material's shader lies above its level of detail); null when nothing draws: the variant cannot be compiled,
    /// the pass is switched off on the material, or no shader down the fallback chain is within the limits.
    /// With a <paramref name="replacement"/> shader its pass <paramref name="passIndex"/> draws with the material's properties and keywords.
    /// </summary>
    internal ShaderProgram? Prepare(Material material, int passIndex, MaterialPropertyBlock? block, bool instanced, bool receiveShadows = true, bool skinned = false, bool lightmapped = false,
        Shader? replacement = null)
    {
        var shader = replacement ?? material.Shader;
        if ((uint)passIndex >= (uint)shader.PassCount) return null;
        var pass = shader.GetPass(passIndex);
        if (replacement is null && !shader.IsWithinLOD)
        {
            // Above the level of detail: the fallback's matching pass draws, or nothing.
            var drawn = shader.DrawnShader;
            int stand = drawn?.MatchingPass(pass) ?? -1;
            if (stand < 0) return null;
            shader = drawn!;
            pass = shader.GetPass(stand);
        }
        if (replacement is null && !material.IsPassEnabled(pass)) return null;
        ulong mask = pass.VariantMask(material.Keywords, Shader.GlobalKeywords, instanced, skinned);
        if (!receiveShadows) mask &= ~pass.KeywordBit(s_shadowKeywordId);
        if (lightmapped) mask |= pass.KeywordBit(s_lightmapKeywordId);
        var program = pass.GetProgram(Device, mask);
        if (program is null) return null;
        bool switched = Device.UseProgram(program);
        Device.ApplyState(pass.State);
        int globals = Shader.Globals.Version;
        if (switched || !ReferenceEquals(program, _appliedProgram) || !ReferenceEquals(material, _appliedMaterial)
            || material.Version != _appliedMaterialVersion || globals != _appliedGlobalsVersion
            || block is not null || _appliedBlock is not null)
        {
            program.Apply(shader, material.Sheet, block?.Sheet);
            _appliedProgram = program;
            _appliedMaterial = material;
            _appliedMaterialVersion = material.Version;
            _appliedGlobalsVersion = globals;
            _appliedBlock = block;
        }
        return program;
    }

    /// <summary>Forgets which uniforms are uploaded (after outside GL work or a context change).</summary>
    internal void InvalidateUploads()
    {
        _appliedProgram = null;
        _appliedMaterial = null;
        _appliedBlock = null;
    }

    /// <summary>Draws a mesh with a material pass now.</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0, MaterialPropertyBlock? block = null)
    {
        var program = Prepare(material, pass, block, false);
        if (program is null) return;
        program.SetObjectToWorld(matrix);
        Device.DrawMesh(mesh, subMesh, 1);
    }

    /// <summary>Draws the render settings' skybox material behind everything drawn so far.</summary>
    public void DrawSkybox()
    {
        var sky = World?.RenderSettings.Skybox;
        if (sky is null) return;
        var replacement = World!.RenderScene.CurrentCamera?.ReplacementShader;
        int pass = replacement is not null ? replacement.ReplacementPassFor(sky.Shader, World.RenderScene.CurrentCamera!.ReplacementTag)
            : sky.Shader.FindPassByTag("LightMode", "Skybox");
        if (pass < 0 && replacement is not null) return;
        if (pass < 0) pass = 0;
        if (Prepare(sky, pass, null, false, replacement: replacement) is null) return;
        Device.DrawFullscreenTriangle();
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> through a material pass reading "_SourceTex" (the engine's blit by default).</summary>
    public void BlitTexture(Texture? source, RenderTargetIdentifier dest, Material? material = null, int pass = 0)
    {
        material ??= BlitMaterial;
        if (source is not null) Shader.SetGlobalTexture(s_sourceTexId, source);
        Shader.SetGlobalVector(s_scaleBiasId, new Vector4(1, 1, 0, 0));
        SetRenderTarget(dest);
        if (Prepare(material, pass, null, false) is null) return;
        Device.DrawFullscreenTriangle();
    }

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? material = null, int pass = 0) =>
        BlitTexture(Resolve(source), dest, material, pass);

    public void ExecuteCommandBuffer(CommandBuffer buffer, in RenderingData data) => buffer.Execute(this, data);
}
