using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Paints a flow map over a square area of the world centred on a water surface and feeds it to the surface's
/// material ("_FlowMapSize", "_FlowMapOffset", "_FlowMapTex", "_FlowMapSpeed"). Enabled, it takes its area from the
/// object's renderer once; in edit mode it keeps its map and the material's parameters up every frame. The editor
/// drives the dabs, the rescale and the clear.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the painters' field names.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its textures are released when it is disabled.")]
public sealed class FlowMapEditTools : FlowMapPainter
{
    /// <summary>The folder of a saved flow map (the editor composes the paths).</summary>
    public const string path_flowmapFolder = "FlowMaps";

    /// <summary>The texture file of a saved flow map.</summary>
    public const string path_flowmapTexture = "FlowMapTexture";

    /// <summary>The settings file of a saved flow map.</summary>
    public const string path_flowmapData = "FlowMapData";

    const int FlowPass = 0, FoamPass = 2;

    static readonly int s_flowMapSizeId = Shader.PropertyToID("_FlowMapSize");
    static readonly int s_flowMapOffsetId = Shader.PropertyToID("_FlowMapOffset");
    static readonly int s_flowMapSpeedId = Shader.PropertyToID("_FlowMapSpeed");
    static readonly int s_flowMapTexId = Shader.PropertyToID("_FlowMapTex");

    /// <summary>The settings of a flow map as its settings file stores them.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "Each painter has its own settings record.")]
    public sealed class FlowMapData : FlowMapRecord
    {
        public const string TypeName = "FlowMapEditTools.FlowMapData";

        public override string RecordType => TypeName;
    }

    readonly string FlowMapShaderName = "Hidden/Water/FlowMapEdit";

    /// <summary>The settings loaded from file (nothing in the player sets them).</summary>
    FlowMapData? LoadedFlowmapData { get; }

    Material? flowMaterial;

    private protected override int FlowMapTextureId => s_flowMapTexId;

    private protected override Material? PaintMaterial => flowMaterial ??= FlowMapExtensions.CreateMaterial(FlowMapShaderName);

    private protected override FlowMapRecord NewFlowMapData() => new FlowMapData();

    protected override void OnEnable() => UpdateManual();

    protected override void Update() => UpdateManual();

    /// <summary>
    /// Initialises once per enable: with a renderer, the target material is its shared one and the area covers its
    /// bounds. In edit mode it then makes sure the map exists and writes the material's parameters.
    /// </summary>
    public void UpdateManual()
    {
        if (!isWaterInitialized)
        {
            isWaterInitialized = true;
            if (GetComponent<Renderer>() is { } renderer)
            {
                mat = renderer.SharedMaterial;
                var bounds = renderer.Bounds;
                FlowMapAreaSize = (int)MathF.Max(bounds.Size.X, bounds.Size.Z);
                FlowMapAreaPosition = new Vector3(bounds.Center.X, 0f, bounds.Center.Z);
            }
        }
        if (!FlowMapInEditMode) return;
        InitializeFlowMapEditorResources(FlowMapTextureResolution, FlowMapAreaSize);
        UpdateShaderParameters(mat);
    }

    /// <summary>
    /// One dab at <paramref name="brushPosition"/> (relative to the area's centre, in world units): flow along the
    /// direction, or foam with <see cref="FlowMapPainter.DrawFoam"/>; erasing brings the map back towards neutral.
    /// </summary>
    public void DrawOnFlowMap(Vector3 brushPosition, Vector3 brushMoveDirection, float circleRadius, float brushStrength, bool eraseMode)
    {
        InitializeFlowMapEditorResources(FlowMapTextureResolution, FlowMapAreaSize);
        float a = currentFlowmapData!.AreaSize;
        // An empty area or brush has no texels to reach (and would put infinities into the brush values).
        if (a <= 0f || circleRadius <= 0f || PaintMaterial is not { } paint || flowmapRT is null) return;
        var direction = BrushDirection(brushMoveDirection);
        SetBrush(paint, new Vector4(brushPosition.X / a + 0.5f, brushPosition.Z / a + 0.5f, 0f, 0f), direction,
            a / circleRadius * 0.75f, circleRadius, brushStrength, eraseMode);
        var temp = RenderTexture.GetTemporary(new RenderTextureDescriptor(flowmapRT.Width, flowmapRT.Height, flowmapRT.Format, 0));
        Blitter.Blit(flowmapRT, temp, paint, DrawFoam ? FoamPass : FlowPass);
        Blitter.Blit(temp, flowmapRT, null, 0);
        RenderTexture.ReleaseTemporary(temp);
    }

    /// <summary>Writes the area, offset, map and speed into a material that has "_FlowMapTex"; nothing otherwise.</summary>
    public void UpdateShaderParameters(Material? material)
    {
        if (material is null || !material.HasProperty(s_flowMapTexId)) return;
        material.SetFloat(s_flowMapSizeId, FlowMapAreaSize);
        material.SetVector(s_flowMapOffsetId, new Vector4(FlowMapAreaPosition, 0f));
        material.SetTexture(s_flowMapTexId, flowmapRT);
        material.SetFloat(s_flowMapSpeedId, FlowMapSpeed);
    }

    /// <summary>The settings loaded from file.</summary>
    public FlowMapData? GetFlowMapDataFromFile() => LoadedFlowmapData;

    private protected override void ReleaseMaterials() => flowMaterial = null;
}
