using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>
/// The switch <see cref="Client.Tools.ForwardOverdrawReader"/> finds by the name "OverdrawRendererFeature" and turns on
/// while it measures. It enqueues no pass: cameras draw as they always do.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The renderer asset knows the feature by its bare type name.")]
public sealed class OverdrawRendererFeature : ScriptableRendererFeature
{
    public OverdrawRendererFeature() => Name = "OverdrawRendererFeature";

    public override void Create() { }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) { }
}
