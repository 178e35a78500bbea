using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// One run's source of script chunks: the core script bundle, the logic bundles the scripts register, the
/// index of every asset name they hold, and the scripts' loader callback for names no registered bundle
/// holds. It outlives the machines of the run: restarts close the bundles, and the next machine fills it again.
/// </summary>
public sealed class ScriptSource
{
    readonly Dictionary<string, AssetBundle> _index = new(StringComparer.Ordinal);
    List<AssetBundle>? _logic = [];
    LuaFunction? _loader;

    public ScriptSource() => Loader = new LuaFileUtils(this);

    /// <summary>The chunk loader handed to each machine of the run.</summary>
    public LuaFileUtils Loader { get; }

    /// <summary>The core script bundle while one is loaded.</summary>
    public AssetBundle? Core { get; private set; }

    // ---- logic bundles ----

    public void SetLogicAbList(AssetBundle[] list)
    {
        _logic = [.. list];
        foreach (var bundle in list) PushToDic(bundle);
    }

    public void AddLogicAbList(AssetBundle[] list)
    {
        _logic ??= [];
        foreach (var bundle in list)
        {
            if (_logic.Contains(bundle)) continue;
            _logic.Add(bundle);
            PushToDic(bundle);
        }
    }

    /// <summary>Keeps the scripts' loader callback; the previous one is not released.</summary>
    public void SetLuaABLoader(LuaFunction? loader)
    {
        Log.Info("SetLuaABLoader:" + (loader is null ? "null" : $"LuaFunction:{loader.Reference}"));
        _loader = loader;
    }

    public AssetBundle? GetAssetBundle(string name) => _logic?.Find(b => b.Name == name);

    public AssetBundle? RemoveLogicAb(AssetBundle? bundle)
    {
        if (bundle is null || _logic is null || !_logic.Remove(bundle)) return null;
        foreach (string asset in bundle.GetAllAssetNames()) _index.Remove(asset);
        return bundle;
    }

    /// <summary>Closes the core bundle, unloads every logic bundle with its objects and drops the list.</summary>
    public void Dispose()
    {
        CloseLuaCore();
        if (_logic is not null)
            foreach (var bundle in _logic) bundle.Unload(true);
        _logic = null;
    }

    // ---- the core bundle ----

    /// <summary>
    /// Loads the core bundle: the cached copy unless it is stale (an update failed, or the package is new) or its
    /// signature fails, then the packaged copy, whose bad signature is a failure. A file that is not a bundle
    /// shows start-up error 9005 and leaves the core bundle absent.
    /// </summary>
    public void LoadLuaCore()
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
            Client_Main.ShowErrorAndRestartApp(9005, Client_Language.loadCoreError);
            return;
        }
        SetLuaCore(bundle);
    }

    public void SetLuaCore(AssetBundle bundle)
    {
        Core = bundle;
        PushToDic(bundle);
    }

    /// <summary>Unloads the core bundle (keeping what was loaded from it) and clears the whole name index.</summary>
    public void CloseLuaCore()
    {
        if (GameSetting.LoadByResource) return;
        if (Core is not null && !Core.IsDestroyed) Core.Unload(false);
        Core = null;
        _index.Clear();
    }

    /// <summary>An asset of the core bundle: a template when no type is given.</summary>
    public EngineObject? GetCoreAsset(string name, Type? type = null) =>
        Core is null || Core.IsDestroyed ? null : Core.LoadAsset(name, type ?? typeof(SceneObject)) as EngineObject;

    // ---- chunks ----

    /// <summary>The bytes of a chunk, or null after logging why there are none.</summary>
    public byte[]? GetLuaData(string name)
    {
        string key = ChunkKey(name);
        if (!_index.TryGetValue(key, out AssetBundle? bundle))
        {
            if (_loader is { IsLive: true } loader && !loader.Invoke<string, bool>(key))
            {
                Log.Error("GetLuaData luaABLoader return false name:" + name + ",luaPath:" + key);
                return null;
            }
            if (!_index.TryGetValue(key, out bundle))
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

    /// <summary>The chunk key of a chunk name: "." becomes "/", and a trailing "/lua" is dropped ("Main.lua" is "Main").</summary>
    internal static string ChunkKey(string name)
    {
        string key = name.Replace('.', '/');
        return key.EndsWith("/lua", StringComparison.Ordinal) ? key[..^4] : key;
    }

    /// <summary>Indexes every asset name of the bundle; a name already indexed keeps its first bundle.</summary>
    internal void PushToDic(AssetBundle bundle)
    {
        foreach (string name in bundle.GetAllAssetNames())
        {
            if (_index.TryAdd(name, bundle)) continue;
            Log.Error("PushToDic has same key:" + name + ",lastAb:" + _index[name].Name + ",nowAb:" + bundle.Name);
        }
    }

    /// <summary>Deletes a file; a failure is swallowed.</summary>
    internal static void TryRemoveFile(string path)
    {
        Log.Info("TryRemoveFile:" + path);
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }
}
