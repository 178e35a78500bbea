/*
 * Runs Lua chunks against the ForwardRenderManager singleton and checks what they did to C#
 * objects: two volume profiles, the pipeline asset and the main camera. The constructor starts the
 * Lua host, builds that scene and has the manager collect the profiles, so the tests can call its
 * Setup methods right away. Results come back as strings, from the chunk itself and from helpers
 * such as Bloom and Gray that describe a profile. The default asset and the Lua host are shared
 * beyond one instance, so Dispose has to put them back.
 */
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;
using Engine.Platform;

namespace Client.Tests.Render;

/// <summary>The render-quality facade driven from Lua through its generated binding, on the shared Lua host.</summary>
public sealed class ForwardRenderManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the Lua host is up before the scene object,
    /// profiles and asset below are created.
    /// </summary>
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    readonly SceneObject _scene = new("scene");
    readonly VolumeProfile _withBloom = new() { name = "with bloom" };
    readonly VolumeProfile _bare = new() { name = "bare" };
    readonly ForwardPipelineAsset _asset = new();
    readonly Camera _main;

    public ForwardRenderManagerTests()
    {
        var volumes = new SceneObject("volume");
        volumes.Transform.SetParent(_scene.Transform);
        volumes.AddComponent<Volume>().sharedProfile = _withBloom;
        var second = new SceneObject("second");
        second.Transform.SetParent(volumes.Transform);
        second.AddComponent<Volume>().sharedProfile = _bare;
        // The object holding the second profile is inactive, which lets the tests prove that the
        // manager also collects profiles from inactive volumes.
        second.SetActive(false);
        var bloom = _withBloom.Add<Bloom>();
        // Bloom starts as High and inactive, so a later "Low/override/active" can only come from
        // the script's call.
        bloom.mode.value = BloomMode.High;
        bloom.active = false;
        _withBloom.Add<Gray>(true).enabled.value = true;
        // Must precede the script below, which reads the manager's asset and assigns it back to
        // the same property; that is how the manager's calls end up on this asset.
        RenderPipelineManager.DefaultAsset = _asset;
        // The tag makes this the camera that scripts reach as E.Camera.Main.
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        _main = eye.AddComponent<Camera>();
        _main.GetOrAddSettings().antialiasing = AntialiasingMode.TemporalAntiAliasing;
        LuaHostWorld.Eval("""
            local m = ForwardRenderManager.Instance
            m:UpdateSceneVolumeProfile()
            m.globalForwardAsset = m.globalForwardAsset
            return ""
            """);
    }

    public void Dispose()
    {
        // The scene goes while the host still runs, and the static default asset is cleared so
        // that it does not leak into the next test.
        EngineObject.DestroyImmediate(_scene);
        EngineObject.DestroyImmediate(_main.SceneObject);
        RenderPipelineManager.DefaultAsset = null;
        _world.Dispose();
    }

    /// <summary>
    /// Describes the effect as value/override state/active, for example "Low/override/active", or
    /// gives "none" when the profile lacks it.
    /// </summary>
    static string Bloom(VolumeProfile p) =>
        p.TryGet<Bloom>(out var b) ? $"{b.mode.value}/{(b.mode.overrideState ? "override" : "-")}/{(b.active ? "active" : "inactive")}" : "none";

    static string Gray(VolumeProfile p) =>
        p.TryGet<Gray>(out var g) ? $"{g.enabled.value}/{(g.enabled.overrideState ? "override" : "-")}/{(g.active ? "active" : "inactive")}" : "none";

    /// <summary>
    /// A row holds a Lua chunk, the name of the C# state to read back and the expected text, which
    /// is the chunk's result, " | " and that state. In the shadow row the chunk returns the 512
    /// that level 0 set, and level 2 then leaves 2048 on the asset, hence "512 | 2048". The last
    /// row shows clamping: a scale of 5 ends as 2 and 9 cascades as 4, while 3 samples stay 3.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        // An inactive volume's profile counts too, and the profile that lacked the effect gets one.
        { "return tostring(#m.volumeProfile)", "bloom", "2 | Low/override/active Low/override/active" },
        { "m:SetupGray(false) return tostring(m.m_GraySetting.enabled)", "gray", "false | False/-/inactive False/-/inactive" },
        { "m:SetupGray(true) return tostring(m.m_GraySetting.enabled)", "gray", "true | True/override/active True/override/active" },
        { "m:SetupShadowResolution(0) local a = m.globalForwardAsset.MainLightShadowmapResolution m:SetupShadowResolution(2) return tostring(a)", "shadow", "512 | 2048" },
        { "m:SetupSMAAQuality(3) local q = tostring(E.Camera.Main.Settings.antialiasingQuality) m:SetupSMAAQuality(0) return q", "aa", "2 | None" },
        { "m:SetupTAAQuality(1) return ''", "aa", " | TemporalAntiAliasing" },
        { "m:SetupRenderScale(5) m:SetupMainLightShadowCascadeCount(9) m:SetupMsaaQuality(3) return ''", "limits", " | 2 4 3" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_script_call_changes_the_profiles_the_asset_or_the_main_camera(string chunk, string readBack, string expected)
    {
        // The bloom row needs bloom switched on first, so its call is put in front of the chunk,
        // where it shares the local m.
        string lua = LuaHostWorld.Eval("local m = ForwardRenderManager.Instance " + (readBack == "bloom" ? "m:SetupBloom(true, 0) " : "") + chunk);
        string state = readBack switch
        {
            "bloom" => $"{Bloom(_withBloom)} {Bloom(_bare)}",
            "gray" => $"{Gray(_withBloom)} {Gray(_bare)}",
            "shadow" => _asset.MainLightShadowmapResolution.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "aa" => _main.Settings!.antialiasing.ToString(),
            _ => FormattableString.Invariant($"{_asset.RenderScale} {_asset.ShadowCascadeCount} {_asset.MsaaSampleCount}"),
        };
        Assert.Equal(expected, lua + " | " + state);
    }

    [Fact]
    public void The_zoom_blur_forms_are_chosen_by_their_arguments_and_anything_else_raises()
    {
        // The four states trace the forms. A lone boolean changes the enabled flag, a lone number
        // changes the power and leaves the flag false, and four arguments set all the values.
        Assert.Equal("true 0 5 1 | false 0 5 1 | false 7 5 1 | true 3 9 2",
            LuaHostWorld.Eval("""
                local m = ForwardRenderManager.Instance
                local function show() local z = m.m_ZoomBlurSetting return tostring(z.enabled) .. " " .. tostring(z.focusPower) .. " " .. z.focusDetail .. " " .. z.downSample end
                local out = { show() }
                m:SetupZoomBlur(false) out[#out + 1] = show()
                m:SetupZoomBlur(7) out[#out + 1] = show()
                m:SetupZoomBlur(true, 3, 9, 2) out[#out + 1] = show()
                return table.concat(out, " | ")
                """));
        // No profile had a zoom blur at the start, so finding one here shows that the manager
        // added it and passed the settings on.
        Assert.True(_withBloom.TryGet<ZoomBlur>(out var zoom));
        Assert.Equal((true, 3f, true, 9, 2), (zoom.active, zoom.focusPower.value, zoom.focusPower.overrideState, zoom.focusDetail.value, zoom.downSample.value));
        // A string fits none of the forms. The Lua error reaches C# as an exception whose text
        // names the method and the argument types.
        var e = Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("ForwardRenderManager.Instance:SetupZoomBlur('x')"));
        Assert.Contains("invalid arguments to method: ForwardRenderManager:SetupZoomBlur (string)", e.Message);
    }

    [Fact]
    public void Without_a_pipeline_asset_the_asset_operations_raise_into_the_script_and_the_effects_still_work()
    {
        // Clearing the default is not enough, since the constructor gave the manager its own
        // reference; the script sets that one to nil as well.
        RenderPipelineManager.DefaultAsset = null;
        // The pcall passes m explicitly because the method is taken as a plain function. The
        // effect call after it is unprotected, so an error there would fail the whole Eval.
        Assert.StartsWith("false ",
            LuaHostWorld.Eval("""
                local m = ForwardRenderManager.Instance
                m.globalForwardAsset = nil
                local ok, err = pcall(m.SetupShadowResolution, m, 2)
                m:SetupSeparableSubsurfaceScatter(false)
                return tostring(ok) .. " " .. tostring(err)
                """));
        Assert.True(_bare.TryGet<SeparableSubsurfaceScatter>(out var sss) && !sss.active);
    }

    [Fact]
    public void A_zoom_pulse_at_30_fps_rises_by_a_thirtieth_of_its_strength_falls_and_ends_at_0()
    {
        // This tick sets a frame time of 1/30 before the pulse starts. The first sample is read
        // before another tick and must already be about 0.033, so StartZoom takes its first step
        // at once.
        _world.Host.Tick(1f / 30f);
        LuaHostWorld.Eval("ForwardRenderManager.Instance:StartZoom(1, 0.5) return ''");
        var powers = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Assert.True(_withBloom.TryGet<ZoomBlur>(out var z));
            powers.Add(z.focusPower.value);
            _world.Host.Tick(1f / 30f);
        }
        Assert.InRange(powers[0], 0.03f, 0.036f);
        Assert.InRange(powers[1] - powers[0], 0.03f, 0.036f);
        int peak = powers.IndexOf(powers.Max());
        // Rising by 1/30 per tick, the power reaches 0.5 at the fifteenth sample, index 14; the
        // range allows a step or two of rounding. Falling at the same rate takes another 15 ticks,
        // so 40 samples are enough to see it end at exactly 0.
        Assert.InRange(peak, 13, 16);
        Assert.InRange(powers[peak], 0.45f, 0.55f);
        Assert.InRange(powers[peak + 3] - powers[peak + 4], 0.03f, 0.036f);
        Assert.Equal(0f, powers[^1]);
    }

    /// <summary>
    /// The sample game's quality switch ("demo/quality.lua"), loaded as the game's require does: without the
    /// global E some test hosts define. It starts at the high preset and each Q press steps to the next.
    /// </summary>
    [Fact]
    public void The_sample_quality_switch_steps_shadow_map_post_processing_and_bloom_mode_on_Q()
    {
        // Climbs from the test's output folder to the one holding the solution file. Without such
        // a folder dir becomes null and Path.Combine throws, so the search cannot run forever.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "ClientLayer.slnx"))) dir = Path.GetDirectoryName(dir)!;
        string source = File.ReadAllText(Path.Combine(dir, "src", "Game", "Scripts", "demo", "quality.lua"));
        LuaHostWorld.State.SetGlobal("qualityChunk", LuaHostWorld.State.LoadString(source, "demo.quality"));
        // The chunk was compiled but not run. Its environment passes lookups on to the real
        // globals except for E, which reads as nil, so a script that leaned on E would fail here.
        // The returned module is kept in a global for the later Evals.
        LuaHostWorld.Eval("""
            local game = setmetatable({}, { __index = function(_, k) if k ~= "E" then return _G[k] end end })
            quality = setfenv(qualityChunk, game)()
            quality.start()
            return ""
            """);
        // The first entry is the state after start and before any key, so six steps give seven
        // entries.
        var seen = new List<string> { State() };
        foreach (bool pressed in new[] { true, false, true, true, false, true })
        {
            // A key press counts for the frame in which it is applied, so a new frame begins
            // before the event. After the update the key is released in a frame of its own;
            // otherwise the next press would not be a new one.
            Input.State.BeginFrame();
            if (pressed) Input.State.Apply(PlatformEvent.KeyDown(KeyCode.Q));
            LuaHostWorld.Eval("quality.update() return ''");
            if (pressed)
            {
                Input.State.BeginFrame();
                Input.State.Apply(PlatformEvent.KeyUp(KeyCode.Q));
            }
            seen.Add(State());
        }
        // Presses lead from the high preset to low, medium, high and low again. The two steps
        // without a press repeat the entry before them.
        Assert.Equal(
        [
            "2048 post High/override/active", "512 - Low/override/active", "512 - Low/override/active",
            "1024 post Low/override/active", "2048 post High/override/active", "2048 post High/override/active",
            "512 - Low/override/active",
        ], seen);
        Assert.Equal(Bloom(_withBloom), Bloom(_bare));

        string State() => FormattableString.Invariant(
            $"{_asset.MainLightShadowmapResolution} {(_main.Settings!.renderPostProcessing ? "post" : "-")} {Bloom(_withBloom)}");
    }

    [Fact]
    public void A_renderer_feature_is_found_by_name_as_the_renderer_had_it_at_the_first_call()
    {
        // A renderer built from null data starts without features, which gives the lookup a case
        // to miss.
        var bare = new ForwardRenderer((ForwardRendererData?)null);
        var data = new ForwardRendererData();
        data.RendererFeatures.Add(new CustomGrabPassFeature());
        var listed = new ForwardRenderer(data);
        LuaHostWorld.State.SetGlobal("bare", bare);
        LuaHostWorld.State.SetGlobal("listed", listed);
        const string Ask = "return tostring(ScriptableRendererExtension.GetRendererFeature(bare, 'CustomGrabPassFeature')) .. ' ' .. tostring(ScriptableRendererExtension.GetRendererFeature(listed, 'CustomGrabPassFeature') ~= nil)";
        Assert.Equal("nil true", LuaHostWorld.Eval(Ask));
        // Both lists change after the first lookup, yet the answers must not: the result of the
        // first call is remembered for a renderer, even when it was nil.
        bare.RendererFeatures.Add(new CustomGrabPassFeature());
        data.RendererFeatures.Clear();
        Assert.Equal("nil true", LuaHostWorld.Eval(Ask));
    }
}
