/*
 * Presses the review scene's buttons by calling the walker's methods directly, then reads back the
 * setting, text or panel each one should affect. Much of what they change is static or shared,
 * such as the target frame rate, the shader level of detail and the default pipeline asset. Tests
 * therefore put a setting at a different value before the press, so that a button which does
 * nothing is noticed. Warnings are read from a log capture that lives as long as the instance.
 */
using Engine;
using Engine.Graphics;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Tools.ArtReview;

/// <summary>The review scene's buttons: frame caps, panels, the render-quality facade and the shader level of detail.</summary>
public sealed class PlayerSceneCamera2OperationsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already listening when
    /// the rig is built. Dispose ends it last, after the rig.
    /// </summary>
    readonly LogCapture _log = new();
    readonly ForwardPipelineAsset _asset = new();
    readonly WalkerRig _rig;

    public PlayerSceneCamera2OperationsTests()
    {
        // The configure callback runs before the walker is activated, so the pipeline asset is
        // already the default when the walker wakes.
        _rig = new WalkerRig(dt: 0.1f, configure: _ => RenderPipelineManager.DefaultAsset = _asset);
        _rig.Frame();
    }

    public void Dispose()
    {
        // The level of detail limit is static and outlives the rig, so the limit is lifted here to
        // keep a value set by one test from reaching the next.
        Shader.GlobalMaximumLOD = int.MaxValue;
        _rig.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData("SetFrame30", 30, "30")]
    [InlineData("SetFrame45", 45, "45")]
    [InlineData("SetFrame60", 60, "60")]
    [InlineData("SetFrameFull", -1, "不限制")]
    public void The_frame_caps_set_the_target_frame_rate_and_show_it(string button, int rate, string shown)
    {
        var w = _rig.Walker;
        // None of the buttons sets 20, so every row has to show a real change.
        App.TargetFrameRate = 20;
        switch (button)
        {
            case "SetFrame30": w.SetFrame30(); break;
            case "SetFrame45": w.SetFrame45(); break;
            case "SetFrame60": w.SetFrame60(); break;
            case "SetFrameFull": w.SetFrameFull(); break;
        }
        Assert.Equal(rate, App.TargetFrameRate);
        Assert.Equal(shown, w.fpsText!.Value);
    }

    [Fact]
    public void ShowUI_and_ShowCameraUI_toggle_their_panels_and_warn_of_a_missing_one()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Builds the nesting Canvas / Panels / Quality, which matches the path "Panels/Quality"
        // given as childName below.
        var quality = Child(Child(canvas.SceneObject, "Panels"), "Quality");
        var w = _rig.Walker;
        w.canvas = canvas;
        w.childName = "Panels/Quality";
        // The panel starts active, so the first call hides it and the second shows it again.
        w.ShowUI();
        Assert.False(quality.ActiveSelf);
        w.ShowUI();
        Assert.True(quality.ActiveSelf);

        w.childName = "Panels/Nope";
        w.ShowUI();
        w.ShowCameraUI();
        // CameraPanel does not exist yet, so both calls fail to find their child and each logs one
        // warning, in call order. The filter on the message's start leaves out warnings from
        // elsewhere.
        Assert.Equal(["未找到指定的子节点: Panels/Nope", "未找到指定的子节点: ShowPanel/CameraPanel"],
            _log.Messages.Where(m => m.Type == LogType.Warning && m.Text.StartsWith("未找到", StringComparison.Ordinal)).Select(m => m.Text));

        // Once the panel exists the same call finds it. childName still holds the missing path,
        // which shows that ShowCameraUI goes by its own fixed path.
        var panel = Child(Child(canvas.SceneObject, "ShowPanel"), "CameraPanel");
        w.ShowCameraUI();
        Assert.False(panel.ActiveSelf);
        Assert.True(quality.ActiveSelf);
    }

    /// <summary>
    /// Returns the new child, so that calls can be nested to build a path from the outside in.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// On/off settings are written as 1 and 0, so that one float parameter can serve them as well
    /// as the render scale and the level of detail.
    /// </summary>
    [Theory]
    [InlineData("SetupRenderScale", "scale", 1f)]
    [InlineData("SetupRenderScale2", "scale", 0.8f)]
    [InlineData("SetupSupportsHDR", "hdr", 1f)]
    [InlineData("SetupSupportsHDR2", "hdr", 0f)]
    [InlineData("SetupShadowEnabled", "shadows", 1f)]
    [InlineData("SetupShadowEnabled2", "shadows", 0f)]
    [InlineData("SetupSupportColorTexture", "colour", 1f)]
    [InlineData("SetupSupportColorTexture2", "colour", 0f)]
    [InlineData("SetupSupportDepthTexture", "depth", 1f)]
    [InlineData("SetupSupportDepthTexture2", "depth", 0f)]
    [InlineData("SetupSupportPostProcessing", "post", 1f)]
    [InlineData("SetupSupportPostProcessing2", "post", 0f)]
    [InlineData("SetShaderLod", "lod", 300f)]
    [InlineData("SetShaderLod2", "lod", 200f)]
    public void Each_quality_button_changes_one_setting_of_the_render_quality_facade(string button, string setting, float expected)
    {
        // Post-processing is held in the camera's settings component and HDR on the camera itself,
        // while the other switches and the scale are on the pipeline asset.
        var settings = _rig.Camera.GetOrAddSettings();
        // Every setting starts at the other value, so each button is seen to change it.
        _asset.RenderScale = expected == 1f ? 0.5f : 1f;
        // A row expecting 0 starts with all five switches on, and any other row starts with them
        // off. The scale above starts at 0.5 when 1 is expected and at 1 when 0.8 is.
        _rig.Camera.AllowHDR = _asset.SupportsMainLightShadows = _asset.SupportsCameraOpaqueTexture = _asset.SupportsCameraDepthTexture =
            settings.renderPostProcessing = expected == 0f;
        // The start value 100 differs from both expected limits, 300 and 200.
        Shader.GlobalMaximumLOD = 100;
        var w = _rig.Walker;
        Action press = button switch
        {
            "SetupRenderScale" => w.SetupRenderScale,
            "SetupRenderScale2" => w.SetupRenderScale2,
            "SetupSupportsHDR" => w.SetupSupportsHDR,
            "SetupSupportsHDR2" => w.SetupSupportsHDR2,
            "SetupShadowEnabled" => w.SetupShadowEnabled,
            "SetupShadowEnabled2" => w.SetupShadowEnabled2,
            "SetupSupportColorTexture" => w.SetupSupportColorTexture,
            "SetupSupportColorTexture2" => w.SetupSupportColorTexture2,
            "SetupSupportDepthTexture" => w.SetupSupportDepthTexture,
            "SetupSupportDepthTexture2" => w.SetupSupportDepthTexture2,
            "SetupSupportPostProcessing" => w.SetupSupportPostProcessing,
            "SetupSupportPostProcessing2" => w.SetupSupportPostProcessing2,
            "SetShaderLod" => w.SetShaderLod,
            _ => w.SetShaderLod2,
        };
        press();
        float actual = setting switch
        {
            "scale" => _asset.RenderScale,
            "hdr" => _rig.Camera.AllowHDR ? 1f : 0f,
            "shadows" => _asset.SupportsMainLightShadows ? 1f : 0f,
            "colour" => _asset.SupportsCameraOpaqueTexture ? 1f : 0f,
            "depth" => _asset.SupportsCameraDepthTexture ? 1f : 0f,
            "post" => settings.renderPostProcessing ? 1f : 0f,
            _ => Shader.GlobalMaximumLOD,
        };
        // Four decimals absorb the rounding of 0.8, while switches and limits compare as whole
        // numbers.
        Assert.Equal(expected, actual, 4);
    }
}
