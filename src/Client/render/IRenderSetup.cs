using System.Diagnostics.CodeAnalysis;

/// <summary>A settings record of the <see cref="ForwardRenderManager"/>: apply, back to defaults, gather the targets.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the rendering components.")]
public interface IRenderSetup
{
    void Setup();

    void Reset();

    void Configure(ForwardRenderManager manager);
}
