/*
 * Drives the speed controller, the start-time stamp and the ghost trail from Lua, checking that
 * their bindings pass values both ways. Two tests return their results as one joined string. The
 * stamp test builds its object in C#, lets the script find it by name, and then reads the
 * renderer's property block back in C#.
 */
using Client.Effects;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Effects;

/// <summary>The speed controller, the start-time stamp and afterimages driven through their generated bindings on the shared Lua host.</summary>
public sealed class EffectSpeedScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_slows_an_effect_and_restores_it()
    {
        // Trail time is divided by the rate. From 1, rate 2 gives 0.5, ending restores 1, and rate
        // 11 is rejected and leaves 1. Writing speedRate 4 and calling SpeedRateValueChange gives
        // 0.25. The RecordAllSpeedSetting call that follows leaves it at 0.25 and does not divide
        // it a second time.
        Assert.Equal("0.5 2 | 1 1 | 1 | 4 0.25",
            LuaHostWorld.Eval("""
                local fx = E.SceneObject.New("slowed")
                local trail = fx:AddComponent(E.TrailRenderer)
                trail.Time = 1
                local controller = fx:AddComponent(EffectSpeedController)
                controller:StartController(2)
                local applied = tostring(trail.Time) .. " " .. tostring(controller.oldSpeedRate)
                controller:EndController()
                local restored = tostring(trail.Time) .. " " .. tostring(controller.oldSpeedRate)
                controller:StartController(11)
                local rejected = tostring(trail.Time)
                controller.speedRate = 4
                controller.oldSpeedRate = 1
                controller:SpeedRateValueChange()
                controller:RecordAllSpeedSetting(fx.Transform)
                return applied .. " | " .. restored .. " | " .. rejected .. " | " .. tostring(controller.oldSpeedRate) .. " " .. tostring(trail.Time)
                """));
    }

    [Fact]
    public void A_script_sets_a_float_and_a_texture_on_one_renderer_only()
    {
        var material = new Material(EffectShaders.Find(EffectShaders.TimedScroll)!);
        // The script looks the object up by this exact name, so the two strings must stay the
        // same.
        var o = new SceneObject("stamped by script");
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        o.AddComponent<ResetShaderStartTime>();
        Assert.Equal("ok", LuaHostWorld.Eval("""
            local stamp = E.SceneObject.Find("stamped by script"):GetComponent(ResetShaderStartTime)
            stamp:SetFloat("_TimeSpeed", 2.5)
            stamp:SetTexture("_MainTex", E.Texture2D.New(2, 2))
            stamp:SetFloat("_Missing", 1)
            return "ok"
            """));
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(2.5f, block.GetFloat(Shader.PropertyToID("_TimeSpeed")));
        Assert.Equal(2, block.GetTexture(Shader.PropertyToID("_MainTex"))?.Width);
        // The script never writes "_StartTime"; the component stamped it, and the script's own
        // values must join it in the block without wiping it out.
        Assert.True(block.HasProperty(Shader.PropertyToID("_StartTime")));
        Assert.False(block.HasProperty(Shader.PropertyToID("_Missing")));
        // The shared material keeps its 1 while the block holds 2.5, so other renderers using the
        // material are not affected.
        Assert.Equal(1f, material.GetFloat("_TimeSpeed"));
    }

    [Fact]
    public void A_script_configures_afterimages()
    {
        // The three times are sums of powers of two, so they are exact as floats and print without
        // rounding digits. The script never sets the 0.5, which is the tint's alpha.
        Assert.Equal("true 0.125 0.375 0.25 0.5 | false",
            LuaHostWorld.Eval("""
                local hero = E.SceneObject.New("ghosted")
                local ghost = hero:AddComponent(GhostTrail)
                ghost:SetMaterial(E.Material.New(E.Shader.Find("Engine/Unlit")))
                ghost:SetTimeParams(0.125, 0.375, 0.25)
                ghost:SetIsShow(true)
                local on = table.concat({ tostring(ghost.openGhostTrail), tostring(ghost.intervalTime), tostring(ghost.lifeTime),
                  tostring(ghost.fadeTime), tostring(ghost.tintColor.a) }, " ")
                ghost.openGhostTrail = false
                return on .. " | " .. tostring(ghost.openGhostTrail)
                """));
    }
}
