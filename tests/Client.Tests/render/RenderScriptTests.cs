/*
 * Runs Lua snippets against the render pipeline's script bindings and checks both the string a
 * snippet returns and the engine state it leaves behind. A snippet joins its readings with bars,
 * so one assertion covers several values. Objects reach Lua through script globals or are made
 * inside the snippet. xUnit builds a new instance for each test, so each gets its own started
 * world, but ForwardRenderPipeline.uiCamera is static and the test that sets it also clears it.
 */
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Render;

/// <summary>The pipeline's camera flags, the interface cameras and the shadow components, used by a script through their generated bindings.</summary>
public sealed class RenderScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_sets_the_camera_flags_and_the_interface_cameras()
    {
        var ui = new SceneObject("ui").AddComponent<Camera>();
        // Kept in a local because the test later asks for this same instance: the binding must
        // hand over the reference, not a converted copy.
        Camera[] cameras = [ui];
        LuaHostWorld.State.SetGlobal("uiCams", cameras);
        LuaHostWorld.State.SetGlobal("uiCam", ui);
        Assert.Equal("false false | true true | 1",
            LuaHostWorld.Eval("""
                local settings = uiCam.SceneObject:AddComponent(E.AdditionalCameraData)
                local before = tostring(settings.isUICamera) .. " " .. tostring(settings.isSSAOEnabled)
                settings.isUICamera = true
                settings.isSSAOEnabled = true
                settings.renderType = E.CameraRenderType.Overlay
                LuaUtils.UpdateUICamera(uiCams)
                return before .. " | " .. tostring(settings.isUICamera) .. " " .. tostring(settings.isSSAOEnabled) .. " | " .. tostring(uiCam.RenderType)
                """));
        Assert.Same(cameras, ForwardRenderPipeline.uiCamera);
        Assert.True(ui.Settings!.isUICamera);
        Assert.Contains("no overload for method takes '0' arguments", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.UpdateUICamera()")).Message);
        ForwardRenderPipeline.uiCamera = null;
    }

    [Fact]
    public void A_script_drives_the_blob_shadow_and_switches_the_unique_shadows_focus()
    {
        // UpdateFocus counts from 0 although Lua tables start at 1, so UpdateFocus(1) picks b and
        // the radius reads 0.5. The 4 is read from the camera on the blob's object, not from the
        // shadow component.
        Assert.Equal("4 | orb | sun | 1 | 0.5",
            LuaHostWorld.Eval("""
                local o = E.SceneObject.New("blob")
                local blob = o:AddComponent(BlobShadow)
                local orb = E.SceneObject.New("orb")
                local sun = E.SceneObject.New("sun"):AddComponent(E.Light)
                blob:SetFollowTarget(orb)
                blob:SetLight(sun)
                blob:SetProjectionSize(4)
                local hero = E.SceneObject.New("hero")
                local unique = hero:AddComponent(UniqueShadow)
                local a, b = FocusSetup.New(), FocusSetup.New()
                b.radius = 0.5
                unique.shadowFoci = { a, b }
                unique:UpdateFocus(1)
                return table.concat({ tostring(o:GetComponent(E.Camera).OrthographicSize), blob.FollowTarget.Name, blob.LightSource.SceneObject.Name,
                  tostring(unique.shadowMapSize == Dimension.x1024 and 1 or 0), tostring(unique.activeFocus.radius) }, " | ")
                """));
    }

    [Fact]
    public void A_script_plays_a_zoom_blur_pulse_into_the_scene_volume_profiles()
    {
        var scene = new SceneObject("scene");
        // Parent and child together give the path scene/volume, which the snippet reads back as
        // ZoomBlurCurve.VolumePath, so the two names must match it.
        var volumes = new SceneObject("volume");
        volumes.Transform.SetParent(scene.Transform);
        var profile = new VolumeProfile();
        volumes.AddComponent<Volume>().sharedProfile = profile;
        try
        {
            Assert.Equal("scene/volume | 0",
                LuaHostWorld.Eval("""
                    local pulse = KestraEngine.AnimationCurve.New()
                    pulse:AddKey(0, 0)
                    pulse:AddKey(0.1, 30)
                    pulse:AddKey(0.4, 0)
                    local o = E.SceneObject.New("pulse")
                    local curve = o:AddComponent(ZoomBlurCurve)
                    curve.zoomBlurCurve = pulse
                    _G.zoomPulse = curve
                    return ZoomBlurCurve.VolumePath .. " | " .. tostring(curve.startTime)
                    """));
            // A tick of 0.1 s lands on the curve's second key, where the focus power peaks at 30.
            // The profile started empty, so the ZoomBlur found in it was added along the way.
            _world.Host.Tick(0.1f);
            Assert.True(profile.TryGet<ZoomBlur>(out var blur));
            Assert.Equal(30f, blur.focusPower.value, 2);
            Assert.True(blur.focusPower.overrideState);
            Assert.Equal("0.1", LuaHostWorld.Eval("return string.format('%.1f', zoomPulse.startTime)"));
        }
        finally
        {
            // This also runs after a failed assertion. The global goes first, so the script no
            // longer names the component when its object is destroyed.
            LuaHostWorld.Eval("_G.zoomPulse = nil return ''");
            EngineObject.DestroyImmediate(SceneObject.Find("pulse"));
            EngineObject.DestroyImmediate(scene);
        }
    }
}
