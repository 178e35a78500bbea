/*
 * Checks how LuaManager turns script names into chunk keys, finds chunks in registered bundles,
 * and chooses between a cached and a packaged core bundle. A lookup converts the name to a key,
 * searches the index and, if a loader callback is set, asks it for a missing key and searches
 * again. The later tests reach the same functions from Lua scripts. LuaManager's state is static,
 * so tests that register bundles without a LuaHostWorld call Dispose in a finally block.
 */
using Client.LuaHost;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Lua;

namespace Client.Tests.LuaHost;

public class LuaManagerTests
{
    /// <summary>
    /// One trailing ".lua" goes first and the remaining dots become slashes afterwards:
    /// "twice.lua.lua" becomes "twice.lua" and then "twice/lua". In the opposite order
    /// "ui.login.lua" would end up as "ui/login/lua". "lualink.lua" shows that a leading "lua" is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "Main")]
    [InlineData("Main", "Main")]
    [InlineData("UpdateCode.lua", "UpdateCode")]
    [InlineData("ui.login.panel", "ui/login/panel")]
    [InlineData("ui.login.lua", "ui/login")]
    [InlineData("twice.lua.lua", "twice/lua")]
    [InlineData("lualink.lua", "lualink")]
    public void Chunk_keys_turn_dots_into_slashes_and_drop_one_trailing_lua(string name, string key) =>
        Assert.Equal(key, LuaManager.ChunkKey(name));

    [Fact]
    public void Logic_bundles_register_their_names_once_and_the_first_bundle_keeps_a_name()
    {
        using var shell = new Tests.Shell.ShellTestWorld();
        // An empty settings object gives LuaManager settings to read without switching anything
        // on.
        GameSetting.ResetData(System.Text.Json.Nodes.JsonNode.Parse("{}"));
        try
        {
            var a = Bundle("logic_a", "ui/login", "shared");
            var b = Bundle("logic_b", "ui/bag", "shared");
            // Bundle a is handed in three times over these two calls. Repeats of the same bundle
            // are passed over silently, so the one error expected below comes from b, whose
            // "shared" collides with a's.
            LuaManager.AddLogicAbList([a, a]);
            LuaManager.AddLogicAbList([a, b]);

            Assert.Equal("-- ui/login"u8.ToArray(), LuaManager.GetLuaData("ui.login"));
            // The text names its bundle, which proves that the first registration won.
            // "shared.lua" and "shared" lead to the same key.
            Assert.Equal("-- shared from logic_a"u8.ToArray(), LuaManager.GetLuaData("shared.lua"));
            Assert.Single(shell.Lines(LogType.Error), "PushToDic has same key:shared,lastAb:logic_a,nowAb:logic_b");
            Assert.Same(b, LuaManager.GetAssetBundle("logic_b"));

            Assert.Null(LuaManager.RemoveLogicAb("nothing"));
            // Removing a bundle hands it back undestroyed, as the IsDestroyed check below shows,
            // so the caller then owns it.
            Assert.Same(a, LuaManager.RemoveLogicAb("logic_a"));
            // b also contains "shared", but its copy was refused at registration and does not step
            // in once a is gone.
            Assert.Null(LuaManager.GetLuaData("shared"));
            Assert.Contains("GetLuaData TryGetValue return false name:shared,luaPath:shared", shell.Lines(LogType.Error));
            Assert.Equal("-- ui/bag"u8.ToArray(), LuaManager.GetLuaData("ui.bag"));
            Assert.False(a.IsDestroyed);

            // Unlike RemoveLogicAb, Dispose destroys the bundles that are still registered.
            LuaManager.Dispose();
            Assert.True(b.IsDestroyed);
            Assert.Null(LuaManager.GetAssetBundle("logic_b"));
        }
        finally { LuaManager.Dispose(); }
    }

    /// <summary>
    /// The three answers lead to three outcomes. False ends the lookup with an error naming the
    /// loader; true without registering anything makes the second search fail with the ordinary
    /// error; true after LoadExtra has registered the bundle lets that second search succeed.
    /// </summary>
    [Theory]
    [InlineData("return false", "GetLuaData luaABLoader return false name:ui.extra,luaPath:ui/extra", false)]
    [InlineData("return true", "GetLuaData TryGetValue return false name:ui.extra,luaPath:ui/extra", false)]
    [InlineData("LoadExtra() return true", null, true)]
    public void The_loader_callback_is_asked_for_names_not_yet_indexed(string answer, string? error, bool found)
    {
        using var shell = new Tests.Shell.ShellTestWorld();
        GameSetting.ResetData(System.Text.Json.Nodes.JsonNode.Parse("{}"));
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        try
        {
            var extra = Bundle("extra", "ui/extra");
            // Runs while GetLuaData is still waiting for the loader's answer, so the index changes
            // in the middle of a lookup.
            state.Register("LoadExtra", _ =>
            {
                LuaManager.AddLogicAbList([extra]);
                return 0;
            });
            state.DoString("asked = {} function loader(key) asked[#asked + 1] = key " + answer + " end");
            LuaManager.SetLuaABLoader(state.GetFunction("loader"));

            byte[]? data = LuaManager.GetLuaData("ui.extra");

            Assert.Equal(found, data is not null);
            // The loader was asked once, and with the slash form of the key rather than the dotted
            // name the caller used.
            Assert.Equal("ui/extra", state.DoString<string>("return table.concat(asked, ',')"));
            if (error is not null) Assert.Contains(error, shell.Lines(LogType.Error));
            Assert.Contains(shell.Lines(LogType.Info), l => l.StartsWith("SetLuaABLoader:", StringComparison.Ordinal));
        }
        finally
        {
            // The function belongs to state, which is closed when the method ends. Clearing it
            // keeps the static manager from holding a function of a dead machine for the next
            // test.
            LuaManager.SetLuaABLoader(null);
            LuaManager.Dispose();
        }
    }

    [Fact]
    public void A_name_missing_everywhere_without_a_loader_logs_once_and_yields_nil()
    {
        using var shell = new Tests.Shell.ShellTestWorld();
        GameSetting.ResetData(System.Text.Json.Nodes.JsonNode.Parse("{}"));
        Assert.Null(LuaManager.GetLuaData("nowhere.lua"));
        // Comparing the whole error list also proves that nothing else was logged. The message
        // carries both the name as given and the key made from it.
        Assert.Equal(["GetLuaData TryGetValue return false name:nowhere.lua,luaPath:nowhere"], shell.Lines(LogType.Error));
    }

    /// <summary>
    /// States of the cached core bundle: usable, altered after signing, or intact but outdated for
    /// one of two reasons.
    /// </summary>
    public enum CachedCopy { Valid, Tampered, StaleByPreference, StaleByNewPackage }

    [Theory]
    [InlineData(CachedCopy.Valid, true)]
    [InlineData(CachedCopy.Tampered, false)]
    [InlineData(CachedCopy.StaleByPreference, false)]
    [InlineData(CachedCopy.StaleByNewPackage, false)]
    public void The_core_bundle_comes_from_a_verified_fresh_cached_copy_or_else_the_package(CachedCopy cached, bool cacheUsed)
    {
        // The two bundles differ in script text as well as in name, so the checks can tell which
        // one was loaded.
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = "origin = 'package'",
            ["Main.lua"] = "",
        });
        try
        {
            string cacheScripts = Path.Combine(world.Shell.Root, "cache-scripts");
            Directory.CreateDirectory(cacheScripts);
            File.WriteAllText(Path.Combine(cacheScripts, "UpdateCode.lua"), "origin = 'cache'");
            string unsigned = Path.Combine(world.Shell.Root, "cache.bundle");
            Tests.Shell.ShellTestWorld.Tool("pack", cacheScripts, unsigned, "--name", "lua_core_cache");
            Directory.CreateDirectory(Path.GetDirectoryName(world.CachedCorePath)!);
            // Signed with the same keys as the package, so the copy passes verification unless the
            // next step damages it.
            Tests.Shell.ShellTestWorld.Tool("sign", unsigned, world.CachedCorePath, "--key-dir", Tests.Shell.ShellTestWorld.KeyDir);
            if (cached == CachedCopy.Tampered)
            {
                // One flipped bit after signing is enough for the copy to be refused.
                byte[] bytes = File.ReadAllBytes(world.CachedCorePath);
                bytes[20] ^= 1;
                File.WriteAllBytes(world.CachedCorePath, bytes);
            }
            if (cached == CachedCopy.StaleByPreference) Prefs.SetInt("UpdateErrorCode", 3);
            // This flag is static, so the finally block sets it back for the tests that follow.
            if (cached == CachedCopy.StaleByNewPackage) AssetLoaderManager.IsNewApp = true;

            LuaManager.LoadLuaCore();

            // A refused copy is also deleted from disk, so the file's presence tells which way the
            // choice went.
            Assert.Equal(cacheUsed, File.Exists(world.CachedCorePath));
            Assert.Equal(cacheUsed ? "lua_core_cache" : "lua_core", LuaManager.coreAB?.Name);
            Assert.Equal(cacheUsed ? "origin = 'cache'"u8.ToArray() : "origin = 'package'"u8.ToArray(), LuaManager.GetLuaData("UpdateCode.lua"));
            string line = Assert.Single(world.Lines(LogType.Info), l => l.StartsWith("LoadLuaCore:", StringComparison.Ordinal));
            // The bundle name follows the path with no separator, as in "lua_core.assetlua_core".
            // isCacheExit is False for a refused copy although the file was there when loading
            // began, and isConfuse is True just for the packaged bundle.
            string expected = cacheUsed
                ? $"LoadLuaCore:IsNewApp:False,isConfuse:False,isCacheExit:True,config/lua_core.asset,{world.CachedCorePath}lua_core_cache"
                : $"LoadLuaCore:IsNewApp:{cached == CachedCopy.StaleByNewPackage},isConfuse:True,isCacheExit:False,config/lua_core.asset,{world.Shell.StreamingAssets}/config/lua_core.asset" + "lua_core";
            Assert.Equal(expected, line);
            Assert.Equal(!cacheUsed, world.Lines(LogType.Info).Contains("TryRemoveFile:" + world.CachedCorePath));
        }
        finally { AssetLoaderManager.IsNewApp = false; }
    }

    [Fact]
    public void Scripts_load_logic_bundles_register_them_and_require_their_modules()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude,
            ["Main.lua"] = "function Main() end",
        }, useUpdateCode: 0);
        world.Start();
        string dir = Path.Combine(world.Shell.Root, "logic");
        Directory.CreateDirectory(dir);
        // The three bundles reach the script by different routes: logic_ui is loaded from a file
        // by Lua, logic_bag from bytes read by Lua, and logic_late by C#.
        File.WriteAllBytes(Path.Combine(dir, "logic_ui"), new BundleWriter("logic_ui")
            .Add("ui/login", AssetKinds.Text, "return { title = 'login' }"u8.ToArray()).ToArray());
        File.WriteAllBytes(Path.Combine(dir, "logic_bag"), new BundleWriter("logic_bag")
            .Add("ui/bag", AssetKinds.Text, "return { title = 'bag' }"u8.ToArray()).ToArray());
        File.WriteAllBytes(Path.Combine(dir, "logic_late"), new BundleWriter("logic_late")
            .Add("ui/late", AssetKinds.Text, "return { title = 'late' }"u8.ToArray()).ToArray());
        var state = LuaHostWorld.State;
        state.SetGlobal("dir", dir + "/");
        // A C# array rather than a Lua table, so AddLogicAbList is tested with both kinds of list.
        state.SetGlobal("fromHost", new[] { AssetBundle.LoadFromFile(Path.Combine(dir, "logic_late"))! });

        // ui is registered by SetLogicAbList and again by AddLogicAbList, which must be harmless.
        // Removal is tried by name, by bundle and with an unknown name. Afterwards ui.late still
        // yields its text, turned from bytes into a Lua string by tolstring, while ui.login yields
        // nil even though require loaded it earlier.
        string result = state.DoString<string>("""
            local AssetBundle = KestraEngine.AssetBundle
            local ui = AssetBundle.LoadFromFile(dir .. "logic_ui")
            local file = io.open(dir .. "logic_bag", "rb")
            local bag = AssetBundle.LoadFromMemory(file:read("*a"))
            file:close()
            LuaManager.SetLogicAbList({ ui })
            LuaManager.AddLogicAbList({ ui, bag })
            LuaManager.AddLogicAbList(fromHost)
            record(require("ui.login").title, require("ui.bag").title, require("ui.late").title)
            record(LuaManager.GetAssetBundle("logic_bag") == bag, tostring(LuaManager.GetAssetBundle("none")))
            record(LuaManager.RemoveLogicAb("logic_bag") == bag, LuaManager.RemoveLogicAb(ui) == ui, tostring(LuaManager.RemoveLogicAb("none")))
            record(lualink.tolstring(LuaManager.GetLuaData("ui.late")), tostring(LuaManager.GetLuaData("ui.login")))
            record(LuaManager.GetLuaDir(), type(LuaManager.New()))
            return table.concat(calls, "|")
            """)!;

        Assert.Equal("login bag late|true nil|true true nil|return { title = 'late' } nil|" + LuaConst.luaDir + " userdata", result);
        Assert.Contains("GetLuaData TryGetValue return false name:ui.login,luaPath:ui/login", world.Lines(LogType.Error));
    }

    [Fact]
    public void Scripts_load_core_assets_of_the_class_they_pass_and_templates_by_default()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude,
            ["Main.lua"] = "-- the entry\nfunction Main() end",
        }, useUpdateCode: 0);
        world.Start();

        // Of the four lookups just the first finds something. Without a class the search is for
        // templates, so the text asset "Main" is not returned; a class that does not fit gives nil
        // as well, and so does an unknown name.
        Assert.Equal("KestraEngine.TextAsset|-- the entry|nil|nil|nil", LuaHostWorld.State.DoString<string>("""
            local main = LuaManager.GetCoreAsset("Main", KestraEngine.TextAsset)
            return table.concat({ lualink.typeof(main), main.Text:match("^[^\n]*"), tostring(LuaManager.GetCoreAsset("Main")),
              tostring(LuaManager.GetCoreAsset("Main", KestraEngine.AssetBundle)), tostring(LuaManager.GetCoreAsset("missing", KestraEngine.TextAsset)) }, "|")
            """));
        // A class given as a string is a mistake in the script and raises an error, unlike a
        // lookup that merely finds nothing.
        var error = Assert.Throws<LuaException>(() => LuaHostWorld.State.DoString("LuaManager.GetCoreAsset('Main', 'TextAsset')"));
        Assert.Contains("bad argument #2 to 'LuaManager.GetCoreAsset' (class expected, got string)", error.Message);
    }

    /// <summary>
    /// Builds a bundle in memory whose chunks contain their own names. "shared" also carries the
    /// bundle's name, so Bundle("logic_a", "ui/login", "shared") holds "-- ui/login" and "-- shared
    /// from logic_a", and a test can see which bundle answered.
    /// </summary>
    static AssetBundle Bundle(string name, params string[] chunks)
    {
        var writer = new BundleWriter(name);
        foreach (string chunk in chunks)
            writer.Add(chunk, AssetKinds.Text, System.Text.Encoding.UTF8.GetBytes(chunk == "shared" ? "-- shared from " + name : "-- " + chunk));
        return AssetBundle.LoadFromMemory(writer.ToArray())!;
    }
}
