using System.Diagnostics.CodeAnalysis;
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

    static readonly Dictionary<string, string> s_registered = new(StringComparer.Ordinal)
    {
        [ProceduralClouds.CloudShaderName] = "XVolumeClouds",
        [ProceduralClouds.CombinerShaderName] = "XCloudCombiner",
        ["Clouds/Volume"] = "CloudVolume",
        ["Clouds/VolumeShow"] = "CloudVolumeShow",
        ["Clouds/Slices"] = "CloudSlices",
        [FFTOcean.InitialSpectrumShader] = "OceanInitialSpectrum",
        [FFTOcean.SpectrumAtTimeShader] = "OceanSpectrum",
        [FFTOcean.FourierShader] = "OceanFourier",
        [FFTOcean.MapFilterShader] = "OceanMapFilter",
        [FFTOcean.SurfaceShader] = "Ocean",
        [CustomFluid.SimulationShader] = "NS_Fluid_Sim",
        [CustomFluid.PlaneShader] = "FluidPlane",
        [ZoomBlurPass.ShaderName] = "ZoomBlur",
        ["Environment/Dissolve"] = "Dissolve",
        ["Environment/Lightning"] = "Lightning",
        [VegetationShaders.Grass] = "Grass",
        [VegetationShaders.Collider] = "VegetationCollider",
        [VegetationShaders.Blit] = "InteractionBlit",
        [UberPost] = "UberPost",
        [Bloom] = "Bloom",
        [GaussianDepthOfField] = "GaussianDepthOfField",
        [BokehDepthOfField] = "BokehDepthOfField",
        [LightScatter] = "LightScatter",
        [FaceController.CombineShaderName] = "CombineShader",
        [FaceController.FaceShaderName] = "Face",
        [FaceController.EyeShaderName] = "Eye",
        [WaterRippleRendererFeature.RippleShaderName] = "RippleShader",
        [WaterRippleRendererFeature.AddShaderName] = "RippleAdd",
        [SeparableSubsurfaceScatterPass.ShaderName] = "SeparableSubsurfaceScatter",
        [Water.BlurShaderName] = "Blur",
        ["Client/Water"] = "Water",
        ["Client/Skin"] = "Skin",
        ["Client/GrabTint"] = "GrabTint",
        ["Client/RippleSource"] = "RippleSource",
        ["Hidden/Water/FlowMapEdit"] = "FlowMapEdit",
        ["Hidden/TexturePaint"] = "TexturePaint",
        ["Hidden/MarkIlsands"] = "MarkIlsands",
        ["Hidden/FixIlsandEdges"] = "FixIlsandEdges",
    };

    public const string UberPost = "Hidden/PostProcessing/UberPost";
    public const string Bloom = "Hidden/PostProcessing/Bloom";
    public const string GaussianDepthOfField = "Hidden/PostProcessing/GaussianDepthOfField";
    public const string BokehDepthOfField = "Hidden/PostProcessing/BokehDepthOfField";
    public const string LightScatter = "Hidden/PostProcessing/LightScatter";

    static readonly Lazy<PostProcessData> s_postProcess = new(() => new PostProcessData
    {
        uberPostPS = Find(UberPost),
        bloomPS = Find(Bloom),
        gaussianDepthOfFieldPS = Find(GaussianDepthOfField),
        bokehDepthOfFieldPS = Find(BokehDepthOfField),
        lightScatterPS = Find(LightScatter),
    });

    /// <summary>
    /// The post-processing shaders of the pipeline (uber pass, bloom, both depths of field, light scattering), found
    /// through <see cref="Find"/> under the names above. A renderer draws post effects once its data has them:
    /// <c>rendererData.PostProcessData = RenderShaders.PostProcess</c>.
    /// </summary>
    public static PostProcessData PostProcess => s_postProcess.Value;

    /// <summary>
    /// A shader by name through the shader registry (a shader bundle's wins); the rendering components' own shaders
    /// (the sky clouds' "Hidden/XVolumeClouds" and "Hidden/XCloudCombiner", the cloud volumes' "Clouds/Volume" ray
    /// marcher and "Clouds/VolumeShow" for the renderer that shows it, the layered clouds' "Clouds/Slices",
    /// "Hidden/PostEffect/ZoomBlur", the environment's "Environment/Dissolve" and "Environment/Lightning", the ocean's
    /// "Scene/Ocean" surface and its four "Hidden/Ocean/..." simulation shaders, the fluid plane's "Hidden/NS_Fluid_Sim"
    /// and "Scene/FluidPlane", the vegetation's "Vegetation/Grass", "Hidden/VegetationCollider" and
    /// "Hidden/InteractionBlit", the post-processing ones above, the face editor's "Hidden/CombineShader", "Client/Face"
    /// and "Client/Eye", the water ripples' "Hidden/RippleShader" and "Hidden/RippleAdd", the skin scattering's
    /// "Hidden/Forward Render Pipeline/SeparableSubsurfaceScatter", the reflection blur "Hidden/PostEffect/Blur", and the
    /// surfaces that use them: "Client/Water", "Client/Skin", "Client/GrabTint" and "Client/RippleSource", and the
    /// painters' "Hidden/Water/FlowMapEdit", "Hidden/TexturePaint", "Hidden/MarkIlsands" and "Hidden/FixIlsandEdges") are
    /// read from the client on first use (and again after the registry was emptied) and registered.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (Client.Shell.ShaderFind.Find(name) is { } found) return found;
        if (!s_registered.TryGetValue(name, out var file)) return null;
        Client.Shell.ShaderFind.AddShader(Shader.FromSource(name, ReadSource(file)));
        return Client.Shell.ShaderFind.Find(name);
    }

    static Shader Load(string name) => Shader.FromSource(ReadSource(name));

    static string ReadSource(string name)
    {
        using var stream = typeof(RenderShaders).Assembly.GetManifestResourceStream("shader:" + name + ".shader")
            ?? throw new FileNotFoundException("shader:" + name + ".shader");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
