using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// What the flow-map painter and the texture painter share: the map render texture painted on the GPU (half-float,
/// 0.5 meaning no flow), the neutral map, the baked map it starts from, the area and brush settings, the rescale,
/// the clear and the release on disable. Each painter supplies its paint material, its target material's texture
/// property and its dab.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the painters.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the painters' field names.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its textures are released when it is disabled.")]
public abstract class FlowMapPainter : Behaviour
{
    /// <summary>The neutral map's texel: no flow and no foam.</summary>
    public static readonly Color NeutralFlow = new(0.5f, 0.5f, 0f, 1f);

    static readonly Color s_newMapColour = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly int s_uvScaleId = Shader.PropertyToID("_UvScale");
    private protected static readonly int s_mousePosId = Shader.PropertyToID("_MousePos");
    private protected static readonly int s_directionId = Shader.PropertyToID("_Direction");
    private protected static readonly int s_sizeId = Shader.PropertyToID("_Size");
    private protected static readonly int s_brushStrengthId = Shader.PropertyToID("_BrushStrength");
    private protected static readonly int s_isEraseId = Shader.PropertyToID("isErase");

    private protected const int RescalePass = 1;

    /// <summary>The map being painted (made by the first edit-mode update, freed on disable).</summary>
    public RenderTexture? flowmapRT;

    /// <summary>The neutral 2x2 map (made when first needed).</summary>
    public Texture2D? grayTex;

    /// <summary>The baked map to start from; the neutral map stands in when none is set.</summary>
    public Texture? flowMapTex2D;

    /// <summary>False: dabs paint flow; true: they paint foam.</summary>
    public bool DrawFoam;

    /// <summary>False: the painter only initialises; true: it keeps its resources (and parameters) up.</summary>
    public bool FlowMapInEditMode;

    /// <summary>Centre of the painted area.</summary>
    public Vector3 FlowMapAreaPosition;

    /// <summary>Side of the square painted area in world units.</summary>
    public int FlowMapAreaSize = 200;

    public int FlowMapTextureResolution = 1024;

    /// <summary>The brush strength offered to the editor, which passes the strength of each dab itself.</summary>
    public float FlowMapBrushStrength = 0.75f;

    public float FlowMapSpeed = 1f;

    private protected bool isWaterInitialized;

    /// <summary>The shared material of the object's renderer.</summary>
    private protected Material? mat;

    /// <summary>The settings of the map being edited.</summary>
    private protected FlowMapRecord? currentFlowmapData;

    /// <summary>The target material's texture property that receives the map.</summary>
    private protected abstract int FlowMapTextureId { get; }

    /// <summary>The paint material, made on first use; null when its shader is missing.</summary>
    private protected abstract Material? PaintMaterial { get; }

    private protected abstract FlowMapRecord NewFlowMapData();

    /// <summary>The settings of the map being edited (null before the first edit-mode update).</summary>
    public FlowMapRecord? EditedFlowMapData => currentFlowmapData;

    /// <summary>Whether the painter initialised itself since it was enabled.</summary>
    public bool Initialized => isWaterInitialized;

    protected override void OnDisable()
    {
        isWaterInitialized = false;
        Release();
        if (mat is not null && flowMapTex2D is not null) mat.SetTexture(FlowMapTextureId, flowMapTex2D);
        DrawFoam = false;
    }

    /// <summary>
    /// Makes the map render texture when it is missing (size x size, half-float, clamped, bilinear, starting from the
    /// baked map or the neutral one) and records the size and area in the current settings.
    /// </summary>
    public virtual void InitializeFlowMapEditorResources(int size, int areaSize)
    {
        if (flowmapRT is null)
        {
            flowmapRT = FlowMapExtensions.ReinitializeRenderTexture(null, size, size, 0, RenderTextureFormat.RGBA16F, s_newMapColour,
                wrapMode: TextureWrapMode.Clamp, filterMode: FilterMode.Bilinear);
            Blitter.Blit(flowMapTex2D ?? GrayScaleTexture(), flowmapRT, null, 0);
        }
        currentFlowmapData ??= NewFlowMapData();
        currentFlowmapData.AreaSize = areaSize;
        currentFlowmapData.TextureSize = size;
    }

    /// <summary>
    /// Maps what was painted onto an area of side <paramref name="newAreaSize"/> around the same centre (through the
    /// paint material's rescale pass, at <paramref name="resolution"/> texels, copied back into the map); nothing
    /// before a map exists.
    /// </summary>
    public void RedrawFlowMap(int resolution, int newAreaSize)
    {
        if (flowmapRT is null || currentFlowmapData is null || PaintMaterial is not { } paint) return;
        var temp = RenderTexture.GetTemporary(new RenderTextureDescriptor(resolution, resolution, flowmapRT.Format, 0));
        int oldAreaSize = currentFlowmapData.AreaSize;
        currentFlowmapData.AreaSize = newAreaSize;
        paint.SetFloat(s_uvScaleId, oldAreaSize > 0 ? (float)newAreaSize / oldAreaSize : 1f);
        Blitter.Blit(flowmapRT, temp, paint, RescalePass);
        Blitter.Blit(temp, flowmapRT, null, 0);
        RenderTexture.ReleaseTemporary(temp);
    }

    /// <summary>Resets the map to no flow and hands it to the target material.</summary>
    public void ClearFlowMap()
    {
        if (flowmapRT is null) return;
        FlowMapExtensions.ClearRenderTexture(flowmapRT, NeutralFlow);
        mat?.SetTexture(FlowMapTextureId, flowmapRT);
    }

    /// <summary>Frees the map render texture, the paint material and the neutral texture.</summary>
    public virtual void Release()
    {
        flowmapRT?.Dispose();
        flowmapRT = null;
        FlowMapExtensions.SafeDestroy(grayTex);
        grayTex = null;
        ReleaseMaterials();
    }

    /// <summary>Does nothing in the player: saving is the editor's.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "An operation the editor calls on a painter.")]
    public void SaveFlowMap() { }

    private protected abstract void ReleaseMaterials();

    /// <summary>A brush direction shorter than 0.001 paints as no direction at all.</summary>
    private protected static Vector3 BrushDirection(Vector3 direction) => direction.Length() < 0.001f ? Vector3.Zero : direction;

    private protected static void SetBrush(Material paint, Vector4 mousePos, Vector3 direction, float size, float circleRadius, float brushStrength, bool eraseMode)
    {
        paint.SetVector(s_mousePosId, mousePos);
        paint.SetVector(s_directionId, new Vector4(direction.X, direction.Z, 0f, 0f));
        paint.SetFloat(s_sizeId, size);
        paint.SetFloat(s_brushStrengthId, brushStrength / (circleRadius * 3f));
        paint.SetFloat(s_isEraseId, eraseMode ? 1f : 0f);
    }

    // The neutral map: 2x2 texels of no flow, 32-bit ARGB, linear, without mipmaps.
    Texture2D GrayScaleTexture()
    {
        if (grayTex is not null) return grayTex;
        grayTex = new Texture2D(2, 2, TextureFormat.ARGB32, mipChain: false, name: "FlowMapGray");
        grayTex.Fill(NeutralFlow);
        grayTex.Apply();
        return grayTex;
    }
}
