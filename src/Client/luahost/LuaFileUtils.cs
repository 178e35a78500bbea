using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The runtime's one chunk loader: every chunk name goes to <see cref="LuaManager.GetLuaData"/>, never to
/// the disk. The search paths are kept (the machine reports its "package.path" into them) but find nothing.
/// </summary>
public sealed class LuaFileUtils
{
    static LuaFileUtils? s_instance;

    readonly List<string> _searchPaths = [];

    public static LuaFileUtils Instance => s_instance ??= new LuaFileUtils();

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The loader handed to the machine: the chunk of a module name, or null.</summary>
    public LuaChunkLoader Loader => name => ReadFile(name) is { } code ? new LuaChunk(code, name) : null;

    public byte[]? ReadFile(string name) => LuaManager.GetLuaData(name);

    public void AddSearchPath(string path)
    {
        if (!_searchPaths.Contains(path)) _searchPaths.Add(path);
    }

    public void ClearSearchPaths() => _searchPaths.Clear();
}
