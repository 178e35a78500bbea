using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Carries the baked top-down map of the terrain under the grass and the authoring operations around it:
/// measuring grass and terrain (<see cref="GetMeshInfo"/>), listing terrain objects, and handing the map with
/// its world rectangle to the grass materials (<see cref="SetPigmentMap"/>). At run time only <see cref="Init"/> runs.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class GrassMapGenerator : Behaviour
{
    public const float HEIGHTOFFSET = 1000f;
    public const float CLIP_PADDING = 500f;

    static readonly int s_color3 = Shader.PropertyToID("_Color3");
    static readonly int s_terrainMapOn = Shader.PropertyToID("_TerrainMap_On");
    static readonly int s_terrainMap = Shader.PropertyToID("_TerrainMap");
    static readonly int s_terrainUV = Shader.PropertyToID("_TerrainUV");

    public SceneObject?[]? terrainObjects;
    public SceneObject?[]? grassObjects;
    public Vector3 targetSize;
    public Vector3 targetCenterPosition;
    public Camera? renderCam;
    public Texture2D? pigmentMap;
    public Bounds meshBounds;

    // Read by the authoring step only.
    public int pigmentmapSize = 512;
    public Vector4 terrainScaleOffset;
    public List<Light> lightlists = [];
    public string savePath = "";
    public float originalTargetYPos;
    public AmbientMode ambientMode;
    public Color ambientColor;
    public bool enableFog;
    public bool isPrepare;

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (SceneObject.GetComponent<MeshRenderer>() is not null) terrainObjects = [SceneObject];
        else terrainObjects ??= [];
        grassObjects ??= [];
    }

    /// <summary>Measures the grass and the terrain under it, lifts the terrain objects by <see cref="HEIGHTOFFSET"/> and hides the grass.</summary>
    public void GetMeshInfo(SceneObject?[]? meshObjects, SceneObject?[]? grassObject)
    {
        var grass = Measure(grassObject);
        var terrain = Measure(meshObjects);
        targetSize = new Vector3(MathF.Max(grass.Size.X, grass.Size.Z) + 2f, terrain.Size.Y + 2f, grass.Size.Z);
        targetCenterPosition = grass.Center + new Vector3(0f, HEIGHTOFFSET, 0f);
        foreach (var o in terrainObjects ?? [])
            if (o is { IsDestroyed: false }) o.Transform.Position += new Vector3(0f, HEIGHTOFFSET, 0f);
        foreach (var o in grassObject ?? [])
            if (o is { IsDestroyed: false }) o.SetActive(false);
    }

    /// <summary>The terrain objects become the direct children of <paramref name="parent"/>, in order.</summary>
    public void GetChildTerrainObjects(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var list = new SceneObject?[parent.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = parent.GetChild(i).SceneObject;
        terrainObjects = list;
    }

    /// <summary>Hands the map and its world rectangle to every grass material that has "_Color3" (shared materials, so every user sees it).</summary>
    public void SetPigmentMap()
    {
        if (renderCam is null || pigmentMap is null || grassObjects is null) return;
        var camPos = renderCam.Transform.Position;
        float s = renderCam.OrthographicSize;
        var uv = new Vector4(camPos.X - s, camPos.Z - s, 2f * s, 0f);
        foreach (var o in grassObjects)
        {
            if (o is null || o.IsDestroyed) continue;
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true))
            {
                var m = r.SharedMaterial;
                if (m is null || !m.HasProperty(s_color3)) continue;
                m.SetInt(s_terrainMapOn, 1);
                m.EnableKeyword("_TerrainMap_On");
                m.SetTexture(s_terrainMap, pigmentMap);
                var c = m.GetColor(s_color3);
                m.SetColor(s_color3, new Color(c.R, c.G, c.B, 0f));
                m.SetVector(s_terrainUV, uv);
            }
        }
    }

    /// <summary>The union of the world bounds of the enabled mesh renderers on active objects under the objects; <see cref="meshBounds"/> ends as the last one.</summary>
    Bounds Measure(SceneObject?[]? objects)
    {
        Bounds union = default;
        bool any = false;
        foreach (var o in objects ?? [])
        {
            if (o is null || o.IsDestroyed) continue;
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
                var b = r.Bounds;
                meshBounds = b;
                if (!any) { union = b; any = true; }
                else union.Encapsulate(b);
            }
        }
        return union;
    }
}
