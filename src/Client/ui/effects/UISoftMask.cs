using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Writes its rectangle and its world-to-local transform into a soft-mask material ("_SoftMaskRect",
/// "_SoftMaskTrans"), when enabled and whenever its transform changed; the material's shader fades the graphics
/// drawn with it by the mask texture over that rectangle.
/// </summary>
public sealed class UISoftMask : Behaviour
{
    static readonly int s_softMaskTex = Shader.PropertyToID("_SoftMaskTex");
    static readonly int s_softMaskRect = Shader.PropertyToID("_SoftMaskRect");
    static readonly int s_softMaskTrans = Shader.PropertyToID("_SoftMaskTrans");

    public Material? maskMaterial;
    RectTransform? m_RectTransform;
    int _seenVersion = -1;

    /// <summary>The property id of the mask texture (the material's own; this component never writes it).</summary>
    public static int SoftMaskTexId => s_softMaskTex;

    /// <summary>(width, height, pivot x, pivot y) of the rectangle.</summary>
    public Vector4 softMaskRect
    {
        get
        {
            var rt = RectTransform;
            var size = rt.Rect.Size;
            return new Vector4(size.X, size.Y, rt.Pivot.X, rt.Pivot.Y);
        }
    }

    RectTransform RectTransform => m_RectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public bool MaskEnabled() => IsActiveAndEnabled && maskMaterial is not null;

    public void UpdateTransformInfo()
    {
        if (maskMaterial is null) return;
        maskMaterial.SetVector(s_softMaskRect, softMaskRect);
        maskMaterial.SetMatrix(s_softMaskTrans, Transform.WorldToLocalMatrix);
    }

    protected override void OnEnable()
    {
        if (MaskEnabled()) UpdateTransformInfo();
    }

    protected override void Update()
    {
        int version = Transform.Version;
        if (version == _seenVersion) return;
        if (MaskEnabled()) UpdateTransformInfo();
        _seenVersion = version;
    }

    protected override void OnCloned(Component original)
    {
        m_RectTransform = null;
        _seenVersion = -1;
    }
}
