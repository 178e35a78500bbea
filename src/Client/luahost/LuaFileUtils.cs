using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The chunk loader of a run's machines: every chunk name goes to the run's <see cref="ScriptSource"/>
/// (what <see cref="LuaManager.GetLuaData"/> serves), never to the disk. The search paths are kept (the
/// machine reports its "package.path" into them) but find nothing.
/// </summary>
public sealed class LuaFileUtils
{
    readonly ScriptSource _source;
    readonly List<string> _searchPaths = [];

    internal LuaFileUtils(ScriptSource source) => _source = source;

    /// <summary>The running world's loader.</summary>
    public static LuaFileUtils Instance => ClientContext.Current.Scripts.Loader;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The loader handed to the machine: the chunk of a module name, or null.</summary>
    public LuaChunkLoader Loader => name => ReadFile(name) is { } code ? new LuaChunk(code, name) : null;

    public byte[]? ReadFile(string name) => _source.GetLuaData(name);

    public void AddSearchPath(string path)
    {
        if (!_searchPaths.Contains(path)) _searchPaths.Add(path);
    }

    public void ClearSearchPaths() => _searchPaths.Clear();
}
