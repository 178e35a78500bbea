/*
 * Checks what Lua scripts see of the shell's classes, by running small scripts on a fresh Lua
 * state and comparing the values they hand back. The constructor binds the classes into that
 * state. Each test then prepares files in the temporary world and Lua globals, runs a script, and
 * asserts on its returned string, on globals it left behind, or on files it wrote. Reference
 * values come from openssl, from the C# classes called directly, or from known input bytes.
 * ShaderFind and AssetLoaderManager hold static state that outlives a test, so setup and teardown
 * reset it.
 */
using System.Text;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Lua;

namespace Client.Tests.LuaHost;

/// <summary>The shell's classes as the scripts see them, on a machine with every generated binding.</summary>
public sealed class ShellBindingTests : IDisposable
{
    readonly ShellTestWorld _w = new(version: "2.0.1", platform: AppPlatform.Windows);
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });

    public ShellBindingTests()
    {
        // Binding must come before any script runs, because the scripts reach the C# classes
        // through the tables this call puts into the state.
        Client.LuaBindings.BindAll(_lua);
        // ShaderFind keeps its bundle and added shaders in static state. Clearing it here keeps
        // shaders left by an earlier test from being found by name.
        ShaderFind.RestartGame();
    }

    public void Dispose()
    {
        _lua.Dispose();
        ShaderFind.RestartGame();
        // This static is set from Lua in the paths test. Without the reset, a later test would see
        // that web path instead of the empty one it expects for AssetSource.Online.
        AssetLoaderManager.WebAssetbundleBasePath = "";
        _w.Dispose();
    }

    /// <summary>The names of a class table's functions, sorted.</summary>
    string Functions(string table) => _lua.DoString<string>($$"""
        local names = {}
        for name, value in pairs({{table}}) do if type(value) == "function" then names[#names + 1] = name end end
        table.sort(names)
        return table.concat(names, ",")
        """)!;

    /// <summary>
    /// The method's name hides System.IO.Path inside this class, which is why the call in its body
    /// is written out in full.
    /// </summary>
    string Path(string name) => System.IO.Path.Combine(_w.Root, name);

    /// <summary>
    /// Pins the script-facing surface: a function that is added, removed or renamed in a binding
    /// changes the sorted list and fails the comparison. Spelling counts exactly as written, since
    /// scripts look the functions up by these names.
    /// </summary>
    [Fact]
    public void The_classes_show_exactly_their_script_names()
    {
        Assert.Equal("AddOffsetAssetBunlde,CheckIsNewApp,GetBasePath,GetPlatformName,GetStreamingAssetsPath,LoadFromMemory,"
            + "RemoveOffsetAssetBundle,ResetResVersionMd5,WriteResVersionMd5", Functions("AssetLoaderManager"));
        Assert.Equal("DecryptFileToByte,DecryptFileToFile,DecryptFileToStr,DecryptStrToStr,EncryptFileToByte,EncryptFileToFile,"
            + "EncryptFileToStr,EncryptStrToStr,New,PlatformDecryptStr,ReadPngFromBase64,WritePngToBase64", Functions("AESEncryptScript"));
        Assert.Equal("AddShader,Find,New,RestartGame", Functions("ShaderFind"));
        Assert.Equal("AddLogicAbList,CloseLuaCore,Dispose,GetAssetBundle,GetCoreAsset,GetLuaData,GetLuaDir,LoadLuaCore,New,"
            + "RemoveLogicAb,SetLogicAbList,SetLuaABLoader,SetLuaCore", Functions("LuaManager"));
        Assert.Equal("Count,CreateJsonClass,GetEnumerator,GetFloat,GetInt,GetNode,GetStr,New,Parse,SetValue,ToStr", Functions("JsonAgent"));
        Assert.Equal("1 2 3", _lua.DoString<string>("return AssetSource.Online .. ' ' .. AssetSource.StreamingAssets .. ' ' .. AssetSource.Cache"));
        // These C# members must stay out of the script tables. A missing field reads as nil in
        // Lua, so four nils prove that none of them is bound. CbcIv is still reachable from C#,
        // and the encryption test below uses it.
        Assert.Equal("nil nil nil nil", _lua.DoString<string>(
            "return tostring(AESEncryptScript.KeyFiller) .. ' ' .. tostring(AESEncryptScript.CbcIv) .. ' ' .. tostring(LuaManager.CoreBundle) .. ' ' .. tostring(LuaManager.coreAB)"));
        // rawget looks in the table itself and skips metatables, so a New inherited from a base
        // class would not count as one of LuaBehaviour's own.
        Assert.Equal("nil", _lua.DoString<string>("local b = LuaBehaviour return tostring(rawget(b, 'New'))"));
        // The nested type must appear as a field of JsonAgent and not as a global of its own.
        Assert.Equal("nil table", _lua.DoString<string>("return tostring(Entries) .. ' ' .. type(JsonAgent.Entries)"));
    }

    [Fact]
    public void AssetLoaderManager_paths_stamp_and_offsets_from_Lua()
    {
        // The settings file names the version file, and the version file's content feeds the
        // digest checked below. Both must exist before the script calls CheckIsNewApp.
        _w.WriteStreaming("gamesetting.json", """{ "ResVersion": "resversion.txt" }""");
        _w.WriteStreaming("AssetBundles/Windows/resversion.txt", "lua_core 0123");
        byte[] data = new byte[3000];
        new Random(3).NextBytes(data);
        File.WriteAllBytes(Path("a.bundle"), data);
        _lua.SetGlobal("dir", _w.Root + "/");

        // Each step appends one entry to out, and the entries are joined with bars in the order of
        // the expected list. GetBasePath takes the source as an enum value, as a name such as
        // "Cache", or as a number: 1 is Online, so that call returns the web path set just before
        // it. IsNewApp is written from Lua and read back to show that the property can be set.
        string result = _lua.DoString<string>("""
            local A = AssetLoaderManager
            local out = { A.GetPlatformName(), A.GetStreamingAssetsPath(), A.GetBasePath(AssetSource.StreamingAssets),
              A.GetBasePath("Cache"), "[" .. A.GetBasePath(AssetSource.Online) .. "]" }
            A.WebAssetbundleBasePath = "http://cdn.test/res/"
            out[#out + 1] = A.GetBasePath(1)
            A.CheckIsNewApp()
            out[#out + 1] = tostring(A.IsNewApp) .. " " .. A.ResVersionMd5
            A.WriteResVersionMd5()
            A.IsNewApp = false
            out[#out + 1] = tostring(A.IsNewApp)
            A.ResetResVersionMd5(true)
            out[#out + 1] = table.concat({ A.NeedOffSetFile, A.UpdateAssetPath, A.Prefs_ResVersionMd5, A.Prefs_RepairResources }, " ")
            out[#out + 1] = "[" .. A.AddOffsetAssetBunlde(dir .. "a.bundle", dir .. "b.bundle", 1024) .. "]"
            out[#out + 1] = tostring(A.RemoveOffsetAssetBundle(dir .. "b.bundle", dir .. "c.bundle", 1024))
            return table.concat(out, "|")
            """)!;

        // The stamp is the MD5 of the version file's bytes followed directly by the app version,
        // which the world was given as 2.0.1.
        string md5 = CommonTools.GetMd5("lua_core 0123"u8.ToArray());
        string streaming = _w.StreamingAssets + "/";
        Assert.Equal(string.Join("|",
            "Windows", streaming, streaming + "AssetBundles/Windows/", _w.PersistentData + "/AssetBundles/Android/", "[]",
            "http://cdn.test/res/", "true " + md5 + "2.0.1", "false", "_nosf config/lua_core.asset Prefs_ResVersionMd5 Prefs_RepairResources",
            "[]", "nil"), result);
        // ResetResVersionMd5(true) has to undo the stamp that WriteResVersionMd5 stored and raise
        // the repair flag, so the first key is gone and the second holds 1.
        Assert.False(Prefs.HasKey(AssetLoaderManager.Prefs_ResVersionMd5));
        Assert.Equal(1, Prefs.GetInt(AssetLoaderManager.Prefs_RepairResources));
        // The 3000 data bytes plus the offset of 1024 make 4024. Removing the same offset must
        // give back the exact input, which the next assertion checks.
        Assert.Equal(4024, new FileInfo(Path("b.bundle")).Length);
        Assert.Equal(data, File.ReadAllBytes(Path("c.bundle")));

        // A name outside the enum raises a Lua error, and its message must mention a valid name so
        // that a script writer can correct the call.
        var error = Assert.Throws<LuaException>(() => _lua.DoString("AssetLoaderManager.GetBasePath('Nowhere')"));
        Assert.Contains("Online", error.Message);
    }

    /// <summary>
    /// The bundle is encrypted with the key "ui", yet the script passes LoadFromMemory just the
    /// path and 0. The file name up to its first dot equals that key, so keep the two in step when
    /// changing either.
    /// </summary>
    [Fact]
    public void AssetLoaderManager_loads_an_encrypted_bundle_for_the_scripts()
    {
        var bundle = new BundleWriter("ui").Add("Main", AssetKinds.Text, "return 1"u8.ToArray()).ToArray();
        File.WriteAllBytes(Path("ui.plain"), bundle);
        Assert.True(AESEncryptScript.EncryptFileToFile(Path("ui.plain"), "ui", Path("ui.unity3d.bytes")));
        _lua.SetGlobal("path", Path("ui.unity3d.bytes"));

        // Arrays from C# are indexed from 0 in these scripts, unlike Lua tables, so [0] is the
        // first asset name.
        Assert.Equal("KestraEngine.AssetBundle Main", _lua.DoString<string>("""
            local bundle = AssetLoaderManager.LoadFromMemory(path, 0)
            return lualink.typeof(bundle) .. " " .. bundle:GetAllAssetNames()[0]
            """));
    }

    /// <summary>
    /// Compares three sources for the same input: the Lua calls, the C# calls and the openssl
    /// command line. Agreement with openssl shows that key, padding and mode follow the standard
    /// ciphers, which a round trip through the class alone could not show.
    /// </summary>
    [Fact]
    public void AESEncryptScript_from_Lua_gives_the_CSharp_results_and_the_openssl_vectors()
    {
        // The two Chinese characters take three bytes each in UTF-8, so the 20 characters become
        // 24 bytes. A conversion that loses non-ASCII text would break the comparison.
        const string Plain = "print('hello') -- 你好";
        byte[] file = new byte[5000];
        new Random(11).NextBytes(file);
        File.WriteAllBytes(Path("in.bin"), file);
        // Six bytes encode to eight Base64 characters with no padding. The 0 and 255 bytes would
        // show up any handling of the image as text.
        File.WriteAllBytes(Path("logo.png"), [137, 80, 78, 71, 0, 255]);
        const string DesKey = "k3y-8chr";
        // DES sits in OpenSSL's legacy provider, and naming one provider stops the default one
        // from loading by itself, so both are listed. The same eight bytes serve as key and as IV.
        byte[] des = ShellTestWorld.Run("openssl", ["enc", "-des-cbc", "-provider", "legacy", "-provider", "default",
            "-K", Hex(DesKey), "-iv", Hex(DesKey)], Encoding.UTF8.GetBytes("channel=dev")).Output;
        // openssl takes the raw key in hex, so the short name "bundle" first goes through
        // FitEcbKey to become the key that the class itself uses.
        byte[] ecb = ShellTestWorld.Run("openssl", ["enc", "-aes-256-ecb", "-K", Hex(AESEncryptScript.FitEcbKey("bundle"))], file).Output;
        _lua.SetGlobal("plain", Plain);
        _lua.SetGlobal("dir", _w.Root + "/");
        _lua.SetGlobal("des", Convert.ToBase64String(des));

        // The results are assigned without "local", so they stay in the state as globals for the
        // assertions below. The third call behind toFile reads a file that does not exist and must
        // return false instead of raising an error.
        _lua.DoString("""
            local E = AESEncryptScript
            ecbText = E.EncryptStrToStr(plain, "short")
            cbcText = E.EncryptStrToStr(plain, "0123456789abcdef", true)
            backText = E.DecryptStrToStr(ecbText, "short") .. "|" .. E.DecryptStrToStr(cbcText, "0123456789abcdef", true)
            fileBytes = E.EncryptFileToByte(dir .. "in.bin", "bundle")
            kinds = lualink.typeof(fileBytes) .. " " .. #fileBytes
            cbcFileBytes = E.EncryptFileToByte(dir .. "in.bin", "0123456789abcdef", true)
            fileText = E.EncryptFileToStr(dir .. "in.bin", "bundle")
            toFile = tostring(E.EncryptFileToFile(dir .. "in.bin", "bundle", dir .. "out/in.enc"))
              .. " " .. tostring(E.DecryptFileToFile(dir .. "out/in.enc", "bundle", dir .. "back.bin"))
              .. " " .. tostring(E.DecryptFileToFile(dir .. "missing", "bundle", dir .. "never.bin"))
            decrypted = E.DecryptFileToByte(dir .. "out/in.enc", "bundle")
            desText = E.PlatformDecryptStr(des, "k3y-8chr") .. "|" .. tostring(E.PlatformDecryptStr(des, ""))
            E.WritePngToBase64(dir .. "logo.png", dir .. "logo.b64")
            png = E.ReadPngFromBase64(dir .. "logo.b64")
            pngKinds = lualink.typeof(png) .. " " .. png[0] .. " " .. png.Length
            instance = lualink.typeof(E.New())
            """);
        // DecryptFileToByte takes a path, so the CBC bytes made by the first script are written to
        // disk before a second script decrypts them.
        File.WriteAllBytes(Path("cbc.enc"), _lua.GetGlobal<byte[]>("cbcFileBytes")!);
        _lua.DoString("""cbcDecrypted = AESEncryptScript.DecryptFileToByte(dir .. "cbc.enc", "0123456789abcdef", true)""");

        byte[] plainBytes = Encoding.UTF8.GetBytes(Plain);
        byte[] ecbText = ShellTestWorld.Run("openssl", ["enc", "-aes-256-ecb", "-K", Hex(AESEncryptScript.FitEcbKey("short"))], plainBytes).Output;
        byte[] cbcText = ShellTestWorld.Run("openssl", ["enc", "-aes-128-cbc", "-K", Hex("0123456789abcdef"), "-iv", Hex(AESEncryptScript.CbcIv)], plainBytes).Output;
        Assert.Equal(Convert.ToBase64String(ecbText), _lua.GetGlobal<string>("ecbText"));
        Assert.Equal(AESEncryptScript.EncryptStrToStr(Plain, "short"), _lua.GetGlobal<string>("ecbText"));
        Assert.Equal(Convert.ToBase64String(cbcText), _lua.GetGlobal<string>("cbcText"));
        Assert.Equal(AESEncryptScript.EncryptStrToStr(Plain, "0123456789abcdef", isCBC: true), _lua.GetGlobal<string>("cbcText"));
        Assert.Equal(Plain + "|" + Plain, _lua.GetGlobal<string>("backText"));
        // Padding fills the last 16-byte block: 5000 bytes need 313 blocks, which is 5008 bytes.
        // The length operator works on the C# array as it does on a Lua table.
        Assert.Equal("ByteArray 5008", _lua.GetGlobal<string>("kinds"));
        Assert.Equal(ecb, _lua.GetGlobal<byte[]>("fileBytes"));
        Assert.Equal(Convert.ToBase64String(ecb), _lua.GetGlobal<string>("fileText"));
        Assert.Equal("true true false", _lua.GetGlobal<string>("toFile"));
        Assert.Equal(ecb, File.ReadAllBytes(Path("out/in.enc")));
        Assert.Equal(file, File.ReadAllBytes(Path("back.bin")));
        Assert.Equal(file, _lua.GetGlobal<byte[]>("decrypted"));
        Assert.Equal(file, _lua.GetGlobal<byte[]>("cbcDecrypted"));
        Assert.Equal("channel=dev|nil", _lua.GetGlobal<string>("desText"));
        Assert.Equal("iVBORwD/", File.ReadAllText(Path("logo.b64")));
        Assert.Equal("ByteArray 137 6", _lua.GetGlobal<string>("pngKinds"));
        Assert.Equal("AESEncryptScript", _lua.GetGlobal<string>("instance"));
    }

    /// <summary>
    /// Follows one shader name through the lookup: unknown at first, found through the assigned
    /// bundle, found again after AddShader, and unknown once more after RestartGame.
    /// </summary>
    [Fact]
    public void ShaderFind_from_Lua_finds_builtin_and_bundle_shaders()
    {
        string builtin = Shader.BuiltinNames.First();
        var writer = new BundleWriter("shaders");
        // The entry is called "circle" while its source declares "UI/Circle". The script searches
        // by the declared name.
        writer.Add("circle", AssetKinds.Shader, Encoding.UTF8.GetBytes("""
            shader UI/Circle
            --- pass P
            --- vertex
            void main() {}
            --- fragment
            void main() {}
            """));
        File.WriteAllBytes(Path("shaders.bundle"), writer.ToArray());
        _lua.SetGlobal("builtin", builtin);
        _lua.SetGlobal("expected", Shader.Find(builtin));
        _lua.SetGlobal("path", Path("shaders.bundle"));

        // The seven words follow the order of the out entries. AddShader runs after RestartGame,
        // so the sixth result comes from the added shader and not from the bundle. The loop turns
        // the entries into strings because table.concat refuses booleans.
        Assert.Equal("true true nil true true true nil", _lua.DoString<string>("""
            local out = { ShaderFind.Find(builtin) == expected, ShaderFind.assets == nil, tostring(ShaderFind.Find("UI/Circle")) }
            local bundle = KestraEngine.AssetBundle.LoadFromFile(path)
            ShaderFind.assets = bundle
            local circle = ShaderFind.Find("UI/Circle")
            out[#out + 1] = circle ~= nil
            out[#out + 1] = ShaderFind.assets == bundle
            ShaderFind.RestartGame()
            ShaderFind.AddShader(circle)
            out[#out + 1] = ShaderFind.Find("UI/Circle") == circle
            ShaderFind.RestartGame()
            out[#out + 1] = tostring(ShaderFind.Find("UI/Circle"))
            for i = 1, #out do out[i] = tostring(out[i]) end
            return table.concat(out, " ")
            """));
        Assert.Equal("ShaderFind", _lua.DoString<string>("return lualink.typeof(ShaderFind.New())"));
    }

    /// <summary>
    /// Gives the lower-case hex of the UTF-8 bytes, the form openssl expects after -K and -iv;
    /// "abc" becomes 616263.
    /// </summary>
    static string Hex(string text) => Convert.ToHexStringLower(Encoding.UTF8.GetBytes(text));
}
