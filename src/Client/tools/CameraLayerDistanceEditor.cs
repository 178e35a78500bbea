using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// Shows a camera's per-layer cull distances as one named record per layer and, while
/// <see cref="isUpdateLayerToCamera"/> is set, writes the records' values back to the camera every frame.
/// The camera is <see cref="targetCamera"/>, else the one on this object, else the main camera.
/// </summary>
[DataComponent(Name = "CameraLayerDistanceEditor")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Performance", "CA1819", Justification = "The scene stores the distances and records as arrays.")]
public sealed partial class CameraLayerDistanceEditor : Behaviour
{
    /// <summary>One layer's name (or "noname") and culling distance.</summary>
    [DataRecord]
    [SuppressMessage("Design", "CA1034", Justification = "Scene data names the record CameraLayerDistanceEditor.LayerInfo.")]
    public sealed partial class LayerInfo
    {
        public string layer = "";
        public float value;
    }

    public Camera? targetCamera;
    public bool isUpdateLayerToCamera;
    public float[] layerCullDistances = [];
    public LayerInfo[] layerInfos = [];

    protected override void Start()
    {
        if (FindCamera() is { } cam) ReadLayers(cam);
    }

    protected override void Update()
    {
        if (isUpdateLayerToCamera && FindCamera() is { } cam) Apply(cam);
    }

    Camera? FindCamera()
    {
        if (targetCamera is null || targetCamera.IsDestroyed) targetCamera = GetComponent<Camera>() ?? Camera.Main;
        return targetCamera;
    }

    void ReadLayers(Camera cam)
    {
        layerCullDistances = cam.LayerCullDistances;
        layerInfos = new LayerInfo[layerCullDistances.Length];
        for (int i = 0; i < layerInfos.Length; i++)
        {
            string name = Layers.LayerToName(i);
            layerInfos[i] = new LayerInfo { layer = string.IsNullOrEmpty(name) ? "noname" : name, value = layerCullDistances[i] };
        }
    }

    void Apply(Camera cam)
    {
        if (layerCullDistances.Length != Camera.LayerCount) layerCullDistances = new float[Camera.LayerCount];
        for (int i = 0; i < layerInfos.Length && i < layerCullDistances.Length; i++) layerCullDistances[i] = layerInfos[i]?.value ?? 0;
        cam.LayerCullDistances = layerCullDistances;
    }

    /// <summary>Gives every layer the same distance and applies it.</summary>
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept for the editor; nothing in the player calls it.")]
    void SetAll(float value)
    {
        foreach (var info in layerInfos)
            if (info is not null) info.value = value;
        for (int i = 0; i < layerCullDistances.Length; i++) layerCullDistances[i] = value;
        if (FindCamera() is { } cam) Apply(cam);
    }
}
