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
        [ZoomBlurPass.ShaderName] = "ZoomBlur",
    };

    /// <summary>
    /// A shader of the rendering components by its name ("Hidden/PostEffect/ZoomBlur"), through the shader registry:
    /// registered there from the client's resources on first use (and again after the registry was emptied).
    /// Other names are looked up in the registry only.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (Client.Shell.ShaderFind.Find(name) is { } found) return found;
        if (!s_registered.TryGetValue(name, out var file)) return null;
        Client.Shell.ShaderFind.AddShader(Load(file));
        return Client.Shell.ShaderFind.Find(name);
    }

    static Shader Load(string name)
    {
        using var stream = typeof(RenderShaders).Assembly.GetManifestResourceStream("shader:" + name + ".shader")
            ?? throw new FileNotFoundException("shader:" + name + ".shader");
        using var reader = new StreamReader(stream);
        return Shader.FromSource(reader.ReadToEnd());
    }
}
