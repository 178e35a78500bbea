using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The source of every script chunk: the core script bundle, the logic bundles the scripts register,
/// and the scripts' loader callback for names no registered bundle holds. Static; scripts may also make
/// an (empty) instance with "New".
/// </summary>
[ScriptFacing]
public sealed class LuaManager
{
    static readonly Dictionary<string, AssetBundle> abDic = new(StringComparer.Ordinal);
    static List<AssetBundle>? logicAB = [];
    internal static AssetBundle? coreAB;
    static LuaFunction? luaABLoader;

    // ---- logic bundles ----

    public static void SetLogicAbList(AssetBundle[] list)
    {
        logicAB = [.. list];
        foreach (var bundle in list) PushToDic(bundle);
    }

    public static void AddLogicAbList(AssetBundle[] list)
    {
        logicAB ??= [];
        foreach (var bundle in list)
        {
            if (logicAB.Contains(bundle)) continue;
            logicAB.Add(bundle);
            PushToDic(bundle);
        }
    }

    public static void SetLuaABLoader(LuaFunction? loader)
    {
        Log.Info("SetLuaABLoader:" + DescribeFunction(loader));
        luaABLoader = loader;
    }

    public static AssetBundle? GetAssetBundle(string name) => logicAB?.Find(b => b.Name == name);

    public static AssetBundle? RemoveLogicAb(string name) => RemoveLogicAb(logicAB?.Find(b => b.Name == name));

    public static AssetBundle? RemoveLogicAb(AssetBundle? bundle)
    {
        if (bundle is null || logicAB is null || !logicAB.Remove(bundle)) return null;
        foreach (string asset in bundle.GetAllAssetNames()) abDic.Remove(asset);
        return bundle;
    }

    /// <summary>Closes the core bundle, unloads every logic bundle with its objects and drops the list.</summary>
    public static void Dispose()
    {
        CloseLuaCore();
        if (logicAB is not null)
            foreach (var bundle in logicAB) bundle.Unload(true);
        logicAB = null;
    }

    // ---- the core bundle ----

    public static void LoadLuaCore()
    {
        if (GameSetting.LoadByResource) return;
        CloseLuaCore();

        string cachePath = AssetLoaderManager.GetBasePath(AssetSource.Cache) + AssetLoaderManager.UpdateAssetPath;
        bool cacheExists = File.Exists(cachePath);
        bool stale = Prefs.GetInt("UpdateErrorCode", 0) != 0 || AssetLoaderManager.IsNewApp;

        byte[]? bytes = null;
        bool useCache = false;
        if (cacheExists)
        {
            if (!stale) bytes = CommonTools.ReadVerifiedPackedFile(cachePath);
            if (bytes is null) TryRemoveFile(cachePath);
            else useCache = true;
        }

        string relative = AssetLoaderManager.UpdateAssetPath;
        string path = cachePath;
        if (!useCache)
        {
            relative = GameSetting.lua_core;
            path = AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets) + relative;
            bytes = CommonTools.ReadVerifiedPackedFile(path) ?? throw new InvalidOperationException("oh no LoadLuaCore failed!!!");
        }

        AssetBundle.TryLoadFromMemory(bytes!, out AssetBundle? bundle, out _);
        Log.Info(string.Format("LoadLuaCore:IsNewApp:{0},isConfuse:{1},isCacheExit:{2},{3},{4}{5}",
            AssetLoaderManager.IsNewApp, !useCache && GameSetting.isConfuse, useCache, relative, path, bundle?.Name ?? "加载core失败"));
        if (bundle is null)
        {
            if (useCache) TryRemoveFile(cachePath);
            Client_Main.ShowErrorAndRestartApp(9005, Client_Main.LoadCoreErrorText);
            return;
        }
        SetLuaCore(bundle);
    }

    public static void SetLuaCore(AssetBundle bundle)
    {
        coreAB = bundle;
        PushToDic(bundle);
    }

    /// <summary>Unloads the core bundle (keeping what was loaded from it) and clears the whole name index.</summary>
    public static void CloseLuaCore()
    {
        if (GameSetting.LoadByResource) return;
        if (coreAB is not null && !coreAB.IsDestroyed) coreAB.Unload(false);
        coreAB = null;
        abDic.Clear();
    }

    /// <summary>An asset of the core bundle: a template when no type is given.</summary>
    public static EngineObject? GetCoreAsset(string name, Type? type = null) =>
        coreAB is null || coreAB.IsDestroyed ? null : coreAB.LoadAsset(name, type ?? typeof(SceneObject)) as EngineObject;

    // ---- chunks ----

    /// <summary>The bytes of a chunk, or null after logging why there are none.</summary>
    public static byte[]? GetLuaData(string name)
    {
        string key = ChunkKey(name);
        if (!abDic.TryGetValue(key, out AssetBundle? bundle))
        {
            if (luaABLoader is { IsLive: true } loader && !loader.Invoke<string, bool>(key))
            {
                Log.Error("GetLuaData luaABLoader return false name:" + name + ",luaPath:" + key);
                return null;
            }
            if (!abDic.TryGetValue(key, out bundle))
            {
                Log.Error("GetLuaData TryGetValue return false name:" + name + ",luaPath:" + key);
                return null;
            }
        }
        if (bundle.IsDestroyed || bundle.LoadAsset<TextAsset>(key) is not { } asset)
        {
            Log.Error("GetLuaData LoadAsset is nil name:" + name + ",luaPath:" + key);
            return null;
        }
        return asset.Bytes;
    }

    public static string GetLuaDir() => LuaConst.luaDir;

    public static LuaManager New() => new();

    // ---- not visible to scripts ----

    /// <summary>The chunk key of a chunk name: "." becomes "/", and a trailing "/lua" is dropped ("Main.lua" is "Main").</summary>
    internal static string ChunkKey(string name)
    {
        string key = name.Replace('.', '/');
        return key.EndsWith("/lua", StringComparison.Ordinal) ? key[..^4] : key;
    }

    /// <summary>Indexes every asset name of the bundle; a name already indexed keeps its first bundle.</summary>
    internal static void PushToDic(AssetBundle bundle)
    {
        foreach (string name in bundle.GetAllAssetNames())
        {
            if (abDic.TryAdd(name, bundle)) continue;
            Log.Error("PushToDic has same key:" + name + ",lastAb:" + abDic[name].Name + ",nowAb:" + bundle.Name);
        }
    }

    internal static void TryRemoveFile(string path)
    {
        Log.Info("TryRemoveFile:" + path);
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    static string DescribeFunction(LuaFunction? f) => f is null ? "null" : $"LuaFunction:{f.Reference}";
}
