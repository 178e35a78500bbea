using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

/// <summary>
/// Paints a flow map directly in the UV space of the object's mesh (the mesh of its mesh collider) and repairs the
/// seams between UV islands after every dab: an island mask drawn once from the mesh lets the seam-repair pass carry
/// painted texels across the islands' edges. The map goes to the target material's "_FlowMap".
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the painters' field names.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its textures are released when it is disabled.")]
public sealed class TexturePaintTools : FlowMapPainter
{
    const int PaintPass = 0;

    static readonly int s_flowMapId = Shader.PropertyToID("_FlowMap");
    static readonly int s_object2WorldId = Shader.PropertyToID("mesh_Object2World");
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    static readonly int s_ilsandMapId = Shader.PropertyToID("_IlsandMap");
    static readonly Color s_clear = new(0f, 0f, 0f, 1f);

    /// <summary>The settings of a painted texture as its settings file stores them.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "Each painter has its own settings record.")]
    public sealed class FlowMapData : FlowMapRecord
    {
        public const string TypeName = "TexturePaintTools.FlowMapData";

        public override string RecordType => TypeName;
    }

    readonly string FlowMapShaderName = "Hidden/TexturePaint";
    readonly string MarkIlsandsShaderName = "Hidden/MarkIlsands";
    readonly string FixIlsandEdgesShaderName = "Hidden/FixIlsandEdges";

    /// <summary>The settings loaded from file (nothing in the player sets them).</summary>
    FlowMapData? LoadedFlowmapData { get; }

    Material? flowMaterial, markIlsandsMaterial, fixIlsandEdgesMaterial;

    /// <summary>The collider whose mesh is painted (added when the object has none).</summary>
    public MeshCollider? meshCollider;

    /// <summary>The island mask: 1 where the mesh covers the map, 0 between its UV islands.</summary>
    RenderTexture? markedIlsandes;

    /// <summary>The island mask (null outside edit mode).</summary>
    public RenderTexture? IslandMask => markedIlsandes;

    private protected override int FlowMapTextureId => s_flowMapId;

    private protected override Material? PaintMaterial => flowMaterial ??= FlowMapExtensions.CreateMaterial(FlowMapShaderName);

    Material? MarkIlsandsMaterial => markIlsandsMaterial ??= FlowMapExtensions.CreateMaterial(MarkIlsandsShaderName);

    Material? FixIlsandEdgesMaterial => fixIlsandEdgesMaterial ??= FlowMapExtensions.CreateMaterial(FixIlsandEdgesShaderName);

    private protected override FlowMapRecord NewFlowMapData() => new FlowMapData();

    protected override void OnEnable() => UpdateManual();

    /// <summary>
    /// The map's resources and, once, the island mask: the collider's mesh drawn in its UV space into a single-channel
    /// texture of the map's size.
    /// </summary>
    public override void InitializeFlowMapEditorResources(int size, int areaSize)
    {
        base.InitializeFlowMapEditorResources(size, areaSize);
        if (markedIlsandes is not null) return;
        markedIlsandes = new RenderTexture(new RenderTextureDescriptor(size, size, RenderTextureFormat.R8, 0), "markedIlsandes");
        if (meshCollider?.SharedMesh is not { } mesh || MarkIlsandsMaterial is not { } mark || FlowMapExtensions.Context is not { } context) return;
        var buffer = new CommandBuffer("markingIlsnads");
        buffer.SetRenderTarget(markedIlsandes);
        buffer.ClearRenderTarget(true, true, s_clear);
        buffer.DrawMesh(mesh, Matrix4x4.Identity, mark);
        buffer.ExecuteNow(context);
    }

    /// <summary>
    /// One dab at <paramref name="brushPosition"/> in world space: the mesh is drawn in its UV space through the paint
    /// material into a temporary texture, which is copied back into the map through the seam repair.
    /// </summary>
    public void DrawOnFlowMap(Vector3 brushPosition, Vector3 brushMoveDirection, float circleRadius, float brushStrength, bool eraseMode)
    {
        InitializeFlowMapEditorResources(FlowMapTextureResolution, FlowMapAreaSize);
        var direction = BrushDirection(brushMoveDirection);
        if (circleRadius <= 0f || PaintMaterial is not { } paint || FixIlsandEdgesMaterial is not { } fix || flowmapRT is null) return;
        paint.SetMatrix(s_object2WorldId, Transform.LocalToWorldMatrix);
        SetBrush(paint, new Vector4(brushPosition, 0f), direction, circleRadius * 0.75f, circleRadius, brushStrength, eraseMode);
        paint.SetTexture(s_mainTexId, flowmapRT);
        fix.SetTexture(s_ilsandMapId, markedIlsandes);
        fix.SetTexture(s_mainTexId, flowmapRT);

        var temp = RenderTexture.GetTemporary(new RenderTextureDescriptor(flowmapRT.Width, flowmapRT.Height, flowmapRT.Format, 0));
        if (meshCollider?.SharedMesh is { } mesh && FlowMapExtensions.Context is { } context)
        {
            var buffer = new CommandBuffer("TexturePaint");
            buffer.SetRenderTarget(temp);
            buffer.ClearRenderTarget(true, true, s_clear);
            buffer.DrawMesh(mesh, Matrix4x4.Identity, paint, 0, PaintPass);
            buffer.ExecuteNow(context);
            // The painted texels reach the seam repair as the copy's source.
            Blitter.Blit(temp, flowmapRT, fix, 0);
        }
        RenderTexture.ReleaseTemporary(temp);
        UpdateShaderParameters(mat);
    }

    /// <summary>
    /// Hands the map to a material that has "_FlowMap", logging (as information) the material and whether it has
    /// the property, then the map; nothing without a material.
    /// </summary>
    public void UpdateShaderParameters(Material? material)
    {
        if (material is null) return;
        bool has = material.HasProperty(s_flowMapId);
        Log.Info(material + "," + (has ? "True" : "False"));
        if (!has) return;
        Log.Info(flowmapRT?.ToString() ?? "null");
        material.SetTexture(s_flowMapId, flowmapRT);
    }

    /// <summary>Frees the map, the island mask, the neutral texture and the three materials.</summary>
    public override void Release()
    {
        base.Release();
        markedIlsandes?.Dispose();
        markedIlsandes = null;
    }

    /// <summary>The settings loaded from file.</summary>
    public FlowMapData? GetFlowMapDataFromFile() => LoadedFlowmapData;

    private protected override void ReleaseMaterials() => flowMaterial = markIlsandsMaterial = fixIlsandEdgesMaterial = null;

    // Initialises once per enable: the collider to paint (one is added, with the object's mesh, when missing) and the
    // target material; in edit mode the map and the island mask are made.
    void UpdateManual()
    {
        isWaterInitialized = true;
        meshCollider = GetComponent<MeshCollider>();
        if (meshCollider is null)
        {
            meshCollider = SceneObject.AddComponent<MeshCollider>();
            meshCollider.SharedMesh = GetComponent<MeshFilter>()?.SharedMesh;
        }
        if (GetComponent<Renderer>() is { } renderer) mat = renderer.SharedMaterial;
        if (FlowMapInEditMode) InitializeFlowMapEditorResources(FlowMapTextureResolution, FlowMapAreaSize);
    }
}
