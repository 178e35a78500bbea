using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// Switches the vegetation interaction map on for a scene: while enabled the driver
/// (<see cref="InteractionEntryPoint"/>) exists with this component's values; disabling or destroying any entry
/// point ends the driver.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class RuntimeEntryPoint : Behaviour
{
    static readonly List<RuntimeEntryPoint> s_loaded = [];

    /// <summary>
    /// Whether the vegetation shaders use the map (the keywords). It hides the component's own enabled flag:
    /// switch the component through <see cref="Behaviour.Enabled"/> on a <see cref="Behaviour"/> reference.
    /// </summary>
    public new bool Enabled = true;
    public SizeSetting Resolution = SizeSetting.Size_256;
    public float Accuracy = 5f;
    public float TrailPopupSpeed = 1f;
    public Camera? BaseCamera;
    public List<Material?>? mats;
    bool _isDestroyed;

    public bool IsDestroyedEntryPoint => _isDestroyed;

    protected override void Awake() => s_loaded.Add(this);

    protected override void OnEnable() => LoadResources();

    protected override void OnDisable() => UnloadResources();

    protected override void OnDestroy()
    {
        _isDestroyed = true;
        s_loaded.Remove(this);
        UnloadResources();
    }

    /// <summary>Hands edited values to the running driver.</summary>
    public void OnValidate() => InteractionEntryPoint.Instance?.OnQualitySettingsChanged((int)Resolution, Accuracy, TrailPopupSpeed, Enabled);

    void LoadResources()
    {
        InteractionEntryPoint.Initialize();
        InteractionEntryPoint.Instance!.UpdateData((int)Resolution, Accuracy, TrailPopupSpeed, Enabled, BaseCamera, mats);
    }

    static void UnloadResources() => InteractionEntryPoint.Instance?.Dispose();

    /// <summary>A new object "Runtime Entry Point" kept across scene loads, with an entry point on it.</summary>
    public static RuntimeEntryPoint CreateEntryPoint()
    {
        var o = new SceneObject("Runtime Entry Point");
        DontDestroyOnLoad(o);
        return o.AddComponent<RuntimeEntryPoint>();
    }

    /// <summary>The first live entry point, or the first one on a root object of a loaded scene, or null.</summary>
    public static RuntimeEntryPoint? FindExistingEntryPointInScene()
    {
        foreach (var e in s_loaded)
            if (!e._isDestroyed) return e;
        var scenes = SceneManager.Current;
        for (int i = 0; i < scenes.LoadedCount; i++)
        {
            var scene = scenes.GetLoadedScene(i);
            if (!scene.IsLoaded) continue;
            foreach (var root in scene.GetRootObjects())
                if (root.GetComponent<RuntimeEntryPoint>() is { _isDestroyed: false } found) return found;
        }
        return null;
    }
}
