namespace Game.LuaApiReference;

/// <summary>
/// Writes the game's script API reference (docs/lua-api.md) from the references the binding generator
/// puts into each assembly it binds: the runtime's, then the client's. The file is rewritten only when its
/// text changes.
/// </summary>
public static class Program
{
    const string Title = """
        # Script API reference

        Generated at build time from the class bindings (by src/Lua.Generator; src/Game/LuaApiReference writes
        this file): do not edit it. Each class lists its members as scripts write them: `Class.New(...)` for the
        constructor, `Class:Method(...)` for methods called on an object, `Class.Name` for properties and
        fields (read on an object, or on the class table when static), `Class[key]` for the indexer and
        `Class:add_Event(function)` for events. `[name]` is an optional argument; overloads have a row each.
        "gives" is what the script gets back; the last column is the C# member that runs.

        The value types (`Vector2`, `Vector3`, `Vector4`, `Quaternion`, `Color`, `Rect`, `Bounds`, `Ray`,
        `RaycastHit`, `LayerMask`) are tables made by the base script `src/Lua/lualink.lua`; each crosses to
        C# through its codec in `src/Lua/Marshalling/Codecs`.

        """;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: LuaApiReference <output file>");
            return 2;
        }
        string text = Title
            + "\n## Runtime (src/Lua)\n\n" + Engine.Lua.LuaBindings.Reference
            + "\n## Client (src/Client)\n\n" + Client.LuaBindings.Reference;
        string path = Path.GetFullPath(args[0]);
        if (File.Exists(path) && File.ReadAllText(path) == text) return 0;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Console.WriteLine($"LuaApiReference: wrote {path}");
        return 0;
    }
}
