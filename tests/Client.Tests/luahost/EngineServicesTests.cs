/*
 * Checks that Lua scripts and C# see the same engine services: time, input, screen, app, prefs,
 * log, scenes, resources, bundles, templates and routines. A test usually changes something on one
 * side through Run and reads it on the other, while Host.Tick or RunFrames moves time on where a
 * service works by frames. The constructor builds a started world for each test, with one extra
 * script that can be required. Chunks hand objects to later chunks through Lua globals.
 */
using Client.LuaHost;
using Engine;
using Engine.Assets;
using Engine.Platform;

namespace Client.Tests.LuaHost;

/// <summary>The engine's services as scripts reach them through the generated KestraEngine bindings.</summary>
public sealed class EngineServicesTests : IDisposable
{
    readonly LuaHostWorld _world;

    public EngineServicesTests()
    {
        // The script is read from the test output folder and added to the world's Lua files under
        // the name that require('EngineResources') looks up.
        _world = LuaHostWorld.StartedWithEngine(new Dictionary<string, string>
        {
            ["EngineResources.lua"] = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "luahost", "Scripts", "EngineResources.lua")),
        });
    }

    public void Dispose()
    {
        // This runs after every test, though one alone registers the template. The registration is
        // reached through the static Templates class and not through the world, so it is removed
        // here by name.
        Templates.Unregister("script lamp");
        _world.Dispose();
    }

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    [Fact]
    public void Time_follows_the_frames_and_its_scale_is_set_from_scripts()
    {
        _world.Host.RunFrames(3, 0.02f);
        // The two number formats differ but agree for short values like these: 0.06 prints as 0.06
        // with both "0.###" and "%.3g".
        Assert.Equal($"{Time.FrameCount} 0.02 {Time.TimeSinceStart:0.###}",
            Run("return string.format('%d %.2f %.3g', E.Time.FrameCount, E.Time.DeltaTime, E.Time.TimeSinceStart)"));
        Run("E.Time.TimeScale = 0.5 return ''");
        Assert.Equal(0.5f, Time.TimeScale);
        // A new scale shows in DeltaTime from the next frame on: 0.02 × 0.5 = 0.010, while
        // UnscaledDeltaTime stays 0.020.
        _world.Host.Tick(0.02f);
        Assert.Equal("0.010 0.020", Run("return string.format('%.3f %.3f', E.Time.DeltaTime, E.Time.UnscaledDeltaTime)"));
        // A negative scale is clamped to 0 and raises no error, unlike the write to the read-only
        // FrameCount below.
        Run("E.Time.TimeScale = -3 return ''");
        Assert.Equal(0f, Time.TimeScale);
        var error = Assert.ThrowsAny<Exception>(() => Run("E.Time.FrameCount = 1"));
        Assert.Contains("Time.FrameCount is read-only", error.Message);
    }

    [Fact]
    public void Input_reports_keys_by_code_or_name_the_mouse_and_touches()
    {
        // Events go straight into the input state with no tick, so the down edges belong to the
        // frame opened here and are still set when the script reads them.
        Input.State.BeginFrame();
        Input.State.Apply(PlatformEvent.KeyDown(KeyCode.Space));
        Input.State.Apply(PlatformEvent.MouseDown(0, 12, 34));
        Input.State.Apply(PlatformEvent.TouchDown(7, 100, 50, 0.5f));
        // The key is found both by its code and by its name. The platform's touch id 7 is not
        // passed on: the script sees FingerId 0 for the first finger.
        Assert.Equal("true true true false false | true true (12, 34) | 1 0 (100, 50) 0.5 Began",
            Run("""
                local I = E.Input
                local t = I.TouchCount > 0 and I.Touches[0]
                return table.concat({ tostring(I.GetKey(E.KeyCode.Space)), tostring(I.GetKeyDown("Space")), tostring(I.AnyKeyDown),
                  tostring(I.GetKey(E.KeyCode.W)), tostring(I.GetKeyUp("Space")), "|",
                  tostring(I.GetMouseButton(0)), tostring(I.GetMouseButtonDown(0)), tostring(I.MousePosition), "|",
                  I.TouchCount, t.FingerId, tostring(I.GetTouch(0).Position), I.GetTouch(0).Pressure,
                  I.GetTouch(0).Phase == E.TouchPhase.Began and "Began" or tostring(I.GetTouch(0).Phase) }, " ")
                """));
        // A misspelt key name raises an error and does not simply read as a key that is up.
        var error = Assert.ThrowsAny<Exception>(() => Run("return E.Input.GetKey('Spacebar')"));
        Assert.Contains("unknown KeyCode 'Spacebar'", error.Message);
    }

    [Fact]
    public void Screen_and_app_facts_read_as_the_engine_has_them_and_a_script_that_quits_closes_its_machine_at_the_next_frame()
    {
        Screen.SetSize(800, 600);
        // The handler is added after the first SetSize, so it can only have recorded the second
        // one. It is called within SetSize, as no frame runs before the check.
        Run("resized = nil E.Screen.add_Resized(function(w, h) resized = w .. 'x' .. h end) return ''");
        Screen.SetSize(1024, 768);
        Assert.Equal("1024 768 1024x768", Run("return E.Screen.Width .. ' ' .. E.Screen.Height .. ' ' .. tostring(resized)"));

        // The expected side writes true and false in lower case, as Lua's tostring does.
        Assert.Equal(string.Join("|", App.Platform == AppPlatform.Linux ? "true" : "false", App.StreamingAssetsPath, App.PersistentDataPath, App.TemporaryCachePath, App.Version),
            Run("local A = E.App return table.concat({ tostring(A.Platform == E.AppPlatform.Linux), A.StreamingAssetsPath, A.PersistentDataPath, A.TemporaryCachePath, A.Version }, '|')"));
        Run("E.App.TargetFrameRate = 30 return ''");
        Assert.Equal(30, App.TargetFrameRate);
        Assert.False(App.IsQuitting);
        // Held in a local so that the machine can still be checked after LuaClient.Instance has
        // become null.
        var machine = LuaHostWorld.State;
        // The quit comes from a chunk that is still running in this machine. The chunk must be
        // able to finish and return its value, so the machine stays alive for now and is disposed
        // in the next tick.
        Assert.Equal("quit", machine.DoString<string>("E.App.Quit() return 'quit'"));
        Assert.True(App.IsQuitting);
        Assert.True(_world.Host.QuitRequested);
        Assert.Null(LuaClient.Instance);
        Assert.False(machine.IsDisposed);
        _world.Host.Tick();
        Assert.True(machine.IsDisposed);
    }

    [Fact]
    public void Prefs_written_by_scripts_are_the_engines_and_log_lines_reach_its_log()
    {
        // DeleteKey makes HasKey false for "gone", and GetInt returns the given default of 3 for a
        // key that was never set.
        Assert.Equal("7 2.5 hi true false 3", Run("""
            local P = E.Prefs
            P.SetInt("lives", 7) P.SetFloat("speed", 2.5) P.SetString("greeting", "hi") P.SetInt("gone", 1)
            P.DeleteKey("gone")
            return table.concat({ P.GetInt("lives"), P.GetFloat("speed"), P.GetString("greeting"), tostring(P.HasKey("lives")),
              tostring(P.HasKey("gone")), P.GetInt("missing", 3) }, " ")
            """));
        Assert.Equal((7, "hi"), (Prefs.GetInt("lives"), Prefs.GetString("greeting")));
        Assert.True(LuaHostWorld.State.DoString<bool>("return E.Prefs.Save()"));

        // The handler keeps warnings only, so of the three messages just "careful" ends up in
        // heard. Error accepts a number and logs it as the text "42".
        Run("""
            heard = {}
            E.Log.add_MessageReceived(function(text, trace, kind) if kind == E.LogType.Warning then heard[#heard + 1] = text end end)
            E.Log.Info("from a script")
            E.Log.Warning("careful", E.SceneObject.Find("DontDestory"))
            E.Log.Error(42)
            return ''
            """);
        Assert.Contains("from a script", _world.Lines(LogType.Info));
        Assert.Contains("careful", _world.Lines(LogType.Warning));
        Assert.Contains("42", _world.Lines(LogType.Error));
        Assert.Equal("careful", Run("return table.concat(heard, ',')"));
    }

    [Fact]
    public void The_scene_manager_loads_build_scenes_that_scripts_fill_and_keeps_the_persistent_objects()
    {
        // LoadScene finishes before it returns: the filler has run and SceneLoaded has been raised
        // when loaded[1] is read. RootCount is 1 because the new scene holds only "Filled"; "Kept"
        // lives on outside it, and "Dropped" goes with the old scene.
        Assert.Equal("0 Level true | Level 1 Single | Level true | true false", Run("""
            local S = E.SceneManager.Current
            local index = S:AddToBuild("Level", function(scene) E.SceneObject.New("Filled") end)
            local loaded = {}
            S:add_SceneLoaded(function(scene, mode) loaded[#loaded + 1] = scene.Name .. " " .. scene.RootCount .. " " .. (mode == E.LoadSceneMode.Single and "Single" or "Additive") end)
            local kept, dropped = E.SceneObject.New("Kept"), E.SceneObject.New("Dropped")
            E.EngineObject.DontDestroyOnLoad(kept)
            local before = index .. " " .. S:BuildNameAt(index) .. " " .. tostring(S:BuildIndexOf("Level") == index)
            local scene = S:LoadScene("Level")
            return table.concat({ before, "|", loaded[1], "|", S.ActiveScene.Name, tostring(scene == S.ActiveScene), "|",
              tostring(not lualink.isnull(kept) and E.SceneObject.Find("Filled") ~= nil), tostring(E.SceneObject.Find("Dropped") ~= nil) }, " ")
            """));
        Assert.Equal("Level", SceneManager.Current.ActiveScene.Name);
        // CreateScene leaves the active scene as it was; it takes SetActiveScene to switch.
        Assert.Equal("Extra Level Extra", Run("""
            local S = E.SceneManager.Current
            local extra = S:CreateScene("Extra")
            local before = S.ActiveScene.Name
            S:SetActiveScene(extra)
            return extra.Name .. " " .. before .. " " .. S.ActiveScene.Name
            """));
        var error = Assert.ThrowsAny<Exception>(() => Run("E.SceneManager.Current:LoadScene('Nowhere')"));
        Assert.Contains("Scene 'Nowhere' is not in the build list", error.Message);

        // op and completed are globals because the next two chunks read them, one before and one
        // after the tick.
        Run("""
            op = E.SceneManager.Current:LoadSceneAsync("Level", E.LoadSceneMode.Additive)
            completed = nil
            op:add_Completed(function(o) completed = tostring(o == op) .. " " .. o.Scene.Name end)
            return ''
            """);
        // An asynchronous load does nothing until the next frame. After it the callback has
        // received the same operation object, and three scenes are loaded: the first Level, Extra
        // and the added Level.
        Assert.Equal("false 0 nil", Run("return tostring(op.IsDone) .. ' ' .. op.Progress .. ' ' .. tostring(completed)"));
        _world.Host.Tick();
        Assert.Equal("true 1 true Level 3", Run("return tostring(op.IsDone) .. ' ' .. op.Progress .. ' ' .. completed .. ' ' .. E.SceneManager.Current.LoadedCount"));
    }

    [Fact]
    public void Materials_shaders_textures_meshes_and_math_helpers_work_from_scripts()
    {
        // The script returns an empty string and leaves its material in the global scriptMaterial.
        // The values it set are then read back through the C# classes.
        Assert.Equal("", Run("return require('EngineResources')"));
        var material = LuaHostWorld.State.DoString<Engine.Graphics.Material>("return scriptMaterial")!;
        Assert.Equal(0.25f, material.GetFloat("_Glossiness"));
        var texture = Assert.IsType<Engine.Graphics.Texture2D>(material.MainTexture);
        Assert.Equal((4, 2, 1f, 0f), (texture.Width, texture.Height, texture.GetPixel(1, 0).R, texture.GetPixel(0, 0).R));
        Assert.Equal(2.5f, Engine.Graphics.Shader.GetGlobalFloat("_ScriptWind"));
        Assert.Equal(9, Layers.NameToLayer("Pickups"));
    }

    [Fact]
    public void Bundles_load_from_file_and_memory_give_assets_by_name_and_type_and_unload()
    {
        byte[] bytes = new BundleWriter("extra")
            .Add("greeting", AssetKinds.Text, "hello from a bundle"u8.ToArray())
            .Add("data", AssetKinds.Bytes, new byte[] { 1, 2, 3 })
            .ToArray();
        string path = Path.Combine(_world.Shell.Root, "extra.bundle");
        File.WriteAllBytes(path, bytes);
        // Path and bytes are passed as globals, so neither has to be escaped inside Lua source.
        LuaHostWorld.State.SetGlobal("bundlePath", path);
        LuaHostWorld.State.SetGlobal("bundleBytes", bytes);

        // Name, names and text are copied into locals before Unload(true), because that call
        // destroys the bundle and its loaded assets: isnull is true for both b and greeting
        // afterwards. A wrong type and an unknown name both give nil. The length 3 is that of the
        // bytes 1, 2, 3.
        Assert.Equal("extra 2 greeting,data | hello from a bundle | nil nil | 3 | true true | true", Run("""
            local B = E.AssetBundle
            local b = B.LoadFromFile(bundlePath)
            local name, count, names = b.Name, b.AssetCount, b:GetAllAssetNames()
            local greeting = b:LoadAsset("greeting", E.TextAsset)
            local text = greeting.Text
            local wrongType = b:LoadAsset("greeting", E.Texture2D)
            local missing = b:LoadAsset("nothing", E.TextAsset)
            local dataLength = #b:LoadAsset("data").Bytes
            b:Unload(true)
            local fromMemory = B.LoadFromMemory(bundleBytes)
            local again = fromMemory:LoadAsset("greeting", E.TextAsset).Text == text
            fromMemory:Unload(false)
            return table.concat({ name, count, names[0] .. "," .. names[1], "|", text, "|", tostring(wrongType), tostring(missing), "|",
              dataLength, "|", tostring(lualink.isnull(b)), tostring(lualink.isnull(greeting)), "|", tostring(again) }, " ")
            """));
        // A missing file gives nil, not an error.
        Assert.Equal("nil", Run("return tostring(E.AssetBundle.LoadFromFile(bundlePath .. '.missing'))"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "extra");
    }

    [Fact]
    public void Templates_registered_by_scripts_instantiate_under_a_parent()
    {
        // Each Instantiate makes a new object, calls the registered function to fill it and adds
        // "(Clone)" to its name. Without a parent it becomes a root object. An unknown name
        // returns nil and logs an error, which the next assertion looks for.
        Assert.Equal("script lamp(Clone) true 1.5 true true nil", Run("""
            E.Templates.Register("script lamp", function(root) root:AddComponent(E.Light).Intensity = 1.5 end)
            local parent = E.SceneObject.New("Holder")
            local a = E.Templates.Instantiate("script lamp", parent.Transform)
            local b = E.Templates.Instantiate("script lamp")
            return table.concat({ a.Name, tostring(a.Transform.Parent == parent.Transform), a:GetComponent(E.Light).Intensity,
              tostring(b ~= a and b.Transform.Parent == nil), tostring(E.Templates.Contains("script lamp")),
              tostring(E.Templates.Instantiate("no such template")) }, " ")
            """));
        Assert.Contains("Templates: no template is named 'no such template'", _world.Lines(LogType.Error));
        Assert.NotNull(SceneObject.Find("Holder/script lamp(Clone)")?.GetComponent<Engine.Graphics.Light>());
    }

    [Fact]
    public void Routines_invoke_script_functions_after_their_delay_and_stop_when_asked()
    {
        // The camera serves merely as a behaviour to own the routines. Both have the same delay,
        // so the absence of "never" from fired is due to StopRoutine alone.
        Run("""
            fired = {}
            local holder = E.SceneObject.New("Timer")
            behaviour = holder:AddComponent(E.Camera)
            local start = E.Time.FrameCount
            soon = behaviour:Invoke(function() fired[#fired + 1] = "soon " .. (E.Time.FrameCount - start) end, 0.05)
            never = behaviour:Invoke(function() fired[#fired + 1] = "never" end, 0.05)
            behaviour:StopRoutine(never)
            return ''
            """);
        // A stopped routine counts as done at once, although its function has not run.
        Assert.Equal("false true", Run("return tostring(soon.IsDone) .. ' ' .. tostring(never.IsDone)"));
        // With frames of 0.02 s the delay of 0.05 s is first passed at 0.06 s, in the third frame.
        // The two further frames show that the function runs once.
        _world.Host.RunFrames(5, 0.02f);
        Assert.Equal("true | soon 3", Run("return tostring(soon.IsDone) .. ' | ' .. table.concat(fired, ',')"));
        Run("""
            late = behaviour:Invoke(function() fired[#fired + 1] = "late" end, 1)
            behaviour.Enabled = false
            return ''
            """);
        // 60 frames of 0.02 s make 1.2 s, past the delay of 1 s. The routine of the disabled
        // behaviour is done but its function never ran.
        _world.Host.RunFrames(60, 0.02f);
        Assert.Equal("true soon 3", Run("return tostring(late.IsDone) .. ' ' .. table.concat(fired, ',')"));
        // A disabled behaviour refuses new routines with an error.
        var error = Assert.ThrowsAny<Exception>(() => Run("return behaviour:Invoke(function() end, 1)"));
        Assert.Contains("Routine could not be started", error.Message);
    }
}
