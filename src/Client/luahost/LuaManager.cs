using Engine;
using Engine.Assets;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The source of every script chunk, as the scripts and the host reach it: the run's <see cref="ScriptSource"/>
/// (core script bundle, logic bundles, name index, loader callback). Static; scripts may also make an (empty)
/// instance with "New".
/// </summary>
[ScriptFacing]
public sealed class LuaManager
{
    static ScriptSource Source => ClientContext.Current.Scripts;

    internal static AssetBundle? coreAB => Source.Core;

    // ---- logic bundles ----

    public static void SetLogicAbList(AssetBundle[] list) => Source.SetLogicAbList(list);

    public static void AddLogicAbList(AssetBundle[] list) => Source.AddLogicAbList(list);

    public static void SetLuaABLoader(LuaFunction? loader) => Source.SetLuaABLoader(loader);

    public static AssetBundle? GetAssetBundle(string name) => Source.GetAssetBundle(name);

    public static AssetBundle? RemoveLogicAb(string name) => Source.RemoveLogicAb(Source.GetAssetBundle(name));

    public static AssetBundle? RemoveLogicAb(AssetBundle? bundle) => Source.RemoveLogicAb(bundle);

    /// <summary>Closes the core bundle, unloads every logic bundle with its objects and drops the list.</summary>
    public static void Dispose() => Source.Dispose();

    // ---- the core bundle ----

    public static void LoadLuaCore() => Source.LoadLuaCore();

    public static void SetLuaCore(AssetBundle bundle) => Source.SetLuaCore(bundle);

    /// <summary>Unloads the core bundle (keeping what was loaded from it) and clears the whole name index.</summary>
    public static void CloseLuaCore() => Source.CloseLuaCore();

    /// <summary>An asset of the core bundle: a template when no type is given.</summary>
    public static EngineObject? GetCoreAsset(string name, Type? type = null) => Source.GetCoreAsset(name, type);

    // ---- chunks ----

    /// <summary>The bytes of a chunk, or null after logging why there are none.</summary>
    public static byte[]? GetLuaData(string name) => Source.GetLuaData(name);

    public static string GetLuaDir() => LuaConst.luaDir;

    public static LuaManager New() => new();

    // ---- not visible to scripts ----

    internal static string ChunkKey(string name) => ScriptSource.ChunkKey(name);

    internal static void PushToDic(AssetBundle bundle) => Source.PushToDic(bundle);

    internal static void TryRemoveFile(string path) => ScriptSource.TryRemoveFile(path);
}
