/*
 * Drives the sky clouds from Lua and then checks the same component from C#. The script creates
 * the object, sets its fields, and returns a joined string that covers the enum conversion, the
 * derived values and the sky keyword. It also leaves the component in the global CLOUDS, which the
 * second script uses, so the two Eval calls must run in this order.
 */
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Clouds;

/// <summary>The sky clouds as the scripts (and the day/night controller's bindings) see them.</summary>
public sealed class CloudScriptTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_adds_the_sky_clouds_and_sets_their_colours_and_layer()
    {
        var sky = new Material(Shader.Find("Engine/Skybox")!);
        LuaHostWorld.State.SetGlobal("sky", sky);
        // The component is added to an active object, before skyboxMaterial is set, so the script
        // turns it off and on again to have it enabled with the material; the last "true" depends
        // on that. The first numbers are the sizes for Sub2x2 and Sub8x8, then a 2 that appears
        // only if EffectiveIterations is 128. The colour parts 0.5 and 0.25 are exact in binary
        // and print without rounding noise.
        Assert.Equal("2 8 2 | 0.5 0.25 | 69833 | true",
            LuaHostWorld.Eval("""
                local clouds = E.SceneObject.New("sky clouds"):AddComponent(ProceduralClouds)
                clouds.cloudTopColor = Color.New(0.9, 0.8, 0.7, 1)
                clouds.cloudBaseColor = Color.New(0.5, 0.25, 0.125, 1)
                clouds.cloudSunColor = Color.New(1, 0.5, 0, 1)
                clouds.subPixelSize = SubPixelSize.Sub8x8
                clouds.downsample = 3
                clouds.skyboxMaterial = sky
                clouds:OnValidate()
                clouds.Enabled = false
                clouds.Enabled = true
                CLOUDS = clouds
                return table.concat({
                  tostring(ProceduralClouds.SubPixelSizeToInt(SubPixelSize.Sub2x2)),
                  tostring(ProceduralClouds.SubPixelSizeToInt(clouds.subPixelSize)),
                  tostring(clouds.EffectiveIterations == 128 and 2 or 0),
                  "|", tostring(clouds.cloudBaseColor.r), tostring(clouds.cloudBaseColor.g),
                  "|", tostring(math.floor(clouds:CalculateMaxDistance())),
                  "|", tostring(sky:IsKeywordEnabled(ProceduralClouds.SkyKeyword)) }, " ")
                """));
        var clouds = SceneObject.Find("sky clouds")!.GetComponent<ProceduralClouds>()!;
        // OnValidate has already run in the script, so these checks also show that it leaves such
        // values unchanged.
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), clouds.cloudTopColor);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), clouds.cloudSunColor);
        Assert.Equal(SubPixelSize.Sub8x8, clouds.subPixelSize);
        Assert.Equal(3, clouds.downsample);
        Assert.Same(sky, clouds.skyboxMaterial);
        // The two offsets are plain numbers for the script; coverageOffset takes them over in
        // UpdateSharedFromPublicProperties, so it is read only after that call.
        Assert.Equal("0.25 -0.5", LuaHostWorld.Eval("""
            CLOUDS.coverageOffsetX = 0.25
            CLOUDS.coverageOffsetY = -0.5
            CLOUDS:UpdateSharedFromPublicProperties()
            return tostring(CLOUDS.coverageOffset.x) .. " " .. tostring(CLOUDS.coverageOffset.y)
            """));
    }
}
