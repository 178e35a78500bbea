/*
 * Runs Lua against the environment components and compares one joined string per script, then
 * checks the C# side where the string cannot show it. The LuaUtils functions reach the sky
 * controller through the main camera or a fixed scene path, while other calls go directly to the
 * bound types. The script host is new for each test, but quality sets, the player position and the
 * sky settings are static, so Dispose clears them after closing the host.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Env;

/// <summary>The environment's bindings and the script library's environment functions, called from Lua on the host's machine.</summary>
public sealed class EnvironmentScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    /// <summary>
    /// The static lists and positions survive the host. A quality set left in the list would, for
    /// example, break the count of 1 expected by the quality test.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        SkyScene.Reset();
        GameQualitySetting.GameQualityList.Clear();
        DRMController.rolePos = Vector3.Zero;
    }

    /// <summary>
    /// Each part of the result between the bars records one step, and the steps build on each
    /// other: the later ones see the time, weather and flags left by the earlier ones.
    /// </summary>
    [Fact]
    public void A_script_drives_the_controller_on_the_main_camera_through_its_binding_and_the_library()
    {
        // Hour 12 is half a day, so the linear fog curve from 0 to 240 gives 120. The snow time is
        // printed with one decimal because 0.4 as a float would show extra digits in Lua. Emission
        // red is 0 at noon and 1 at hour 19. With CanUpdate off, the call for hour 5 changes
        // nothing, so the time stays 19 and the night object stays active.
        Assert.Equal("12 true false 120 | true 0.5 0.5 | false 0 | true 0.4 true | 0 1 | 19 true | true true",
            LuaHostWorld.Eval("""
                local cam = E.SceneObject.New("cam")
                cam.Tag = "MainCamera"
                cam:AddComponent(E.Camera)
                local day, night = E.SceneObject.New("day"), E.SceneObject.New("night")
                local sky = cam:AddComponent(SkyDemo)
                sky.DayPrefab:Add(day)
                sky.NightPrefab:Add(night)
                sky.emissionColor = Color.New(1, 0, 0, 1)
                sky.thunderTime = 3
                sky.DayAndNight.FogStart = E.AnimationCurve.Linear(0, 0, 1, 240)
                LuaUtils.UpdateTimeLine(12, 0)
                local r = { table.concat({ sky.Timeline, tostring(day.ActiveSelf), tostring(night.ActiveSelf), sky.FogStart }, " ") }
                LuaUtils.UpdateRain(0.5)
                r[#r + 1] = table.concat({ tostring(SkyDemo.rainOn), sky.rainIntensity, sky.RainIntensity }, " ")
                LuaUtils.StopRain()
                r[#r + 1] = tostring(SkyDemo.rainOn) .. " " .. sky.rainIntensity
                LuaUtils.UpdateSnow(0.4)
                r[#r + 1] = table.concat({ tostring(SkyDemo.snowOn), string.format("%.1f", sky.currentTime), tostring(sky.ambient == sky.Snow) }, " ")
                LuaUtils.StopSnow()
                LuaUtils.SkyPlay(1)
                local before = sky.EmissionColor.r
                sky:UpdateTimeLine(19, 0)
                r[#r + 1] = before .. " " .. sky.EmissionColor.r
                sky.CanUpdate = false
                LuaUtils.UpdateTimeLine(5, 0)
                r[#r + 1] = sky.Timeline .. " " .. tostring(night.ActiveSelf)
                SkyDemo.rainOn = true
                r[#r + 1] = tostring(SkyDemo.rainOn) .. " " .. tostring(sky == cam:GetComponent(SkyDemo) and tostring(sky) ~= nil)
                return table.concat(r, " | ")
                """));
    }

    [Fact]
    public void The_library_finds_the_controller_on_the_scene_path_and_does_nothing_without_a_main_camera()
    {
        // Builds the path scene/volume/skydemo, with the controller at its end and not on the
        // camera as in the test above.
        var volume = new SceneObject("scene");
        var inner = new SceneObject("volume");
        inner.Transform.SetParent(volume.Transform, false);
        var holder = new SceneObject("skydemo");
        holder.Transform.SetParent(inner.Transform, false);
        var sky = holder.AddComponent<SkyDemo>();
        // The same two calls run twice. The first time there is no main camera and they must
        // return without an error or a change; the second time they must reach the controller.
        LuaHostWorld.Eval("LuaUtils.UpdateTimeLine(8, 0) LuaUtils.UpdateRain(0.3) return ''");
        Assert.Equal((0f, 0f), (sky.Timeline, sky.rainIntensity));   // no main camera yet
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        LuaHostWorld.Eval("LuaUtils.UpdateTimeLine(8, 0) LuaUtils.UpdateRain(0.3) return ''");
        Assert.Equal((8f, 0.3f), (sky.Timeline, sky.rainIntensity));
        // A surplus argument has to be refused by the binding. The exact exception type is left
        // open, and only part of the message is matched.
        Assert.Contains("no overload for method takes '1' arguments", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.StopRain(1)")).Message);
    }

    [Fact]
    public void Scripts_switch_quality_sets_move_the_player_and_register_dissolve_materials()
    {
        var high = new SceneObject("high");
        var low = new SceneObject("low");
        var setting = new SceneObject("quality").AddComponent<GameQualitySetting>();
        // The high set is filled from C# and the low set from a Lua table in the script, so both
        // ways of assigning the array are exercised.
        setting.highLevel = [high];
        LuaHostWorld.State.SetGlobal("low", low);
        var mat = SkyScene.NewMaterial("skin");
        LuaHostWorld.State.SetGlobal("skin", mat);
        // The quality list is a C# list, so its first entry has index 0 even in Lua. The 3 is the
        // z that UpdateGrass stored as the player position. The material count is 1 although the
        // skin is added twice, because the inverted list is separate, and the closing 2 is the
        // radius passed to UpdateMaterialValue.
        Assert.Equal("1 | 3 | 1 2 3 | true 2",
            LuaHostWorld.Eval("""
                local q = GameQualitySetting.GameQualityList[0]
                q.lowLevel = { low }
                LuaUtils.SetQualityLevels(2)
                local r = { tostring(GameQualitySetting.GameQualityList.Count) }
                LuaUtils.UpdateGrass(1, 2, 3)
                r[#r + 1] = tostring(DRMController.rolePos.z)
                local hero = E.SceneObject.New("hero"):AddComponent(DRMPlayerController)
                hero:AddDissolveMaterial(skin)
                hero:AddDissolveInvertMaterial(skin)
                hero:UpdateMaterialValue(2, 1, 0, 1, 1, Color.New(0, 1, 0, 1))
                DRMPlayerController.rolePos = Vector3.New(1, 2, 3)
                local p = DRMPlayerController.rolePos
                r[#r + 1] = table.concat({ p.x, p.y, p.z }, " ")
                r[#r + 1] = tostring(hero.materials.Count == 1) .. " " .. hero.radius
                return table.concat(r, " | ")
                """));
        Assert.Equal((true, false), (high.ActiveSelf, low.ActiveSelf));
        // UpdateGrass also passes the position to the shaders as a global vector, with 0 in the
        // fourth component.
        Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector("_obstacle"));
        // The script wrote rolePos through DRMPlayerController, yet it is read here through
        // DRMController, so both names must lead to the same position.
        Assert.Equal(new Vector3(1, 2, 3), DRMController.rolePos);
    }
}
