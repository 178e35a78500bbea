namespace Engine.Lua;

/// <summary>What a new machine opens.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Open the native modules (cjson, LPeg, LuaSocket core and mime, and struct, pb and pbc where found).</summary>
    public bool OpenNativeModules { get; init; } = true;

    /// <summary>Register "socket.core" and "mime.core" as preloadable modules.</summary>
    public bool OpenLuaSocket { get; init; } = true;

    /// <summary>Folders searched first for native Lua modules (the modules no system package carries live here).</summary>
    public IReadOnlyList<string> NativeModulePaths { get; init; } = [];

    /// <summary>The source of every chunk that <c>require</c> asks for; null leaves only the preloaded modules.</summary>
    public LuaChunkLoader? ChunkLoader { get; init; }
}

/// <summary>A chunk of script code and the name it runs under.</summary>
public readonly record struct LuaChunk(byte[] Code, string Name);

/// <summary>Returns the chunk of a module name, or null when the source has no such chunk.</summary>
public delegate LuaChunk? LuaChunkLoader(string moduleName);
