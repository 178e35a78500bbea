/*
 * Compares the written script reference with the bindings the tests run against. The document is
 * read once into a static string; one test looks in it for the reference text of both binding
 * classes, another for a heading per class found by reflection, and a theory for sample lines in
 * their exact form.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Client.Tests.LuaHost;

/// <summary>The script API reference the build writes (docs/lua-api.md) is current and lists every class the scripts see.</summary>
public sealed class ApiReferenceTests
{
    static readonly string s_reference = File.ReadAllText(ReferencePath());

    /// <summary>
    /// The compiler fills in this source file's path, so the lookup does not depend on the working
    /// directory; three steps up from tests/Client.Tests/luahost reach the folder that holds docs.
    /// </summary>
    static string ReferencePath([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "docs", "lua-api.md"));

    [Fact]
    public void TheFileHoldsTheReferencesOfTheAssembliesAsBuilt()
    {
        const string Stale = "docs/lua-api.md is older than the bindings: build the solution (src/Game/LuaApiReference writes it) and commit it";
        Assert.True(s_reference.Contains(Engine.Lua.LuaBindings.Reference, StringComparison.Ordinal), Stale);
        Assert.True(s_reference.Contains(Client.LuaBindings.Reference, StringComparison.Ordinal), Stale);
    }

    [Fact]
    public void EveryExportedAndScriptFacingClassHasASection()
    {
        var client = typeof(Client.LuaBindings).Assembly;
        // Exported types come from assembly-level attributes, script-facing ones from attributes
        // on the types themselves. A module prefixes the name, as in KestraEngine.Transform;
        // without one the bare name stands, as in LuaManager.
        var names = client.GetCustomAttributes<ScriptExportAttribute>()
            .Select(e => string.IsNullOrEmpty(e.Module) ? e.Type.Name : e.Module + "." + e.Type.Name)
            .Concat(client.GetTypes().Where(t => t.GetCustomAttribute<ScriptFacingAttribute>() is { } a && !t.IsNested)
                .Select(t => t.GetCustomAttribute<ScriptFacingAttribute>()!.Module is { Length: > 0 } m ? m + "." + t.Name : t.Name))
            .ToList();
        // Assert.All passes on an empty list, so these two names first prove that the search found
        // something.
        Assert.Contains("KestraEngine.Transform", names);
        Assert.Contains("LuaManager", names);
        Assert.All(names, name => Assert.Contains($"#### `{name}`\n", s_reference));
    }

    [Theory]
    [InlineData("### Module `KestraEngine`")]
    [InlineData("| `LuaManager.GetAssetBundle(name)` | `AssetBundle` | `Client.LuaHost.LuaManager.GetAssetBundle(string name)` |")]
    [InlineData("| `JsonAgent.Parse(text)` | `JsonNode` | `Client.LuaHost.JsonAgent.Parse(string text)` |")]
    [InlineData("| `Transform:GetChild(index)` | `Transform` | `Engine.Transform.GetChild(int index)` |")]
    [InlineData("C# `Engine.Transform`; inherits the members of `KestraEngine.Component`.")]
    [InlineData("| `List:Add(item)` |  | `Engine.Lua.ListFacade.Add(object item)` |")]
    [InlineData("| `__len` | `calls Array.Length` | `Engine.Lua.ArrayFacade.Length` |")]
    public void MembersReadAsScriptsWriteThemBesideTheirCSharpMember(string line) => Assert.Contains(line, s_reference);
}
