using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>Names a scene's interface cameras: when enabled, its array (the array itself) becomes the pipeline's <see cref="ForwardRenderPipeline.uiCamera"/>.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Performance", "CA1819", Justification = "The scene's array is handed to the pipeline as it is.")]
public sealed class UICameraSetting : Behaviour
{
    public Camera?[]? m_Camera;

    protected override void OnEnable() => ForwardRenderPipeline.uiCamera = m_Camera;
}
