/*
 * Runs Lua snippets against the effect bindings and compares the text they return with an expected
 * string. LuaHostWorld supplies the engine and script state for each test, and objects made by a
 * script stay in the scene, so C# code can inspect them after Eval returns. Trail quality is
 * static, so Dispose puts it back before closing the world.
 */
using Client.Effects;
using Client.Tests.LuaHost;
using Engine;

namespace Client.Tests.Effects;

/// <summary>The effect classes the scripts see, driven through their generated bindings on the shared Lua host.</summary>
public sealed class EffectScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose()
    {
        // The weapon trail test lowers this static setting to false and 2. Without the reset, that
        // choice would carry over into later tests.
        EffectXWeaponTrail.SetQuality(true, 1);
        _world.Dispose();
    }

    /// <summary>
    /// With three objects in the list, a stack of 2 shows the first two and hides the third, and a
    /// stack of 0 hides all three.
    /// </summary>
    [Fact]
    public void A_script_sets_a_buff_stack()
    {
        Assert.Equal("true true false | false false false",
            LuaHostWorld.Eval("""
                local holder = E.SceneObject.New("buff")
                local buff = holder:AddComponent(EffectBuffStack)
                local list = buff.objList
                for i = 1, 3 do list:Add(E.SceneObject.New("stack" .. i)) end
                local function shown()
                  local s = {}
                  for i = 0, list.Count - 1 do s[#s + 1] = tostring(list[i].ActiveSelf) end
                  return table.concat(s, " ")
                end
                buff:SetStack(2)
                local two = shown()
                buff:SetStack(0)
                return two .. " | " .. shown()
                """));
    }

    [Fact]
    public void A_script_configures_a_weapon_trail_and_sets_the_quality()
    {
        // The script builds the trail on an inactive object, so both end points and the quality
        // are set before it is first activated. Granularity reads 30 although the script wrote 60,
        // because the quality call comes in between. The last pair is the time scale after
        // resuming, 1, and then the one saved during the pause, 0.
        Assert.Equal("1.2.0 | 30 | 24 | 0.5 | true | 1 0",
            LuaHostWorld.Eval("""
                local blade = E.SceneObject.New("blade")
                local hilt = E.SceneObject.New("hilt").Transform
                local tip = E.SceneObject.New("tip").Transform
                tip.Position = Vector3.New(0, 2, 0)
                local o = E.SceneObject.New("trail")
                o:SetActive(false)
                local trail = o:AddComponent(EffectXWeaponTrail)
                trail.PointStart = hilt
                trail.PointEnd = tip
                trail.MaxFrame = 24
                trail.granularity = 60
                trail.trailStopTime = 0.5
                trail.MyVetexColor = Color.New(1, 0, 0, 1)
                trail.UseWith2D = false
                trail.SortingOrder = 3
                trail.durationTime = 2
                EffectXWeaponTrail.SetQuality(false, 2)
                o:SetActive(true)
                local mat = E.Material.New(E.Shader.Find("Engine/UnlitTransparent"))
                local changed = trail:SetSharedMaterial(mat)
                trail.IsPause = true
                local paused = E.Time.TimeScale
                trail.IsPause = false
                return table.concat({ EffectXWeaponTrail.Version, tostring(trail.Granularity), tostring(trail.MaxFrame),
                  tostring(trail.trailStopTime), tostring(changed), tostring(E.Time.TimeScale) .. " " .. tostring(paused) }, " | ")
                """));
        var trail = SceneObject.FindAll<EffectXWeaponTrail>().Single();
        // The width of 2 is never set by the script: it is the distance from the hilt at the
        // origin to the tip at (0, 2, 0).
        Assert.Equal((2f, 3, new Color(1, 0, 0, 1)), (trail.TrailWidth, trail.SortingOrder, trail.MyVetexColor));
        Assert.False(EffectXWeaponTrail.UseHighQuality);
        // With no material to inspect, the name falls back to "_Color".
        Assert.Equal("_Color", trail.GetMaterialColorName(null));
    }
}
