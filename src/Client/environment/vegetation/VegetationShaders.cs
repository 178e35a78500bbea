using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>
/// The vegetation's shaders: the grass ("_Compute_ON" reads "visibleList"; "QUALITY_MID" / "QUALITY_HIGH";
/// bending by "_InteractionData" under "_INTERACTION_ON" and by "_GlobalWind"), the interaction map's collider
/// stamp and fade blit (found through <see cref="RenderShaders.Find"/>), and the GPU culling kernel.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the rendering components.")]
public static class VegetationShaders
{
    public const string Grass = "Vegetation/Grass";
    public const string Collider = "Hidden/VegetationCollider";
    public const string Blit = "Hidden/InteractionBlit";

    /// <summary>A new copy of the culling kernel (kernel 0, 64 threads per group; each patch sets its own buffers).</summary>
    public static ComputeShader CreateCullingKernel()
    {
        using var stream = typeof(VegetationShaders).Assembly.GetManifestResourceStream("compute:InstanceCulling.compute")
            ?? throw new FileNotFoundException("compute:InstanceCulling.compute");
        using var reader = new StreamReader(stream);
        return ComputeShader.FromSource(reader.ReadToEnd());
    }
}
