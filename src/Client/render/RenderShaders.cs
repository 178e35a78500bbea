using System.Diagnostics.CodeAnalysis;
using Client.Shell;
using Engine.Graphics;

/// <summary>The shaders the rendering components ship with, read from the client's resources once.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the rendering components.")]
public static class RenderShaders
{
    static readonly Lazy<Shader> s_uniqueShadowReceiver = new(() => Load("UniqueShadowReceiver"));

    /// <summary>
    /// "Client/UniqueShadowReceiver": a flat colour darkened where the main light's shadows or the unique shadow map
    /// (with "UNIQUE_SHADOW" on) cover it, or with the material keyword "_LIT" the scene's lighting darkened under the
    /// unique shadow; it casts shadows too.
    /// </summary>
    public static Shader UniqueShadowReceiver => s_uniqueShadowReceiver.Value;

    public const string UberPost = "Hidden/PostProcessing/UberPost";
    public const string Bloom = "Hidden/PostProcessing/Bloom";
    public const string GaussianDepthOfField = "Hidden/PostProcessing/GaussianDepthOfField";
    public const string BokehDepthOfField = "Hidden/PostProcessing/BokehDepthOfField";
    public const string LightScatter = "Hidden/PostProcessing/LightScatter";

    static readonly Lazy<PostProcessData> s_postProcess = new(() => new PostProcessData
    {
        uberPostPS = Registered(UberPost, "UberPost"),
        bloomPS = Registered(Bloom, "Bloom"),
        gaussianDepthOfFieldPS = Registered(GaussianDepthOfField, "GaussianDepthOfField"),
        bokehDepthOfFieldPS = Registered(BokehDepthOfField, "BokehDepthOfField"),
        lightScatterPS = Registered(LightScatter, "LightScatter"),
    });

    /// <summary>
    /// The post-processing shaders of the pipeline (uber pass, bloom, both depths of field, light scattering),
    /// registered with <see cref="ShaderFind"/> under the names above and looked up there. A renderer draws post
    /// effects once its data has them: <c>rendererData.PostProcessData = RenderShaders.PostProcess</c>.
    /// </summary>
    public static PostProcessData PostProcess => s_postProcess.Value;

    static Shader? Registered(string name, string file)
    {
        if (ShaderFind.Find(name) is null) ShaderFind.AddShader(Load(file));
        return ShaderFind.Find(name);
    }

    static Shader Load(string name)
    {
        using var stream = typeof(RenderShaders).Assembly.GetManifestResourceStream("shader:" + name + ".shader")
            ?? throw new FileNotFoundException("shader:" + name + ".shader");
        using var reader = new StreamReader(stream);
        return Shader.FromSource(reader.ReadToEnd());
    }
}
