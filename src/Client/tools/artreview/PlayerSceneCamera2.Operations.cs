/*
 * Lets scene buttons and pointer events drive the walker and switch rendering settings for
 * comparison. Jumping and flying only set fields and start an animation; the movement itself
 * happens in Update, which reads those fields. The rendering operations take no arguments and pass
 * fixed values to ForwardRenderManager, App or Shader, so the last call on a setting wins. The
 * panel operations share one toggle that resolves a path under the canvas, while the button
 * helpers search the canvas by name. Scene references may be unset or destroyed, so they are
 * checked with IsAlive before use.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Client.Shell;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace ArtEditor;

/// <summary>The walker's operations that the review scene's buttons and events call.</summary>
[SuppressMessage("Performance", "CA1822", Justification = "The review scene's buttons call every operation on the component.")]
public sealed partial class PlayerSceneCamera2
{
    const string CameraPanelPath = "ShowPanel/CameraPanel";
    const string MissingChild = "未找到指定的子节点: ";

    /// <summary>The next frame starts a jump.</summary>
    public void DoJump() => isJump = true;

    /// <summary>Flying switches movement and gravity off and plays the fly state; landing plays the idle state.</summary>
    public void DoFly(bool bFly)
    {
        if (bFly)
        {
            // While this is set, Update skips Walk, so keys, gravity and the R reset have no
            // effect. A jump requested in flight stays in isJump until Walk runs again after
            // landing.
            bOtherPosition = true;
            _characterState = CharacterState.Fly;
            // Played here because UpdateAnimation has no case for Fly: it records the state but
            // starts nothing.
            PlayAnim(flyAnim);
        }
        else
        {
            _characterState = CharacterState.Idle;
            bOtherPosition = false;
            PlayAnim(idleAnim);
        }
    }

    public void SetFrameFull()
    {
        App.TargetFrameRate = -1;
        // The label gets a word meaning "no limit", where SetFrame would have printed -1.
        if (IsAlive(fpsText)) fpsText!.Value = "不限制";
    }

    public void SetFrame30() => SetFrame(30);

    public void SetFrame45() => SetFrame(45);

    public void SetFrame60() => SetFrame(60);

    public void SetupRenderScale() => ForwardRenderManager.Instance.SetupRenderScale(1f);

    public void SetupRenderScale2() => ForwardRenderManager.Instance.SetupRenderScale(0.8f);

    public void SetupSupportsHDR() => ForwardRenderManager.Instance.SetupSupportsHDR(true);

    public void SetupSupportsHDR2() => ForwardRenderManager.Instance.SetupSupportsHDR(false);

    public void SetupShadowEnabled() => ForwardRenderManager.Instance.SetupShadowEnabled(true);

    public void SetupShadowEnabled2() => ForwardRenderManager.Instance.SetupShadowEnabled(false);

    public void SetupSupportColorTexture() => ForwardRenderManager.Instance.SetupSupportColorTexture(true);

    public void SetupSupportColorTexture2() => ForwardRenderManager.Instance.SetupSupportColorTexture(false);

    public void SetupSupportDepthTexture() => ForwardRenderManager.Instance.SetupSupportDepthTexture(true);

    public void SetupSupportDepthTexture2() => ForwardRenderManager.Instance.SetupSupportDepthTexture(false);

    public void SetupSupportPostProcessing() => ForwardRenderManager.Instance.SetupSupportPostProcessing(true);

    public void SetupSupportPostProcessing2() => ForwardRenderManager.Instance.SetupSupportPostProcessing(false);

    /// <summary>
    /// Shares one global value with SetShaderLod2, which lowers it from 300 to 200.
    /// </summary>
    public void SetShaderLod() => Shader.GlobalMaximumLOD = 300;

    public void SetShaderLod2() => Shader.GlobalMaximumLOD = 200;

    /// <summary>Shows or hides the panel at <see cref="childName"/> under the canvas.</summary>
    public void ShowUI() => TogglePanel(childName);

    /// <summary>Shows or hides the camera panel ("ShowPanel/CameraPanel") under the canvas.</summary>
    public void ShowCameraUI() => TogglePanel(CameraPanelPath);

    /// <summary>A press inside the joystick's area is the joystick's: the event is marked used.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Without a live joystick area, or for a press outside it, the event stays unused.
        if (!IsAlive(joystickArea) || !joystickArea!.ContainsScreenPoint(eventData.Position, eventData.PressEventCamera)) return;
        Log.Info("Touch in joystick area, blocking event.");
        eventData.Use();
    }

    void SetFrame(int rate)
    {
        App.TargetFrameRate = rate;
        // Reads the rate back from App, so the label shows what the property holds, such as "45"
        // after SetFrame45.
        if (IsAlive(fpsText)) fpsText!.Value = App.TargetFrameRate.ToString(CultureInfo.InvariantCulture);
    }

    void TogglePanel(string? path)
    {
        // A dead canvas, an empty path and a path that finds nothing all end as null, and so in
        // the same warning.
        var panel = IsAlive(canvas) && !string.IsNullOrEmpty(path) ? canvas!.Transform.Find(path) : null;
        if (panel is null)
        {
            Log.Warning(MissingChild + path, this);
            return;
        }
        // ActiveSelf is the panel's own flag, so the toggle flips it even while a parent is
        // inactive.
        panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf);
    }

    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept for review scenes that wire their buttons from code; nothing calls it yet.")]
    void AddBtn(string btnName, Action action)
    {
        // A missing canvas, object or Button ends the chain in null, and the action is dropped
        // without a warning.
        var button = FindUnderCanvas(btnName)?.SceneObject.GetComponent<Button>();
        button?.OnClick.AddListener(action);
    }

    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept for review scenes that label their buttons from code; nothing calls it yet.")]
    void ChangeBtnText(string btnName, string txt)
    {
        // The label must sit on a child named "Text" of the object found; otherwise nothing
        // changes.
        var label = FindUnderCanvas(btnName)?.Find("Text")?.SceneObject.GetComponent<Text>();
        if (label is not null) label.Value = txt;
    }

    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept as the review tools declare it; it does nothing.")]
    void AddBtns() { }

    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept as the review tools declare it; it does nothing.")]
    void CullingBtnHandler() { }

    /// <summary>
    /// Takes a bare object name, unlike TogglePanel, which needs the path from the canvas.
    /// </summary>
    Transform? FindUnderCanvas(string name) => IsAlive(canvas) ? PluginsTool.SearchHierarchyForTransform(canvas!.Transform, name, true) : null;
}
