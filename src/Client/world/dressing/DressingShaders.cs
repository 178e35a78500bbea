using Client.Shell;
using Engine.Graphics;

/// <summary>
/// The dressing shaders the client ships: "Custom/ObjectFrozenEffect" (an icy surface mirroring the cube map
/// "_Cube" that <see cref="GrabCubeMap"/> grabs) and "Custom/Wobble" (a liquid whose surface follows "_Amp",
/// "_WobbleX" and "_WobbleZ" from <see cref="MotionDetect"/>). Found through the shader registry (a shader
/// bundle's wins), read from the client on first use otherwise.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Beside the dressing components, which scene data knows by bare type names.")]
public static class DressingShaders
{
    public const string ObjectFrozenEffect = "Custom/ObjectFrozenEffect";
    public const string Wobble = "Custom/Wobble";

    static readonly Dictionary<string, string> s_files = new(StringComparer.Ordinal)
    {
        [ObjectFrozenEffect] = "ObjectFrozenEffect",
        [Wobble] = "Wobble",
    };

    public static Shader? Find(string name)
    {
        if (ShaderFind.Find(name) is { } found) return found;
        if (!s_files.TryGetValue(name, out var file)) return null;
        using var stream = typeof(DressingShaders).Assembly.GetManifestResourceStream("shader:" + file + ".shader")
            ?? throw new FileNotFoundException("shader:" + file + ".shader");
        using var reader = new StreamReader(stream);
        ShaderFind.AddShader(Shader.FromSource(name, reader.ReadToEnd()));
        return ShaderFind.Find(name);
    }
}
