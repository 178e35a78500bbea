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

    static Shader Load(string name)
    {
        using var stream = typeof(RenderShaders).Assembly.GetManifestResourceStream("shader:" + name + ".shader")
            ?? throw new FileNotFoundException("shader:" + name + ".shader");
        using var reader = new StreamReader(stream);
        return Shader.FromSource(reader.ReadToEnd());
    }
}
