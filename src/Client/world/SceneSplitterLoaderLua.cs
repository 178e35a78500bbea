using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Lua;
using SceneSplit;

/// <summary>
/// The persistent bridge through which scene streaming asks the scripts to load and release the objects of
/// its records. The scripts create it once after the Lua host started and set its three functions:
/// load a record's instance, release a record, and answer the template already loaded for an asset path.
/// Requests while no bridge exists are dropped.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts and scene data know the bridge by its bare type name; it stays outside any namespace.")]
public sealed class SceneSplitterLoaderLua : Behaviour
{
    public const string ObjectName = "SceneSplitterLoaderLua";

    static SceneSplitterLoaderLua? s_instance;

    /// <summary>Set when the bridge is created; for the scripts.</summary>
    public static bool runInLua { get; set; }

    /// <summary>Called with a record that needs its instance (the record is already in load state 1).</summary>
    public LuaFunction? LuaStartLoadSyncObjData;

    /// <summary>Called with a record that is being released.</summary>
    public LuaFunction? LuaUnLoadObjData;

    /// <summary>Called with an asset path; answers the template already loaded for it, or nothing.</summary>
    public LuaFunction? LuaGetLoadedPrefab;

    public static SceneSplitterLoaderLua? Instance => s_instance is { IsDestroyed: false } bridge ? bridge : null;

    /// <summary>Creates the bridge on its own object kept across scene loads, unless one exists.</summary>
    public static void CreateInstance()
    {
        if (Instance is not null) return;
        runInLua = true;
        var host = new SceneObject(ObjectName);
        DontDestroyOnLoad(host);
        s_instance = host.AddComponent<SceneSplitterLoaderLua>();
    }

    public static void StartLoadSync(QuadObjData record) => Instance?.LuaStartLoadSyncObjData?.Call(record);

    public static void UnLoadObjData(QuadObjData record) => Instance?.LuaUnLoadObjData?.Call(record);

    public static EngineObject? GetLoadedPrefab(string assetPath) =>
        Instance?.LuaGetLoadedPrefab is { } answer ? answer.Invoke<string, EngineObject>(assetPath) : null;

    /// <summary>The Lua host's teardown: drops the three functions and the bridge component (its object stays).</summary>
    public static void DisposeInLuaclient()
    {
        var bridge = Instance;
        s_instance = null;
        if (bridge is null) return;
        bridge.LuaStartLoadSyncObjData?.Release();
        bridge.LuaUnLoadObjData?.Release();
        bridge.LuaGetLoadedPrefab?.Release();
        bridge.LuaStartLoadSyncObjData = bridge.LuaUnLoadObjData = bridge.LuaGetLoadedPrefab = null;
        DestroyImmediate(bridge);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
